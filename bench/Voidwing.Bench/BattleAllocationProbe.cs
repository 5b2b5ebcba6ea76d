/*
 * Two console probes that bracket single operations with readings of the current thread's
 * allocated bytes and print the differences. The first parks and revives one ship of a running
 * battle for four rounds, with a separate look at what the trackers allocate when they drop it.
 * The second does the same for bare physics body operations, without the engine around them. Both
 * repeat their sequence, so one-time costs of the first round can be told from recurring ones.
 */
using Voidwing.Platform;

namespace Voidwing.Bench;

/// <summary>
/// <c>battle-probe</c>: bytes allocated by each step of a ship's deactivation and return in a small battle, to find
/// what a kill and a respawn cost.
/// </summary>
public static class BattleAllocationProbe
{
    public static void Run()
    {
        // The larger battle is stepped for twelve windows and disposed before the small one is
        // built, so the two never run together.
        using (var soak = new BattleScene(200)) soak.PrintAllocationWindows(12);
        using var battle = new BattleScene(20);
        battle.Step(600);
        var ship = battle.Host.Engine.Scenes.ActiveScene!.RootObjects.First(o => o.Name == "Ship3");
        for (int round = 0; round < 4; round++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            ship.SetActive(false);
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            battle.Host.Engine.Physics.SyncTransforms();
            long b = GC.GetAllocatedBytesForCurrentThread();
            Console.Write($"park {b - a2} B; ");
            long t0 = GC.GetAllocatedBytesForCurrentThread();
            long split = 0, total = 0;
            foreach (var root in battle.Host.Engine.Scenes.ActiveScene!.RootObjects)
            {
                var tracker = root.GetComponentInChildren<Kelm.Corvane.Tracker>();
                if (tracker == null) continue;
                // Stays -1 when the tracker reports no stop. Otherwise it holds the reading at the
                // last stop event, since each event overwrites it.
                long mark = -1;
                // The listener is created and added before s0 is read and removed after s1, so its
                // own cost stays out of the tracker figures.
                Action<Kelm.Corvane.Trackable> stopped = _ => mark = GC.GetAllocatedBytesForCurrentThread();
                tracker.onStoppedTracking.AddListener(stopped);
                long s0 = GC.GetAllocatedBytesForCurrentThread();
                tracker.UpdateTrackedTargetsList();
                long s1 = GC.GetAllocatedBytesForCurrentThread();
                tracker.onStoppedTracking.RemoveListener(stopped);
                if (mark >= 0) split += mark - s0;
                total += s1 - s0;
            }
            Console.Write($"trackers {total} B (to stop events {split} B); ");
            // Read again so that the frame figure starts after the tracker pass. The "off" figure,
            // b - a, therefore spans the deactivation, the sync, the tracker pass and the probe's
            // own console output.
            b = GC.GetAllocatedBytesForCurrentThread();
            battle.Host.StepFrame();
            long c = GC.GetAllocatedBytesForCurrentThread();
            ship.SetActive(true);
            long c2 = GC.GetAllocatedBytesForCurrentThread();
            battle.Host.Engine.Physics.SyncTransforms();
            long d = GC.GetAllocatedBytesForCurrentThread();
            Console.Write($"unpark {d - c2} B; ");
            battle.Host.StepFrame();
            long e = GC.GetAllocatedBytesForCurrentThread();
            battle.Step(30);
            long f = GC.GetAllocatedBytesForCurrentThread();
            Console.WriteLine($"round {round}: off {b - a} B, frame {c - b} B, on {d - c} B, frame {e - d} B, 30 frames {f - e} B");
        }
    }
}

/// <summary>Bytes allocated by single Jitter2 body operations, measured after a warm-up round.</summary>
public static class JitterAllocationProbe
{
    public static void Run()
    {
        using var world = new Jitter2.World();
        var other = world.CreateRigidBody();
        other.AddShape(new Jitter2.Collision.Shapes.SphereShape(1f));
        var body = world.CreateRigidBody();
        var shape = new Jitter2.Collision.Shapes.SphereShape(1f);
        body.AddShape(shape);
        world.Step(0.01f, false);
        for (int round = 0; round < 3; round++)
        {
            // Each round must leave the body as it found it, with one shape, dynamic and awake, or
            // the next round would measure other work. That is why both RemoveShape and
            // ClearShapes are followed by AddShape.
            Measure("RemoveShape", () => body.RemoveShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve));
            Measure("AddShape", () => body.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve));
            Measure("ClearShapes", () => body.ClearShapes(Jitter2.Dynamics.MassInertiaUpdateMode.Preserve));
            Measure("AddShape", () => body.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve));
            Measure("Static", () => body.MotionType = Jitter2.Dynamics.MotionType.Static);
            Measure("Dynamic", () => body.MotionType = Jitter2.Dynamics.MotionType.Dynamic);
            Measure("Sleep", () => body.SetActivationState(false));
            Measure("Wake", () => body.SetActivationState(true));
            Measure("Step", () => world.Step(0.01f, false));
            // The pair parts and touches again.
            body.Position = new Jitter2.LinearMath.JVector(10f, 0f, 0f);
            Measure("Apart", () => { world.Step(0.01f, false); world.Step(0.01f, false); });
            // Spheres of radius 1 touch when their centres are less than 2 apart, so 10 parts the
            // pair and 0.5 makes it overlap.
            body.Position = new Jitter2.LinearMath.JVector(0.5f, 0f, 0f);
            Measure("Touch", () => world.Step(0.01f, false));
            Console.WriteLine();
        }
    }

    /// <summary>
    /// The caller creates the delegate before the first reading, so its allocation is not counted.
    /// </summary>
    private static void Measure(string name, Action action)
    {
        long a = GC.GetAllocatedBytesForCurrentThread();
        action();
        Console.Write($"{name} {GC.GetAllocatedBytesForCurrentThread() - a} B; ");
    }
}
