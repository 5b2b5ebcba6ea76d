using System.Numerics;
using Kelm.FloatingOriginSystem;
using Voidwing.Platform;

namespace Kelm.Effects;

/// <summary>
/// The scene's rumble mixer. Timed rumbles and single-frame requests are reduced once a frame to the strongest
/// level (never summed, never clamped), which is announced through <see cref="onRumble"/>. It is created early so
/// that sources created with it find it; requests made during this frame's physics steps take part in this
/// frame's mix, later ones in the next, and the mix comes before the shakers' after-update step returns idle
/// transforms to rest.
/// </summary>
[ExecutionOrder(-900)]
public class RumbleManager : Component
{
    /// <summary>Levels at or below this are silence.</summary>
    public const float MinimumAnnouncedLevel = 0.00001f;

    public static RumbleManager? Instance => Singleton<RumbleManager>.Instance;

    /// <summary>Point from which distance-based rumbles are measured.</summary>
    public Transform? listener;

    /// <summary>Distance that maps to fraction 1 of the falloff curve.</summary>
    public float maxEffectDistance = 1000f;

    /// <summary>Distance factor by distance fraction.</summary>
    public AnimationCurve rumbleDistanceFalloff = AnimationCurve.Linear(0f, 1f, 1f, 0f);

    /// <summary>Timed rumbles in progress, oldest first.</summary>
    public readonly List<Rumble> rumbles = new();

    /// <summary>Level of the current frame.</summary>
    public float currentLevel;

    /// <summary>Strongest single-frame request since the last mix.</summary>
    public float currentSingleFrameRumbleStrength;

    /// <summary>Invoked with the frame's level when it is above <see cref="MinimumAnnouncedLevel"/>.</summary>
    public OnRumbleEventHandler onRumble = new();

    private readonly Action<Vector3> originShiftHandler;
    private FloatingOriginManager? shiftSource;

    public RumbleManager()
    {
        originShiftHandler = OnOriginShifted;
    }

    public float CurrentLevel => currentLevel;

    public Transform? Listener => listener != null && !listener.SceneObject.IsDestroyed ? listener : null;

    protected override void Awake()
    {
        OnCreated();
    }

    /// <summary>Registers as the scene's manager, or destroys this object when a live manager exists.</summary>
    protected virtual void OnCreated()
    {
        if (!Singleton<RumbleManager>.TryRegister(this))
        {
            Enabled = false;
            Engine.Destroy(SceneObject);
        }
    }

    protected override void Start() => FollowOriginShifts();

    protected override void Update()
    {
        FollowOriginShifts();
        Mix(Time.Time);
    }

    protected override void OnDestroy()
    {
        shiftSource?.onOriginShifted.RemoveListener(originShiftHandler);
        shiftSource = null;
    }

    /// <summary>Listens to the scene's floating origin, looked up until one is found.</summary>
    private void FollowOriginShifts()
    {
        if (shiftSource.IsAlive()) return;
        var manager = FloatingOriginManager.Instance;
        if (manager == null) return;
        shiftSource = manager;
        manager.onOriginShifted.AddListener(originShiftHandler);
    }

    /// <summary>Timed rumbles keep their place in the world when the origin moves.</summary>
    private void OnOriginShifted(Vector3 offset)
    {
        for (int i = 0; i < rumbles.Count; i++) rumbles[i].position += offset;
    }

    public void SetListener(Transform? t)
    {
        listener = t;
    }

    /// <summary>Appends a rumble started now.</summary>
    public void AddRumble(bool distanceBased, Vector3 position, float maxLevel, float duration, AnimationCurve? rumbleCurve)
    {
        rumbles.Add(new Rumble(distanceBased, position, maxLevel, duration, rumbleCurve, Time.Time));
    }

    /// <summary>Raises the single-frame request of the next mix to at least the level.</summary>
    public void AddSingleFrameRumble(float level)
    {
        if (level > currentSingleFrameRumbleStrength) currentSingleFrameRumbleStrength = level;
    }

    /// <summary>
    /// Reduces the rumbles to this frame's level at the given game time and announces it. Expired rumbles are
    /// compacted out in the same pass, keeping the order of the rest; nothing is called back during the walk.
    /// </summary>
    public void Mix(float now)
    {
        float level = 0f;
        var listenerTransform = Listener;
        Vector3 listenerPosition = listenerTransform?.Position ?? Vector3.Zero;

        int kept = 0;
        for (int i = 0; i < rumbles.Count; i++)
        {
            var r = rumbles[i];
            if (now - r.startTime > r.duration || r.duration is float.NaN) continue;
            rumbles[kept++] = r;

            float c = r.CurveValueAt(now);
            float d = r.distanceBased && listenerTransform != null ? Vector3.Distance(listenerPosition, r.position) : 0f;
            float f = maxEffectDistance != 0f ? rumbleDistanceFalloff.Evaluate(d / maxEffectDistance) : 0f;
            float contribution = f * c * r.maxLevel;
            if (contribution > level) level = contribution;
        }
        if (kept < rumbles.Count) rumbles.RemoveRange(kept, rumbles.Count - kept);

        if (currentSingleFrameRumbleStrength > level) level = currentSingleFrameRumbleStrength;
        currentLevel = level;
        if (currentLevel > MinimumAnnouncedLevel) onRumble.Invoke(currentLevel);
        currentSingleFrameRumbleStrength = 0f;
    }
}
