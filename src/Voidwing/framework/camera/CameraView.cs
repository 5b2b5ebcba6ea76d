namespace Kelm.CameraSystem;

/// <summary>A kind of camera view (chase, cockpit...). Shared, read-only and compared by identity.</summary>
public sealed class CameraView
{
    private readonly string m_ID;

    public CameraView(string name = "CameraView", string id = "Camera View")
    {
        Name = name;
        m_ID = id;
    }

    /// <summary>The asset's name, used in log lines.</summary>
    public string Name { get; }

    public string ID => m_ID;

    public override string ToString() => Name;
}
