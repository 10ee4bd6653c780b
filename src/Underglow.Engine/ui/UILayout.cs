using System.Numerics;

namespace Underglow.Engine;

/// <summary>
/// Layout arithmetic shared by hit-testing, drawing and <see cref="RectTransform.GetScreenRect"/>. Each object gets a
/// frame: its box in its own local units plus the map from those units to screen pixels (an offset and a per-axis
/// scale: the canvas scale times any Transform scales on the way down).
/// </summary>
static class UILayout
{
    internal struct Frame
    {
        public Rect local;
        public float ox, oy, sx, sy;
        public float canvasScale;

        public readonly Rect ToScreen(Rect r) => Rect.MinMax(ox + sx * r.x, oy + sy * r.y, ox + sx * (r.x + r.width), oy + sy * (r.y + r.height));
        public readonly Rect Screen => ToScreen(local);
    }

    internal static Frame RootFrame(Canvas? canvas, int screenW, int screenH)
    {
        float s = canvas != null ? canvas.ScaleFactorFor(screenW, screenH) : 1f;
        if (!(s > 0) || float.IsInfinity(s)) s = 1f;
        return new Frame { local = new Rect(0, 0, screenW / s, screenH / s), sx = s, sy = s, canvasScale = s };
    }

    /// <summary>The child's frame inside its parent's; an object without a RectTransform takes its parent's box.</summary>
    internal static Frame ChildFrame(in Frame parent, GameObject child, Rect? slot = null)
    {
        var rt = child.GetComponent<RectTransform>();
        if (rt == null) return parent;
        var f = parent;
        f.local = slot ?? rt.LocalRectIn(parent.local);
        var s = child.transform.localScale;
        if (s.X != 1f || s.Y != 1f)
        {
            // Scale about the pivot: p -> pivot + (p - pivot) * s, then the parent's map.
            float px = f.local.x + rt.pivot.X * f.local.width, py = f.local.y + rt.pivot.Y * f.local.height;
            f.ox = parent.ox + parent.sx * px * (1 - s.X);
            f.oy = parent.oy + parent.sy * py * (1 - s.Y);
            f.sx = parent.sx * s.X;
            f.sy = parent.sy * s.Y;
        }
        return f;
    }

    /// <summary>The root canvas that takes <paramref name="go"/> in, or null.</summary>
    internal static Canvas? RootCanvasOf(GameObject go)
    {
        Canvas? found = null;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    internal static Frame FrameOf(GameObject go, Runtime runtime)
    {
        var canvas = RootCanvasOf(go);
        var chain = new List<GameObject>();
        for (var t = go.transform; t != null; t = t.parent)
        {
            chain.Add(t.gameObject);
            if (canvas != null && t.gameObject == canvas.gameObject) break;
        }
        chain.Reverse();
        var frame = RootFrame(canvas, runtime.screenWidth, runtime.screenHeight);
        // The canvas object itself is the screen; without a canvas the screen is the parent of the topmost object.
        for (int i = canvas != null ? 1 : 0; i < chain.Count; i++)
        {
            Rect? slot = null;
            if (i > 0)
            {
                var group = chain[i - 1].GetComponent<LayoutGroup>();
                if (group != null && group.isActiveAndEnabled) slot = group.SlotOf(frame.local, chain[i]);
            }
            frame = ChildFrame(frame, chain[i], slot);
        }
        return frame;
    }

    /// <summary>One graphic met by the walk, with everything hit-testing and drawing need.</summary>
    internal struct Entry
    {
        public Graphic graphic;
        public Rect screen;
        public Frame frame;
        public float alpha;
        public bool blocksRaycasts;
        public Canvas canvas;
    }

    /// <summary>Root canvases in draw order: sorting order, then hierarchy order.</summary>
    internal static List<Canvas> SortedRoots(IEnumerable<Canvas> canvases, Runtime runtime)
    {
        var b = new WalkBuffers();
        SortRoots(new List<Canvas>(canvases), runtime, b);
        return b.roots;
    }

    static readonly Comparison<(Canvas c, int[] path)> DrawOrder = (a, b) =>
    {
        int o = a.c.sortingOrder.CompareTo(b.c.sortingOrder);
        if (o != 0) return o;
        for (int i = 0; i < Math.Min(a.path.Length, b.path.Length); i++)
            if (a.path[i] != b.path[i]) return a.path[i].CompareTo(b.path[i]);
        return a.path.Length.CompareTo(b.path.Length);
    };

    /// <summary>Fills <see cref="WalkBuffers.roots"/> with the shown root canvases in draw order.</summary>
    static void SortRoots(List<Canvas> canvases, Runtime runtime, WalkBuffers b)
    {
        b.sorting.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsAlive || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            b.sorting.Add((c, HierarchyPath(c.gameObject, runtime)));
        }
        b.sorting.Sort(DrawOrder);
        b.roots.Clear();
        foreach (var (c, _) in b.sorting) b.roots.Add(c);
    }

    /// <summary>What a walk needs from frame to frame, kept by its caller so that walking every frame allocates nothing.</summary>
    internal sealed class WalkBuffers
    {
        internal readonly List<(Canvas c, int[] path)> sorting = new();
        internal readonly List<Canvas> roots = new();
        internal readonly List<Entry> modals = new();
    }

    static int[] HierarchyPath(GameObject go, Runtime runtime)
    {
        var path = new List<int>();
        var t = go.transform;
        for (; t.parent != null; t = t.parent) path.Add(t.GetSiblingIndex());
        var roots = runtime.Roots;
        int r = -1;
        for (int i = 0; i < roots.Count; i++) if (roots[i] == t.gameObject) { r = i; break; }
        path.Add(r);
        path.Reverse();
        return path.ToArray();
    }

    /// <summary>Every active, enabled graphic of the shown canvases in draw order (later entries on top).</summary>
    internal static void Walk(IEnumerable<Canvas> canvases, Runtime runtime, List<Entry> into) =>
        Walk(canvases as List<Canvas> ?? new List<Canvas>(canvases), runtime, into, new WalkBuffers());

    internal static void Walk(List<Canvas> canvases, Runtime runtime, List<Entry> into, WalkBuffers buffers)
    {
        into.Clear();
        var modals = buffers.modals;
        SortRoots(canvases, runtime, buffers);
        foreach (var canvas in buffers.roots)
        {
            var frame = RootFrame(canvas, runtime.screenWidth, runtime.screenHeight);
            modals.Clear();
            Visit(canvas.gameObject, frame, 1f, true, canvas, into, modals, isRoot: true);
            // Modal screens come last on their canvas, each over its dimming layer.
            into.AddRange(modals);
        }
    }

    static void Visit(GameObject go, Frame frame, float alpha, bool blocks, Canvas canvas, List<Entry> into, List<Entry> modals, bool isRoot)
    {
        if (!isRoot)
        {
            var inner = go.GetComponent<Canvas>();
            if (inner != null && !inner.enabled) return;
        }
        foreach (var c in go.components)
            if (c is CanvasGroup g && g.enabled && !g.destroyed)
            {
                alpha *= Math.Clamp(g.alpha, 0f, 1f);
                blocks &= g.blocksRaycasts;
            }
        Modal? modal = null;
        foreach (var c in go.components)
            if (c is Modal m && m.enabled && !m.destroyed) { modal = m; break; }
        if (modal != null)
        {
            // The dimming layer covers the window; the screen and any modal inside it follow.
            var cover = Rect.MinMax(-1e5f, -1e5f, 1e5f, 1e5f);
            modals.Add(new Entry { graphic = modal, screen = cover, frame = frame, alpha = alpha, blocksRaycasts = true, canvas = canvas });
            var inner = new List<Entry>();
            into = modals;
            modals = inner;
            VisitOwn(go, frame, alpha, blocks, canvas, into, modal);
            VisitChildren(go, frame, alpha, blocks, canvas, into, modals);
            into.AddRange(inner);
            return;
        }
        VisitOwn(go, frame, alpha, blocks, canvas, into, null);
        VisitChildren(go, frame, alpha, blocks, canvas, into, modals);
    }

    static void VisitOwn(GameObject go, Frame frame, float alpha, bool blocks, Canvas canvas, List<Entry> into, Modal? skip)
    {
        var screen = frame.Screen;
        foreach (var c in go.components)
            if (c is Graphic gr && gr != skip && gr.enabled && !gr.destroyed)
                into.Add(new Entry { graphic = gr, screen = screen, frame = frame, alpha = alpha, blocksRaycasts = blocks, canvas = canvas });
    }

    static void VisitChildren(GameObject go, Frame frame, float alpha, bool blocks, Canvas canvas, List<Entry> into, List<Entry> modals)
    {
        var children = go.transform.children;
        if (children.Count == 0) return;
        var group = go.GetComponent<LayoutGroup>();
        List<Rect>? slots = null;
        if (group != null && group.isActiveAndEnabled) slots = group.Arrange(frame.local);
        int slot = 0;
        // Nothing the walk calls can change the hierarchy: no copy of the children needed.
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeSelf || child.destroyed) continue;
            Rect? s = null;
            if (slots != null && LayoutGroup.Participates(child)) s = slot < slots.Count ? slots[slot++] : null;
            Visit(child, ChildFrame(frame, child, s), alpha, blocks, canvas, into, modals, isRoot: false);
        }
    }
}
