using System.Numerics;

namespace Underglow.Engine;

/// <summary>The nine points of a box that <see cref="RectTransform.Place(Anchor, Vector2, Vector2)"/> pins a box to.</summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A side of a box, for bars docked along it.</summary>
public enum Edge { Top, Bottom, Left, Right }

/// <summary>
/// The box of an interface object inside its parent's box, in the canvas's reference units. It sits beside the
/// object's <see cref="Transform"/>, which still holds the hierarchy (and whose local X/Y scale scales the box about
/// its pivot; rotation and Z are ignored).
/// <para>
/// Coordinates have their origin at the TOP-LEFT of the parent's box and y grows DOWNWARDS: <see cref="anchorMin"/>
/// (0, 0) is the parent's top-left corner and (1, 1) its bottom-right; <see cref="pivot"/> (0, 0) is this box's own
/// top-left corner. The anchors mark a span of the parent's box; <see cref="sizeDelta"/> is how much bigger than that
/// span this box is (with both anchors at one point it is simply the size), and <see cref="anchoredPosition"/> is
/// the pivot's offset from the anchors' matching point (positive y moves the box down).
/// </para>
/// A canvas's own box always covers the whole screen, whatever its RectTransform says.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower corner of the anchor span, 0..1 of the parent's box: origin at the parent's TOP-LEFT, y down.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    /// <summary>Upper corner of the anchor span, 0..1 of the parent's box: (1, 1) is the parent's BOTTOM-RIGHT (y down).</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>The box's own reference point, 0..1 of its size from its top-left corner (y down).</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchors' matching point, in reference units (positive y moves down).</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size beyond the anchor span in reference units; with anchorMin = anchorMax it is the size.</summary>
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Sets every layout field at once; returns this box for chaining.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot)
    {
        this.anchorMin = anchorMin; this.anchorMax = anchorMax;
        this.anchoredPosition = anchoredPosition; this.sizeDelta = sizeDelta; this.pivot = pivot;
        return this;
    }

    /// <summary>
    /// A fixed-size box pinned to one of the parent's nine points, with the same point of the box as its pivot:
    /// <c>Place(Anchor.BottomRight, new(-20, -20), new(160, 48))</c> puts a 160×48 box 20 units in from the
    /// parent's bottom-right corner (y grows downwards, so inward from a bottom edge is negative).
    /// </summary>
    public RectTransform Place(Anchor anchor, Vector2 offset, Vector2 size)
    {
        var p = PointOf(anchor);
        return Set(p, p, offset, size, p);
    }

    public RectTransform Place(Anchor anchor, float x, float y, float width, float height) => Place(anchor, new Vector2(x, y), new Vector2(width, height));

    /// <summary>Stretches over the whole parent box less the given insets (positive insets shrink the box inward).</summary>
    public RectTransform Fill(float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        Set(Vector2.Zero, Vector2.One, new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f), new Vector2(-(left + right), -(top + bottom)), new Vector2(0.5f, 0.5f));

    /// <summary>A bar of <paramref name="thickness"/> along one side of the parent, <paramref name="margin"/> away from that side and from both ends.</summary>
    public RectTransform Dock(Edge edge, float thickness, float margin = 0)
    {
        switch (edge)
        {
            case Edge.Top: return Set(new(0, 0), new(1, 0), new(0, margin), new(-2 * margin, thickness), new(0.5f, 0));
            case Edge.Bottom: return Set(new(0, 1), new(1, 1), new(0, -margin), new(-2 * margin, thickness), new(0.5f, 1));
            case Edge.Left: return Set(new(0, 0), new(0, 1), new(margin, 0), new(thickness, -2 * margin), new(0, 0.5f));
            default: return Set(new(1, 0), new(1, 1), new(-margin, 0), new(thickness, -2 * margin), new(1, 0.5f));
        }
    }

    /// <summary>The size alone, keeping anchors, pivot and position.</summary>
    public RectTransform Size(float width, float height) { sizeDelta = new Vector2(width, height); return this; }

    /// <summary>The point (0..1, top-left origin) that an <see cref="Anchor"/> names.</summary>
    public static Vector2 PointOf(Anchor a) => a switch
    {
        Anchor.TopLeft => new(0, 0), Anchor.Top => new(0.5f, 0), Anchor.TopRight => new(1, 0),
        Anchor.Left => new(0, 0.5f), Anchor.Center => new(0.5f, 0.5f), Anchor.Right => new(1, 0.5f),
        Anchor.BottomLeft => new(0, 1), Anchor.Bottom => new(0.5f, 1), _ => new(1, 1),
    };

    /// <summary>This box inside a parent box given in the same units (anchors, size, pivot; layout groups aside).</summary>
    public Rect LocalRectIn(Rect parent)
    {
        float ax0 = parent.x + anchorMin.X * parent.width, ax1 = parent.x + anchorMax.X * parent.width;
        float ay0 = parent.y + anchorMin.Y * parent.height, ay1 = parent.y + anchorMax.Y * parent.height;
        float w = ax1 - ax0 + sizeDelta.X, h = ay1 - ay0 + sizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        return new Rect(px - pivot.X * w, py - pivot.Y * h, w, h);
    }

    /// <summary>
    /// The box in screen pixels (top-left origin), computed through the parents up to the canvas with the canvas's
    /// current scale. Outside any canvas the screen itself is the parent, at scale 1.
    /// </summary>
    public Rect GetScreenRect() => UILayout.FrameOf(gameObject, Runtime.Current).Screen;

    /// <summary>The box in the canvas's reference units, measured from the canvas's top-left corner.</summary>
    public Rect GetCanvasRect()
    {
        var f = UILayout.FrameOf(gameObject, Runtime.Current);
        var s = f.Screen;
        float k = f.canvasScale <= 0 ? 1 : f.canvasScale;
        return new Rect(s.x / k, s.y / k, s.width / k, s.height / k);
    }
}

/// <summary>Placement shortcuts on any interface component, returning the component so builders can chain them.</summary>
public static class RectTransformExtensions
{
    /// <summary>The object's <see cref="RectTransform"/>, added (centred, 100×100) when it has none.</summary>
    public static RectTransform GetRectTransform(this Component c) =>
        c as RectTransform ?? c.gameObject.GetComponent<RectTransform>() ?? c.gameObject.AddComponent<RectTransform>();

    public static RectTransform GetRectTransform(this GameObject go) =>
        go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public static T Place<T>(this T c, Anchor anchor, float x, float y, float width, float height) where T : Component
    { c.GetRectTransform().Place(anchor, x, y, width, height); return c; }

    public static T Place<T>(this T c, Anchor anchor, Vector2 offset, Vector2 size) where T : Component
    { c.GetRectTransform().Place(anchor, offset, size); return c; }

    public static T Fill<T>(this T c, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : Component
    { c.GetRectTransform().Fill(left, top, right, bottom); return c; }

    public static T Dock<T>(this T c, Edge edge, float thickness, float margin = 0) where T : Component
    { c.GetRectTransform().Dock(edge, thickness, margin); return c; }

    public static T SetRect<T>(this T c, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot) where T : Component
    { c.GetRectTransform().Set(anchorMin, anchorMax, anchoredPosition, sizeDelta, pivot); return c; }

    /// <summary>The size alone (the main use inside layout groups, which place their children themselves).</summary>
    public static T Size<T>(this T c, float width, float height) where T : Component
    { c.GetRectTransform().Size(width, height); return c; }
}
