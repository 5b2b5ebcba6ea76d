using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A vehicle's docking point for a smaller vehicle (or a walking pilot). Its trigger colliders (on its object, or on
/// the vehicle's rigid body when it sits there) form the docking volume: a vehicle whose body comes inside may enter
/// this one; the docked child is let out again at <see cref="SpawnPoint"/>. It keeps the docked child, the vehicle
/// it entered itself and the vehicles it may enter now, and shows the enter or exit prompt while the player drives it.
/// </summary>
public class VehicleEnterExitManager : Component
{
    /// <summary>Child docked from the start.</summary>
    public VehicleEnterExitManager? startingChildVehicle;

    protected VehicleEnterExitManager? child;
    protected VehicleEnterExitManager? parent;

    /// <summary>Where a child is let out (position and rotation of its vehicle).</summary>
    public Transform? spawnPoint;

    protected List<VehicleEnterExitManager> enterableVehicles = new();

    /// <summary>The vehicle this docking point belongs to; found upwards from this object when not set.</summary>
    public Vehicle? vehicle;

    /// <summary>Restrict what this vehicle may enter to <see cref="enterableVehicleClasses"/>.</summary>
    public bool specifyEnterableVehicleClasses;

    public List<VehicleClass> enterableVehicleClasses = new();

    /// <summary>Deactivate the own vehicle after entering a parent.</summary>
    public bool disableVehicleOnEnterParent = true;

    /// <summary>
    /// Refuse to let a child out while its character capsule would not fit at the spawn point (a child without a
    /// <see cref="CharacterController"/> is always let out). Off: a docked child can always get out.
    /// </summary>
    public bool checkExitClearance;

    public KovText? promptText;
    public string enterPrompt = "";
    public string exitPrompt = "";

    /// <summary>Take the enter prompt from the first vehicle that may be entered.</summary>
    public bool useEnterPromptOverrideOnTarget;

    /// <summary>This vehicle's prompt for others entering it.</summary>
    public string enterPromptOverride = "";

    public bool overrideExitPrompt;
    public string exitPromptOverride = "";

    public GameEvent onChildEntered = new();
    public GameEvent onChildExited = new();
    public GameEvent onEnteredParent = new();
    public GameEvent onExitedParent = new();

    public VehicleEnterExitManager? Child => child;

    public VehicleEnterExitManager? Parent => parent;

    public Transform SpawnPoint => spawnPoint.IsAlive() ? spawnPoint! : Transform;

    public List<VehicleEnterExitManager> EnterableVehicles => enterableVehicles;

    public Vehicle? Vehicle => vehicle.IsAlive() ? vehicle : vehicle = GetComponentInParent<Vehicle>();

    public string EnterPromptOverride => enterPromptOverride;

    /// <summary>The prompt the player sees now: enter while something is enterable, else exit while possible, else empty.</summary>
    public string CurrentPrompt => enterableVehicles.Count > 0 ? enterPrompt ?? "" : CanExitToChild() ? exitPrompt ?? "" : "";

    /// <summary>The object that moves and (de)activates with this vehicle: the vehicle's, else this one's.</summary>
    protected SceneObject VehicleObject => Vehicle?.SceneObject ?? SceneObject;

    public override void Reset()
    {
        spawnPoint = Transform;
        vehicle = GetComponentInParent<Vehicle>();
    }

    protected override void Awake()
    {
        child = startingChildVehicle;
    }

    protected override void OnDisable()
    {
        // A hidden vehicle leaves no prompt of its own behind.
        ClearOwnPrompt(promptText);
    }

    /// <summary>Sets the prompts, except those taken from overrides.</summary>
    public virtual void SetPrompts(string enter, string exit)
    {
        if (!useEnterPromptOverrideOnTarget) enterPrompt = enter;
        if (!overrideExitPrompt) exitPrompt = exit;
    }

    /// <summary>Lists a vehicle this one may enter now; none, itself, the own child, one already listed or a refused class are ignored.</summary>
    public virtual void AddEnterableVehicle(VehicleEnterExitManager? other)
    {
        if (other == null || other == this || other == child || enterableVehicles.Contains(other)) return;
        if (specifyEnterableVehicleClasses && !CanEnter(other)) return;
        enterableVehicles.Add(other);
    }

    public virtual void RemoveEnterableVehicle(VehicleEnterExitManager? other)
    {
        if (other != null) enterableVehicles.Remove(other);
    }

    /// <summary>True unless entering is restricted to listed classes and the other vehicle's class is not listed.</summary>
    public virtual bool CanEnter(VehicleEnterExitManager? other)
    {
        if (other == null) return false;
        if (!specifyEnterableVehicleClasses) return true;
        var vehicleClass = other.Vehicle?.VehicleClass;
        return vehicleClass != null && enterableVehicleClasses.Contains(vehicleClass);
    }

    /// <summary>Makes the vehicle the docked child; it is no longer listed as enterable.</summary>
    public virtual void SetChild(VehicleEnterExitManager? newChild)
    {
        if (newChild != null) enterableVehicles.Remove(newChild);
        child = newChild;
    }

    /// <summary>
    /// Enters the listed vehicle at the index: it docks this one as its child, <see cref="onEnteredParent"/> fires and,
    /// with <see cref="disableVehicleOnEnterParent"/>, the own vehicle is deactivated. An index off the list does nothing.
    /// </summary>
    public virtual void EnterParent(int index)
    {
        if (index < 0 || index >= enterableVehicles.Count) return;
        var target = enterableVehicles[index];
        if (!target.IsAlive())
        {
            enterableVehicles.RemoveAt(index);
            return;
        }
        parent = target;
        // Inside it, it is no longer a vehicle to enter.
        enterableVehicles.RemoveAt(index);
        target.OnChildEntered(this);
        onEnteredParent.Invoke();
        if (disableVehicleOnEnterParent) VehicleObject.SetActive(false);
    }

    public virtual void OnChildEntered(VehicleEnterExitManager newChild)
    {
        SetChild(newChild);
        onChildEntered.Invoke();
    }

    /// <summary>A child is docked (and, with <see cref="checkExitClearance"/>, its character fits at the spawn point).</summary>
    public virtual bool CanExitToChild()
    {
        if (!child.IsAlive()) return false;
        return !checkExitClearance || IsExitClear(child!);
    }

    /// <summary>Whether the child's character capsule fits at the spawn point.</summary>
    protected virtual bool IsExitClear(VehicleEnterExitManager exiting)
    {
        var character = exiting.VehicleObject.GetComponent<CharacterController>();
        if (character == null) return true;
        var point = SpawnPoint;
        return character.CanStandAt(point.Position, point.Rotation);
    }

    /// <summary>Lets the child out at the spawn point; ignored when it cannot exit. The child reference stays set.</summary>
    public virtual void ExitToChild()
    {
        if (!CanExitToChild()) return;
        enterableVehicles.Clear();
        var exiting = child!;
        var point = SpawnPoint;
        var placed = exiting.VehicleObject.Transform;
        placed.Position = point.Position;
        placed.Rotation = point.Rotation;
        exiting.OnExitedParent();
        onChildExited.Invoke();
    }

    public virtual void OnExitedParent()
    {
        VehicleObject.SetActive(true);
        onExitedParent.Invoke();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var manager = ManagerOf(other);
        if (manager != null) manager.AddEnterableVehicle(this);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var manager = ManagerOf(other);
        if (manager != null) manager.RemoveEnterableVehicle(this);
    }

    protected override void Update()
    {
        for (int i = enterableVehicles.Count - 1; i >= 0; i--)
        {
            // A vehicle hidden or destroyed inside the volume sends no exit: drop it here.
            if (!enterableVehicles[i].IsActiveAndEnabled) enterableVehicles.RemoveAt(i);
        }
        if (useEnterPromptOverrideOnTarget && enterableVehicles.Count > 0) enterPrompt = enterableVehicles[0].enterPromptOverride;
        if (overrideExitPrompt) exitPrompt = exitPromptOverride;

        if (!promptText.IsAlive()) return;
        if (IsPlayerDriven(Vehicle)) ShowText(promptText!, CurrentPrompt);
        else ClearOwnPrompt(promptText);
    }

    /// <summary>The vehicle's first occupant is the player.</summary>
    public static bool IsPlayerDriven(Vehicle? v) => v != null && v.Occupants.Count > 0 && v.Occupants[0].IsPlayer;

    /// <summary>Writes the text only when it changes.</summary>
    internal static void ShowText(KovText display, string text)
    {
        if (!string.Equals(display.Text, text, StringComparison.Ordinal)) display.Text = text;
    }

    private void ClearOwnPrompt(KovText? display)
    {
        if (!display.IsAlive()) return;
        string shown = display!.Text;
        if (shown.Length > 0 && (shown == enterPrompt || shown == exitPrompt)) display.Text = "";
    }

    /// <summary>
    /// The docking point of the vehicle whose body came into the volume. Another vehicle's trigger volume touching
    /// this one is not its body, so trigger colliders are skipped.
    /// </summary>
    private VehicleEnterExitManager? ManagerOf(Collider other)
    {
        if (other == null || other.IsTrigger) return null;
        var body = other.AttachedRigidbody;
        if (body == null) return null;
        var owner = body.SceneObject;
        var manager = owner.GetComponent<VehicleEnterExitManager>() ?? owner.GetComponentInChildren<VehicleEnterExitManager>(true);
        return manager == this ? null : manager;
    }
}
