using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Radar;

/// <summary>Builders for trackables, registries and trackers used by the radar tests.</summary>
internal static class RadarKit
{
    /// <summary>A detached object carrying a trackable.</summary>
    public static Trackable Trackable(string name, int registrationOrder = 0, bool isRoot = true)
    {
        var trackable = new SceneObject(name).AddComponent<Trackable>();
        trackable.label = name;
        trackable.registrationOrder = registrationOrder;
        trackable.isRootTrackable = isRoot;
        return trackable;
    }

    /// <summary>Adds a scene manager to the scene and returns it.</summary>
    public static TrackableSceneManager AddManager(Scene scene)
    {
        var obj = new SceneObject("Trackables");
        var manager = obj.AddComponent<TrackableSceneManager>();
        scene.Add(obj);
        return manager;
    }

    public static string[] Names(this IEnumerable<Trackable> trackables) => trackables.Select(t => t.Name).ToArray();
}

/// <summary>A tracker stand-in: a target list and an acceptance test.</summary>
internal sealed class ListTracker : ITrackerTargetList
{
    public List<Trackable> Targets { get; } = new();

    public Func<Trackable, bool> Accept { get; set; } = _ => true;

    public bool IsTrackable(Trackable trackable) => Accept(trackable);
}

internal sealed class FixedAimLockRange : IAimLockRangeSource
{
    public FixedAimLockRange(int range) => AimLockRange = range;

    public int AimLockRange { get; set; }
}
