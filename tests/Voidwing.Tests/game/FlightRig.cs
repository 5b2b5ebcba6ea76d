/*
 * Builds the scene that flight control tests share and exposes its parts as fields. Build
 * registers a scene callback, loads the scene, which fills the fields, and steps one frame before
 * it returns the rig. The callback makes the ship first, because the camera rig and the pilot both
 * refer to it, then the canvas, whose slider the controls need. Tests then drive input through
 * Host and read the result from the ship, the engines or the slider; disposing the rig disposes
 * the host.
 */
using System.Numerics;
using Kelm.CameraSystem;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Game;

/// <summary>
/// A headless scene with a pilot whose touch flight controls bind to a ship (engines, triggerables manager and a
/// chase and a cockpit viewpoint), a camera rig following the ship, and a canvas with a stick and a throttle slider.
/// </summary>
internal sealed class FlightRig : IDisposable
{
    /// <summary>
    /// These fields are set while Build runs. Engines and Manager stay null when their option is
    /// off, in spite of the non-nullable types.
    /// </summary>
    public HeadlessHost Host = null!;
    public GameAgent Agent = null!;
    public MobileSpacefighterControls Controls = null!;
    public Vehicle Ship = null!;
    public VehicleEngines3D Engines = null!;
    public TriggerablesManager Manager = null!;
    public CameraEntity Rig = null!;
    public Joystick Stick = null!;
    public Slider Slider = null!;

    public Engine Engine => Host.Engine;

    /// <summary>
    /// Switches for leaving out parts of the scene; the defaults give a complete ship that the
    /// pilot boards at the start.
    /// </summary>
    public sealed class Options
    {
        public bool Engines = true;
        public bool Manager = true;
        public bool BoardAtStart = true;
        public bool DebugInitialization;
        public float StartThrottle;
        public string ShipName = "Ship";
        public Action<MobileSpacefighterControls>? Configure;
    }

    public static FlightRig Build(Options? options = null)
    {
        var o = options ?? new Options();
        var rig = new FlightRig();
        rig.Host = new HeadlessHost();
        rig.Host.Engine.ScreenSize = new Vector2(1280f, 720f);
        // The callback doesn't run here but when the scene is loaded below, so the fields it fills
        // are still null until then.
        rig.Host.Engine.Scenes.AddToBuildList(new SceneDefinition("Flight", scene =>
        {
            var ship = new SceneObject(o.ShipName);
            ship.AddComponent<Rigidbody>();
            if (o.Engines)
            {
                rig.Engines = ship.AddComponent<VehicleEngines3D>();
                // Reset comes before the starting throttle is assigned, so it can't undo that
                // value.
                rig.Engines.Reset();
                rig.Engines.movementInputs = new Vector3(0f, 0f, o.StartThrottle);
            }
            rig.Ship = ship.AddComponent<Vehicle>();
            if (o.Manager) rig.Manager = ship.AddComponent<TriggerablesManager>();
            ship.AddComponent<CameraTarget>();
            var chase = ship.CreateChild("Chase", new Vector3(0f, 2f, -10f)).AddComponent<CameraViewTarget>();
            chase.cameraView = new CameraView("Chase");
            var cockpit = ship.CreateChild("Cockpit", new Vector3(0f, 0.5f, 1f)).AddComponent<CameraViewTarget>();
            cockpit.cameraView = new CameraView("Cockpit");
            // The chase view keeps the default sorting index, and this one gets 1 to set the two
            // apart in order.
            cockpit.sortingIndex = 1;
            scene.Add(ship);

            var rigObject = new SceneObject("CameraRig");
            rig.Rig = rigObject.AddComponent<CameraEntity>();
            rig.Rig.mainCamera = rigObject.CreateChild("Camera").AddComponent<Camera>();
            rig.Rig.startingCameraTarget = ship.GetComponent<CameraTarget>();
            scene.Add(rigObject);

            var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1280f, 720f));
            rig.Stick = UIFactory.CreateJoystick(canvas.SceneObject, "Stick", 200f, Color.White);
            // The stick sits 50 units in from the bottom left corner and the slider 50 in from the
            // bottom right, so touches on one don't land on the other.
            rig.Stick.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(200f, 200f), new Vector2(50f, 50f));
            rig.Slider = UIFactory.CreateSlider(canvas.SceneObject, "Throttle", 0f, 1f, 0f, Color.White);
            rig.Slider.RectTransform.Place(new Vector2(1f, 0f), new Vector2(300f, 40f), new Vector2(-50f, 50f));
            scene.Add(canvas.SceneObject);

            var pilot = new SceneObject("Pilot");
            rig.Agent = pilot.AddComponent<GameAgent>();
            if (o.BoardAtStart) rig.Agent.startingVehicle = rig.Ship;
            rig.Controls = pilot.CreateChild("Controls").AddComponent<MobileSpacefighterControls>();
            rig.Controls.throttleSlider = rig.Slider;
            rig.Controls.debugInitialization = o.DebugInitialization;
            // Connects the slider to the throttle: a change of its value reaches the controls
            // through this listener.
            rig.Slider.onValueChanged.AddListener(rig.Controls.SetForwardMovementInput);
            // Runs after the default wiring and before the pilot joins the scene, so a test can
            // override any of it before the controls start.
            o.Configure?.Invoke(rig.Controls);
            scene.Add(pilot);
        }));
        rig.Host.LoadScene(0);
        // One frame is already used up here, which is why scripted keys in tests using this rig
        // begin at frame 2.
        rig.Host.StepFrame();
        return rig;
    }

    /// <summary>Screen point of the stick pushed by (x right, y up) fractions of its travel.</summary>
    public Vector2 StickPoint(float x, float y)
    {
        var rt = Stick.GetComponent<RectTransform>()!;
        // The offset is added in the stick's local space and then converted to the screen: (1, 0)
        // gives the point one full Range to the right of the centre.
        return rt.LocalToScreenPoint(rt.Rect.Center + new Vector2(x, y) * Stick.Range);
    }

    public void Dispose() => Host.Dispose();
}
