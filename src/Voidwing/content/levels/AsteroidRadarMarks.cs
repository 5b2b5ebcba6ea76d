using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Gives the largest rocks near the field's centre a radar trackable, once the field has spawned. Only a few are
/// marked, since every tracker walks the whole registry each frame.
/// </summary>
public sealed class AsteroidRadarMarks : Component
{
    public MassObjectSpawner? spawner;
    public TrackableType? trackableType;

    /// <summary>Rocks farther than this from the field's centre are never marked.</summary>
    public float radius = 450f;

    /// <summary>Most rocks marked.</summary>
    public int maxMarks = 40;

    private readonly List<SceneObject> marked = new();

    public IReadOnlyList<SceneObject> Marked => marked;

    protected override void Start()
    {
        var field = spawner;
        if (field == null) return;
        field.SpawnObjects();
        var centre = field.Transform.Position;
        var candidates = new List<SceneObject>();
        var rocks = field.SpawnedObjects;
        for (int i = 0; i < rocks.Count; i++)
        {
            var rock = rocks[i];
            if (rock.IsAlive() && rock.ActiveSelf && System.Numerics.Vector3.Distance(rock.Transform.Position, centre) <= radius) candidates.Add(rock);
        }
        candidates.Sort(static (a, b) => b.Transform.LocalScale.X.CompareTo(a.Transform.LocalScale.X));
        int count = Math.Min(maxMarks, candidates.Count);
        for (int i = 0; i < count; i++)
        {
            var rock = candidates[i];
            var trackable = rock.AddComponent<Trackable>();
            trackable.label = "Asteroid";
            trackable.trackableType = trackableType;
            // Local bounds of the rock's collider; the rock's scale sizes them in the world.
            trackable.trackingBounds = Bounds.FromCenterSize(System.Numerics.Vector3.Zero, new System.Numerics.Vector3(1.7f, 1.7f, 1.7f));
            marked.Add(rock);
        }
    }
}
