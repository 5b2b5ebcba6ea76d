/*
 * Checks two camera helpers: a shaker that turns the camera for single frames, and a component
 * that edits a camera's culling mask from layer names. The shake test lets one component call the
 * shaker in Update and another, ordered late, record the camera angle in LateUpdate, so each
 * sample shows the finished frame. The mask test needs no frames, because the mask is already
 * changed once the scene has loaded.
 */
using System.Numerics;
using Kelm.CameraSystem;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Camera;

public class CameraShakerAndLayerMaskTests
{
    /// <summary>Calls the shaker during chosen frames, as scene content does.</summary>
    private sealed class ShakeCaller : Component
    {
        public CameraShaker Shaker = null!;
        public readonly HashSet<int> Frames = new();
        public float Strength = 1f;

        protected internal override void Update()
        {
            if (Frames.Contains(Time.FrameCount)) Shaker.SingleFrameShake(Strength);
        }
    }

    /// <summary>Records the camera's look after all updates of each frame, as it is drawn.</summary>
    [ExecutionOrder(5000)]
    private sealed class LookRecorder : Component
    {
        public Transform Camera = null!;
        public readonly List<float> Degrees = new();

        /// <summary>
        /// Measured against the parent, so the angle is 0 unless the camera has been turned away
        /// from the rig.
        /// </summary>
        protected internal override void LateUpdate() => Degrees.Add(VectorMath.Angle(Camera.Forward, Camera.Parent!.Forward));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shake_turns_the_look_for_exactly_the_frame_it_was_called_in(bool callerFirst)
    {
        LookRecorder recorder = null!;
        ShakeCaller caller = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            var rig = new SceneObject("Rig");
            var cameraObj = rig.CreateChild("Camera");
            // Update order follows creation order within one execution order: place the caller before or after the shaker.
            if (callerFirst) caller = rig.AddComponent<ShakeCaller>();
            var shaker = rig.AddComponent<CameraShaker>();
            shaker.cameraTransform = cameraObj.Transform;
            if (!callerFirst) caller = rig.AddComponent<ShakeCaller>();
            caller.Shaker = shaker;
            recorder = rig.AddComponent<LookRecorder>();
            recorder.Camera = cameraObj.Transform;
            scene.Add(rig);
        });
        host.StepFrame();
        // FrameCount still names the frame just finished, so first is the next one and matches
        // index 0 of the recorded list. Shakes fall on indices 1, 3 and 4; the last two, back to
        // back, show that shakes do not add up.
        int first = host.Engine.Time.FrameCount + 1;
        caller.Frames.Add(first + 1);
        caller.Frames.Add(first + 3);
        caller.Frames.Add(first + 4);
        // Drops the sample taken in the frame before, which would shift each index by one.
        recorder.Degrees.Clear();
        host.StepFrames(6);
        float shake = MathF.Atan(0.05f) * 180f / MathF.PI;  // strength 1: 0.05 off the forward axis at unit distance
        var expected = new[] { 0f, shake, 0f, shake, shake, 0f };
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], recorder.Degrees[i], 2);
    }

    /// <summary>
    /// Names must be registered before the scene loads, because the setter looks them up during
    /// loading; so the scene is added and loaded here only after the names are set.
    /// </summary>
    private static HeadlessHost LayerHost(Action<Scene> build)
    {
        var host = new HeadlessHost();
        var names = LayerNames.Of(host.Engine);
        names.SetName(8, "Ships");
        names.SetName(9, "Cockpit");
        names.SetName(10, "Hologram");
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Test", build));
        host.LoadScene(0);
        return host;
    }

    /// <summary>
    /// Bits 8 and 10 are 256 and 1024, so Overwrite yields 1280 and Include on 1 yields 1281. Layer
    /// 9 is registered but not listed by the setter: in the last row 768 loses 256 and keeps 512.
    /// </summary>
    public static TheoryData<SetCameraLayerMask.LayerMaskSettingMode, int, int> Modes => new()
    {
        { SetCameraLayerMask.LayerMaskSettingMode.Overwrite, ~0, (1 << 8) | (1 << 10) },
        { SetCameraLayerMask.LayerMaskSettingMode.Include, 1 << 0, (1 << 0) | (1 << 8) | (1 << 10) },
        { SetCameraLayerMask.LayerMaskSettingMode.Exclude, ~0, ~((1 << 8) | (1 << 10)) },
        { (SetCameraLayerMask.LayerMaskSettingMode)7, (1 << 8) | (1 << 9), 1 << 9 },  // unknown modes exclude
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Layer_mask_setting_overwrites_includes_or_excludes_exactly_the_named_layers(SetCameraLayerMask.LayerMaskSettingMode mode, int before, int after)
    {
        using var log = Log.Capture();
        Voidwing.Platform.Camera camera = null!;
        using var host = LayerHost(scene =>
        {
            var obj = new SceneObject("Camera");
            camera = obj.AddComponent<Voidwing.Platform.Camera>();
            camera.CullingMask = before;
            var setter = obj.AddComponent<SetCameraLayerMask>();
            setter.settingMode = mode;
            // Shipz is unknown and sits in the middle, so the result for Hologram shows that a bad
            // name is reported once and skipped without stopping the rest.
            setter.layerNames.AddRange(new[] { "Ships", "Shipz", "Hologram" });
            scene.Add(obj);
        });
        Assert.Equal(after, camera.CullingMask);
        Assert.Equal(new[] { "Cannot add layer 'Shipz' to the camera culling mask because it doesn't exist. Please add this layer to your project before running the scene." }, log.Errors);
    }
}
