/*
 * Checks the transform hierarchy and the quaternion maths with hand-worked cases and one
 * randomised comparison. The hand-worked tests build scene objects directly, without a host, and
 * compare vectors through Near, which allows a distance below 1e-4 for rounding. The randomised
 * test instead rebuilds world matrices from local values with Local and Composed and asks for
 * exact equality with what the transforms report. Its edits and reads are interleaved, so a world
 * value left stale after a local or parent change shows up as a mismatch.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Tests.Platform;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Euler_axes_follow_the_left_handed_convention()
    {
        // Positive yaw turns forward towards +X (right); positive pitch turns it down; positive roll turns up towards -X.
        Near(new Vector3(1, 0, 0), Vector3.Transform(VectorMath.Forward, QuaternionMath.Euler(0, 90, 0)));
        Near(new Vector3(0, -1, 0), Vector3.Transform(VectorMath.Forward, QuaternionMath.Euler(90, 0, 0)));
        Near(new Vector3(-1, 0, 0), Vector3.Transform(VectorMath.Up, QuaternionMath.Euler(0, 0, 90)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 100, 200)]
    [InlineData(45, 270, 0)]
    public void Euler_round_trips_into_0_360(float x, float y, float z)
    {
        var q = QuaternionMath.Euler(x, y, z);
        var e = QuaternionMath.ToEuler(q);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
        // Several angle triples can describe one rotation, so the result is turned back into a
        // quaternion and compared by angle, not number by number with x, y and z.
        Assert.True(QuaternionMath.Angle(q, QuaternionMath.Euler(e)) < 0.01f);
    }

    [Fact]
    public void Parenting_keeps_or_adopts_world_placement_and_transforms_both_ways()
    {
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = QuaternionMath.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C");
        child.Transform.Position = new Vector3(10, 0, 5);

        child.Transform.SetParent(parent.Transform, true);
        Near(new Vector3(10, 0, 5), child.Transform.Position);
        // The world offset from the parent is (0, 0, 5). Undoing the 90 degree yaw gives (-5, 0,
        // 0), and undoing the scale of 2 gives -2.5.
        Near(new Vector3(-2.5f, 0, 0), child.Transform.LocalPosition);

        var other = new SceneObject("O");
        other.Transform.LocalPosition = new Vector3(0, 0, 1);
        other.Transform.SetParent(parent.Transform, false);
        // With false the local position is kept: (0, 0, 1) scales to (0, 0, 2), turns to (2, 0, 0)
        // and lands at x = 12.
        Near(new Vector3(12, 0, 0), other.Transform.Position);

        var p = new Vector3(1, 2, 3);
        Near(p, parent.Transform.InverseTransformPoint(parent.Transform.TransformPoint(p)));
        Near(new Vector3(1, 0, 0), parent.Transform.TransformDirection(VectorMath.Forward));
        // A vector takes the parent's scale, hence length 2, while the direction above is only
        // rotated.
        Near(new Vector3(2, 0, 0), parent.Transform.TransformVector(VectorMath.Forward));
        Near(VectorMath.Forward, parent.Transform.InverseTransformDirection(new Vector3(1, 0, 0)));
        Assert.Equal(1, other.Transform.GetSiblingIndex());
        other.Transform.SetSiblingIndex(0);
        Assert.Same(other.Transform, parent.Transform.GetChild(0));
    }

    [Fact]
    public void LookAt_and_Rotate()
    {
        var o = new SceneObject("O");
        o.Transform.LookAt(new Vector3(0, 0, -5));
        Near(VectorMath.Back, o.Transform.Forward);
        var before = o.Transform.Rotation;
        // Looking at its own position gives a zero direction, which must leave the rotation
        // exactly as it was.
        o.Transform.LookAt(o.Transform.Position);
        Assert.Equal(before, o.Transform.Rotation);

        var r = new SceneObject("R");
        r.Transform.Rotation = QuaternionMath.Euler(0, 90, 0);
        r.Transform.Rotate(new Vector3(1, 0, 0), 90, Space.Self);
        Near(new Vector3(0, -1, 0), r.Transform.Forward);
        var w = new SceneObject("W");
        w.Transform.Rotation = QuaternionMath.Euler(0, 90, 0);
        // The yaw has already turned forward onto world X, so a turn about world X leaves it
        // there; about the object's own X, above, it tips down.
        w.Transform.Rotate(new Vector3(1, 0, 0), 90, Space.World);
        Near(new Vector3(1, 0, 0), w.Transform.Forward);
    }
    private static Matrix4x4 Local(Transform t)
        => Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    /// <summary>
    /// Row-vector order: the child's matrix stands left of its parent's, up to the root.
    /// </summary>
    private static Matrix4x4 Composed(Transform t) => t.Parent == null ? Local(t) : Local(t) * Composed(t.Parent);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void World_matrices_follow_every_change_whichever_is_read_first(int readFirst)
    {
        var random = new Random(readFirst + 5);
        var objects = Enumerable.Range(0, 5).Select(i => new SceneObject("T" + i)).ToArray();
        var transforms = objects.Select(o => o.Transform).ToArray();
        Vector3 V() => new((float)random.NextDouble() * 4f - 2f, (float)random.NextDouble() * 4f - 2f, (float)random.NextDouble() * 4f - 2f);
        for (int step = 0; step < 400; step++)
        {
            var t = transforms[random.Next(transforms.Length)];
            switch (random.Next(5))
            {
                case 0: t.LocalPosition = V(); break;
                case 1: t.LocalRotation = Quaternion.Normalize(new Quaternion(V(), 1f)); break;
                // Each factor lies between 0.6 and 1.4, so no scale reaches zero and the matrices
                // stay invertible.
                case 2: t.LocalScale = V() * 0.2f + Vector3.One; break;
                case 3:
                    var parent = transforms[random.Next(transforms.Length)];
                    // Parenting under one's own descendant would close a loop, and Composed would
                    // then not end.
                    if (!parent.IsChildOf(t)) t.SetParent(parent, random.Next(2) == 0);
                    break;
                default: t.SetParent(null, random.Next(2) == 0); break;
            }
            // Reads in varying order: position and rotation only, the matrix, or its inverse.
            foreach (var r in transforms.OrderBy(_ => random.Next()))
            {
                // The value 2 matches no case, so that transform goes into the check, or the next
                // edit, without a read here.
                switch ((readFirst + random.Next(3)) % 3)
                {
                    case 0: _ = r.Position; _ = r.Rotation; break;
                    case 1: _ = r.WorldToLocalMatrix; break;
                }
                if (random.Next(3) != 0) continue;
                // Exact equality: the transform must multiply in the same order as Composed, or
                // rounding alone fails this.
                Assert.Equal(Composed(r), r.LocalToWorldMatrix);
                Matrix4x4.Invert(Composed(r), out var inverse);
                Assert.Equal(inverse, r.WorldToLocalMatrix);
                Assert.Equal(r.Parent == null ? r.LocalPosition : Vector3.Transform(r.LocalPosition, Composed(r.Parent)), r.Position);
            }
        }
    }
}
