using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Brings a collapsed shield back: a destroyed damageable deactivates its parent (the shield core), so when the
/// recharger restores the damageable this reactivates the core.
/// </summary>
public sealed class ShieldRestorer : Component
{
    public Damageable? shield;
    public SceneObject? core;

    private readonly Action restored;

    public ShieldRestorer() => restored = OnRestored;

    protected override void Awake() => shield?.onRestored.AddListener(restored);

    protected override void OnDestroy() => shield?.onRestored.RemoveListener(restored);

    private void OnRestored()
    {
        if (core != null && !core.IsDestroyed && !core.ActiveSelf) core.SetActive(true);
    }
}
