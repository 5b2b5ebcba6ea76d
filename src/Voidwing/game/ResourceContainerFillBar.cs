using Kelm.Corvane;
using Voidwing.Platform;

/// <summary>
/// The ammunition bar of the player's primary gun: follows the container of the module on a mount, or finds the
/// gun by its path in the ship's hierarchy until it exists (searching at most every <see cref="searchInterval"/>).
/// </summary>
public class ResourceContainerFillBar : Component
{
    public const string PrimaryGunPath = "PlayerVehicle/Ship/ModuleMounts/PrimaryWeaponMount/Weapon_Gun_Projectile_Twin(Clone)";

    public ResourceContainer? resourceContainer;
    public ModuleMount? moduleMount;
    public Image? fillBarImage;

    /// <summary>Seconds between searches for the gun while none is bound; 0 searches every frame.</summary>
    public float searchInterval = 0.25f;

    private float nextSearchTime = float.NegativeInfinity;
    private Action<Module>? onMounted;
    private Action<Module>? onUnmounted;

    protected override void Awake()
    {
        if (moduleMount == null) return;
        onMounted = module => resourceContainer = module.GetComponentInChildren<ResourceContainer>();
        onUnmounted = _ => resourceContainer = null;
        moduleMount.onModuleMounted.AddListener(onMounted);
        moduleMount.onModuleUnmounted.AddListener(onUnmounted);
    }

    protected override void OnDestroy()
    {
        if (moduleMount == null || onMounted == null || onUnmounted == null) return;
        moduleMount.onModuleMounted.RemoveListener(onMounted);
        moduleMount.onModuleUnmounted.RemoveListener(onUnmounted);
    }

    protected override void Update()
    {
        if (resourceContainer != null && resourceContainer.IsDestroyed) resourceContainer = null;
        if (resourceContainer == null)
        {
            if (Time.Time < nextSearchTime) return;
            nextSearchTime = Time.Time + searchInterval;
            resourceContainer = Engine.Scenes.Find(PrimaryGunPath)?.GetComponent<ResourceContainer>();
            if (resourceContainer == null) return;
        }
        if (fillBarImage == null) return;
        float capacity = resourceContainer.CapacityFloat;
        fillBarImage.FillAmount = capacity > 0f ? resourceContainer.CurrentAmountFloat / capacity : 0f;
    }
}
