/*
 * Start finds the panel if none was assigned and listens for the heat container filling up; each
 * filling then starts the panel's cooldown until OnDestroy unsubscribes.
 */
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>Shows the level's cooldown panel each time the player's gun overheats.</summary>
public sealed class OverheatCooldownLink : Component
{
    public ResourceContainer? heat;
    public CooldownController? panel;

    private readonly Action overheated;
    /// <summary>
    /// The container actually listened to, so removal reaches the right one even if heat is
    /// reassigned later.
    /// </summary>
    private ResourceContainer? subscribed;

    public OverheatCooldownLink() => overheated = OnOverheated;

    protected override void Start()
    {
        panel ??= Engine.Scenes.FindComponent<CooldownController>(includeInactive: true);
        if (heat == null) return;
        subscribed = heat;
        heat.onFilled.AddListener(overheated);
    }

    protected override void OnDestroy()
    {
        subscribed?.onFilled.RemoveListener(overheated);
        subscribed = null;
    }

    private void OnOverheated()
    {
        if (panel != null && !panel.IsDestroyed) panel.EnterCoolDown();
    }
}
