namespace Voidwing.Platform;

/// <summary>The ears of the scene: 3D sources are heard from this object (else from the main camera).</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => AudioSystem.Of(Engine).Listener = this;

    protected internal override void OnDisable()
    {
        var system = AudioSystem.Of(Engine);
        if (system.Listener == this) system.Listener = null;
    }
}
