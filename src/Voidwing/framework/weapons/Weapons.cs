using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The vehicle's weapons manager: lists the gun and missile weapons of the mounted modules, keeps the missile
/// weapons' lockers on the weapons' selected target, and offers one lead point per gun weapon for the selected
/// target. The lead points are computed when first read in a frame and kept for the rest of it.
/// </summary>
public class Weapons : ModuleManager, ILeadTargetInfo
{
    public List<GunWeapon> gunWeapons = new();
    public List<Weapon> missileWeapons = new();
    public TargetSelector? weaponsTargetSelector;

    /// <summary>Element i: lead point of gun weapon i.</summary>
    public Vector3[] leadTargetPositions = Array.Empty<Vector3>();

    // Turrets of the mounted modules, driven each frame by the turret step.
    public TurretMode turretsMode = TurretMode.Independent;
    /// <summary>Aim point of the turrets in manual mode.</summary>
    public Transform? turretTargetTransform;
    public bool snapTurretsToTarget;
    public List<Turret> turrets = new();

    // Locker listeners per missile weapon, so an unmount removes exactly what its mount added.
    private readonly List<(Weapon weapon, TargetSelector selector, Action<Trackable?> listener)> lockerLinks = new();
    private readonly List<Weapon> found = new();

    // What the lead points were last computed for.
    private int leadFrame = -1;
    private Trackable? leadTarget;
    private Vector3 leadPosition;
    private Vector3 leadVelocity;

    public Weapons()
    {
        loadUnmountedModules = true;
    }

    public List<GunWeapon> GunWeapons => gunWeapons;

    public List<Weapon> MissileWeapons => missileWeapons;

    public TargetSelector? WeaponsTargetSelector => weaponsTargetSelector;

    public List<Turret> Turrets => turrets;

    public virtual Vector3[]? LeadTargetPositions
    {
        get
        {
            var target = SelectedTarget();
            if (target == null) return null;
            RefreshLeadTargetPositions(target);
            return leadTargetPositions;
        }
    }

    public virtual Transform? Target => SelectedTarget()?.Transform;

    protected override void Awake()
    {
        base.Awake();
        leadTargetPositions = Array.Empty<Vector3>();
    }

    public override void OnModuleMounted(Module module)
    {
        if (!module.IsAlive()) return;
        var gun = module.GetComponentInChildren<GunWeapon>();
        if (gun != null && !gunWeapons.Contains(gun)) gunWeapons.Add(gun);

        var missile = FindMissileWeapon(module);
        if (missile != null && !missileWeapons.Contains(missile))
        {
            missileWeapons.Add(missile);
            LinkLocker(missile);
        }
        ResizeLeadTargetPositions();
        AddTurret(module);
    }

    public override void OnModuleUnmounted(Module module)
    {
        if (!module.IsAlive()) return;
        var gun = module.GetComponentInChildren<GunWeapon>(true);
        if (gun != null) gunWeapons.Remove(gun);

        var missile = FindMissileWeapon(module, true);
        if (missile != null && missileWeapons.Remove(missile)) UnlinkLocker(missile);
        ResizeLeadTargetPositions();
        RemoveTurret(module);
    }

    /// <summary>
    /// The mean of the gun weapons' lead points for the target; the target position without gun weapons. For the
    /// selected target as it is now, the frame's lead points are used.
    /// </summary>
    public virtual Vector3 GetAverageLeadTargetPosition(Vector3 targetPosition, Vector3 targetVelocity)
    {
        int count = gunWeapons.Count;
        if (count == 0) return targetPosition;
        if (TryFrameLeadAverage(targetPosition, targetVelocity, out var average)) return average;
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < count; i++) sum += gunWeapons[i].GetLeadTargetPosition(targetPosition, targetVelocity);
        return sum / count;
    }

    // The mean of the frame's lead points when the position and velocity are the selected target's as it is now.
    private bool TryFrameLeadAverage(Vector3 targetPosition, Vector3 targetVelocity, out Vector3 average)
    {
        average = default;
        var target = SelectedTarget();
        if (target == null || leadTargetPositions.Length != gunWeapons.Count || !AllGunsAlive()) return false;
        Vector3 position = target.Transform.Position;
        if (position != targetPosition) return false;
        Vector3 velocity = target.Velocity;
        if (velocity != targetVelocity) return false;
        RefreshLeadTargetPositions(target, position, velocity);
        if (leadPosition != targetPosition || leadVelocity != targetVelocity) return false;
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < leadTargetPositions.Length; i++) sum += leadTargetPositions[i];
        average = sum / leadTargetPositions.Length;
        return true;
    }

    protected override void Update() => UpdateTurrets();

    private void RefreshLeadTargetPositions(Trackable target)
    {
        if (Time.FrameCount == leadFrame && target == leadTarget) return;
        RefreshLeadTargetPositions(target, target.Transform.Position, target.Velocity);
    }

    // Recomputes the lead points once per frame, or at once when the target or the gun list changed; the position and
    // velocity are the target's as they are now.
    private void RefreshLeadTargetPositions(Trackable target, Vector3 position, Vector3 velocity)
    {
        int frame = Time.FrameCount;
        if (frame == leadFrame && target == leadTarget) return;
        leadFrame = frame;
        leadTarget = target;
        leadPosition = position;
        leadVelocity = velocity;
        int count = Math.Min(gunWeapons.Count, leadTargetPositions.Length);
        for (int i = 0; i < count; i++)
        {
            var gun = gunWeapons[i];
            leadTargetPositions[i] = gun.IsAlive() ? gun.GetLeadTargetPosition(position, velocity) : position;
        }
    }

    private bool AllGunsAlive()
    {
        for (int i = 0; i < gunWeapons.Count; i++)
            if (!gunWeapons[i].IsAlive()) return false;
        return true;
    }

    private Trackable? SelectedTarget()
    {
        if (!weaponsTargetSelector.IsAlive()) return null;
        var target = weaponsTargetSelector!.SelectedTarget;
        return target.IsAlive() ? target : null;
    }

    private Weapon? FindMissileWeapon(Module module, bool includeInactive = false)
    {
        found.Clear();
        module.SceneObject.GetComponentsInChildren(found, includeInactive);
        for (int i = 0; i < found.Count; i++)
        {
            if (found[i] is IMissileWeapon) return found[i];
        }
        return null;
    }

    // The locker follows every later selection and, so it can lock at once, gets the current one now.
    private void LinkLocker(Weapon missile)
    {
        if (!weaponsTargetSelector.IsAlive()) return;
        var locker = ((IMissileWeapon)missile).TargetLocker;
        if (!locker.IsAlive()) return;
        Action<Trackable?> listener = locker!.SetTarget;
        weaponsTargetSelector!.onSelectedTargetChanged.AddListener(listener);
        lockerLinks.Add((missile, weaponsTargetSelector, listener));
        locker.SetTarget(SelectedTarget());
    }

    private void UnlinkLocker(Weapon missile)
    {
        for (int i = lockerLinks.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(lockerLinks[i].weapon, missile)) continue;
            lockerLinks[i].selector.onSelectedTargetChanged.RemoveListener(lockerLinks[i].listener);
            lockerLinks.RemoveAt(i);
        }
    }

    private void ResizeLeadTargetPositions()
    {
        if (leadTargetPositions.Length != gunWeapons.Count) Array.Resize(ref leadTargetPositions, gunWeapons.Count);
        leadFrame = -1;
    }

    private void AddTurret(Module module)
    {
        var turret = module.GetComponentInChildren<Turret>();
        if (turret != null && !turrets.Contains(turret)) turrets.Add(turret);
    }

    private void RemoveTurret(Module module)
    {
        var turret = module.GetComponentInChildren<Turret>(true);
        if (turret != null) turrets.Remove(turret);
    }

    /// <summary>
    /// Imposes the turrets' mode, then in manual mode turns every gimbal toward the turret target transform and in
    /// auto mode hands every turret the selected target.
    /// </summary>
    private void UpdateTurrets()
    {
        if (turrets.Count == 0) return;
        var selected = turretsMode == TurretMode.Auto ? SelectedTarget() : null;
        bool manualAim = turretsMode == TurretMode.Manual && turretTargetTransform.IsAlive();
        for (int i = 0; i < turrets.Count; i++)
        {
            var turret = turrets[i];
            if (!turret.IsAlive()) continue;
            turret.TurretMode = turretsMode;
            if (manualAim && turret.GimbalController.IsAlive())
            {
                turret.GimbalController!.TrackPosition(turretTargetTransform!.Position, out _, snapTurretsToTarget);
            }
            else if (selected != null)
            {
                turret.SetTarget(selected);
            }
        }
    }
}
