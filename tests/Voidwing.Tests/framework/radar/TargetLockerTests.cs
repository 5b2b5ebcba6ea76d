/*
 * Checks the lock cycle of TargetLocker (NoLock, Locking, Locked), together with its range and
 * angle limits, fill bar, events and sounds. Build makes a Rig with a locker, a target and
 * listeners that log state events; tests then move the target and step frames of fixed length.
 * With the default locking time a lock takes 26 frames: one to start, 24 to reach 3 s, and one to
 * pass it. The last test drives a separate sound controller by setting lock states directly.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Radar;

public class TargetLockerTests
{
    // Binary-exact frame time: 1.5 s is 12 frames, 3 s is 24.
    private const float Frame = 0.125f;

    /// <summary>
    /// Owns the host and is disposed by the test. Public, because the loss cases take it as a
    /// parameter of a public test method.
    /// </summary>
    public sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public TargetLocker Locker = null!;
        public Trackable Target = null!;
        public Image Bar = null!;
        public List<string> Events = new();

        public void Dispose() => Host.Dispose();

        /// <summary>
        /// Passes the fixed frame length, which the exact time comparisons depend on.
        /// </summary>
        public void Step(int frames = 1) => Host.StepFrames(frames, Frame);

        /// <summary>
        /// Puts the target on a circle around the locker in the XZ plane: 0 degrees is straight
        /// ahead on +Z, 180 is directly behind.
        /// </summary>
        public void Place(float distance, float offAxisDegrees = 0f)
        {
            float r = offAxisDegrees * MathF.PI / 180f;
            Target.Transform.Position = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * distance;
        }
    }

    /// <summary>A locker at the origin facing +Z with locking enabled, and a target straight ahead at the distance.</summary>
    private static Rig Build(float distance, int? aimLockRange = 750, float lockingTime = 3f, Action<TargetLocker>? configure = null)
    {
        var rig = new Rig();
        rig.Host = TestScenes.HostWith(scene =>
        {
            RadarKit.AddManager(scene);
            var lockerObj = new SceneObject("Launcher");
            rig.Locker = lockerObj.AddComponent<TargetLocker>();
            rig.Locker.lockingEnabled = true;
            rig.Locker.lockingTime = lockingTime;
            rig.Bar = lockerObj.CreateChild("Bar").AddComponent<Image>();
            rig.Locker.lockingFillBar = rig.Bar;
            // Runs while the scene is being built, after the defaults above are set, so a test can
            // override them or add components to the locker's object.
            configure?.Invoke(rig.Locker);
            rig.Target = RadarKit.Trackable("Target");
            rig.Target.Transform.Position = new Vector3(0f, 0f, distance);
            scene.Add(lockerObj);
            scene.Add(rig.Target.SceneObject);
        });
        // The range service is registered before a target is set or a frame is stepped. A null
        // range leaves it out, which makes the locker use its default.
        if (aimLockRange is int range) rig.Host.Engine.Services.Set<IAimLockRangeSource>(new FixedAimLockRange(range));
        rig.Locker.onNoLock.AddListener(() => rig.Events.Add("NoLock"));
        rig.Locker.onLocking.AddListener(() => rig.Events.Add("Locking"));
        rig.Locker.onLocked.AddListener(() => rig.Events.Add("Locked"));
        rig.Locker.SetTarget(rig.Target);
        // Setting a target applies a starting lock state and raises its event. Clearing the log
        // here means that tests see just what happens afterwards.
        rig.Events.Clear();
        return rig;
    }

    /// <summary>
    /// Range is inclusive and comes from the service: 900 locks when the service says 1000. The
    /// angle limit lies between 6.5 and 8 degrees.
    /// </summary>
    [Theory]
    [InlineData(740f, 0f, 750, LockState.Locked)]
    [InlineData(760f, 0f, 750, LockState.NoLock)]
    [InlineData(750f, 0f, 750, LockState.Locked)] // on the boundary counts as inside
    [InlineData(900f, 0f, 1000, LockState.Locked)] // the scene's aim-lock value, not the locker's own range
    [InlineData(100f, 6.5f, 750, LockState.Locked)]
    [InlineData(100f, 8f, 750, LockState.NoLock)]
    [InlineData(100f, 180f, 750, LockState.NoLock)]
    public void Lock_needs_the_target_within_the_aim_lock_range_and_angle(float distance, float offAxis, int aimLockRange, LockState expected)
    {
        using var rig = Build(distance, aimLockRange);
        rig.Place(distance, offAxis);
        // 30 frames are 3.75 s, more than the 26 frames a lock takes, so a state that is still
        // NoLock is a refusal and not a lack of time.
        rig.Step(30);

        Assert.Equal(expected, rig.Locker.LockState);
        Assert.Equal(expected == LockState.NoLock ? Array.Empty<string>() : new[] { "Locking", "Locked" }, rig.Events);
    }

    /// <summary>
    /// 760 is just beyond the default range, so the lock must fail with no service registered.
    /// </summary>
    [Fact]
    public void Without_an_aim_lock_service_the_default_range_applies()
    {
        using var rig = Build(760f, aimLockRange: null);
        Assert.Equal(TargetLocker.DefaultAimLockRange, rig.Locker.LockDistance);
        rig.Step(30);
        Assert.Equal(LockState.NoLock, rig.Locker.LockState);
    }

    /// <summary>
    /// Progress is time since locking began over the locking time: 1.5 / 3 = 0.5, shown by the bar
    /// as well.
    /// </summary>
    [Fact]
    public void Lock_progress_fills_over_the_locking_time()
    {
        using var rig = Build(740f);
        // The first frame just starts the lock; the time is counted from here.
        rig.Step();
        Assert.Equal(LockState.Locking, rig.Locker.LockState);
        float started = rig.Locker.LockStateChangeTime;

        rig.Step(12);
        Assert.Equal(1.5f, rig.Host.Engine.Time.Time - started);
        Assert.Equal(0.5f, rig.Locker.CurrentLockAmount, 4);
        Assert.Equal(0.5f, rig.Bar.FillAmount, 4);

        rig.Step(12); // exactly 3 s: not yet past the locking time
        Assert.Equal(LockState.Locking, rig.Locker.LockState);
        rig.Step();
        Assert.Equal(LockState.Locked, rig.Locker.LockState);
        Assert.Equal(1f, rig.Bar.FillAmount);
    }

    [Fact]
    public void Leaving_the_zone_while_locking_drops_the_lock_and_reentering_starts_afresh()
    {
        // At 740 the target is inside the default range of the rig, so the angle alone decides in
        // this test.
        using var rig = Build(740f);
        rig.Step(24); // 2.875 s of locking
        Assert.Equal(LockState.Locking, rig.Locker.LockState);

        // 20 degrees is outside the cone at an unchanged distance. State, amount and bar must all
        // reset in the very next frame.
        rig.Place(740f, 20f);
        rig.Step();
        Assert.Equal((LockState.NoLock, 0f, 0f), (rig.Locker.LockState, rig.Locker.CurrentLockAmount, rig.Bar.FillAmount));

        rig.Place(740f);
        rig.Step();
        float restarted = rig.Locker.LockStateChangeTime;
        // 24 frames after the restart the lock is still short of passing 3 s. Had the earlier
        // 2.875 s been kept, it would have completed long before.
        rig.Step(24);
        Assert.Equal(LockState.Locking, rig.Locker.LockState);
        rig.Step();
        Assert.Equal(LockState.Locked, rig.Locker.LockState);
        // 25 frames of 0.125 s: the first one whose elapsed time is greater than 3 s.
        Assert.Equal(3.125f, rig.Host.Engine.Time.Time - restarted);
        Assert.Equal(new[] { "Locking", "NoLock", "Locking", "Locked" }, rig.Events);
    }

    /// <summary>
    /// The elapsed time has to be greater than the locking time. On the starting frame 0 &gt; 0 is
    /// false; on the next, 0.125 &gt; 0 is true. The NaN check guards the progress ratio, whose
    /// divisor is zero here.
    /// </summary>
    [Fact]
    public void A_zero_locking_time_locks_on_the_frame_after_locking_starts()
    {
        using var rig = Build(100f, lockingTime: 0f);
        rig.Step();
        Assert.Equal(LockState.Locking, rig.Locker.LockState);
        rig.Step();
        Assert.Equal(LockState.Locked, rig.Locker.LockState);
        Assert.False(float.IsNaN(rig.Bar.FillAmount));
    }

    /// <summary>
    /// Ways to lose a held lock, each as a label and an action on a rig that has already locked.
    /// They cover the locker's switch, the target's position, its activity and existence, and a
    /// change of target.
    /// </summary>
    public static TheoryData<string, Action<Rig>> LockLosses => new()
    {
        { "locking disabled", r => r.Locker.LockingEnabled = false },
        { "target leaves the cone", r => r.Place(100f, 30f) },
        { "target out of range", r => r.Place(800f) },
        { "target object deactivated", r => r.Target.SceneObject.SetActive(false) },
        { "target deactivated for tracking", r => r.Target.SetActivation(false) },
        { "target destroyed", r => r.Host.Engine.Destroy(r.Target.SceneObject) },
        { "new target set behind", r => r.Locker.SetTarget(Behind()) },
        { "no target", r => r.Locker.SetTarget(null) },
    };

    /// <summary>
    /// Straight behind the locker and within range, so the angle alone rules it out. It is not
    /// added to a scene.
    /// </summary>
    private static Trackable Behind()
    {
        var other = RadarKit.Trackable("Other");
        other.Transform.Position = new Vector3(0f, 0f, -100f);
        return other;
    }

    /// <summary>
    /// The label serves as the assertion message, to tell which way of losing the lock failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(LockLosses))]
    public void A_held_lock_is_lost(string why, Action<Rig> loseLock)
    {
        using var rig = Build(100f, configure: l => l.disableBarOnNoLock = true);
        // Exactly the 26 frames that a lock takes with the default time.
        rig.Step(26);
        Assert.Equal(LockState.Locked, rig.Locker.LockState);

        loseLock(rig);
        // Two frames give changes that take effect during a frame time to reach the locker.
        rig.Step(2);

        Assert.True(rig.Locker.LockState != LockState.Locked, why);
        Assert.Equal(0f, rig.Locker.CurrentLockAmount);
        Assert.Contains("NoLock", rig.Events);
    }

    /// <summary>
    /// Setting a state raises its event even when the locker is already in that state, so two calls
    /// with Locked log "Locked" twice. SetTarget with an explicit state does the same for the
    /// target it already has.
    /// </summary>
    [Fact]
    public void Starting_state_and_repeated_states_repeat_their_effects()
    {
        using var rig = Build(100f, configure: l => l.disableBarOnNoLock = true);
        rig.Locker.SetTarget(rig.Target, LockState.Locked);
        rig.Locker.SetLockState(LockState.Locked);
        Assert.Equal(new[] { "Locked", "Locked" }, rig.Events);
        Assert.True(rig.Bar.Enabled);

        // Without an explicit state, SetTarget takes the locker's configured starting state.
        rig.Locker.startingLockStateForNewTarget = LockState.Locked;
        rig.Locker.SetTarget(rig.Target);
        Assert.Equal(LockState.Locked, rig.Locker.LockState);

        rig.Locker.SetLockState(LockState.NoLock);
        // Follows from disableBarOnNoLock, which this rig switches on.
        Assert.False(rig.Bar.Enabled);
    }

    /// <summary>
    /// The sources are created in the configure callback, since they sit on the locker's own
    /// object. The locking sound plays from the first frame and gives way to the locked sound after
    /// 26.
    /// </summary>
    [Fact]
    public void Lock_sounds_follow_the_state_when_audio_is_enabled()
    {
        AudioSource locking = null!, locked = null!;
        using var rig = Build(100f, configure: l =>
        {
            locking = l.SceneObject.AddComponent<AudioSource>();
            locked = l.SceneObject.AddComponent<AudioSource>();
            locking.Clip = ProceduralClips.LockBeep();
            locked.Clip = ProceduralClips.LockBeep();
            l.lockingAudio = locking;
            l.lockedAudio = locked;
            l.audioEnabled = true;
        });
        rig.Step();
        Assert.True(locking.IsPlaying);
        rig.Step(25);
        Assert.Equal((false, true), (locking.IsPlaying, locked.IsPlaying));

        // Starts the locking sound for the second time, after the one on the first frame.
        // Switching audio off must then stop it at once, without waiting for a frame.
        rig.Locker.SetLockState(LockState.Locking);
        rig.Locker.AudioEnabled = false;
        Assert.False(locking.IsPlaying);
        rig.Locker.SetLockState(LockState.Locking);
        Assert.Equal(2, locking.PlayCount); // silent while audio is off
    }

    /// <summary>
    /// The locker has no target and no frame is stepped, so the states set by hand are the sole
    /// input.
    /// </summary>
    [Fact]
    public void Sound_controller_plays_and_stops_per_state()
    {
        using var host = TestScenes.HostWith(_ => { });
        var obj = new SceneObject("Sounds");
        var controller = obj.AddComponent<TargetLockerSoundEffectsController>();
        controller.lockingAudioSource = obj.AddComponent<AudioSource>();
        controller.lockedAudioSource = obj.AddComponent<AudioSource>();
        controller.lockingAudioSource.Clip = ProceduralClips.LockBeep();
        controller.lockedAudioSource.Clip = ProceduralClips.LockBeep();
        host.Engine.Scenes.ActiveScene!.Add(obj);
        var locker = obj.AddComponent<TargetLocker>();
        // Connecting comes first, because the controller learns of state changes from the locker
        // it is connected to.
        controller.ConnectTo(locker);

        locker.SetLockState(LockState.Locking);
        Assert.Equal((true, false), (controller.lockingAudioSource.IsPlaying, controller.lockedAudioSource.IsPlaying));
        locker.SetLockState(LockState.Locked);
        Assert.Equal((false, true), (controller.lockingAudioSource.IsPlaying, controller.lockedAudioSource.IsPlaying));
        locker.SetLockState(LockState.Locking);
        // Going from Locking straight to NoLock must silence the locking sound, although no locked
        // sound replaces it.
        locker.SetLockState(LockState.NoLock);
        Assert.False(controller.lockingAudioSource.IsPlaying);
    }
}
