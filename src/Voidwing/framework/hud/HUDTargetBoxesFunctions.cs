using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Projection and placement helpers of the target boxes.</summary>
public static class HUDTargetBoxesFunctions
{
    private const float TinyDivisor = 0.00001f;

    /// <summary>Viewport position of a world point; z is the depth, negative behind the camera (point mirrored in front).</summary>
    public static Vector3 GetViewportPosition(Vector3 worldPosition, Camera camera, bool centered, bool clampToScreenBorder = false)
    {
        Vector3 local = camera.Transform.InverseTransformPoint(worldPosition);
        float sign = local.Z >= 0f ? 1f : -1f;
        local.Z = MathF.Abs(local.Z);
        Vector3 v = camera.WorldToViewportPoint(camera.Transform.TransformPoint(local));
        v.Z *= sign;
        if (centered)
        {
            v.X -= 0.5f;
            v.Y -= 0.5f;
        }
        return v;
    }

    /// <summary>Centred-viewport size of a trackable's tracking bounds, capped at the rect's size.</summary>
    public static Vector2 GetViewportSize(Trackable trackable, Vector3[] corners, Camera camera, Rect rect)
    {
        Bounds b = trackable.TrackingBounds;
        Vector3 c = b.Center;
        Vector3 e = b.Size * 0.5f;
        corners[0] = c + new Vector3(e.X, e.Y, e.Z);
        corners[1] = c + new Vector3(-e.X, e.Y, e.Z);
        corners[2] = c + new Vector3(e.X, -e.Y, e.Z);
        corners[3] = c + new Vector3(e.X, e.Y, -e.Z);
        corners[4] = c + new Vector3(-e.X, -e.Y, -e.Z);
        corners[5] = c + new Vector3(-e.X, -e.Y, e.Z);
        corners[6] = c + new Vector3(-e.X, e.Y, -e.Z);
        corners[7] = c + new Vector3(e.X, -e.Y, -e.Z);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            Vector3 v = GetViewportPosition(trackable.Transform.TransformPoint(corners[i]), camera, true);
            minX = MathF.Min(minX, v.X);
            maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y);
            maxY = MathF.Max(maxY, v.Y);
        }
        return new Vector2(MathF.Min(maxX - minX, rect.Width), MathF.Min(maxY - minY, rect.Height));
    }

    /// <summary>Pushes a point outside the centred rect (or behind the camera) onto the rect's border; angle points toward it.</summary>
    public static Vector3 ClampToBorder(Vector3 position, Rect rect, out float angle)
    {
        angle = MathF.Atan2(position.Y, position.X) * Mathx.Rad2Deg;
        if (rect.Contains(new Vector2(position.X, position.Y)) && position.Z > 0f) return position;
        float x = position.X, y = position.Y;
        if (MathF.Abs(x) < TinyDivisor && MathF.Abs(y) < TinyDivisor)
        {
            // Dead behind the centre has no direction: the arrow goes to the bottom border.
            angle = -90f;
            return new Vector3(0f, rect.YMin, position.Z);
        }
        float factor;
        if (MathF.Abs(x) < TinyDivisor)
        {
            // Straight above or below: the slope is infinite, so the top or bottom border is the one crossed.
            factor = rect.YMax / Safe(MathF.Abs(y));
        }
        else
        {
            float s = y / x;
            float r = rect.Width == 0f ? 0f : rect.Height / rect.Width;
            factor = MathF.Abs(s) < r ? rect.XMax / Safe(MathF.Abs(x)) : rect.YMax / Safe(MathF.Abs(y));
        }
        return new Vector3(x * factor, y * factor, position.Z);
    }

    private static float Safe(float divisor) => MathF.Abs(divisor) < TinyDivisor ? TinyDivisor : divisor;
}
