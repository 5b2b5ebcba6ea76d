/*
 * Checks the hologram a HUD controller shows for its current target: its scale, label,
 * orientation, replacement and per-frame allocations. A Rig owns the host and a controller with a
 * label. Its Target method builds trackables whose variables carry the hologram template and label
 * text, and SetTarget turns these into a child copy of the controller. Orientation and destruction
 * are checked after a further frame, while scale and label are read straight after SetTarget.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Hud;

public class TargetHologramControllerTests
{
    /// <summary>
    /// Owns the host, so a test holds it in a using declaration. The constructor loads the scene
    /// and steps one frame, which means the controller is running before a target is set.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public TargetHologramController Controller = null!;
        public Text Label = null!;

        public Rig()
        {
            Host = TestScenes.HostWith(scene =>
            {
                var hud = new SceneObject("Hologram");
                Controller = hud.AddComponent<TargetHologramController>();
                Controller.Reset();
                Label = hud.CreateChild("Label").AddComponent<Text>();
                Controller.label = Label;
                scene.Add(hud);
            });
            Host.LoadScene(0);
            Host.StepFrames(1);
        }

        /// <summary>
        /// Adds a trackable to the active scene, which exists because the constructor has loaded
        /// it. A null hologram or label leaves its key out of the dictionary instead of storing a
        /// null value, and that is how a target without a hologram is made.
        /// </summary>
        public Trackable Target(string name, Vector3 position, Template? hologram, string? label = null, Team? team = null)
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = position;
            var t = obj.AddComponent<Trackable>();
            t.team = team;
            Host.Engine.Scenes.ActiveScene!.Add(obj);
            if (hologram != null) t.variablesDictionary["Hologram"] = new LinkableVariable("Hologram", LinkableVariableType.Object) { objectValue = hologram };
            if (label != null) t.variablesDictionary["Label"] = new LinkableVariable("Label", LinkableVariableType.String) { stringValue = label };
            return t;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The factory builds a new object per call. With withComponent false, the root carries no
    /// Hologram, which is the bad template the error test needs.
    /// </summary>
    private static Template HologramTemplate(Vector3 extents, bool withComponent = true) => new("Holo", () =>
    {
        var obj = new SceneObject("Holo");
        if (withComponent) obj.AddComponent<Hologram>().bounds = new Bounds(Vector3.Zero, extents);
        return obj;
    });

    /// <summary>
    /// Both non-zero rows fit 0.15 divided by the mean of the three sizes: (1 + 2 + 3) / 3 = 2
    /// gives 0.075, and 5 gives 0.03. A zero size has nothing to divide by and must leave the scale
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 3f, 0.075f)]
    [InlineData(5f, 5f, 5f, 0.03f)]
    [InlineData(0f, 0f, 0f, 1f)]
    public void HologramIsScaledToTheTargetSize(float x, float y, float z, float scale)
    {
        using var rig = new Rig();
        var team = new Team("Red") { defaultColor = new Color(1f, 0f, 0f, 1f) };
        rig.Controller.SetTarget(rig.Target("Enemy", new Vector3(0f, 0f, 100f), HologramTemplate(new Vector3(x, y, z)), "Raider", team));
        var holo = rig.Controller.hologram!;
        Assert.NotNull(holo);
        Assert.Same(rig.Controller.Transform, holo.Transform.Parent);
        Assert.Equal(scale, holo.Transform.LocalScale.X, 5);
        Assert.Equal("Raider", rig.Label.Value);
    }

    /// <summary>
    /// A target with no "Hologram" variable does not clear the display: the copy made for A stays,
    /// and the controller turns it by B's position and attitude.
    /// </summary>
    [Fact]
    public void TargetWithoutHologramKeepsThePreviousOneTurnedToTheNewTarget()
    {
        using var rig = new Rig();
        rig.Controller.SetTarget(rig.Target("A", new Vector3(0f, 0f, 100f), HologramTemplate(Vector3.One)));
        var first = rig.Controller.hologram!;
        var b = rig.Target("B", new Vector3(100f, 0f, 0f), null);
        rig.Controller.SetTarget(b);
        rig.Host.StepFrames(1);
        Assert.Same(first, rig.Controller.hologram);
        // B sits to the right with identity attitude: seen from the origin it shows its left side (turned -90 about Y).
        var expected = Quaternion.Inverse(QuaternionMath.LookRotation(Vector3.UnitX, Vector3.UnitY));
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared; a value near 1 means equal rotations.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, first.Transform.LocalRotation)) > 0.9999f);
    }

    /// <summary>
    /// Setting B must remove A's copy even though B's own template is rejected. The copy made from
    /// the bad template has to go as well, so no "Holo(Clone)" may remain in the scene.
    /// </summary>
    [Fact]
    public void ReplacedNonPooledCopiesAreDestroyedAndBadTemplatesLogAnError()
    {
        using var rig = new Rig();
        rig.Controller.SetTarget(rig.Target("A", Vector3.UnitZ, HologramTemplate(Vector3.One)));
        var first = rig.Controller.hologram!;
        // Capture starts after the first target, just before the call that is expected to log.
        using var log = Log.Capture();
        rig.Controller.SetTarget(rig.Target("B", Vector3.UnitZ, HologramTemplate(Vector3.One, withComponent: false)));
        // Destruction is checked after a frame has run, so that pending removals are done.
        rig.Host.StepFrames(1);
        Assert.True(log.Contains("The hologram prefab Holo(Clone) must have a Hologram component on the root transform, please add one."));
        Assert.Null(rig.Controller.hologram);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Null(rig.Host.Engine.Scenes.Find("Holo(Clone)"));

        // Clearing the target must also drop the reference used for orientation.
        rig.Controller.SetTarget(null);
        Assert.Null(rig.Controller.orientationTarget);
    }

    /// <summary>
    /// The target turns on each frame, so the orientation has to be worked out again and cannot be
    /// skipped as unchanged.
    /// </summary>
    [Fact]
    public void SteadyOrientationDoesNotAllocate()
    {
        using var rig = new Rig();
        var target = rig.Target("A", new Vector3(3f, 1f, 50f), HologramTemplate(Vector3.One));
        rig.Controller.SetTarget(target);
        // A warm-up run takes the one-time costs, such as JIT compilation and first-use buffers,
        // out of the measured run.
        Turn(target, 50);
        Assert.Equal(0, AllocationMeter.MinBytes(() => Turn(target, 50)));

        void Turn(Trackable t, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                t.Transform.Rotate(new Vector3(0f, 2f, 0f));
                rig.Host.StepFrames(1);
            }
        }
    }
}
