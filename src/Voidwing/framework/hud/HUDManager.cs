/*
 * Collects the HUD components and camera users below its object in Awake, then switches the
 * components on or off together. LateUpdate drives the whole HUD: while activated, it calls
 * OnUpdateHUD on the components in list order. Start settles the initial state, and the vehicle's
 * destroyed event turns the HUD off.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Root of a vehicle's HUD: switches its components on and off and runs their HUD update after all frame updates.</summary>
[ExecutionOrder(HUDExecutionOrder)]
public class HUDManager : Component, IActivatableHUD
{
    /// <summary>After the camera controllers, so boxes are placed for the final camera pose.</summary>
    public const int HUDExecutionOrder = 200;

    public List<HUDComponent> hudComponents = new();
    public bool activated;
    public bool activateOnStart;
    public IHUDCameraUser[] m_HUDCameraUsers = Array.Empty<IHUDCameraUser>();

    private Vehicle? vehicle;
    /// <summary>
    /// Kept in a field so that OnDestroy removes the same delegate instance that Awake added.
    /// </summary>
    private readonly Action deactivateHUD;

    public HUDManager() => deactivateHUD = DeactivateHUD;

    protected override void Awake()
    {
        foreach (var c in SceneObject.GetComponentsInChildren<HUDComponent>())
        {
            // Components already listed by hand keep their place and are not added twice, which
            // would update them twice a frame.
            if (!hudComponents.Contains(c)) hudComponents.Add(c);
        }
        m_HUDCameraUsers = SceneObject.GetComponentsInChildren<IHUDCameraUser>(true).ToArray();
        vehicle = GetComponent<Vehicle>();
        vehicle?.onDestroyed.AddListener(deactivateHUD);
    }

    protected override void Start()
    {
        // A HUD activated before Start runs stays on, even when activateOnStart is false.
        if (activated) return;
        if (activateOnStart) ActivateHUD();
        else DeactivateHUD();
    }

    protected override void OnDestroy() => vehicle?.onDestroyed.RemoveListener(deactivateHUD);

    public virtual void ActivateHUD()
    {
        for (int i = 0; i < hudComponents.Count; i++)
        {
            if (hudComponents[i].IsAlive()) hudComponents[i].Activate();
        }
        activated = true;
    }

    public virtual void DeactivateHUD()
    {
        for (int i = 0; i < hudComponents.Count; i++)
        {
            if (hudComponents[i].IsAlive()) hudComponents[i].Deactivate();
        }
        activated = false;
    }

    public virtual void SetHUDCamera(Camera? camera)
    {
        for (int i = 0; i < m_HUDCameraUsers.Length; i++) m_HUDCameraUsers[i].HUDCamera = camera;
    }

    protected override void LateUpdate()
    {
        if (!activated) return;
        for (int i = 0; i < hudComponents.Count; i++)
        {
            var c = hudComponents[i];
            // Both switches must be on: the manager's flag, tested above, and the component's own,
            // so a single component can be turned off while the rest keep updating.
            if (c.IsAlive() && c.activated) c.OnUpdateHUD();
        }
    }
}
