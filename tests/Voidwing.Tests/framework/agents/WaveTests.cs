/*
 * Checks waves of piloted ships: when members arrive, where the formation is placed, when a wave
 * counts as destroyed, and how a controller picks the next one. Host builds real waves with spawns
 * and a camera, for tests that step time and destroy ships. RecordingHost builds waves without
 * members that note their index, for tests of the choice of wave. Timing checks rest on an
 * interval of 0.25 to 0.5 seconds before each arrival, plus up to one frame of lateness.
 * Destruction travels from vehicle to wave to waves controller inside the Destroy call, so those
 * results are asserted without stepping a frame.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;
using ViewCamera = Voidwing.Platform.Camera;

namespace Voidwing.Tests.Framework.Agents;

public class WaveTests
{
    /// <summary>
    /// Seconds per stepped frame. It doubles as the tolerance in the timing checks, as an arrival
    /// can be noticed up to one frame after its interval ends.
    /// </summary>
    private const float Frame = 0.01f;

    /// <summary>A scene with a main camera at the origin and waves of piloted spawns under their formation objects.</summary>
    private static HeadlessHost Host(out ViewCamera camera, out List<WaveController> waves, params int[] memberCounts)
    {
        // Lambdas cannot capture out parameters, so the scene is built into locals that are copied
        // out at the end.
        ViewCamera cam = null!;
        var built = new List<WaveController>();
        var host = TestScenes.HostWith(scene =>
        {
            var cameraObject = new SceneObject("Camera") { Tag = ViewCamera.MainCameraTag };
            cam = cameraObject.AddComponent<ViewCamera>();
            scene.Add(cameraObject);
            for (int w = 0; w < memberCounts.Length; w++)
            {
                var wave = new SceneObject("Wave" + w).AddComponent<WaveController>();
                wave.Reset();
                for (int i = 0; i < memberCounts[w]; i++)
                {
                    var spawn = wave.SceneObject.CreateChild("Member" + i).AddComponent<PilotedVehicleSpawn>();
                    // Spaces members 10 units apart along the formation's own X axis, so they turn
                    // and move with it.
                    spawn.Transform.LocalPosition = new Vector3(i * 10f, 0f, 0f);
                    spawn.pilotReference = SpawnKit.PilotTemplate("Pilot" + w + i);
                    spawn.vehicleReference = SpawnKit.ShipTemplate("Ship" + w + i, "W");
                    wave.spawners.Add(spawn);
                }
                // The wave joins the scene after its spawner list is filled, so its members are
                // known when it goes live.
                scene.Add(wave.SceneObject);
                built.Add(wave);
            }
        });
        host.FrameTime = Frame;
        // One frame runs before the test starts; by then the wave holds its camera.
        host.StepFrame();
        camera = cam;
        waves = built;
        return host;
    }

    [Fact]
    public void Members_arrive_one_by_one_at_random_intervals_in_front_of_the_camera()
    {
        using var host = Host(out var camera, out var waves, 3);
        var wave = waves[0];
        // The test never assigns this reference: the wave has picked up the tagged main camera
        // itself.
        Assert.Same(camera, wave.viewCamera);
        var arrivals = new List<(float time, int frame)>();
        foreach (var member in wave.Spawners) member.onSpawned.AddListener(() => arrivals.Add((host.Engine.Time.Time, host.Engine.Time.FrameCount)));

        float start = host.Engine.Time.Time;
        wave.Spawn();
        // The camera sits at the origin looking along +Z, so the position equals the placement
        // distance of 250.
        Assert.Equal(new Vector3(0f, 0f, 250f), wave.Transform.Position);
        var forward = wave.Transform.Forward;
        Assert.Equal(0f, forward.Y, 4);
        Assert.True(forward.Z <= 1e-4f, "the formation faces back toward the camera, turned by at most 90 degrees");

        // Three waits of at least 0.25 seconds need 0.75, so at 0.74 the third member cannot have
        // arrived yet.
        host.StepSeconds(0.74f);
        Assert.True(wave.spawningWave);
        Assert.True(arrivals.Count < 3);
        // Brings the total to 1.54 seconds, just over the slowest case of three waits of 0.5 plus
        // three frames, 1.53.
        host.StepSeconds(0.8f);
        Assert.False(wave.spawningWave);
        Assert.Equal(3, arrivals.Count);
        Assert.All(wave.Spawners, m => Assert.True(m.Spawned));

        float previous = start;
        for (int i = 0; i < arrivals.Count; i++)
        {
            float gap = arrivals[i].time - previous;
            // The first gap is measured from the Spawn call, the later ones from the previous
            // arrival.
            Assert.InRange(gap, 0.25f - 1e-4f, 0.5f + Frame + 1e-4f); // the first member also waits one interval
            if (i > 0) Assert.True(arrivals[i].frame > arrivals[i - 1].frame, "at most one member per frame");
            previous = arrivals[i].time;
        }
        // The sum of three intervals: three times 0.25 at the least, three times 0.5 plus a frame
        // for each at the most.
        Assert.InRange(arrivals[2].time - start, 0.75f - 1e-4f, 1.5f + 3 * Frame + 1e-4f);
    }

    [Fact]
    public void Arrivals_wait_while_the_game_is_frozen()
    {
        using var host = Host(out _, out var waves, 1);
        waves[0].Spawn();
        // With scaled time at zero, two seconds of stepping, four times the longest interval, must
        // bring nobody in.
        host.Engine.Time.TimeScale = 0f;
        host.StepSeconds(2f);
        Assert.False(waves[0].Spawners[0].Spawned);
        host.Engine.Time.TimeScale = 1f;
        // Once time runs again, 0.6 seconds exceeds the longest wait of 0.5 plus one frame.
        host.StepSeconds(0.6f);
        Assert.True(waves[0].Spawners[0].Spawned);
    }

    /// <summary>
    /// Positions are 250 units along the camera's view. Pitch 30 with yaw 180 gives Y = -250 * sin
    /// 30 = -125 and Z = -250 * cos 30 = -216.506.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 0f, -250f, 0f)] // straight down: world forward is the reference
    [InlineData(-90f, 0f, 0f, 250f, 0f)] // straight up
    [InlineData(0f, 90f, 250f, 0f, 0f)] // level, looking along +X
    [InlineData(30f, 180f, 0f, -125f, -216.506f)] // looking down and back
    public void The_formation_faces_back_along_the_level_view_direction(float pitch, float yaw, float x, float y, float z)
    {
        using var host = Host(out var camera, out var waves, 1);
        camera.Transform.Rotation = QuaternionMath.Euler(pitch, yaw, 0f);
        var flat = new Vector3(camera.Transform.Forward.X, 0f, camera.Transform.Forward.Z);
        // Looking straight up or down leaves almost no level part to normalize, and dividing by a
        // length near zero would give a useless direction, so world forward stands in.
        var reference = flat.Length() < 0.01f ? Vector3.UnitZ : Vector3.Normalize(flat);

        // The heading is bounded rather than fixed, so a single placement could pass by luck;
        // twenty make a wrong range likely to show.
        for (int i = 0; i < 20; i++)
        {
            waves[0].PositionSpawnsInCameraView();
            var placed = waves[0].Transform;
            Assert.Equal(x, placed.Position.X, 2);
            Assert.Equal(y, placed.Position.Y, 2);
            Assert.Equal(z, placed.Position.Z, 2);
            Assert.Equal(0f, placed.Forward.Y, 4);
            Assert.False(float.IsNaN(placed.Forward.X));
            // A dot product of zero or less means at least 90 degrees away from the view
            // direction, which is within 90 degrees of facing straight back.
            Assert.True(Vector3.Dot(placed.Forward, reference) <= 1e-4f, "faces back toward the camera within 90 degrees");
        }
    }

    [Theory]
    [InlineData(false, true)] // no camera
    [InlineData(true, false)] // placement switched off
    public void Without_a_camera_or_placement_the_formation_stays_put(bool withCamera, bool placeInView)
    {
        using var host = Host(out var camera, out var waves, 2);
        // Removing the object leaves no main camera for the wave to find again.
        if (!withCamera) host.Engine.DestroyImmediate(camera.SceneObject);
        // Clears the reference filled during set-up; otherwise the case without a camera would
        // start from a stale one.
        waves[0].viewCamera = null;
        waves[0].spawnInCameraView = placeInView;
        waves[0].Spawn();
        Assert.Equal(Vector3.Zero, waves[0].Transform.Position);
    }

    [Fact]
    public void A_wave_is_destroyed_once_when_every_members_vehicle_is_destroyed_until_it_is_spawned_anew()
    {
        using var host = Host(out _, out var waves, 3);
        var wave = waves[0];
        int fired = 0;
        wave.onWaveDestroyed.AddListener(() => fired++);
        wave.Spawn();
        // Long enough for three members, whose slowest arrival is at 1.53 seconds. Their vehicles
        // are needed below.
        host.StepSeconds(1.6f);

        wave.Spawners[0].Vehicle!.Destroy();
        wave.Spawners[1].Vehicle!.Destroy();
        Assert.Equal(0, fired);
        Assert.False(wave.Destroyed);
        wave.Spawners[2].Vehicle!.Destroy();
        Assert.Equal(1, fired);
        Assert.True(wave.Destroyed);

        // One member back and lost again: the wave already reported.
        wave.Spawners[1].Spawn();
        wave.Spawners[1].Vehicle!.Destroy();
        Assert.Equal(1, fired);

        wave.Spawn();
        Assert.False(wave.Destroyed);
        // Checked before a frame is stepped: the old vehicles must be free of their destroyed
        // state as soon as Spawn returns.
        Assert.All(wave.Spawners, m => Assert.False(m.Vehicle!.Destroyed));
        host.StepSeconds(1.6f);
        foreach (var member in wave.Spawners) member.Vehicle!.Destroy();
        // Two in total, one for each time the whole wave was spawned and lost.
        Assert.Equal(2, fired);
    }

    [Fact]
    public void All_waves_destroyed_fires_once_when_the_last_remaining_wave_is_destroyed()
    {
        using var host = Host(out _, out var waves, 1, 2);
        var controller = Controller(host, waves);
        int fired = 0;
        controller.onWavesDestroyed.AddListener(() => fired++);

        controller.SpawnWave(0);
        controller.SpawnWave(1);
        // Covers the larger wave, whose two members need at most 1.02 seconds.
        host.StepSeconds(1.2f);
        // The second wave is lost first, so the result cannot depend on waves falling in list
        // order.
        waves[1].Spawners[0].Vehicle!.Destroy();
        waves[1].Spawners[1].Vehicle!.Destroy();
        Assert.Equal(0, fired);
        waves[0].Spawners[0].Vehicle!.Destroy();
        Assert.Equal(1, fired);
        // Called by hand with everything already destroyed, to show that a repeated notice does
        // not fire the event again.
        controller.OnWaveDestroyed();
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Respawning_inside_the_destroy_event_chain_leaves_the_pilot_alive_in_its_ship()
    {
        using var host = Host(out _, out var waves, 1);
        var controller = Controller(host, waves);
        controller.loopWaves = true;
        // Makes the controller respawn from inside the wave's event. With a single looping wave,
        // the one respawned is the one whose destruction is still being reported.
        waves[0].onWaveDestroyed.AddListener(controller.SpawnNextWave);
        controller.SpawnNextWave();
        host.StepSeconds(0.6f);

        var member = waves[0].Spawners[0];
        member.Vehicle!.Destroy();

        // The index went from 0 past the end and back to 0, so it looks unchanged; the assertions
        // below show that a respawn took place.
        Assert.Equal(0, controller.LastSpawnedWaveIndex);
        Assert.False(member.Vehicle.Destroyed);
        // Anything that marked the pilot dead after the event chain had finished would undo the
        // respawn and fail here.
        Assert.False(member.Pilot!.IsDead);
        Assert.Same(member.Vehicle, member.Pilot.Vehicle);
        Assert.True(waves[0].spawningWave);
    }

    /// <summary>
    /// With two waves and last index 1, the next would be 2, past the end: looping wraps to 0,
    /// while without looping the index stays at 1 and nothing spawns.
    /// </summary>
    public static TheoryData<int, bool, int, int, int[]> NextWaveCases => new()
    {
        // waves, loop, last spawned before, last spawned after, waves spawned
        { 2, false, -1, 0, new[] { 0 } },
        { 2, false, 0, 1, new[] { 1 } },
        { 2, false, 1, 1, Array.Empty<int>() },
        { 2, true, 1, 0, new[] { 0 } },
        { 0, true, -1, -1, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(NextWaveCases))]
    public void Next_wave_follows_the_last_one_and_loops_only_when_asked(int count, bool loop, int lastBefore, int lastAfter, int[] spawned)
    {
        using var host = RecordingHost(count, out var controller, out var spawnedWaves);
        var waves = controller.WaveControllers;
        controller.loopWaves = loop;
        controller.lastSpawnedWaveIndex = lastBefore;
        // Marks everything destroyed beforehand, so that clearing these flags on a loop can be
        // told apart from leaving them alone.
        foreach (var wave in waves) wave.destroyed = true;
        controller.wavesDestroyed = true;

        controller.SpawnNextWave();

        Assert.Equal(lastAfter, controller.LastSpawnedWaveIndex);
        Assert.Equal(spawned, spawnedWaves);
        // True for the empty looping case as well, since -1 + 1 >= 0: the controller's flag is
        // cleared though there is nothing to spawn.
        bool looped = loop && lastBefore + 1 >= count;
        Assert.Equal(!looped, controller.wavesDestroyed);
        // Spawned waves are left out because their own Spawn clears the flag whether or not the
        // controller looped.
        Assert.All(waves.Where(w => !spawned.Contains(waves.IndexOf(w))), w => Assert.Equal(!looped, w.Destroyed));
    }

    /// <summary>
    /// With three waves, index 3 is one past the end and 2 is the last valid one.
    /// </summary>
    [Theory]
    [InlineData(0, -1, false)]
    [InlineData(3, -1, false)]
    [InlineData(3, 3, false)]
    [InlineData(3, 2, true)]
    public void Spawning_by_index_or_at_random_ignores_what_is_out_of_range(int count, int index, bool spawns)
    {
        using var host = RecordingHost(count, out var controller, out var spawnedWaves);

        controller.SpawnWave(index);
        Assert.Equal(spawns ? new[] { index } : Array.Empty<int>(), spawnedWaves);

        spawnedWaves.Clear();
        // Thirty draws give a choice outside the list a fair chance to appear; with waves present,
        // each draw must also spawn exactly one.
        for (int i = 0; i < 30; i++) controller.SpawnRandomWave();
        if (count == 0) Assert.Empty(spawnedWaves);
        else Assert.All(spawnedWaves, i => Assert.InRange(i, 0, count - 1));
        if (count > 0) Assert.Equal(30, spawnedWaves.Count);
    }

    /// <summary>A waves controller over the waves, created in the loaded scene with its list in place.</summary>
    private static WavesController Controller(HeadlessHost host, List<WaveController> waves)
    {
        var controller = new SceneObject("Waves").AddComponent<WavesController>();
        // Filled before the controller joins the scene, so it does not go live with an empty list.
        controller.waveControllers.AddRange(waves);
        host.Engine.Scenes.ActiveScene!.Add(controller.SceneObject);
        return controller;
    }

    /// <summary>A waves controller over empty recording waves.</summary>
    private static HeadlessHost RecordingHost(int count, out WavesController controller, out List<int> spawned)
    {
        // One list shared by the recording waves, so it holds the order of spawns across them.
        var record = new List<int>();
        WavesController built = null!;
        var host = TestScenes.HostWith(scene =>
        {
            built = new SceneObject("Waves").AddComponent<WavesController>();
            for (int i = 0; i < count; i++)
            {
                var wave = new SceneObject("Wave" + i).AddComponent<RecordingWave>();
                wave.Index = i;
                wave.Spawned = record;
                built.waveControllers.Add(wave);
                scene.Add(wave.SceneObject);
            }
            scene.Add(built.SceneObject);
        });
        host.StepFrame();
        controller = built;
        spawned = record;
        return host;
    }
}

/// <summary>A wave that records its index each time it is spawned.</summary>
internal class RecordingWave : WaveController
{
    public int Index { get; set; }
    public List<int>? Spawned { get; set; }

    public override void Spawn()
    {
        // Noted before the base call, so a spawn set off from within that call would be listed
        // after this one.
        Spawned?.Add(Index);
        base.Spawn();
    }
}
