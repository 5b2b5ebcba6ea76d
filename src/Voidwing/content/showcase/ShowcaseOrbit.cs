using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>Flies its object round a horizontal circle, nose along the path, banking into the turn.</summary>
public sealed class ShowcaseOrbit : Component
{
    public Vector3 center;
    public float radius = 10f;
    public float degreesPerSecond = 40f;
    public float startAngle;
    public float bank = 30f;

    protected override void Update()
    {
        float a = (startAngle + degreesPerSecond * Time.Time) * Mathx.Deg2Rad;
        var pos = center + new Vector3(MathF.Cos(a), 0.25f * MathF.Sin(2f * a), MathF.Sin(a)) * radius;
        // Anticlockwise seen from above: the tangent of (cos, sin) in the XZ plane.
        var forward = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)) * MathF.Sign(degreesPerSecond);
        Transform.Position = pos;
        Transform.Rotation = QuaternionMath.LookRotation(forward, Vector3.UnitY, Transform.Rotation) * QuaternionMath.Euler(new Vector3(0f, 0f, bank));
    }
}
