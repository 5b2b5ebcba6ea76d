using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform.Physics;

/// <summary>
/// Bodies touching for the first time, in more pairs at once than ever before, take their contact bookkeeping from
/// what was reserved as the bodies were made: their contact sets, islands, the contact table and the pair records.
/// </summary>
public class FirstContactAllocationTests
{
    private sealed class EnterCounter : Component
    {
        public int Enters;
        public int Exits;

        protected internal override void OnCollisionEnter(Collision collision) => Enters++;

        protected internal override void OnCollisionExit(Collision collision) => Exits++;
    }

    private const int Groups = 5;

    // Group g has g + 2 spheres, parked far apart; a round pulls one group into a chain of touching spheres
    // (g + 1 pairs, each sphere's first contacts), steps, and sends the group apart again.
    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public readonly List<List<SceneObject>> Groups = new();
        public readonly List<EnterCounter> Counters = new();

        public void Dispose() => Host.Dispose();

        public int Enters => Counters.Sum(c => c.Enters);

        public int Exits => Counters.Sum(c => c.Exits);

        public void Round(int group)
        {
            var members = Groups[group];
            for (int i = 0; i < members.Count; i++)
            {
                members[i].Transform.Position = new Vector3(i * 0.9f, 0f, 0f);
                members[i].GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
            }
            Host.StepFrames(3);
            for (int i = 0; i < members.Count; i++) members[i].Transform.Position = new Vector3(i * 40f, 500f + group * 40f, 0f);
            Host.StepFrames(2);
        }
    }

    private static Rig Make()
    {
        var rig = new Rig();
        rig.Host = PhysicsScenes.Host(scene =>
        {
            for (int g = 0; g < Groups; g++)
            {
                var members = new List<SceneObject>();
                for (int i = 0; i < g + 2; i++)
                {
                    var ball = PhysicsScenes.Sphere("Ball" + g + "." + i, new Vector3(i * 40f, 500f + g * 40f, 0f));
                    rig.Counters.Add(ball.AddComponent<EnterCounter>());
                    members.Add(ball);
                    scene.Add(ball);
                }
                rig.Groups.Add(members);
            }
        });
        rig.Host.StepFrame();
        return rig;
    }

    [Fact]
    public void First_contacts_in_more_pairs_than_ever_allocate_nothing_and_still_report()
    {
        using var rig = Make();
        rig.Round(0);
        Assert.Equal(2, rig.Enters);
        Assert.Equal(2, rig.Exits);

        int group = 1;
        long bytes = AllocationMeter.MinBytes(() => rig.Round(group++));

        // Rounds for groups 1, 2, 3: 2 + 3 + 4 new pairs after the first one, each entered and left by both sides.
        Assert.Equal(2 * (1 + 2 + 3 + 4), rig.Enters);
        Assert.Equal(rig.Enters, rig.Exits);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Contacts_beyond_the_reserve_are_still_reported()
    {
        // Every group at once: 19 pairs in one chain of 20 spheres, more than twenty bodies reserve.
        using var rig = Make();
        var all = rig.Groups.SelectMany(g => g).ToList();
        for (int i = 0; i < all.Count; i++) all[i].Transform.Position = new Vector3(i * 0.9f, 0f, 0f);
        rig.Host.StepFrames(3);
        Assert.Equal(2 * (all.Count - 1), rig.Enters);
        Assert.Equal(all.Count - 1, rig.Host.Engine.Physics.Contacts.CollisionPairCount);
    }
}
