using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// One pilot and one vehicle created as a pair under this object, the pilot put in, and re-spawned after the vehicle
/// was destroyed. Creation happens once; every later spawn reuses the same pilot and vehicle.
/// </summary>
[ExecutionOrder(-800)]
public class PilotedVehicleSpawn : Component
{
    public bool createOnStart = true;
    public bool created;
    public bool enterVehicleOnCreated = true;

    /// <summary>Authoring reference only; the spawn point used is <see cref="SpawnTransform"/>.</summary>
    public Transform? spawnTransform;

    /// <summary>
    /// Pilot template (root carries a <see cref="GameAgent"/>), copied when <see cref="instantiatePilot"/>, or a
    /// scene agent used itself when it is false.
    /// </summary>
    public SpawnReference<GameAgent>? pilotReference;

    public bool instantiatePilot = true;
    public GameAgent? spawnedPilot;

    /// <summary>
    /// Vehicle template (root carries a <see cref="Vehicle"/>), copied when <see cref="instantiateVehicle"/>, or a
    /// scene vehicle used itself when it is false.
    /// </summary>
    public SpawnReference<Vehicle>? vehicleReference;

    public bool instantiateVehicle = true;
    public Vehicle? spawnedVehicle;

    public bool spawned;
    public bool destroyed;

    public GameEvent onSpawned = new();
    public GameEvent onDestroyed = new();

    private readonly Action vehicleDestroyed;
    private readonly Func<Template, SceneObject> copyUnderSpawn;

    public PilotedVehicleSpawn()
    {
        vehicleDestroyed = OnVehicleDestroyed;
        copyUnderSpawn = CopyUnderSpawn;
    }

    public virtual Transform SpawnTransform => Transform;

    public GameAgent? Pilot => spawnedPilot;

    public Vehicle? Vehicle => spawnedVehicle;

    public bool Spawned => spawned;

    public virtual bool Destroyed => destroyed;

    public override void Reset()
    {
        spawnTransform = Transform;
    }

    protected override void Start()
    {
        if (createOnStart) Create();
    }

    /// <summary>The spawned vehicle was destroyed.</summary>
    public virtual void OnVehicleDestroyed()
    {
        destroyed = true;
        onDestroyed.Invoke();
    }

    /// <summary>Creates the pilot and the vehicle (once), puts the pilot in if asked and watches the vehicle's destruction.</summary>
    public virtual void Create()
    {
        if (created) return;

        spawnedPilot = pilotReference?.Resolve(instantiatePilot, copyUnderSpawn, Name);
        spawnedVehicle = vehicleReference?.Resolve(instantiateVehicle, copyUnderSpawn, Name);
        if (spawnedPilot == null) Log.Warning(Name + ": no pilot is available for the piloted vehicle spawn.");
        if (spawnedVehicle == null) Log.Warning(Name + ": no vehicle is available for the piloted vehicle spawn.");

        if (enterVehicleOnCreated && spawnedPilot != null && spawnedVehicle != null) spawnedPilot.EnterVehicle(spawnedVehicle);
        spawnedVehicle?.onDestroyed.AddListener(vehicleDestroyed);
        created = true;
    }

    /// <summary>Creates if needed, resets on every spawn after the first, and fires <see cref="onSpawned"/>.</summary>
    public virtual void Spawn()
    {
        Create();
        if (spawned) ResetSpawn();
        // A vehicle hidden after creation (until its wave arrives) appears when spawned; a destroyed one stays down.
        if (spawnedVehicle.IsAlive() && !spawnedVehicle!.Destroyed && !spawnedVehicle.SceneObject.ActiveSelf) spawnedVehicle.SceneObject.SetActive(true);
        spawned = true;
        onSpawned.Invoke();
    }

    /// <summary>Completes a spawn that takes time; nothing to do here.</summary>
    public virtual void FinishSpawn()
    {
    }

    /// <summary>
    /// Brings a spawned pair back: the pilot revived, the vehicle restored and re-activated (the killing blow
    /// deactivated it), the pilot in, the velocities zeroed. The vehicle is not moved.
    /// </summary>
    public virtual void ResetSpawn()
    {
        if (!spawned) return;
        var pilot = spawnedPilot.IsAlive() ? spawnedPilot : null;
        var vehicle = spawnedVehicle.IsAlive() ? spawnedVehicle : null;

        if (pilot != null && pilot.IsDead) pilot.Revive();
        if (vehicle != null)
        {
            if (vehicle.Destroyed) vehicle.Restore();
            vehicle.SceneObject.SetActive(true);
        }
        if (pilot != null && vehicle != null) pilot.EnterVehicle(vehicle);
        var body = VehicleBody;
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        destroyed = false;
    }

    /// <summary>The spawned vehicle's rigid body, if any.</summary>
    protected Rigidbody? VehicleBody
    {
        get
        {
            if (!spawnedVehicle.IsAlive()) return null;
            return spawnedVehicle!.CachedRigidbody ?? spawnedVehicle.GetComponent<Rigidbody>();
        }
    }

    private SceneObject CopyUnderSpawn(Template template)
    {
        var parent = SpawnTransform;
        var copy = Instantiate(template, parent.Position, parent.Rotation, parent);
        copy.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        return copy;
    }
}
