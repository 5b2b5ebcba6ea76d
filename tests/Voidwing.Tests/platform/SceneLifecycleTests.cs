/*
 * Runs small scenes in a test host and checks the order and timing of component callbacks,
 * templates, routines, error handling, engine lookup, singletons and scene loads. Tests usually
 * build a scene in a callback given to the host, step frames or seconds by hand, then read what
 * tiny components recorded about themselves. Scene activation has already happened when the host
 * is returned, while Start and Update wait for the first step. Destruction takes effect during a
 * later step too, so those tests step once before checking it.
 */
using System.Collections;
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform;

public class SceneLifecycleTests
{
    /// <summary>
    /// Adds no behaviour; it exists to carry a negative order, which places its callbacks before
    /// those of components without the attribute.
    /// </summary>
    [ExecutionOrder(-100)]
    private sealed class EarlyRecorder : CallbackRecorder { }

    [Fact]
    public void Activation_runs_awake_and_enable_in_hierarchy_then_execution_order()
    {
        // All recorders share this list, so it shows the order across objects, not just within
        // one.
        var calls = new List<string>();
        using var host = TestScenes.HostWith(scene =>
        {
            var root = new SceneObject("Root");
            root.AddComponent<CallbackRecorder>().Calls = calls;
            var child = root.CreateChild("Child");
            child.AddComponent<CallbackRecorder>().Calls = calls;
            var inactive = root.CreateChild("Sleeper");
            inactive.AddComponent<CallbackRecorder>().Calls = calls;
            // Switched off before the scene receives the tree, so this object gets no Awake until
            // it is first activated.
            inactive.SetActive(false);
            var manager = new SceneObject("Manager");
            manager.AddComponent<EarlyRecorder>().Calls = calls;
            scene.Add(root);
            scene.Add(manager);
        });
        // Awake and OnEnable come as a pair for each component, not as two passes. Manager was
        // added last but leads through its execution order.
        Assert.Equal(new[] { "Manager:Awake", "Manager:OnEnable", "Root:Awake", "Root:OnEnable", "Child:Awake", "Child:OnEnable" }, calls);

        calls.Clear();
        host.StepFrame();
        // Every Start runs before the first Update, so an Update can rely on what other components
        // set up in Start.
        Assert.Equal(new[] { "Manager:Start", "Root:Start", "Child:Start", "Manager:Update", "Root:Update", "Child:Update" }, calls);

        calls.Clear();
        var rootObj = host.Engine.Scenes.Find("Root")!;
        // Takes effect at once, without a frame, and reaches the child as well. Sleeper was never
        // enabled, so it gets no OnDisable.
        rootObj.SetActive(false);
        Assert.Equal(new[] { "Root:OnDisable", "Child:OnDisable" }, calls);

        calls.Clear();
        rootObj.SetActive(true);
        rootObj.Transform.Find("Sleeper")!.SceneObject.SetActive(true);
        // Awake happens once in a component's life: Root and Child are only enabled again, while
        // Sleeper wakes for the first time.
        Assert.Equal(new[] { "Root:OnEnable", "Child:OnEnable", "Sleeper:Awake", "Sleeper:OnEnable" }, calls);

        calls.Clear();
        // Destroy only marks the object. The next frame still runs its Start and Update callbacks,
        // then every OnDisable, then every OnDestroy. The Manager's own Update is filtered out of
        // the comparison.
        host.Engine.Destroy(rootObj);
        Assert.Empty(calls);
        host.StepFrame();
        Assert.Equal(new[] { "Sleeper:Start", "Root:Update", "Child:Update", "Sleeper:Update",
            "Root:OnDisable", "Child:OnDisable", "Sleeper:OnDisable", "Root:OnDestroy", "Child:OnDestroy", "Sleeper:OnDestroy" },
            calls.Where(c => !c.StartsWith("Manager")));
        Assert.True(rootObj.IsDestroyed);
        Assert.Null(host.Engine.Scenes.Find("Root"));
    }

    /// <summary>
    /// Value shows whether instances share state, and Updates shows whether a component is being
    /// run by a scene.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Value;
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Template_instances_are_independent_and_the_prototype_stays_out_of_the_scene()
    {
        // Counts factory calls. The prototype is built once and reused for every look at it, and
        // each instance runs the factory again: 1 + 2 = 3.
        int builds = 0;
        var template = new Template("Crate", () =>
        {
            builds++;
            var o = new SceneObject("Crate");
            o.AddComponent<Counter>().Value = 5;
            o.CreateChild("Lid");
            return o;
        });
        using var host = TestScenes.HostWith(_ => { });
        Assert.Equal(5, template.GetPrototypeComponent<Counter>()!.Value);
        Assert.Null(template.Prototype.Scene);

        var a = host.Engine.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var b = host.Engine.Instantiate(template, new Vector3(-1, 0, 0), Quaternion.Identity);
        a.GetComponent<Counter>()!.Value = 9;
        host.StepFrames(3);

        Assert.Equal("Crate(Clone)", a.Name);
        Assert.Equal(5, b.GetComponent<Counter>()!.Value);
        Assert.Equal(3, a.GetComponent<Counter>()!.Updates);
        // The prototype belongs to no scene, so the three frames do not reach it.
        Assert.Equal(0, template.GetPrototypeComponent<Counter>()!.Updates);
        Assert.Same(template, a.SourceTemplate);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.NotSame(a.Transform.Find("Lid"), b.Transform.Find("Lid"));
        Assert.Equal(3, builds);
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Stays null until the wait is over, then holds the game time at that moment.
        /// </summary>
        public float? FinishedAt;
        public int Frames;

        protected internal override void Start() => StartRoutine(Wait());

        private IEnumerator Wait()
        {
            yield return new WaitForSeconds(3f);
            FinishedAt = Time.Time;
        }

        /// <summary>
        /// Has no end of its own, so it can only stop from outside, here by deactivating its
        /// object.
        /// </summary>
        public IEnumerator CountFrames()
        {
            while (true)
            {
                Frames++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Routine_waits_game_time_freezes_at_time_scale_zero_and_stops_with_its_object()
    {
        Waiter waiter = null!;
        using var host = TestScenes.HostWith(scene => waiter = scene.CreateObject("W").AddComponent<Waiter>());
        host.StepSeconds(1f);
        host.Engine.Time.TimeScale = 0f;
        // Ten seconds at scale zero add no game time. Counted game time is 1, then 2.9 and then
        // 3.1 seconds, so the wait ends in the last step.
        host.StepSeconds(10f);
        Assert.Null(waiter.FinishedAt);
        host.Engine.Time.TimeScale = 1f;
        host.StepSeconds(1.9f);
        Assert.Null(waiter.FinishedAt);
        host.StepSeconds(0.2f);
        Assert.NotNull(waiter.FinishedAt);
        Assert.InRange(waiter.FinishedAt!.Value, 3f, 3.05f);

        // A routine runs up to its first yield as soon as it is started. That makes one count here
        // and two more in the next two frames.
        waiter.StartRoutine(waiter.CountFrames());
        host.StepFrames(2);
        Assert.Equal(3, waiter.Frames);
        // Deactivating ends the routine for good. Reactivating does not resume it, so the count
        // stays at 3.
        waiter.SceneObject.SetActive(false);
        waiter.SceneObject.SetActive(true);
        host.StepFrames(2);
        Assert.Equal(3, waiter.Frames);
    }

    private sealed class Thrower : Component
    {
        public int Updates;
        protected internal override void Update()
        {
            // Counted before the throw, so the test can tell that the component is still called
            // after it has failed.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_throwing_component_is_logged_once_and_the_frame_goes_on()
    {
        using var log = Log.Capture();
        Thrower thrower = null!;
        Counter counter = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            thrower = scene.CreateObject("Bad").AddComponent<Thrower>();
            counter = scene.CreateObject("Good").AddComponent<Counter>();
        });
        host.StepFrames(3);
        Assert.Equal(3, thrower.Updates);
        Assert.Equal(3, counter.Updates);
        // Three frames throw three times but give one line. Good comes after Bad in the scene and
        // still gets all three updates.
        Assert.Single(log.Errors, "Thrower.Update on \"Bad\" threw InvalidOperationException: boom");
    }

    [Fact]
    public void A_component_reports_its_scenes_engine_and_the_current_one_while_its_object_is_in_no_scene()
    {
        using var first = TestScenes.HostWith(_ => { });
        // Creating a host makes its engine the current one, so the second is current although the
        // scene used below belongs to the first.
        using var second = TestScenes.HostWith(_ => { });
        Assert.Same(second.Engine, Engine.Current);
        var scene = first.Engine.Scenes.ActiveScene!;

        var root = scene.CreateObject("Root");
        var early = root.AddComponent<Counter>();
        var child = new SceneObject("Child");
        var onChild = child.AddComponent<Counter>();
        // An object outside any scene has no engine of its own, so its components fall back to the
        // current one.
        Assert.Same(second.Engine, onChild.Engine);

        root.AddChild(child);
        // Added after the child joined, so the loop covers components attached before and after
        // their object was in the scene.
        var late = root.AddComponent<Counter>();
        foreach (var c in new[] { early, late, onChild }) Assert.Same(first.Engine, c.Engine);

        // Moved under a detached parent: in no scene again.
        var loose = new SceneObject("Loose");
        child.Transform.SetParent(loose.Transform);
        Assert.Same(second.Engine, onChild.Engine);
        Assert.Same(first.Engine, early.Engine);

        // A destroyed component still follows its object.
        first.Engine.Destroy(early);
        first.StepFrame();
        Assert.True(early.IsDestroyed);
        Assert.Same(first.Engine, early.Engine);
        // Set explicitly, so the fallback checked below does not depend on which engine was
        // stepped last.
        second.Engine.MakeCurrent();
        root.Transform.SetParent(loose.Transform);
        Assert.Same(second.Engine, early.Engine);
        Assert.Same(second.Engine, late.Engine);
    }

    private sealed class Faulty : Component
    {
        public string Fails = "";
        public bool DisableFirst;
        public int Calls;

        /// <summary>
        /// Counts the call, then throws only in the callback named by Fails. With Fails set to
        /// "Update", the component still counts its LateUpdate and FixedUpdate normally.
        /// </summary>
        private void Run(string callback)
        {
            Calls++;
            if (Fails != callback) return;
            // Covers a component that leaves the active set while it is being updated and then
            // throws in the same call.
            if (DisableFirst) Enabled = false;
            throw new ArgumentException(callback + " failed");
        }

        protected internal override void Update() => Run("Update");

        protected internal override void LateUpdate() => Run("LateUpdate");

        protected internal override void FixedUpdate() => Run("FixedUpdate");
    }

    [Fact]
    public void Throwing_callbacks_of_every_kind_are_logged_once_each_and_the_rest_run_every_frame()
    {
        using var log = Log.Capture();
        var faulty = new List<Faulty>();
        using var host = TestScenes.HostWith(scene =>
        {
            // Two throwers in a row in each list, well-behaved components between and after them.
            foreach (var (name, fails, disable) in new[]
                     {
                         ("Ok1", "", false), ("U1", "Update", false), ("U2", "Update", false), ("Ok2", "", false),
                         ("L1", "LateUpdate", false), ("L2", "LateUpdate", false), ("F1", "FixedUpdate", false),
                         ("F2", "FixedUpdate", false), ("Quits", "Update", true), ("Ok3", "", false),
                     })
            {
                var f = scene.CreateObject(name).AddComponent<Faulty>();
                f.Fails = fails;
                f.DisableFirst = disable;
                faulty.Add(f);
            }
        });
        host.StepFrames(4);

        // Four updates and late updates, and the fixed steps, for every component that stays enabled.
        Assert.True(faulty[0].Calls > 8, "calls " + faulty[0].Calls);
        // Equal counts show that a throw neither stops the thrower later nor skips the component
        // after it. Quits is left out because it disabled itself.
        foreach (var f in faulty.Where(f => !f.DisableFirst)) Assert.Equal(faulty[0].Calls, f.Calls);
        Assert.False(faulty[8].Enabled);
        // Lines appear in the order of the first failures. FixedUpdate comes last, so the first
        // fixed step runs after the first LateUpdate.
        Assert.Equal(new[]
        {
            "Faulty.Update on \"U1\" threw ArgumentException: Update failed",
            "Faulty.Update on \"U2\" threw ArgumentException: Update failed",
            "Faulty.Update on \"Quits\" threw ArgumentException: Update failed",
            "Faulty.LateUpdate on \"L1\" threw ArgumentException: LateUpdate failed",
            "Faulty.LateUpdate on \"L2\" threw ArgumentException: LateUpdate failed",
            "Faulty.FixedUpdate on \"F1\" threw ArgumentException: FixedUpdate failed",
            "Faulty.FixedUpdate on \"F2\" threw ArgumentException: FixedUpdate failed",
        }, log.Errors);
    }

    /// <summary>
    /// Changes the scene from inside Update: each frame it destroys every Counter it finds and
    /// creates a new one, while the engine is walking its components.
    /// </summary>
    private sealed class Spawner : Component
    {
        public Template? Template;
        protected internal override void Update()
        {
            foreach (var c in Engine.Scenes.FindComponents<Counter>()) Engine.Destroy(c.SceneObject);
            Engine.Instantiate(Template!);
        }
    }

    [Fact]
    public void Instantiate_and_destroy_during_update_are_safe()
    {
        var template = new Template("C", () =>
        {
            var o = new SceneObject("C");
            o.AddComponent<Counter>();
            return o;
        });
        using var host = TestScenes.HostWith(scene => scene.CreateObject("S").AddComponent<Spawner>().Template = template);
        host.StepFrames(5);
        var counters = host.Engine.Scenes.FindComponents<Counter>();
        Assert.Single(counters);
        // The survivor was created in the last frame and has no updates, so a new object is not
        // updated in the frame that spawns it.
        Assert.Equal(0, counters[0].Updates);
    }

    private sealed class Manager : Component
    {
        public static Manager? Instance => Singleton<Manager>.Instance;
        public bool IsInstance;
        /// <summary>
        /// Keeps the result, so a test can see which component won the registration.
        /// </summary>
        protected internal override void Awake() => IsInstance = Singleton<Manager>.TryRegister(this);
    }

    [Fact]
    public void Singleton_first_wins_and_is_replaced_after_a_scene_reload()
    {
        using var host = TestScenes.HostWith(scene =>
        {
            scene.CreateObject("M1").AddComponent<Manager>();
            scene.CreateObject("M2").AddComponent<Manager>();
        });
        var first = Manager.Instance!;
        Assert.Equal("M1", first.Name);
        // M1 woke first and holds the registration, so M2 is refused but stays in the scene as an
        // ordinary component.
        Assert.False(host.Engine.Scenes.Find("M2")!.GetComponent<Manager>()!.IsInstance);

        host.Engine.Scenes.ReloadActiveScene();
        // The step lets the reload finish. The registration must not hold on to the destroyed
        // component, or the new one could not take its place.
        host.StepFrame();
        var second = Manager.Instance!;
        Assert.NotSame(first, second);
        Assert.True(second.IsInstance);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_scene_lookups_find_by_name_and_path()
    {
        using var host = TestScenes.HostWith(scene =>
        {
            var ship = scene.CreateObject("PlayerVehicle");
            ship.CreateChild("Ship").CreateChild("Gun");
            var keeper = scene.CreateObject("Keeper");
        });
        var keeper = host.Engine.Scenes.Find("Keeper")!;
        // After the reload the object is found in the Persistent scene, which is why it is not
        // destroyed with the active one.
        host.Engine.Scenes.KeepAcrossLoads(keeper);
        Assert.NotNull(host.Engine.Scenes.Find("PlayerVehicle/Ship/Gun"));
        // A path does not have to start at a root object; this one begins one level below.
        Assert.NotNull(host.Engine.Scenes.Find("Ship/Gun"));
        host.Engine.Scenes.ReloadActiveScene();
        host.StepFrame();
        // Checked through the reference taken before the reload, so an object of the same name
        // cannot satisfy the test.
        Assert.False(keeper.IsDestroyed);
        Assert.Contains(keeper, host.Engine.Scenes.Persistent.RootObjects);
    }
}

public class SceneBuildOrderTests
{
    /// <summary>
    /// Records the value its field had when Awake ran; -1 would mean that Awake never came.
    /// </summary>
    private sealed class Probe : Component
    {
        public int Value;
        public int SeenAtAwake = -1;
        protected internal override void Awake() => SeenAtAwake = Value;
    }

    [Fact]
    public void Components_added_while_a_scene_builds_wake_after_the_build_with_their_fields_set()
    {
        Probe live = null!, detached = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            // This object is already in the scene when the component is added. If Awake ran right
            // there, it would see 0 and not the 7 set on the next line.
            live = scene.CreateObject("Live").AddComponent<Probe>();
            live.Value = 7;
            var obj = new SceneObject("Detached");
            detached = obj.AddComponent<Probe>();
            scene.Add(obj);
            // Set after the object has joined the scene, so joining must not trigger Awake either
            // while the build callback is running.
            detached.Value = 9;
        });
        Assert.Equal(7, live.SeenAtAwake);
        Assert.Equal(9, detached.SeenAtAwake);
    }
}
