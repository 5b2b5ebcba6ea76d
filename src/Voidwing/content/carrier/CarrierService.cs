using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The carrier's deck crew: a ship that sets down on the carrier (its lander lands inside the service box) is
/// repaired and re-armed over <see cref="serviceSeconds"/>: hull and shield rise to full (a collapsed shield is
/// brought back first), and at the end its missiles are restocked, its guns cooled and its boost tank filled. Taking
/// off stops the work. While it runs and after it, the status shows on the prompt panel.
/// </summary>
public sealed class CarrierService : Component
{
    public const string ServicingText = "REPAIRING AND RE-ARMING";
    public const string ServicedText = "REPAIRED AND RE-ARMED";

    public float serviceSeconds = 3f;

    /// <summary>The status display; the scene's prompt panel's status text when not set.</summary>
    public KovText? statusText;

    public AudioSource? clampAudio;
    public AudioClip? clampClip;

    private readonly Action landed;
    private readonly Action leaving;
    private ShipLander? lander;
    private ShipCombatParts? parts;
    private double serviceStart = -1;
    private float hullFrom;
    private float shieldFrom;
    private bool lookedUpStatus;

    public CarrierService()
    {
        landed = OnLanded;
        leaving = OnLeaving;
    }

    /// <summary>A ship is being worked on.</summary>
    public bool Servicing => serviceStart >= 0;

    /// <summary>Services completed since the level began.</summary>
    public int ServicesDone { get; private set; }

    /// <summary>Services the ship of this lander whenever it lands on the carrier (one ship at a time).</summary>
    public void Watch(ShipLander shipLander, ShipCombatParts? combatParts)
    {
        if (lander != null)
        {
            lander.onShipLanded.RemoveListener(landed);
            lander.onShipLaunching.RemoveListener(leaving);
        }
        lander = shipLander;
        parts = combatParts;
        lander.onShipLanded.AddListener(landed);
        lander.onShipLaunching.AddListener(leaving);
    }

    /// <summary>Whether a world position is on the carrier, where the crew can reach a ship.</summary>
    public bool Reaches(System.Numerics.Vector3 position)
        => CarrierLayout.Inside(Transform.InverseTransformPoint(position), CarrierLayout.ServiceMin, CarrierLayout.ServiceMax);

    private void OnLanded()
    {
        if (!lander.IsAlive() || !Reaches(lander!.Transform.Position)) return;
        serviceStart = Time.TimeAsDouble;
        var hull = parts?.hull;
        var shield = parts?.shield;
        hullFrom = hull != null ? hull.CurrentHealth : 0f;
        if (shield != null && shield.Destroyed) shield.Restore(false);
        shieldFrom = shield != null ? shield.CurrentHealth : 0f;
        if (clampAudio.IsAlive() && clampClip != null) clampAudio!.PlayOneShot(clampClip);
        Show(ServicingText);
    }

    private void OnLeaving()
    {
        serviceStart = -1;
        Show("");
    }

    protected override void Update()
    {
        if (serviceStart < 0) return;
        if (!lander.IsAlive() || lander!.CurrentState != ShipLanderState.Landed)
        {
            OnLeaving();
            return;
        }
        float f = serviceSeconds > 0f ? (float)((Time.TimeAsDouble - serviceStart) / serviceSeconds) : 1f;
        f = Mathx.Clamp01(f);
        Raise(parts?.hull, hullFrom, f);
        Raise(parts?.shield, shieldFrom, f);
        if (f < 1f) return;
        parts?.missileCount?.Fill();
        parts?.gunHeat?.Empty();
        parts?.boost?.Fill();
        serviceStart = -1;
        ServicesDone++;
        Show(ServicedText);
    }

    private static void Raise(Damageable? part, float from, float f)
    {
        if (part == null || part.Destroyed) return;
        float target = from + (part.HealthCapacity - from) * f;
        if (target > part.CurrentHealth) part.SetHealth(target);
    }

    private void Show(string text)
    {
        if (!lookedUpStatus && !statusText.IsAlive())
        {
            lookedUpStatus = true;
            statusText = Engine.Scenes.FindComponent<VehiclePromptPanel>()?.statusText;
        }
        if (statusText.IsAlive() && !string.Equals(statusText!.Text, text, StringComparison.Ordinal)) statusText.Text = text;
    }
}
