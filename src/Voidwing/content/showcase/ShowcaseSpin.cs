using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>Turns its object about a local axis at a steady rate.</summary>
public sealed class ShowcaseSpin : Component
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 10f;

    protected override void Update() => Transform.Rotate(axis, degreesPerSecond * Time.DeltaTime);
}
