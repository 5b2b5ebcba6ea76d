/*
 * Creates one list of bodies and walls in two physics worlds, so that stepping either one does
 * comparable work. The constructor first builds and loads a headless scene with colliders and
 * rigid bodies, then fills a raw Jitter2 world with the same shapes, positions, velocities and
 * layers. Scatter and Column produce body lists from a seed, and Bin gives the walls for a pile.
 * Any change to how one world is set up has to be mirrored in the other, or the comparison loses
 * its meaning.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Voidwing.Platform;

namespace Voidwing.Bench;

/// <summary>
/// The same set of bodies built twice: as scene objects through our physics layer, and directly in a raw Jitter2
/// world, so benchmarks can compare the two.
/// </summary>
internal sealed class PhysicsBenchScene : IDisposable
{
    public readonly struct BodySetup
    {
        public BodySetup(Vector3 position, Vector3 velocity, bool box, float size, int layer)
        {
            Position = position;
            Velocity = velocity;
            Box = box;
            Size = size;
            Layer = layer;
        }

        public Vector3 Position { get; }
        public Vector3 Velocity { get; }
        public bool Box { get; }
        /// <summary>
        /// Edge length of a box or diameter of a sphere, which is why both worlds halve it for the
        /// radius.
        /// </summary>
        public float Size { get; }
        public int Layer { get; }
    }

    /// <summary>Layer of a raw body, kept in its tag like our layer keeps it on the scene object.</summary>
    public sealed class RawTag
    {
        public int Layer;
    }

    private readonly List<BodySetup> setups;

    public PhysicsBenchScene(List<BodySetup> setups, bool dynamic, bool gravity, (Vector3 position, Vector3 size)[] walls)
    {
        this.setups = setups;
        Host = new HeadlessHost { FrameTime = 0.02f };
        var physics = Host.Engine.Physics;
        if (!gravity) physics.Gravity = Vector3.Zero;
        Host.Engine.Scenes.AddToBuildList(new SceneDefinition("Bench", scene =>
        {
            for (int i = 0; i < setups.Count; i++)
            {
                var s = setups[i];
                var obj = new SceneObject("Body" + i) { Layer = s.Layer };
                obj.Transform.Position = s.Position;
                if (s.Box) obj.AddComponent<BoxCollider>().Size = new Vector3(s.Size);
                else obj.AddComponent<SphereCollider>().Radius = s.Size * 0.5f;
                // Without a Rigidbody the object is a bare collider; the raw world matches that
                // with a static body.
                if (dynamic)
                {
                    var rb = obj.AddComponent<Rigidbody>();
                    rb.UseGravity = gravity;
                    rb.Velocity = s.Velocity;
                }
                scene.Add(obj);
            }
            foreach (var (position, size) in walls)
            {
                var wall = new SceneObject("Wall");
                wall.Transform.Position = position;
                wall.AddComponent<BoxCollider>().Size = size;
                scene.Add(wall);
            }
        }));
        Host.LoadScene(0);
        // Brings the loaded objects into the physics world before anyone steps or configures it.
        physics.SyncTransforms();

        Raw = new World();
        if (!gravity) Raw.Gravity = JVector.Zero;
        foreach (var s in setups)
        {
            var body = Raw.CreateRigidBody();
            body.AddShape(s.Box ? new BoxShape(s.Size) : new SphereShape(s.Size * 0.5f));
            body.Position = new JVector(s.Position.X, s.Position.Y, s.Position.Z);
            body.Tag = new RawTag { Layer = s.Layer };
            if (dynamic)
            {
                // Follows AddShape because the inertia is worked out from the attached shapes. It
                // gives boxes and spheres the same mass of 1, whatever their volume.
                body.SetMassInertia(1f);
                body.AffectedByGravity = gravity;
                body.Velocity = new JVector(s.Velocity.X, s.Velocity.Y, s.Velocity.Z);
                // Our defaults: no linear drag, angular drag 0.05 per second at 0.02 s steps.
                body.Damping = (0f, 0.05f * 0.02f / (1f + 0.05f * 0.02f));
            }
            else body.MotionType = MotionType.Static;
        }
        foreach (var (position, size) in walls)
        {
            var wall = Raw.CreateRigidBody();
            wall.AddShape(new BoxShape(size.X, size.Y, size.Z));
            wall.Position = new JVector(position.X, position.Y, position.Z);
            // Layer stays 0, like that of the wall objects above, which set none.
            wall.Tag = new RawTag();
            wall.MotionType = MotionType.Static;
        }
    }

    public HeadlessHost Host { get; }

    public PhysicsWorld Physics => Host.Engine.Physics;

    public World Raw { get; }

    public int Count => setups.Count;

    /// <summary>Keeps bodies awake in both worlds (a resting pile would otherwise fall asleep during the run).</summary>
    public void KeepAwake()
    {
        Physics.World!.AllowDeactivation = false;
        Raw.AllowDeactivation = false;
    }

    /// <summary>
    /// Boxes and spheres alternate and layers cycle: with 3 layers, body 4 is a sphere in layer 1.
    /// Positions and velocities come from one random sequence, so drawing a value more or less per
    /// body changes all that follow. Nothing keeps bodies from overlapping at the start.
    /// </summary>
    public static List<BodySetup> Scatter(int count, float extent, float speed, int seed, int layers = 1)
    {
        var random = new Random(seed);
        var list = new List<BodySetup>(count);
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(Next(random, extent), Next(random, extent), Next(random, extent));
            var v = new Vector3(Next(random, speed), Next(random, speed), Next(random, speed));
            list.Add(new BodySetup(p, v, i % 2 == 1, 1f, i % layers));
        }
        return list;
    }

    /// <summary>Bodies in a column over a walled floor; with gravity they settle into a pile that stays in contact.</summary>
    public static List<BodySetup> Column(int count, int seed)
    {
        var random = new Random(seed);
        var list = new List<BodySetup>(count);
        for (int i = 0; i < count; i++)
        {
            // Fills layers of 10 by 10 from the bottom up: body 237 gets x = 7, z = 3, y = 2, so
            // it starts near (2.7, 2.8, -1.7).
            int x = i % 10, z = (i / 10) % 10, y = i / 100;
            // With a spacing of 1.1 and a random offset of at most 0.05 either way, neighbours of
            // size 1 stay at least 1.0 apart and do not start inside each other. The lowest bodies
            // hang 0.1 above the floor.
            var p = new Vector3(x * 1.1f - 5f + Next(random, 0.05f), 0.6f + y * 1.1f, z * 1.1f - 5f + Next(random, 0.05f));
            list.Add(new BodySetup(p, Vector3.Zero, i % 2 == 1, 1f, 0));
        }
        return list;
    }

    /// <summary>
    /// Each pair is a centre and a full size. The floor's top lies at y = 0, and the four walls
    /// have their inner faces 6 units from the middle and reach up to y = 10, around the column's
    /// start area of about -5 to 5.
    /// </summary>
    public static (Vector3, Vector3)[] Bin() => new[]
    {
        (new Vector3(0f, -0.5f, 0f), new Vector3(14f, 1f, 14f)),
        (new Vector3(-6.5f, 5f, 0f), new Vector3(1f, 10f, 14f)),
        (new Vector3(6.5f, 5f, 0f), new Vector3(1f, 10f, 14f)),
        (new Vector3(0f, 5f, -6.5f), new Vector3(14f, 10f, 1f)),
        (new Vector3(0f, 5f, 6.5f), new Vector3(14f, 10f, 1f)),
    };

    /// <summary>
    /// Maps a random number from 0 up to 1 onto -extent to extent: 0.75 with an extent of 60 gives
    /// 30.
    /// </summary>
    private static float Next(Random random, float extent) => (random.NextSingle() * 2f - 1f) * extent;

    public void Dispose()
    {
        Host.Dispose();
        Raw.Dispose();
    }
}
