namespace Underglow.Engine;

/// <summary>Space kept free inside a box, in reference units.</summary>
public struct Padding
{
    public float left, top, right, bottom;
    public Padding(float all) { left = top = right = bottom = all; }
    public Padding(float horizontal, float vertical) { left = right = horizontal; top = bottom = vertical; }
    public Padding(float left, float top, float right, float bottom) { this.left = left; this.top = top; this.right = right; this.bottom = bottom; }
}

/// <summary>
/// Places its active children one after another (menus, lists of sliders), so a hidden entry leaves no gap. Each
/// child keeps its own size (its RectTransform's sizeDelta); anchors and positions of the children are ignored
/// while the group is enabled.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding padding;
    public float spacing;
    /// <summary>Where the block of children sits in the group's box.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>Children take the full cross size (a column's width, a row's height) less the padding.</summary>
    public bool fillCross;

    protected abstract bool vertical { get; }

    /// <summary>
    /// A vertical group only: children that would run past the bottom start a new column to the right (as wide as
    /// the widest child), so a panel takes more rows without growing; the block of columns keeps the alignment.
    /// </summary>
    public bool wrap;

    internal static bool Participates(GameObject child) =>
        child.activeSelf && !child.destroyed && child.GetComponent<RectTransform>() != null && child.GetComponent<LayoutIgnored>() == null;

    /// <summary>The boxes of the participating children, in child order, inside the group's box (same units).</summary>
    internal List<Rect> Arrange(Rect box)
    {
        var sizes = new List<System.Numerics.Vector2>();
        foreach (var ch in transform.children)
            if (Participates(ch.gameObject)) sizes.Add(ch.gameObject.GetComponent<RectTransform>()!.sizeDelta);

        float innerW = box.width - padding.left - padding.right, innerH = box.height - padding.top - padding.bottom;
        if (wrap && vertical) return Columns(box, sizes, innerW, innerH);
        float total = 0;
        foreach (var s in sizes) total += vertical ? s.Y : s.X;
        if (sizes.Count > 1) total += spacing * (sizes.Count - 1);

        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        float alongFree = (vertical ? innerH : innerW) - total;
        float cursor = (vertical ? box.y + padding.top : box.x + padding.left) + alongFree * (vertical ? row : col) * 0.5f;

        var slots = new List<Rect>(sizes.Count);
        foreach (var s in sizes)
        {
            if (vertical)
            {
                float w = fillCross ? innerW : s.X;
                float x = box.x + padding.left + (innerW - w) * col * 0.5f;
                slots.Add(new Rect(x, cursor, w, s.Y));
                cursor += s.Y + spacing;
            }
            else
            {
                float h = fillCross ? innerH : s.Y;
                float y = box.y + padding.top + (innerH - h) * row * 0.5f;
                slots.Add(new Rect(cursor, y, s.X, h));
                cursor += s.X + spacing;
            }
        }
        return slots;
    }

    List<Rect> Columns(Rect box, List<System.Numerics.Vector2> sizes, float innerW, float innerH)
    {
        var slots = new List<Rect>(sizes.Count);
        var columnOf = new List<int>();
        var widths = new List<float> { 0 };
        float y = 0;
        foreach (var s in sizes)
        {
            if (y > 0 && y + s.Y > innerH) { widths.Add(0); y = 0; }
            columnOf.Add(widths.Count - 1);
            widths[^1] = MathF.Max(widths[^1], fillCross ? 0 : s.X);
            slots.Add(new Rect(0, y, s.X, s.Y));
            y += s.Y + spacing;
        }
        // Filling the cross size shares the width out between the columns.
        if (fillCross) for (int c = 0; c < widths.Count; c++) widths[c] = (innerW - spacing * (widths.Count - 1)) / widths.Count;
        float total = widths.Sum() + spacing * (widths.Count - 1);
        int col = (int)childAlignment % 3;
        float left = box.x + padding.left + (innerW - total) * col * 0.5f;
        var starts = new List<float>();
        foreach (var w in widths) { starts.Add(left); left += w + spacing; }
        for (int i = 0; i < slots.Count; i++)
        {
            var r = slots[i];
            slots[i] = new Rect(starts[columnOf[i]], box.y + padding.top + r.y, fillCross ? widths[columnOf[i]] : r.width, r.height);
        }
        return slots;
    }

    /// <summary>The box of one child, or null when it does not take part.</summary>
    internal Rect? SlotOf(Rect box, GameObject child)
    {
        if (!Participates(child)) return null;
        int index = 0;
        foreach (var ch in transform.children)
        {
            if (ch.gameObject == child) break;
            if (Participates(ch.gameObject)) index++;
        }
        var slots = Arrange(box);
        return index < slots.Count ? slots[index] : null;
    }
}

/// <summary>Stacks its children from top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool vertical => true;
}

/// <summary>Lines its children up from left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool vertical => false;
}

/// <summary>Keeps its object out of its parent's layout group: it stays where its own anchors put it.</summary>
public sealed class LayoutIgnored : Component { }
