using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Turns a two-axis gimbal toward its target, leading it when it moves, and aims its weapon at the aim point once
/// the aim reference points within a small angle of it. A target that is destroyed or inactive counts as none.
/// </summary>
public class Turret : Component
{
    public TurretMode turretMode = TurretMode.Independent;
    /// <summary>Passed to the gimbal as its snap flag.</summary>
    public bool lockToTarget;
    public bool aimAssist = true;
    public float aimAssistAngleThreshold = 3f;
    /// <summary>Whose forward is compared with the aim point; required while aim assist is on.</summary>
    public Transform? aimAssistReferenceTransform;
    public GimbalController? gimbalController;
    public Weapon? weapon;
    public Trackable? target;
    /// <summary>Target source in independent mode.</summary>
    public TargetSelector? targetSelector;
    public bool leadTarget = true;
    /// <summary>Angle left between the aiming pivot and the target after the last tracking step.</summary>
    public float firingAngle;

    private bool warnedNoGimbal;
    private bool warnedNoReference;

    public TurretMode TurretMode
    {
        get => turretMode;
        set => turretMode = value;
    }

    public Transform? AimAssistReferenceTransform
    {
        get => aimAssistReferenceTransform;
        set => aimAssistReferenceTransform = value;
    }

    public GimbalController? GimbalController => gimbalController;

    public Weapon? Weapon
    {
        get => weapon;
        set => weapon = value;
    }

    public TargetSelector? TargetSelector
    {
        get => targetSelector;
        set => targetSelector = value;
    }

    public Trackable? Target => target;

    /// <summary>True when the target is live and active.</summary>
    public bool HasTarget => target.IsAlive() && target!.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Authoring default: the first weapon, gimbal (added here when there is none) and selector under this object;
    /// the weapon's first unit as aim reference.
    /// </summary>
    public override void Reset()
    {
        weapon = GetComponentInChildren<Weapon>(true);
        gimbalController = GetComponentInChildren<GimbalController>(true) ?? SceneObject.AddComponent<GimbalController>();
        targetSelector = GetComponentInChildren<TargetSelector>(true);
        if (weapon != null && weapon.weaponUnits.Count > 0 && weapon.weaponUnits[0] != null)
        {
            aimAssistReferenceTransform = weapon.weaponUnits[0].Transform;
        }
    }

    /// <summary>Takes a new target; the same target again changes nothing.</summary>
    public virtual void SetTarget(Trackable? newTarget)
    {
        if (ReferenceEquals(newTarget, target)) return;
        target = newTarget;
    }

    /// <summary>Adopts the selector's target when it differs from the current one.</summary>
    public virtual void UpdateTarget()
    {
        if (!targetSelector.IsAlive()) return;
        var selected = targetSelector!.SelectedTarget;
        if (!ReferenceEquals(selected, target)) SetTarget(selected);
    }

    /// <summary>Turns the gimbal one step toward the (lead) aim point and aims or releases the weapon.</summary>
    public virtual void TrackTarget()
    {
        if (!HasTarget) return;
        if (!gimbalController.IsAlive())
        {
            if (!warnedNoGimbal) Log.Warning("Turret \"" + Name + "\" has no gimbal controller; it cannot track its target.");
            warnedNoGimbal = true;
            return;
        }
        Vector3 aimPoint = AimPoint(target!);
        gimbalController!.TrackPosition(aimPoint, out firingAngle, lockToTarget);

        if (!aimAssist || !weapon.IsAlive()) return;
        if (!aimAssistReferenceTransform.IsAlive())
        {
            if (!warnedNoReference) Log.Warning("Turret \"" + Name + "\" has aim assist on but no aim-assist reference transform.");
            warnedNoReference = true;
            return;
        }
        var reference = aimAssistReferenceTransform!;
        if (VectorMath.Angle(reference.Forward, aimPoint - reference.Position) < aimAssistAngleThreshold) weapon!.Aim(aimPoint);
        else weapon!.ClearAim();
    }

    /// <summary>Tracking and firing of the derived turrets.</summary>
    public virtual void TurretControlUpdate() { }

    /// <summary>
    /// Independent: adopt the selector's target, then track and fire. Manual: nothing (the gimbal is driven from
    /// outside). Auto: track and fire at the target handed in from outside.
    /// </summary>
    protected override void Update()
    {
        switch (turretMode)
        {
            case TurretMode.Independent:
                UpdateTarget();
                TurretControlUpdate();
                break;
            case TurretMode.Auto:
                TurretControlUpdate();
                break;
        }
    }

    private Vector3 AimPoint(Trackable aimed)
    {
        Vector3 position = aimed.Transform.Position;
        if (!leadTarget || !aimed.Rigidbody.IsAlive()) return position;
        Vector3 shooter = gimbalController!.AimingTransform.Position;
        float speed = weapon.IsAlive() ? weapon!.Speed : 0f;
        Vector3 lead = TargetLeader.GetLeadPosition(shooter, speed, position, aimed.Velocity);
        return VectorMath.IsFinite(lead) ? lead : position;
    }
}
