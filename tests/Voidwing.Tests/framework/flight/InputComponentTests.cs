/*
 * Follows the input components from start-up to their per-frame work. A GeneralInput runs
 * InputUpdate in a frame if it is initialised, enabled and its inputUpdateConditions gate holds;
 * otherwise it gets OnInputUpdateFailed. A VehicleInput initialises through SetVehicle, which may
 * refuse the vehicle's class, and subclasses add their own requirements. The last tests cover the
 * two components that turn bindings into events. Tests that need frames build a scene on a host,
 * while the others call SetVehicle on loose objects.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Flight;

public class InputComponentTests
{
    /// <summary>
    /// Counts the two possible outcomes of a frame, and lets Accept decide whether initialisation
    /// succeeds.
    /// </summary>
    private sealed class CountingInput : GeneralInput
    {
        public int Updates;
        public int Failures;
        public bool Accept = true;

        public override bool Initialize() => Accept;
        public override void InputUpdate() => Updates++;
        public override void OnInputUpdateFailed() => Failures++;
    }

    /// <summary>
    /// A bool that tests can flip while the host runs, for gate conditions that name it by its
    /// field.
    /// </summary>
    private sealed class Switch : Component
    {
        public bool on;
    }

    /// <summary>
    /// The setUp callback runs before the object enters the scene, so settings read at start, such
    /// as activateInputAtStart, take effect. The host comes back still running and the caller must
    /// dispose it.
    /// </summary>
    private static (HeadlessHost host, CountingInput input) Live(Action<CountingInput> setUp)
    {
        CountingInput input = null!;
        var host = TestScenes.HostWith(scene =>
        {
            var obj = new SceneObject("Input");
            input = obj.AddComponent<CountingInput>();
            setUp(input);
            scene.Add(obj);
        });
        return (host, input);
    }

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]  // not activated at start: never initialised
    [InlineData(true, false, true, false)]  // initialisation refused
    [InlineData(true, true, false, false)]  // disabled
    public void The_update_runs_only_while_initialised_and_enabled(bool activateAtStart, bool accept, bool enabled, bool runs)
    {
        var (host, input) = Live(i =>
        {
            i.activateInputAtStart = activateAtStart;
            i.Accept = accept;
            // Disabling before start has to survive start-up; the fourth row fails if
            // initialisation enables the input again.
            if (!enabled) i.DisableInput();
        });
        using (host)
        {
            host.StepFrames(3);
            Assert.Equal(runs ? 3 : 0, input.Updates);
            // Three frames give three updates or three failures, so a frame that is skipped is
            // still reported.
            Assert.Equal(runs ? 0 : 3, input.Failures);
            // The enabled flag is left out of this on purpose: the disabled row is initialised
            // even though it does not update.
            Assert.Equal(activateAtStart && accept, input.Initialized);
        }
    }

    [Fact]
    public void Enabling_and_disabling_leave_initialisation_alone()
    {
        var (host, input) = Live(_ => { });
        using (host)
        {
            host.StepFrame();
            input.DisableInput();
            host.StepFrame();
            Assert.True(input.Initialized);
            Assert.False(input.InputEnabled);
            input.EnableInput();
            host.StepFrame();
            // Frames one and three update and frame two fails. Enabling again is enough to resume,
            // with no second Initialize.
            Assert.Equal((2, 1), (input.Updates, input.Failures));
        }
    }

    [Fact]
    public void An_empty_gate_lets_the_update_run_every_frame()
    {
        var (host, input) = Live(_ => { });
        using (host)
        {
            int met = 0;
            // The gate is evaluated once per frame: four frames give four events. A second read of
            // ConditionsMet within the frame would raise this count.
            input.inputUpdateConditions.onConditionsMet.AddListener(() => met++);
            host.StepFrames(4);
            Assert.Equal((4, 4), (input.Updates, met));
        }
    }

    [Fact]
    public void An_Or_gate_with_no_condition_holding_stops_the_update_and_reports_failure()
    {
        Switch a = null!, b = null!;
        var (host, input) = Live(i =>
        {
            a = i.SceneObject.AddComponent<Switch>();
            b = i.SceneObject.AddComponent<Switch>();
            i.inputUpdateConditions.evaluationType = ConditionsEvaluationType.Or;
            i.inputUpdateConditions.conditionsList.Add(new Condition(a, nameof(Switch.on)));
            i.inputUpdateConditions.conditionsList.Add(new Condition(b, nameof(Switch.on)));
        });
        using (host)
        {
            int failed = 0;
            input.inputUpdateConditions.onConditionsFailed.AddListener(() => failed++);
            host.StepFrames(2);
            // No updates, two failures on the input and two failure events from the gate, one of
            // each per frame.
            Assert.Equal((0, 2, 2), (input.Updates, input.Failures, failed));

            // The gate reads the switch live, so the change counts from the next frame without
            // initialising anything again.
            b.on = true;
            host.StepFrame();
            Assert.Equal(1, input.Updates);
        }
    }

    [Fact]
    public void A_vehicle_input_with_an_empty_class_list_refuses_every_vehicle()
    {
        var vehicle = new SceneObject("Ship").AddComponent<Vehicle>();
        vehicle.vehicleClass = new VehicleClass("Fighter");
        var input = new SceneObject("Input").AddComponent<VehicleInput>();
        // With this flag on, an empty list means that no class fits, not that there is no
        // restriction. Whoever turns it on must also fill compatibleVehicleClasses.
        input.specifyCompatibleVehicleClasses = true;
        input.debugInitialization = true;
        using var log = Log.Capture();

        input.SetVehicle(vehicle);

        Assert.False(input.Initialized);
        Assert.Equal(new[] { "VehicleInput failed to initialize. Vehicle is not a compatible vehicle class." }, log.Warnings);
    }

    [Theory]
    [InlineData(false, "Fighter", true, true)]
    [InlineData(true, "Fighter", true, true)]
    [InlineData(true, "Capital", false, true)]
    [InlineData(true, "Capital", false, false)]
    [InlineData(true, null, false, true)]
    public void A_vehicle_input_accepts_the_listed_classes_by_identity(bool specify, string? vehicleClass, bool accepted, bool debug)
    {
        var fighter = new VehicleClass("Fighter");
        var vehicle = new SceneObject("Ship").AddComponent<Vehicle>();
        // "Fighter" hands over the very instance that goes into the list below. "Capital" makes a
        // new one, which is refused although the list holds a class of that name, and a vehicle
        // without a class is refused as well.
        vehicle.vehicleClass = vehicleClass switch { "Fighter" => fighter, null => null, _ => new VehicleClass(vehicleClass) };
        var input = new SceneObject("Input").AddComponent<VehicleInput>();
        input.specifyCompatibleVehicleClasses = specify;
        input.compatibleVehicleClasses.Add(fighter);
        input.compatibleVehicleClasses.Add(new VehicleClass("Capital")); // the same name is not the same class
        input.debugInitialization = debug;
        using var log = Log.Capture();

        input.SetVehicle(vehicle);

        Assert.Equal(accepted, input.Initialized);
        // A refusal is logged as a warning and a success as an ordinary entry, both just when
        // debugging is on, so a refused vehicle is otherwise silent and has to be noticed through
        // Initialized.
        Assert.Equal(debug && !accepted ? 1 : 0, log.Warnings.Count());
        Assert.Equal(debug && accepted, log.Contains("VehicleInput component successfully initialized."));

        // Passing null releases the vehicle and clears Initialized, even after a successful
        // binding.
        input.SetVehicle(null);
        Assert.False(input.Initialized);
    }

    /// <summary>
    /// Empty because its presence on the vehicle is what the subclass looks for.
    /// </summary>
    private sealed class Thrusters : Component
    {
    }

    /// <summary>A subclass that needs a component on the vehicle, reporting in the shared forms.</summary>
    private sealed class ThrusterInput : VehicleInput
    {
        /// <summary>
        /// The base check comes first, so a vehicle it refuses is not searched for components.
        /// Success is reported last, after the subclass's own requirement has passed; reporting
        /// earlier could announce success for an input that then returns false.
        /// </summary>
        public override bool Initialize(Vehicle v)
        {
            if (!base.Initialize(v)) return false;
            if (v.GetComponent<Thrusters>() == null)
            {
                // Called without testing debugInitialization: the report methods hold that check
                // themselves, as the rows without debugging expect an empty log.
                ReportMissingComponent(nameof(Thrusters));
                return false;
            }
            ReportInitialized();
            return true;
        }
    }

    [Theory]
    [InlineData(false, true, "ThrusterInput failed to initialize - the required Thrusters component was not found on the vehicle.")]
    [InlineData(true, true, "ThrusterInput successfully initialized.")]
    [InlineData(false, false, null)]
    [InlineData(true, false, null)]
    public void Subclass_initialisation_reports_use_the_shared_forms_only_when_debugging(bool hasThrusters, bool debug, string? line)
    {
        var vehicle = new SceneObject("Ship").AddComponent<Vehicle>();
        if (hasThrusters) vehicle.SceneObject.AddComponent<Thrusters>();
        var input = new SceneObject("Input").AddComponent<ThrusterInput>();
        input.debugInitialization = debug;
        using var log = Log.Capture();

        input.SetVehicle(vehicle);

        Assert.Equal(hasThrusters, input.Initialized);
        if (line == null) Assert.Empty(log.Entries);
        else Assert.True(log.Contains(line));
        // A missing component counts as a warning; the success line must not.
        Assert.Equal(debug && !hasThrusters ? 1 : 0, log.Warnings.Count());
    }

    [Fact]
    public void A_vehicle_input_binds_its_starting_vehicle_before_the_first_frame_and_not_by_itself()
    {
        VehicleInput withVehicle = null!, without = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            var ship = scene.Add(new SceneObject("Ship")).AddComponent<Vehicle>();
            withVehicle = scene.Add(new SceneObject("A")).AddComponent<VehicleInput>();
            // The one difference between the two inputs. Both go through the same start-up, so the
            // vehicle must be what initialises the first.
            withVehicle.startingVehicle = ship;
            without = scene.Add(new SceneObject("B")).AddComponent<VehicleInput>();
        });
        host.StepFrame();
        Assert.True(withVehicle.Initialized);
        Assert.False(without.Initialized); // a vehicle input does not initialise without a vehicle
    }

    /// <summary>
    /// The key is pressed in frame 2 and released in frame 3. Items run in list order, so the key
    /// edge comes before the axis value of the same frame, and the axis reports in each frame even
    /// though its value stays at 0.25.
    /// </summary>
    [Fact]
    public void Event_items_report_axis_values_and_key_edges()
    {
        CustomInputGeneric input = null!;
        var calls = new List<string>();
        using var host = TestScenes.HostWith(scene =>
        {
            input = scene.Add(new SceneObject("Input")).AddComponent<CustomInputGeneric>();
            var fire = new CustomInputEventItem(new CustomInput("W", "Fire", KeyCode.Space));
            fire.onInputDown.AddListener(() => calls.Add("down"));
            fire.onInputUp.AddListener(() => calls.Add("up"));
            var stick = new CustomInputEventItem(new CustomInput("F", "Pitch", "Stick"));
            stick.onInputAxis.AddListener(v => calls.Add("axis " + v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            input.inputItems.Add(fire);
            input.inputItems.Add(stick);
        });
        // The name must match the axis name in the binding above; it is what links the two.
        host.Engine.Input.SetVirtualAxis("Stick", 0.25f);
        host.Script.HoldKey(KeyCode.Space, 2, 3);
        host.StepFrames(3);
        Assert.Equal(new[] { "axis 0.25", "down", "axis 0.25", "up", "axis 0.25" }, calls);
    }

    [Fact]
    public void A_custom_vehicle_input_reads_edges_directly_and_always_the_smoothed_axis()
    {
        CustomVehicleInput input = null!;
        var calls = new List<string>();
        using var host = TestScenes.HostWith(scene =>
        {
            var ship = scene.Add(new SceneObject("Ship")).AddComponent<Vehicle>();
            input = scene.Add(new SceneObject("Input")).AddComponent<CustomVehicleInput>();
            input.startingVehicle = ship;
            // Asking for the raw axis is the point of this setup: raw would give 1 as soon as W is
            // held, so the 0.05 and 0.1 expected below show that the setting has no effect in this
            // component.
            var throttle = new CustomInputEventItem(new CustomInput("F", "Throttle", "Vertical") { getAxisRaw = true });
            // Rounded to two places, so that float error in the smoothing does not end up in the
            // compared text.
            throttle.onInputAxis.AddListener(v => calls.Add("axis " + MathF.Round(v, 2).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            var fire = new CustomInputEventItem(new CustomInput("W", "Fire", 0));
            fire.onInputDown.AddListener(() => calls.Add("down"));
            fire.onInputUp.AddListener(() => calls.Add("up"));
            input.inputItems.Add(throttle);
            input.inputItems.Add(fire);
        });
        // Mouse button 0 is driven through KeyCode.Mouse0. It goes down in frame 1 and up in frame
        // 2, and each edge follows the axis entry because the throttle was added first.
        host.Script.HoldKey(KeyCode.W, 1, 10).HoldKey(KeyCode.Mouse0, 1, 2);
        host.StepFrames(2);
        Assert.Equal(new[] { "axis 0.05", "down", "axis 0.1", "up" }, calls);
    }
}
