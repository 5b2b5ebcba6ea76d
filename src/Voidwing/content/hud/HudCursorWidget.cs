/*
 * Assembles a cursor as a small UI tree and hands it back with its canvas and rect references
 * already set. The line and the ring are siblings under the cursor object, while the dot is a
 * child of the ring, so moving the ring carries the dot with it.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>Builds an on-screen cursor: a ring with a centre dot, and a faint line to it from the screen centre.</summary>
internal static class HudCursorWidget
{
    public static HUDCursor Build(SceneObject root, Canvas canvas, string name, string ringName, Color color,
        float lineAlpha, float lineWidth, float ringSize, out Image ring, out Image dot)
    {
        var cursorObject = UIFactory.CreateElement(root, name);
        var cursor = cursorObject.SceneObject.AddComponent<HUDCursor>();
        cursor.canvas = canvas;
        var line = UIFactory.CreateImage(cursorObject.SceneObject, "Line", color.WithAlpha(lineAlpha));
        line.RaycastTarget = false;
        // Only the thickness is fixed here; the line starts with zero length and shows nothing
        // until its width is set.
        line.RectTransform.SizeDelta = new Vector2(0f, lineWidth);
        ring = UIFactory.CreateImage(cursorObject.SceneObject, ringName, color, Sprite.Ring(2f));
        ring.RaycastTarget = false;
        ring.RectTransform.SizeDelta = new Vector2(ringSize, ringSize);
        dot = UIFactory.CreateImage(ring.SceneObject, "Dot", color, Sprite.Circle());
        dot.RaycastTarget = false;
        dot.RectTransform.SizeDelta = new Vector2(4f, 4f);
        cursor.cursorRectTransform = ring.RectTransform;
        cursor.lineRectTransform = line.RectTransform;
        return cursor;
    }
}
