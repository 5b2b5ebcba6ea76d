using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Starts the player in the carrier's hangar on foot. Before the first frame it takes the player's freshly spawned
/// fighter, fits it for the carrier (<see cref="CarrierShipFit"/>), parks it on the catapult and puts the pilot on foot
/// beside it, with the level clock given <see cref="boardingAllowance"/> more seconds. Boarding the parked fighter
/// sends it down the catapult; the release brings in the level's first wave. A fighter that boards anywhere else
/// (landed on the deck) takes off with its lander. While nobody is aboard, the parked fighter is under the carrier's
/// protection (its hull and shield take no damage), and a pilot who walks off the carrier is brought back to the
/// hangar.
/// </summary>
public sealed class CarrierHangar : Component
{
    public CarrierLaunch? launch;

    /// <summary>The catapult's start, where the fighter is parked.</summary>
    public Transform? parkingSpot;

    public Transform? pilotStart;
    public Template? pilotTemplate;
    public LevelWaves? waves;
    public CarrierService? service;

    /// <summary>Seconds added to the level clock for the walk to the fighter and the launch.</summary>
    public float boardingAllowance = 15f;

    /// <summary>A fighter standing within this distance of the parking spot leaves by the catapult.</summary>
    public float catapultReach = 2f;

    private readonly Action boarded;
    private readonly Action leftShip;
    private readonly Action launched;
    private CarrierShipFit.Fitting fitting;
    private ShipCombatParts? parts;

    public CarrierHangar()
    {
        boarded = OnBoarded;
        leftShip = OnLeftShip;
        launched = OnLaunched;
    }

    /// <summary>The player's fighter, fitted for the carrier.</summary>
    public Vehicle? Ship { get; private set; }

    /// <summary>The player's body on foot.</summary>
    public Vehicle? Pilot { get; private set; }

    public ShipLander? Lander => Ship != null ? fitting.Lander : null;

    public ShipEnterExitManager? ShipDock => Ship != null ? fitting.Dock : null;

    /// <summary>Times the pilot was brought back after walking off the carrier.</summary>
    public int Rescues { get; private set; }

    protected override void Start()
    {
        var agent = GameAgentManager.Instance?.FocusedGameAgent;
        var ship = agent?.Vehicle;
        if (agent == null || ship == null || ship.GetComponent<Rigidbody>() == null)
        {
            Log.Warning("CarrierHangar on \"" + Name + "\" found no player ship to park; the level starts in flight.");
            waves?.ReleaseFirstWave();
            return;
        }
        if (pilotTemplate == null || !pilotStart.IsAlive() || !parkingSpot.IsAlive())
        {
            Log.Warning("CarrierHangar on \"" + Name + "\" has no pilot template, pilot start or parking spot; the level starts in flight.");
            waves?.ReleaseFirstWave();
            return;
        }

        Ship = ship;
        parts = ship.GetComponent<ShipCombatParts>();
        ship.Transform.SetPositionAndRotation(parkingSpot!.Position, parkingSpot.Rotation);
        fitting = CarrierShipFit.Fit(ship);
        var body = ship.GetComponent<Rigidbody>()!;
        body.Velocity = System.Numerics.Vector3.Zero;
        body.AngularVelocity = System.Numerics.Vector3.Zero;
        fitting.Dock.onChildEntered.AddListener(boarded);
        fitting.Dock.onChildExited.AddListener(leftShip);
        launch?.onLaunched.AddListener(launched);
        service?.Watch(fitting.Lander, parts);

        var pilotObject = Instantiate(pilotTemplate, pilotStart!.Position, pilotStart.Rotation);
        Pilot = pilotObject.GetComponent<Vehicle>();
        agent.EnterVehicle(Pilot);
        Protect(true);

        var level = Engine.Scenes.FindComponent<LevelController>();
        if (level != null) level.timer += boardingAllowance;
    }

    /// <summary>The pilot came aboard: off the catapult if the fighter stands on it, else the lander takes off (the docking point asks it).</summary>
    private void OnBoarded()
    {
        Protect(false);
        var lander = fitting.Lander;
        if (launch == null || launch.Launching || !lander.IsAlive() || lander.CurrentState != ShipLanderState.Landed) return;
        if (System.Numerics.Vector3.Distance(Ship!.Transform.Position, parkingSpot!.Position) > catapultReach) return;
        // The catapult moves the ship: the lander stays out of it until the release.
        lander.SetState(ShipLanderState.Launching);
        lander.Enabled = false;
        launch.Launch(Ship);
    }

    private void OnLaunched()
    {
        var lander = fitting.Lander;
        if (lander.IsAlive())
        {
            lander.Enabled = true;
            lander.SetLaunched();
        }
        HandOverFullThrottle();
        waves?.ReleaseFirstWave();
    }

    /// <summary>The catapult lets go at full throttle: the touch controls, which resend their own throttle every frame, take it over.</summary>
    private void HandOverFullThrottle()
    {
        var agent = Ship != null && Ship.Occupants.Count > 0 ? Ship.Occupants[0] : null;
        if (agent == null) return;
        var inputs = agent.VehicleInputs;
        for (int i = 0; i < inputs.Count; i++)
        {
            if (inputs[i] is not MobileSpacefighterControls touch || !touch.Initialized) continue;
            touch.SetForwardMovementInput(1f);
            if (touch.throttleSlider.IsAlive()) touch.throttleSlider!.SetValueWithoutNotify(1f);
        }
    }

    private void OnLeftShip() => Protect(true);

    private void Protect(bool safe)
    {
        parts?.hull?.SetDamageable(!safe);
        parts?.shield?.SetDamageable(!safe);
    }

    protected override void Update()
    {
        var pilot = Pilot;
        if (pilot == null || !pilot.IsAlive() || !pilot.SceneObject.ActiveInHierarchy || !pilotStart.IsAlive()) return;
        var local = Transform.InverseTransformPoint(pilot.Transform.Position);
        if (CarrierLayout.Inside(local, CarrierLayout.WalkMin, CarrierLayout.WalkMax)) return;
        // Off the edge of the deck: back to the hangar.
        pilot.Transform.SetPositionAndRotation(pilotStart!.Position, pilotStart.Rotation);
        var walker = pilot.GetComponent<FirstPersonCharacterController>();
        if (walker != null) walker.moveDir = System.Numerics.Vector3.Zero;
        Rescues++;
    }
}
