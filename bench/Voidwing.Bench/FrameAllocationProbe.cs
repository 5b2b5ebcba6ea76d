/*
 * Measures which parts of a battle frame allocate managed memory. Frames steps the host normally
 * and lists the frames that allocated, while Run drives the engine's stages itself and charges the
 * bytes of each one to a named site. A running allocation mark is handed from stage to stage:
 * Charge books the difference since the mark and returns a new one. The sites, the current frame
 * number and the recording switch are static state shared by all the helpers, and nothing is
 * booked until the warm-up is over. With the optional switches, collection capacities are compared
 * before and after, to show which collection grew.
 */
using System.Reflection;
using Voidwing.Platform;

namespace Voidwing.Bench;

/// <summary>
/// <c>alloc-sites N WARMUP FRAMES [--seed S]</c>: runs the battle's frames phase by phase, as the engine does, and charges
/// the bytes each phase allocates to it (each component's callbacks by type, each physics stage), to find what a
/// steady-state frame still allocates and when.
/// </summary>
public static class FrameAllocationProbe
{
    private sealed class Site
    {
        public long Bytes;
        public int Calls;
        /// <summary>
        /// Holds the first eight bookings only, enough to tell a one-time growth from a steady leak
        /// of bytes.
        /// </summary>
        public readonly List<(int frame, long bytes)> First = new();
    }

    private static readonly Dictionary<string, Site> sites = new();
    /// <summary>
    /// Caches the site name for each component type and callback kind, so the text is built once
    /// and not at every allocating call.
    /// </summary>
    private static readonly Dictionary<(Type, int), string> names = new();
    private static int frame;
    private static Engine? current;
    private static bool recording;
    private static bool watchJitter;
    private static bool watchGlobals;
    private static int maxPairs, maxTriggerPairs, maxArbiters, maxBodyContacts, maxIsland;
    private static readonly HashSet<string> watch = new();

    /// <summary><c>alloc-frames N WARMUP FRAMES</c>: the frames (whole host frames) that allocated, with their bytes.</summary>
    public static void Frames(string[] args)
    {
        int ships = int.Parse(args[0]), warmup = int.Parse(args[1]), frames = int.Parse(args[2]);
        using var battle = new BattleScene(ships);
        battle.Step(warmup);
        // The capacity of 1000 is also the limit on entries, so the printed count and total cover
        // the first 1000 allocating frames.
        var found = new List<(int frame, long bytes)>(1000);
        for (int f = warmup; f < warmup + frames; f++)
        {
            long a = Mark();
            battle.Host.StepFrame();
            long bytes = Mark() - a;
            if (bytes != 0 && found.Count < found.Capacity) found.Add((f, bytes));
        }
        Console.WriteLine($"{found.Count} of {frames} frames allocated, {found.Sum(x => x.bytes)} B: " +
            string.Join(", ", found.Take(40).Select(x => $"{x.frame}:{x.bytes}")));
    }

    public static void Run(string[] args)
    {
        // The three numbers are read by position, so any switches must come after them: a switch
        // in one of the first three places would reach int.Parse and throw.
        int ships = args.Length > 0 ? int.Parse(args[0]) : 200;
        int warmup = args.Length > 1 ? int.Parse(args[1]) : 1200;
        int frames = args.Length > 2 ? int.Parse(args[2]) : 12000;
        watchJitter = args.Contains("--jitter");
        watchGlobals = args.Contains("--globals");
        int w = Array.IndexOf(args, "--watch");
        // The argument after the switch is a comma-separated list of component type names, without
        // namespace, compared exactly in Charge.
        if (w >= 0) watch.UnionWith(args[w + 1].Split(','));
        int seedAt = Array.IndexOf(args, "--seed");
        int seed = seedAt >= 0 ? int.Parse(args[seedAt + 1]) : 1;
        using var battle = new BattleScene(ships, seed);
        var engine = battle.Host.Engine;
        current = engine;
        // Looked up by name because the method is not public; renaming it in the engine makes this
        // null and the first Invoke fail.
        var destroys = typeof(Engine).GetMethod("ProcessDestroys", BindingFlags.NonPublic | BindingFlags.Instance)!;
        var noArgs = Array.Empty<object>();
        // The second argument is the callback kind that Charge turns into a name prefix: 0 for
        // Update, 1 for LateUpdate, 2 for FixedUpdate.
        Action<Component> update = c => Charge(c, 0, static x => x.Update());
        Action<Component> late = c => Charge(c, 1, static x => x.LateUpdate());
        Action<Component> fixedUpdate = c => Charge(c, 2, static x => x.FixedUpdate());
        using var jit = args.Contains("--jit-log") ? new JitLog() : null;
        for (frame = 0; frame < warmup + frames; frame++)
        {
            if (jit != null) jit.Frame = frame;
            // The snapshot allocates, so it is taken before frameStart is marked and does not
            // count as part of the frame.
            var globalsBefore = recording && watchGlobals ? Globals(battle) : null;
            long frameStart = Mark();
            recording = frame >= warmup;
            var t = engine.Time;
            engine.MakeCurrent();
            long a = Mark();
            t.BeginFrame(BattleScene.FrameTime);
            engine.Input.BeginFrame(BattleScene.FrameTime);
            a = Charge("Time+Input", a);
            engine.Lifecycle.RunStarts();
            a = Charge("RunStarts", a);
            int steps = 0;
            // The clock decides how many fixed steps this frame gets, so the body may run several
            // times or not at all.
            while (t.TryBeginFixedStep(ref steps))
            {
                t.InFixedStep = true;
                engine.Lifecycle.FixedUpdates.Walk(fixedUpdate);
                // The walk has already charged each component by itself. Marking again here keeps
                // those bytes from being booked a second time under the next stage.
                a = Mark();
                StepPhysics(engine.Physics, ref a);
                engine.Routines.RunFixed();
                a = Charge("Routines.RunFixed", a);
                t.InFixedStep = false;
                engine.Lifecycle.RunStarts();
                a = Charge("RunStarts", a);
            }
            engine.Lifecycle.Updates.Walk(update);
            a = Mark();
            engine.Routines.RunFrame();
            a = Charge("Routines.RunFrame", a);
            engine.Lifecycle.LateUpdates.Walk(late);
            a = Mark();
            destroys.Invoke(engine, noArgs);
            a = Charge("ProcessDestroys", a);
            engine.Scenes.ProcessPendingLoad();
            engine.onFrameEnd.Invoke(BattleScene.FrameTime);
            Charge("FrameEnd", a);
            if (globalsBefore != null && Mark() != frameStart)
            {
                foreach (var (field, capacity) in Globals(battle))
                {
                    long old = globalsBefore.TryGetValue(field, out long o) ? o : 0;
                    // The leading spaces mark a detail row. It carries 0 bytes because the stages
                    // have already been charged for what the frame allocated.
                    if (capacity != old) Add($"  frame grew {field} {old} -> {capacity}", 0);
                }
            }
            // With a warm-up of 1200, this first holds at frame 2399, when 1200 frames have been
            // recorded. The figure printed is the average since recording began, not that of the
            // last 1200 frames.
            if (recording && (frame - warmup + 1) % 1200 == 0)
            {
                // Detail rows start with a space and repeat bytes already charged to a component
                // or to the physics step, so they are left out of the total.
                long total = sites.Where(s => !s.Key.StartsWith(' ')).Sum(s => s.Value.Bytes);
                Console.Write($"{total / (double)(frame - warmup + 1):0.00} ");
            }
        }
        Console.WriteLine("B/frame so far, per 20 s");
        Console.WriteLine($"{ships} ships, frames {warmup}..{warmup + frames}: most collision pairs {maxPairs}, trigger pairs {maxTriggerPairs}, " +
            $"arbiters {maxArbiters}, contacts of one body {maxBodyContacts}, bodies in one island {maxIsland}");
        foreach (var (name, site) in sites.OrderByDescending(p => p.Value.Bytes))
        {
            Console.WriteLine($"{site.Bytes,10} B {site.Calls,6} calls  {name}  first: " +
                string.Join(", ", site.First.Select(f => $"{f.frame}:{f.bytes}")));
        }
    }

    /// <summary>Collection capacities of the engine's shared parts and the scene's managers.</summary>
    private static Dictionary<string, long> Globals(BattleScene battle)
    {
        var engine = battle.Host.Engine;
        var result = new Dictionary<string, long>();
        var owners = new List<object> { engine, engine.Lifecycle, engine.Lifecycle.Updates, engine.Lifecycle.LateUpdates,
            engine.Lifecycle.FixedUpdates, engine.Routines, engine.Physics, engine.Physics.Registry, engine.Physics.Contacts,
            engine.Physics.Queries, engine.Scenes, engine.Scenes.ActiveScene! };
        foreach (var root in engine.Scenes.ActiveScene!.RootObjects)
        {
            // Only these manager objects are inspected. All components of the root itself are
            // read, but of its direct children only the object pools.
            if (root.Name is "Trackables" or "Pools" or "Respawns" || root.Name.EndsWith("Pool"))
            {
                foreach (var c in root.Components) owners.Add(c);
                foreach (var child in root.Transform.ChildList)
                    foreach (var c in child.SceneObject.Components) if (c is Kelm.Pooling.ObjectPool) owners.Add(c);
            }
        }
        foreach (var owner in owners)
            foreach (var (field, capacity) in JitterCapacities.ReadObject(owner)) result[field] = capacity;
        return result;
    }

    /// <summary>
    /// Takes over the caller's mark and leaves it just after the last stage, so the caller can go
    /// on charging from it. The stages must keep this order, since each works on what the one
    /// before prepared: transforms are synced before the step and written back before contacts are
    /// dispatched.
    /// </summary>
    private static void StepPhysics(PhysicsWorld physics, ref long a)
    {
        if (physics.IsDisposed) return;
        physics.Registry.Sync();
        a = Charge("Physics.Sync", a);
        var w = physics.World;
        if (w == null) return;
        physics.Contacts.BeginStep();
        physics.Registry.PrepareStep(current!.Time.FixedDeltaTime);
        a = Charge("Physics.PrepareStep", a);
        physics.Contacts.DetectKinematicTriggers(w, physics.Layers);
        a = Charge("Physics.KinematicTriggers", a);
        var before = recording && watchJitter ? JitterCapacities.Read(w) : null;
        // Marks again because the capacity snapshot above allocates, and that must not be charged
        // to the step.
        a = Mark();
        w.Step(current!.Time.FixedDeltaTime, physics.MultiThreaded);
        // Kept apart from the Charge below, which returns a new mark and not the amount; the
        // growth rows need the amount.
        long stepBytes = Mark() - a;
        a = Charge("Jitter2.World.Step", a);
        if (before != null && stepBytes > 0)
        {
            var after = JitterCapacities.Read(w);
            foreach (var (name, capacity) in after)
            {
                long old = before.TryGetValue(name, out long c) ? c : 0;
                // The name holds the signed change, so 64 to 128 gives (+64), and equal growths in
                // later steps add up in one row. Each grown collection is given the bytes of the
                // whole step, so several rows can repeat the same amount.
                if (capacity != old) Add("  Jitter2 grew " + name + $" ({(capacity - old > 0 ? "+" : "")}{capacity - old})", stepBytes);
            }
            a = Mark();
        }
        physics.Registry.FinishKinematicMoves();
        physics.Registry.WriteBack();
        a = Charge("Physics.WriteBack", a);
        physics.Contacts.AfterStep(w);
        a = Charge("Contacts.AfterStep", a);
        if (recording)
        {
            maxPairs = Math.Max(maxPairs, physics.Contacts.CollisionPairCount);
            maxTriggerPairs = Math.Max(maxTriggerPairs, physics.Contacts.TriggerPairCount);
            int arbiters = 0;
            foreach (var body in w.RigidBodies)
            {
                arbiters += body.Contacts.Count;
                maxBodyContacts = Math.Max(maxBodyContacts, body.Contacts.Count);
            }
            // An arbiter is listed by both bodies it joins, hence the halving: three bodies
            // touching in a row list 1 + 2 + 1 = 4, which is 2 arbiters.
            maxArbiters = Math.Max(maxArbiters, arbiters / 2);
            foreach (var island in w.Islands) maxIsland = Math.Max(maxIsland, island.Bodies.Count);
            // Walking the bodies and islands may allocate, so the mark is renewed before Dispatch
            // is measured.
            a = Mark();
        }
        physics.Contacts.Dispatch();
        a = Charge("Contacts.Dispatch", a);
    }

    /// <summary>Methods compiled while recording, with the frame running when the event arrived (it lags a little).</summary>
    private sealed class JitLog : System.Diagnostics.Tracing.EventListener
    {
        /// <summary>
        /// Volatile because events can arrive on a thread other than the one running the frames.
        /// </summary>
        public volatile int Frame;

        /// <summary>
        /// Also called for event sources that already exist when the listener is created, which is
        /// how the runtime's own source is found.
        /// </summary>
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            // && binds tighter than ||, so an event is dropped when nothing is being recorded or
            // when its name is none of the three versions.
            if (!recording || e.EventName != "MethodLoadVerbose_V2" && e.EventName != "MethodLoadVerbose_V1" && e.EventName != "MethodLoadVerbose") return;
            var names = e.PayloadNames!;
            string ns = e.Payload![names.IndexOf("MethodNamespace")]?.ToString() ?? "";
            string name = e.Payload[names.IndexOf("MethodName")]?.ToString() ?? "";
            Console.WriteLine($"  jit @{Frame}: {ns}::{name}");
        }
    }

    /// <summary>
    /// Counts the calling thread's allocations only, so what a multithreaded physics step allocates
    /// on worker threads does not show up.
    /// </summary>
    private static long Mark() => GC.GetAllocatedBytesForCurrentThread();

    private static void Charge(Component c, int kind, Action<Component> call)
    {
        // Taken before the mark, so the snapshot's own allocations are not charged to the
        // component.
        var before = recording && watch.Contains(c.GetType().Name) ? JitterCapacities.ReadObject(c) : null;
        long a = Mark();
        current!.Lifecycle.Call(c, "", call);
        long bytes = Mark() - a;
        if (bytes == 0 || !recording) return;
        if (before != null)
        {
            foreach (var (field, capacity) in JitterCapacities.ReadObject(c))
            {
                long old = before.TryGetValue(field, out long o) ? o : 0;
                if (capacity != old) Add($"  {c.GetType().Name} grew {field} {old} -> {capacity}", bytes);
            }
        }
        if (!names.TryGetValue((c.GetType(), kind), out var name))
        {
            name = (kind == 0 ? "Update " : kind == 1 ? "LateUpdate " : "FixedUpdate ") + c.GetType().Name;
            names.Add((c.GetType(), kind), name);
        }
        Add(name, bytes);
    }

    private static long Charge(string name, long since)
    {
        long now = Mark();
        if (now != since && recording) Add(name, now - since);
        // Reads the counter again instead of returning now, because Add may allocate a new site or
        // grow the dictionary. If since is 1000 and now is 1400, 400 bytes are booked; if Add then
        // uses 200, the next stage starts from 1600.
        return Mark();
    }

    private static void Add(string name, long bytes)
    {
        if (!sites.TryGetValue(name, out var site)) sites.Add(name, site = new Site());
        site.Bytes += bytes;
        site.Calls++;
        if (site.First.Count < 8) site.First.Add((frame, bytes));
    }
}
