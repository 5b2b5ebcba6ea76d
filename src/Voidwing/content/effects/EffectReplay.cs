using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Restarts a pooled effect each time it is taken from its pool: its particle bursts start over and its sounds play
/// from the beginning.
/// </summary>
public sealed class EffectReplay : Component
{
    public List<ParticleSystem> particles = new();
    public List<AudioSource> sounds = new();

    protected override void OnEnable()
    {
        for (int i = 0; i < particles.Count; i++)
        {
            particles[i].Stop(clear: true);
            particles[i].Play();
        }
        for (int i = 0; i < sounds.Count; i++) sounds[i].Play();
    }
}
