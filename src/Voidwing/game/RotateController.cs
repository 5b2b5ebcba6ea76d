using System.Numerics;
using Voidwing.Platform;

/// <summary>
/// The shop's turntable: placed for small and very large screens before its first frame, then turned 1 degree per
/// frame about its own vertical axis.
/// </summary>
public class RotateController : Component, IPointerReleaseOverHandler
{
    public static readonly Vector3 SmallScreenPosition = new(0f, -1.3f, 6.3f);
    public static readonly Vector3 LargeScreenPosition = new(0f, 0f, 1.1f);

    public const float DegreesPerFrame = 1f;

    public float rotationSpeed = 100f;

    public bool draging = true;

    public Rigidbody? myRigid;

    protected override void Start()
    {
        var screen = Engine.ScreenSize;
        if (screen.Y < 1100f && screen.X < 2200f) Transform.Position = SmallScreenPosition;
        if (screen.Y > 1300f && screen.X > 2400f) Transform.Position = LargeScreenPosition;
    }

    protected override void Update()
    {
        Transform.Rotate(Vector3.UnitY, DegreesPerFrame, Space.Self);
    }

    public void OnPointerReleaseOver(PointerEventData eventData) => draging = true;
}
