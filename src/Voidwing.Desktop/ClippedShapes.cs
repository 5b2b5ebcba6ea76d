using System.Numerics;
using Raylib_cs;
using Voidwing.Platform;

namespace Voidwing.Desktop;

/// <summary>
/// A sprite's shape cut to a screen rectangle as plain triangles of raylib's 2D batch, for partly filled images:
/// the same outline points raylib's shape calls use, clipped on the CPU, so a filled bar needs no scissor (which
/// would flush the batch). Filled shapes are convex polygons; frames and rings are rows of convex quads.
/// </summary>
internal static class ClippedShapes
{
    public const int CornerSegments = 8;
    public const int CircleSegments = 48;
    private const int EllipseSegments = 36;
    public const int MaxPoints = 4 * (CornerSegments + 1) + 4;
    public const int MaxClipped = MaxPoints + 8;

    /// <summary>Draws <paramref name="sprite"/>'s shape laid on <paramref name="s"/>, only inside <paramref name="clip"/>.
    /// False for the one shape it does not cut (an elliptic ring, drawn as lines): the caller clips that itself.</summary>
    public static bool TryDraw(Rectangle s, Rectangle clip, Sprite sprite, float pixels, Raylib_cs.Color c)
    {
        float border = sprite.BorderWidth * pixels;
        Span<Vector2> outer = stackalloc Vector2[MaxPoints];
        Span<Vector2> inner = stackalloc Vector2[MaxPoints];
        var box = new Box(clip.X, clip.Y, clip.X + clip.Width, clip.Y + clip.Height);
        switch (sprite.Shape)
        {
            case SpriteShape.RoundedRectangle:
            {
                float radius = sprite.CornerRadius * pixels;
                float roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(s.Width, s.Height)), 0f, 1f);
                if (border > 0f)
                {
                    // As raylib's rounded frame: a band of the border's width outside the inset rectangle.
                    var rec = new Rectangle(s.X + border * 0.5f, s.Y + border * 0.5f, MathF.Max(0f, s.Width - border), MathF.Max(0f, s.Height - border));
                    float r = CornerRadius(rec, roundness);
                    int n = RoundedOutline(rec, r, r + border, outer);
                    RoundedOutline(rec, r, r, inner);
                    Begin();
                    Band(outer, inner, n, box, c);
                }
                else
                {
                    if (roundness <= 0f || s.Width < 1f || s.Height < 1f)
                    {
                        Begin();
                        FillRect(s, box, c);
                    }
                    else
                    {
                        int n = RoundedOutline(s, CornerRadius(s, roundness), CornerRadius(s, roundness), outer);
                        Begin();
                        Fill(outer[..n], box, c);
                    }
                }
                break;
            }
            case SpriteShape.Circle:
            {
                var center = new Vector2(s.X + s.Width * 0.5f, s.Y + s.Height * 0.5f);
                float rx = s.Width * 0.5f, ry = s.Height * 0.5f;
                bool round = MathF.Abs(rx - ry) < 0.5f;
                if (border > 0f)
                {
                    if (!round) return false;
                    Circle(center, rx, rx, CircleSegments, outer);
                    Circle(center, MathF.Max(0f, rx - border), MathF.Max(0f, rx - border), CircleSegments, inner);
                    Begin();
                    Band(outer, inner, CircleSegments, box, c);
                }
                else if (round)
                {
                    Circle(center, rx, rx, CircleSegments, outer);
                    Begin();
                    Fill(outer[..CircleSegments], box, c);
                }
                else
                {
                    // raylib's ellipse sits on a whole-pixel centre.
                    Circle(new Vector2((int)center.X, (int)center.Y), rx, ry, EllipseSegments, outer);
                    Begin();
                    Fill(outer[..EllipseSegments], box, c);
                }
                break;
            }
            default:
                Begin();
                FillRect(s, box, c);
                break;
        }
        Rlgl.End();
        return true;
    }

    private readonly record struct Box(float X0, float Y0, float X1, float Y1);

    private static void Begin()
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
    }

    /// <summary>raylib's corner radius for a roundness: half the shorter side times it.</summary>
    private static float CornerRadius(Rectangle rec, float roundness)
        => (rec.Width > rec.Height ? rec.Height : rec.Width) * roundness * 0.5f;

    /// <summary>The outline of a rounded rectangle whose corner centres sit <paramref name="centerRadius"/> in from
    /// <paramref name="rec"/>'s edges, at distance <paramref name="radius"/> from them; clockwise on screen from the top-left corner.</summary>
    public static int RoundedOutline(Rectangle rec, float centerRadius, float radius, Span<Vector2> points)
    {
        float r = centerRadius;
        Span<Vector2> centers = stackalloc Vector2[4]
        {
            new(rec.X + r, rec.Y + r), new(rec.X + rec.Width - r, rec.Y + r),
            new(rec.X + rec.Width - r, rec.Y + rec.Height - r), new(rec.X + r, rec.Y + rec.Height - r),
        };
        Span<float> starts = stackalloc float[4] { 180f, 270f, 0f, 90f };
        float step = 90f / CornerSegments;
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            for (int i = 0; i <= CornerSegments; i++)
            {
                float a = (starts[k] + step * i) * Mathx.Deg2Rad;
                points[n++] = centers[k] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    private static void Circle(Vector2 center, float rx, float ry, int segments, Span<Vector2> points)
    {
        float step = 360f / segments;
        for (int i = 0; i < segments; i++)
        {
            float a = step * i * Mathx.Deg2Rad;
            points[i] = center + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
    }

    private static void FillRect(Rectangle s, Box box, Raylib_cs.Color c)
    {
        Span<Vector2> quad = stackalloc Vector2[4]
        {
            new(s.X, s.Y), new(s.X + s.Width, s.Y), new(s.X + s.Width, s.Y + s.Height), new(s.X, s.Y + s.Height),
        };
        Fill(quad, box, c);
    }

    /// <summary>The band between two outlines of the same point count, as one convex quad per step.</summary>
    private static void Band(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, int n, Box box, Raylib_cs.Color c)
    {
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            quad[0] = outer[i];
            quad[1] = outer[j];
            quad[2] = inner[j];
            quad[3] = inner[i];
            Fill(quad, box, c);
        }
    }

    /// <summary>A convex polygon cut to the box, as a fan of triangles.</summary>
    private static void Fill(ReadOnlySpan<Vector2> polygon, Box box, Raylib_cs.Color c)
    {
        Span<Vector2> a = stackalloc Vector2[MaxClipped];
        int n = Clip(polygon, box.X0, box.Y0, box.X1, box.Y1, a);
        if (n < 3) return;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 1; i + 1 < n; i++)
        {
            Rlgl.Vertex2f(a[0].X, a[0].Y);
            Rlgl.Vertex2f(a[i].X, a[i].Y);
            Rlgl.Vertex2f(a[i + 1].X, a[i + 1].Y);
        }
    }

    /// <summary>
    /// The part of a convex polygon (at most <see cref="MaxPoints"/> corners) inside the box x0..x1, y0..y1, written to
    /// <paramref name="result"/> (room for <see cref="MaxPoints"/> + 8); returns its corner count, below 3 when nothing is left.
    /// </summary>
    public static int Clip(ReadOnlySpan<Vector2> polygon, float x0, float y0, float x1, float y1, Span<Vector2> result)
    {
        Span<Vector2> b = stackalloc Vector2[MaxClipped];
        polygon.CopyTo(result);
        int n = polygon.Length;
        n = Cut(result, n, b, 0, x0, true);
        n = Cut(b, n, result, 0, x1, false);
        n = Cut(result, n, b, 1, y0, true);
        return Cut(b, n, result, 1, y1, false);
    }

    /// <summary>One Sutherland–Hodgman step: keeps the part of the polygon with coordinate <paramref name="axis"/>
    /// at least (<paramref name="keepAbove"/>) or at most the limit.</summary>
    private static int Cut(ReadOnlySpan<Vector2> src, int n, Span<Vector2> dst, int axis, float limit, bool keepAbove)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = src[i], q = src[(i + 1) % n];
            float dp = (axis == 0 ? p.X : p.Y) - limit, dq = (axis == 0 ? q.X : q.Y) - limit;
            if (!keepAbove)
            {
                dp = -dp;
                dq = -dq;
            }
            bool pin = dp >= 0f, qin = dq >= 0f;
            if (pin) dst[m++] = p;
            if (pin != qin) dst[m++] = p + (q - p) * (dp / (dp - dq));
        }
        return m;
    }
}
