/*
 * Paints the user interface over the finished frame: Draw brings the layout up to date, then walks
 * each enabled canvas's draw list and sends images and texts to their own routines. Graphics carry
 * a rectangle in element space (y up) and a matrix to screen pixels, so each routine either
 * transforms points itself or first reduces the element to a screen rectangle. Text bytes and
 * measurements are cached per Text object and kept until that object is destroyed and a prune
 * runs. Draw order decides what lies on top, because depth testing is off.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Voidwing.Platform;
using static Raylib_cs.Raylib;
using PColor = Voidwing.Platform.Color;
using PImage = Voidwing.Platform.Image;
using PRect = Voidwing.Platform.Rect;

namespace Voidwing.Desktop;

/// <summary>Draws every root canvas of an engine in sorting order, each graphic in hierarchy order, with raylib's 2D calls.</summary>
internal sealed unsafe class UIRenderer
{
    /// <summary>
    /// Triangles in a full turn; a smaller sweep gets its share, so 90 degrees takes 16.
    /// </summary>
    private const int RadialSegments = 64;

    /// <summary>
    /// Keyed by object identity, so two texts with equal content keep separate entries. The keys
    /// are strong references: a destroyed text stays in memory until PruneTexts removes it.
    /// </summary>
    private readonly Dictionary<Text, TextEntry> textCache = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list for PruneTexts, kept as a field so that a prune need not allocate a new one.
    /// </summary>
    private readonly List<Text> staleTexts = new();
    // The built-in font is a 10-pixel bitmap: drawn smaller, its strokes drop out and words cannot be read.
    public const float MinTextPixels = 10f;

    /// <summary>
    /// raylib creates its default font when the window opens, so this renderer must be constructed
    /// after that.
    /// </summary>
    private readonly Font font = GetFontDefault();
    /// <summary>
    /// Counts Draw calls, only to space out the periodic prune.
    /// </summary>
    private int frame;

    /// <summary>A text's bytes for raylib (zero-terminated, rewritten in place when the text changes) and its size
    /// at the font size it was last measured at.</summary>
    private sealed class TextEntry
    {
        /// <summary>
        /// Starts at -1 so that the first comparison with a text's version, counted from zero up,
        /// fails and the bytes get written.
        /// </summary>
        public int Version = -1;
        public byte[] Utf8 = new byte[32];
        /// <summary>
        /// -1 means not measured. It can't match a real size, since DrawnTextPixels returns at
        /// least MinTextPixels.
        /// </summary>
        public float Size = -1f;
        /// <summary>
        /// In screen pixels; DrawText divides by the scale before using it in element space.
        /// </summary>
        public Vector2 Measured;
    }

    /// <summary>
    /// Graphics visited by the latest Draw, including those skipped as transparent or empty.
    /// </summary>
    public int Elements { get; private set; }

    /// <summary>Text measurements made so far (a text is measured again only when it or its size changes).</summary>
    public int Measures { get; private set; }

    /// <summary>Texts with cached bytes.</summary>
    public int CachedTexts => textCache.Count;

    public string CacheReport() => "ui-texts=" + textCache.Count;

    /// <summary>Drops the cached bytes of the unloaded scene's texts.</summary>
    public void OnSceneUnloaded() => PruneTexts();

    /// <summary>
    /// Call it inside a drawing frame, after the scene. It turns face culling back on at the end
    /// but leaves depth testing off, so later 3D drawing has to enable that itself.
    /// </summary>
    public void Draw(Engine engine)
    {
        frame++;
        Elements = 0;
        var events = UIEventSystem.Of(engine);
        // Has to come before the loop, which reads the laid-out rectangles and matrices.
        events.UpdateLayout();
        // raylib batches its vertices, so whatever is pending must be flushed here or it would be
        // drawn under the state set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var canvases = events.Canvases;
        bool scissor = false;
        PRect scissorRect = default;
        for (int c = 0; c < canvases.Count; c++)
        {
            if (!canvases[c].IsActiveAndEnabled) continue;
            var list = canvases[c].DrawList;
            for (int i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (g.IsDestroyed) continue;
                // Changing the scissor flushes the batch, so it is touched only when the clipping
                // differs from the previous graphic's. Neighbours with the same clip rectangle
                // share one scissor.
                if (g.IsClipped != scissor || (scissor && g.ClipRect != scissorRect))
                {
                    if (scissor) EndScissorMode();
                    scissor = g.IsClipped;
                    scissorRect = g.ClipRect;
                    // The scissor takes whole pixels: an X of 10.6 and a width of 20.2 become 10
                    // and 21.
                    if (scissor) BeginScissorMode((int)MathF.Floor(scissorRect.X), (int)MathF.Floor(scissorRect.Y), (int)MathF.Ceiling(scissorRect.Width), (int)MathF.Ceiling(scissorRect.Height));
                }
                if (g is PImage img) DrawImage(img);
                else if (g is Text text) DrawText(text);
                // Comes after the graphic and under the same scissor, so the frame lies on top of
                // it and is clipped with it.
                if (g.FocusOutline) DrawFocusOutline(g);
                Elements++;
            }
        }
        // Closes the scissor the last clipped graphic left open.
        if (scissor) EndScissorMode();
        // The batched interface triangles have to go out while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (frame % 600 == 0) PruneTexts();
    }

    private static readonly Raylib_cs.Color FocusColor = new(255, 214, 80, 255);

    /// <summary>A bright rounded frame just outside a focused widget's rectangle.</summary>
    private static void DrawFocusOutline(Graphic g)
    {
        PRect r = g.LaidOutRect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        Matrix3x2 m = g.LaidOutMatrix;
        // Length of the transformed x unit vector, which is the number of pixels per element unit
        // and is unaffected by rotation.
        float pixels = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float width = MathF.Max(2f, 4f * pixels);
        Rectangle s = ScreenRect(m, r);
        float grow = width + 2f * pixels;
        var outer = new Rectangle(s.X - grow, s.Y - grow, s.Width + 2f * grow, s.Height + 2f * grow);
        // raylib wants roundness as a share of half the shorter side, so a 14-unit radius is
        // converted: at scale 1 and a shorter side of 56 this is 28 / 56 = 0.5.
        float roundness = Math.Clamp(2f * 14f * pixels / MathF.Max(1f, MathF.Min(outer.Width, outer.Height)), 0f, 1f);
        DrawRectangleRoundedLinesEx(outer, roundness, 8, width, FocusColor);
    }

    /// <summary>
    /// A quarter turn counts as not aligned, since its scale sits in M12 and M21; a half turn
    /// passes, and ScreenRect sorts the swapped corners.
    /// </summary>
    private static bool AxisAligned(in Matrix3x2 m) => MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f;

    /// <summary>
    /// Transforms only two opposite corners, so the result is the element's true outline only when
    /// the matrix is axis-aligned. Min and Max are needed because a y flip swaps the corners.
    /// </summary>
    private static Rectangle ScreenRect(in Matrix3x2 m, PRect r)
    {
        Vector2 a = Vector2.Transform(r.Min, m), b = Vector2.Transform(r.Max, m);
        Vector2 min = Vector2.Min(a, b), max = Vector2.Max(a, b);
        return new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private void DrawImage(PImage img)
    {
        PColor color = img.DrawColor;
        // About half of one 8-bit alpha step (1/255 is roughly 0.0039), so nothing visible is
        // lost.
        if (color.A <= 0.002f) return;
        var c = ColorBytes.From(color);
        Matrix3x2 m = img.LaidOutMatrix;
        PRect r = img.LaidOutRect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        var sprite = img.Sprite;
        float pixels = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        // Taken before the filled rectangle is computed, because a radial fill cuts by angle. The
        // fan transforms its own points, so it also handles rotated images.
        if (img.Type == ImageType.Filled && img.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(img, m, r, c);
            return;
        }
        PRect shown = img.FilledRect(r);
        if (shown.Width <= 0f || shown.Height <= 0f) return;
        if (!AxisAligned(m))
        {
            DrawTurnedShape(m, shown, sprite, c);
            return;
        }
        // A plain rectangle can just be drawn smaller, but a circle or rounded shape fitted to the
        // filled part would be squashed, so it is drawn at full size and cut.
        bool clip = img.Type == ImageType.Filled && sprite != null && sprite.Shape != SpriteShape.Rectangle;
        if (!clip)
        {
            DrawShape(ScreenRect(m, shown), sprite, pixels, c);
            return;
        }
        // The filled part on whole pixels, as a scissor would cut it; cut on the CPU, so the batch goes on.
        Rectangle s = ScreenRect(m, shown);
        var cut = new Rectangle(MathF.Floor(s.X), MathF.Floor(s.Y), MathF.Ceiling(s.Width), MathF.Ceiling(s.Height));
        if (ClippedShapes.TryDraw(ScreenRect(m, r), cut, sprite!, pixels, c)) return;
        BeginScissorMode((int)cut.X, (int)cut.Y, (int)cut.Width, (int)cut.Height);
        DrawShape(ScreenRect(m, r), sprite, pixels, c);
        EndScissorMode();
    }

    private static void DrawShape(Rectangle s, Sprite? sprite, float pixels, Raylib_cs.Color c)
    {
        // Sprite lengths are in element units while s is already in pixels, hence the scaling.
        // Without a sprite the border is 0 and a filled rectangle is drawn.
        float border = sprite?.BorderWidth * pixels ?? 0f;
        switch (sprite?.Shape ?? SpriteShape.Rectangle)
        {
            case SpriteShape.RoundedRectangle:
            {
                float radius = sprite!.CornerRadius * pixels;
                // A radius of 8 pixels on a 40 by 20 rectangle gives 16 / 20 = 0.8. The lower
                // bound of 1 avoids dividing by zero on a collapsed side.
                float roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(s.Width, s.Height)), 0f, 1f);
                if (border > 0f) DrawRectangleRoundedLinesEx(Inset(s, border * 0.5f), roundness, 8, border, c);
                else DrawRectangleRounded(s, roundness, 8, c);
                break;
            }
            case SpriteShape.Circle:
            {
                var center = new Vector2(s.X + s.Width * 0.5f, s.Y + s.Height * 0.5f);
                float rx = s.Width * 0.5f, ry = s.Height * 0.5f;
                if (border > 0f)
                {
                    // Radii within half a pixel count as a circle, which keeps its fractional
                    // centre and border width; the ellipse calls take a whole-pixel centre and no
                    // width.
                    if (MathF.Abs(rx - ry) < 0.5f) DrawRing(center, MathF.Max(0f, rx - border), rx, 0f, 360f, 48, c);
                    else DrawEllipseLines((int)center.X, (int)center.Y, rx, ry, c);
                }
                else if (MathF.Abs(rx - ry) < 0.5f) DrawCircleSector(center, rx, 0f, 360f, 48, c);
                else DrawEllipse((int)center.X, (int)center.Y, rx, ry, c);
                break;
            }
            default:
                if (border > 0f) DrawRectangleLinesEx(s, border, c);
                else DrawRectangleRec(s, c);
                break;
        }
    }

    /// <summary>
    /// Sizes stop at zero: a width of 6 inset by 4 gives 0, not -2.
    /// </summary>
    private static Rectangle Inset(Rectangle s, float d)
        => new(s.X + d, s.Y + d, MathF.Max(0f, s.Width - 2f * d), MathF.Max(0f, s.Height - 2f * d));

    private const int TurnedCircleSegments = 32;

    /// <summary>A rotated element keeps its sprite's shape: frames as four edge strips, circles and rings as polygons.</summary>
    private static void DrawTurnedShape(in Matrix3x2 m, PRect r, Sprite? sprite, Raylib_cs.Color c)
    {
        // Left in element units, unlike in DrawShape, because the points below are built in
        // element space and the matrix scales them.
        float border = sprite?.BorderWidth ?? 0f;
        if (sprite?.Shape == SpriteShape.Circle)
        {
            Vector2 center = r.Center, half = r.Size * 0.5f;
            // A border wider than the radius brings the inner outline to the centre instead of
            // turning it inside out.
            Vector2 inner = border > 0f ? Vector2.Max(Vector2.Zero, half - new Vector2(border)) : Vector2.Zero;
            Vector2 sc = Vector2.Transform(center, m);
            for (int i = 0; i < TurnedCircleSegments; i++)
            {
                float a0 = MathF.Tau * i / TurnedCircleSegments, a1 = MathF.Tau * (i + 1) / TurnedCircleSegments;
                var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
                var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
                Vector2 o0 = Vector2.Transform(center + d0 * half, m), o1 = Vector2.Transform(center + d1 * half, m);
                if (border <= 0f)
                {
                    DrawTriangle(sc, o0, o1, c);
                    continue;
                }
                Vector2 i0 = Vector2.Transform(center + d0 * inner, m), i1 = Vector2.Transform(center + d1 * inner, m);
                DrawQuadPoints(o0, o1, i1, i0, c);
            }
            return;
        }
        // When the border reaches the middle the strips would overlap, so the whole rectangle is
        // filled instead.
        if (border <= 0f || border * 2f >= MathF.Min(r.Width, r.Height))
        {
            DrawQuad(m, r, c);
            return;
        }
        // Top and bottom strips take the full width and the sides fit between them, so no corner
        // is blended twice in a translucent colour. A 100 by 40 frame with border 4 gets sides 32
        // high.
        DrawQuad(m, new PRect(r.XMin, r.YMax - border, r.Width, border), c);
        DrawQuad(m, new PRect(r.XMin, r.YMin, r.Width, border), c);
        DrawQuad(m, new PRect(r.XMin, r.YMin + border, border, r.Height - 2f * border), c);
        DrawQuad(m, new PRect(r.XMax - border, r.YMin + border, border, r.Height - 2f * border), c);
    }

    /// <summary>Face culling is off while the canvases draw, so either winding shows.</summary>
    private static void DrawQuadPoints(Vector2 a, Vector2 b, Vector2 d, Vector2 e, Raylib_cs.Color c)
    {
        // The points must run round the outline in order, because both triangles share the
        // diagonal from a to d.
        DrawTriangle(a, b, d, c);
        DrawTriangle(a, d, e, c);
    }

    private static void DrawQuad(in Matrix3x2 m, PRect r, Raylib_cs.Color c)
    {
        // All four corners are transformed, so rotation is kept.
        Vector2 a = Vector2.Transform(r.Min, m);
        Vector2 b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        Vector2 d = Vector2.Transform(r.Max, m);
        Vector2 e = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        DrawTriangle(a, b, d, c);
        DrawTriangle(a, d, e, c);
    }

    private static void DrawRadial(PImage img, in Matrix3x2 m, PRect r, Raylib_cs.Color c)
    {
        var (start, sweep) = img.RadialArc();
        if (MathF.Abs(sweep) < 0.01f) return;
        bool circle = img.Sprite?.Shape == SpriteShape.Circle;
        Vector2 center = r.Center;
        Vector2 half = r.Size * 0.5f;
        // Ceiling keeps each wedge within 360 / 64 degrees: a sweep of 100 gives 17.8, so 18
        // steps.
        int steps = Math.Max(2, (int)MathF.Ceiling(RadialSegments * MathF.Abs(sweep) / 360f));
        Vector2 sc = Vector2.Transform(center, m);
        Vector2 prev = Vector2.Transform(Edge(center, half, start, circle), m);
        // Raw vertices sample whichever texture is bound; the default one is a single white pixel,
        // so the vertex colour comes through unchanged.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 1; i <= steps; i++)
        {
            float a = start + sweep * i / steps;
            Vector2 next = Vector2.Transform(Edge(center, half, a, circle), m);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex2f(sc.X, sc.Y);
            Rlgl.Vertex2f(prev.X, prev.Y);
            Rlgl.Vertex2f(next.X, next.Y);
            // The next wedge starts at this same point, which leaves no gap between them.
            prev = next;
        }
        Rlgl.End();
    }

    /// <summary>Point on the shape's outline in the direction of an angle (degrees, anticlockwise from +X, y up).</summary>
    private static Vector2 Edge(Vector2 center, Vector2 half, float degrees, bool circle)
    {
        float a = degrees * Mathx.Deg2Rad;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        if (circle) return center + dir * half;
        // Distance along the ray to the vertical sides, then to the horizontal ones; the nearer is
        // where it leaves the rectangle. For half sizes 20 and 10 at 45 degrees these are 28.3 and
        // 14.1, so the offset is (10, 10). A component near zero never meets its pair of sides.
        float tx = MathF.Abs(dir.X) > 1e-6f ? half.X / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? half.Y / MathF.Abs(dir.Y) : float.MaxValue;
        return center + dir * MathF.Min(tx, ty);
    }

    private void DrawText(Text text)
    {
        if (text.Value.Length == 0) return;
        PColor color = text.DrawColor;
        if (color.A <= 0.002f) return;
        if (!textCache.TryGetValue(text, out var entry))
        {
            entry = new TextEntry();
            textCache[text] = entry;
        }
        if (entry.Version != text.Version)
        {
            string value = text.Value;
            // Worst-case UTF-8 length plus the terminator: 10 characters need 34 bytes, so the
            // initial 32-byte buffer grows to 64.
            int room = Encoding.UTF8.GetMaxByteCount(value.Length) + 1;
            if (entry.Utf8.Length < room) entry.Utf8 = new byte[Math.Max(room, entry.Utf8.Length * 2)];
            // GetBytes returns the byte count, which is where the zero goes; bytes left over from
            // a longer text lie behind it.
            entry.Utf8[Encoding.UTF8.GetBytes(value, entry.Utf8)] = 0;
            entry.Version = text.Version;
            // New bytes make the old measurement useless even at the same size.
            entry.Size = -1f;
        }
        Matrix3x2 m = text.LaidOutMatrix;
        PRect r = text.LaidOutRect;
        float pixels = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float size = DrawnTextPixels(text.FontSize, pixels);
        float spacing = size / 10f;
        // Pinned so the garbage collector can't move the array while raylib reads it.
        fixed (byte* utf8 = entry.Utf8)
        {
            var s = (sbyte*)utf8;
            if (entry.Size != size)
            {
                entry.Measured = MeasureTextEx(font, s, size, spacing);
                entry.Size = size;
                Measures++;
            }
            Vector2 measured = entry.Measured;
            // Place the text's box inside the element's rectangle by the alignment, in element space (y up).
            float boxW = measured.X / pixels, boxH = measured.Y / pixels;
            // 0 is left, 0.5 centred and 1 right; a box wider than the rectangle gives a negative
            // gap and spills over by the same shares.
            float x = r.XMin + (r.Width - boxW) * text.HorizontalAlignment;
            // The top edge, because raylib draws downward from it: in a rectangle from 0 to 40
            // with a box 10 high, 0.5 gives 0 + 10 + 15 = 25.
            float yTop = r.YMin + boxH + (r.Height - boxH) * text.VerticalAlignment;
            Vector2 origin = Vector2.Transform(new Vector2(x, yTop), m);
            float rotation = MathF.Atan2(m.M12, m.M11) * Mathx.Rad2Deg;
            DrawTextPro(font, s, origin, Vector2.Zero, rotation, size, spacing, ColorBytes.From(color));
        }
    }

    /// <summary>Pixel height a text is drawn at: its laid-out size, but never below <see cref="MinTextPixels"/>.</summary>
    public static float DrawnTextPixels(float fontSize, float pixelsPerUnit)
    {
        float size = fontSize * pixelsPerUnit;
        // A 14-unit text at scale 0.5 would be 7 pixels and is drawn at 10; NaN and infinity end
        // up at the minimum too.
        return float.IsFinite(size) && size > MinTextPixels ? size : MinTextPixels;
    }

    private void PruneTexts()
    {
        staleTexts.Clear();
        foreach (var t in textCache.Keys) if (t.IsDestroyed) staleTexts.Add(t);
        foreach (var t in staleTexts) textCache.Remove(t);
        // Cleared again so the list doesn't keep the destroyed texts alive until the next prune.
        staleTexts.Clear();
    }
}
