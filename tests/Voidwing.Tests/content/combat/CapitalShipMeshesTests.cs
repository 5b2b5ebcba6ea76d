using System.Numerics;
using Voidwing.Content;
using Voidwing.Platform;

namespace Voidwing.Tests.Content.Combat;

/// <summary>The capital-ship hulls: inside their tuning's box, in one piece from stern to bow, with a pointed prow.</summary>
public class CapitalShipMeshesTests
{
    [Theory]
    [InlineData(CapitalShipKind.Frigate)]
    [InlineData(CapitalShipKind.Cruiser)]
    public void A_hull_fills_its_box_in_one_piece_and_ends_in_a_point_on_the_centreline(CapitalShipKind kind)
    {
        var tuning = CapitalShipTuning.For(kind);
        var mesh = CapitalShipMeshes.Hull(tuning, tuning.Hull, tuning.Trim);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var half = tuning.Size * 0.5f;

        // Within the box give or take a few percent (the armour belts stand proud of the sides); only the bridge
        // tower rises above it.
        var bounds = mesh.Bounds;
        var slack = tuning.Size * 0.05f;
        Assert.True(bounds.Max.X <= half.X + slack.X && bounds.Min.X >= -half.X - slack.X, $"{kind} is {bounds.Min.X}..{bounds.Max.X} wide");
        Assert.True(bounds.Min.Y >= -half.Y - slack.Y, $"{kind} reaches down to {bounds.Min.Y}");
        Assert.True(bounds.Max.Z <= half.Z + slack.Z && bounds.Min.Z >= -half.Z - slack.Z, $"{kind} is {bounds.Min.Z}..{bounds.Max.Z} long");

        // The parts overlap along the keel line: the triangles' spans along Z leave no gap from stern to bow.
        var spans = new List<(float min, float max)>();
        for (int i = 0; i < t.Length; i += 3)
        {
            float a = v[t[i]].Z, b = v[t[i + 1]].Z, c = v[t[i + 2]].Z;
            spans.Add((MathF.Min(a, MathF.Min(b, c)), MathF.Max(a, MathF.Max(b, c))));
        }
        spans.Sort((p, q) => p.min.CompareTo(q.min));
        float reach = spans[0].max;
        foreach (var (min, max) in spans)
        {
            Assert.True(min <= reach + 1e-3f, $"{kind}: nothing between z = {reach} and {min}");
            reach = MathF.Max(reach, max);
        }

        // The bow: the foremost vertices sit on the centreline, and behind them the prow widens to the block.
        float nose = bounds.Max.Z;
        for (int i = 0; i < v.Length; i++)
            if (v[i].Z > nose - 1e-3f) Assert.True(MathF.Abs(v[i].X) < 1e-3f, $"{kind}: nose vertex at {v[i]}");
        float prowWidth = 0f;
        for (int i = 0; i < v.Length; i++)
            if (MathF.Abs(v[i].Z - (nose - 0.22f * tuning.Size.Z)) < 1e-3f) prowWidth = MathF.Max(prowWidth, MathF.Abs(v[i].X) * 2f);
        Assert.True(prowWidth >= tuning.Size.X * 0.8f - 1e-3f, $"{kind}: the prow is {prowWidth} wide at its root");
    }
}
