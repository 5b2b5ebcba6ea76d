/*
 * Holds the engine loop to zero managed allocation once it has warmed up. Each test builds a scene
 * and gives the repeated work to AllocationMeter.MinBytes, in most cases after running it once so
 * that first-time growth is over. Busy loads the three update callbacks and the routine scheduler,
 * Starter counts its starts, and Spawner switches objects from inside the update walk. Where a
 * byte count of zero could also mean that nothing ran, a second assertion shows that the work was
 * done.
 */
using System.Collections;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform;

public class EngineLoopAllocationTests
{
    private sealed class Busy : Component
    {
        public float Sum;
        protected internal override void Update() => Sum += Time.DeltaTime;
        /// <summary>
        /// Takes back half of what Update adds, so Sum still grows with every frame and can show
        /// that the component ran.
        /// </summary>
        protected internal override void LateUpdate() => Sum -= Time.DeltaTime * 0.5f;
        protected internal override void FixedUpdate() => Sum += Time.DeltaTime * 0.1f;
        protected internal override void Start() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        using var host = TestScenes.HostWith(scene =>
        {
            for (int i = 0; i < 200; i++) scene.CreateObject("B" + i).AddComponent<Busy>();
        });
        // Lets the starts, the routine creation and the first growth of buffers happen before
        // measuring.
        host.StepFrames(20);
        Assert.Equal(0, AllocationMeter.MinBytes(() => host.StepFrames(100)));
    }

    [Fact]
    public void Deactivating_and_reactivating_an_object_allocates_nothing()
    {
        SceneObject obj = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            obj = scene.CreateObject("Pooled");
            obj.AddComponent<Busy>();
            obj.CreateChild("Part").AddComponent<Busy>();
        });
        host.StepFrames(2);
        // One full cycle before measuring covers whatever the first switch off and on has to set
        // up. The child makes each switch reach a nested component too.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(0, AllocationMeter.MinBytes(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                obj.SetActive(false);
                obj.SetActive(true);
            }
        }));
    }

    private sealed class Starter : Component
    {
        public int Starts;
        protected internal override void Start() => Starts++;
    }

    [Fact]
    public void Copies_starting_for_the_first_time_allocate_nothing_once_a_batch_as_large_has_started()
    {
        var groups = new List<List<SceneObject>>();
        using var host = TestScenes.HostWith(scene =>
        {
            // One group warms up and three are measured. Every group must be started and none
            // twice, so this number is tied to how often MinBytes runs its action.
            for (int g = 0; g < 4; g++)
            {
                var group = new List<SceneObject>();
                for (int i = 0; i < 40; i++)
                {
                    var obj = scene.CreateObject("Copy" + g + "_" + i);
                    obj.AddComponent<Starter>();
                    // Switched off while the scene is being built, so Start is still pending when
                    // the group is activated later.
                    obj.SetActive(false);
                    group.Add(obj);
                }
                groups.Add(group);
            }
        });
        host.StepFrames(2);
        int next = 0;
        void StartGroup()
        {
            foreach (var obj in groups[next]) obj.SetActive(true);
            host.StepFrame();
            next++;
        }
        // The first batch of 40 makes room for 40 pending starts, which later batches of the same
        // size reuse.
        StartGroup();
        Assert.Equal(0, AllocationMeter.MinBytes(StartGroup));
        Assert.All(groups.SelectMany(g => g), o => Assert.Equal(1, o.GetComponent<Starter>()!.Starts));
    }

    // Takes away and brings back, from inside its own update, the first Count of the objects.
    private sealed class Spawner : Component
    {
        public readonly List<SceneObject> Objects = new();
        public int Count;
        public bool Bring;

        protected internal override void Update()
        {
            // Runs inside the update walk, so every switch changes the callback list while it is
            // being walked.
            for (int i = 0; i < Count; i++) Objects[i].SetActive(Bring);
        }
    }

    [Fact]
    public void More_objects_coming_back_during_the_update_walk_than_ever_allocates_nothing()
    {
        Spawner spawner = null!;
        var parts = new List<Busy>();
        using var host = TestScenes.HostWith(scene =>
        {
            spawner = scene.CreateObject("Spawner").AddComponent<Spawner>();
            for (int i = 0; i < 400; i++)
            {
                var obj = scene.CreateObject("Copy" + i);
                parts.Add(obj.AddComponent<Busy>());
                spawner.Objects.Add(obj);
            }
        });
        host.StepFrames(2);
        // The counts rise so that each measured round brings back more objects than any before it:
        // 4 in the warm-up, then 20, 50 and 90.
        var counts = new Queue<int>(new[] { 4, 20, 50, 90 });
        void Round()
        {
            spawner.Count = counts.Dequeue();
            spawner.Bring = false;
            host.StepFrame();
            spawner.Bring = true;
            host.StepFrame();
            // The extra frame gives the objects brought back during the previous walk a full
            // update.
            host.StepFrame();
        }
        Round();
        float before = parts[0].Sum;
        long bytes = AllocationMeter.MinBytes(Round);

        // Object 0 is within every count, so it was taken away and brought back in each round.
        Assert.True(parts[0].Sum > before, "a copy brought back is updated again");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Looking_up_a_path_every_frame_allocates_nothing()
    {
        using var host = TestScenes.HostWith(scene =>
        {
            var ship = scene.CreateObject("PlayerVehicle");
            ship.CreateChild("Ship").CreateChild("ModuleMounts").CreateChild("Gun(Clone)");
        });
        SceneObject? found = null;
        long bytes = AllocationMeter.MinBytes(() =>
        {
            for (int i = 0; i < 100; i++) found = host.Engine.Scenes.Find("PlayerVehicle/Ship/ModuleMounts/Gun(Clone)");
        });
        Assert.Equal("Gun(Clone)", found?.Name);
        // A path whose last part is missing gives null, not its nearest parent.
        Assert.Null(host.Engine.Scenes.Find("PlayerVehicle/Ship/Missing"));
        Assert.Equal(0, bytes);
    }
}
