namespace Underglow.Engine;

/// <summary>
/// The interface's layout rule, checked on what is shown right now: every interactive element that no modal screen
/// covers can be reached by the pointer at its centre, no two reachable elements overlap, and no element or text
/// lies outside the window. Tests walk every screen with it at several window sizes.
/// </summary>
public static class LayoutAudit
{
    /// <summary>An interactive element as the pointer meets it.</summary>
    public readonly record struct Element(Selectable widget, string path, Rect rect, bool coveredByModal);

    /// <summary>Interactive elements drawn this frame, in draw order.</summary>
    public static List<Element> Elements(Runtime runtime)
    {
        var list = new List<Element>();
        if (runtime.ui is not UISystem ui) return list;
        var drawn = UISystem.CollectDrawables(runtime);
        var seen = new HashSet<Selectable>();
        foreach (var d in drawn)
        {
            var w = d.graphic.tintedBy;
            if (w == null || w.destroyed || !w.IsInteractable() || !seen.Add(w)) continue;
            var rect = w.GetRectTransform().GetScreenRect();
            var hit = ui.Raycast(rect.center);
            var modal = hit != null ? ModalOf(hit.gameObject) : null;
            bool covered = modal != null && !Within(w.gameObject, modal);
            list.Add(new Element(w, w.gameObject.Path, rect, covered));
        }
        return list;
    }

    /// <summary>What breaks the rule at the current window size; empty when the layout is sound.</summary>
    public static List<string> Faults(Runtime runtime)
    {
        var faults = new List<string>();
        if (runtime.ui is not UISystem ui) return faults;
        int w = runtime.screenWidth, h = runtime.screenHeight;
        var size = $"{w}x{h}";
        var window = new Rect(0, 0, w, h);
        var reachable = new List<Element>();
        foreach (var e in Elements(runtime))
        {
            if (e.coveredByModal) continue;
            if (!Inside(e.rect, window)) { faults.Add($"{size}: '{e.path}' lies outside the window at {e.rect}"); continue; }
            var hit = ui.Raycast(e.rect.center);
            if (hit == null || !Within(hit.gameObject, e.widget.gameObject))
            {
                faults.Add($"{size}: '{e.path}' is hidden under '{hit?.gameObject.Path ?? "nothing that takes the pointer"}'");
                continue;
            }
            reachable.Add(e);
        }
        for (int i = 0; i < reachable.Count; i++)
            for (int j = i + 1; j < reachable.Count; j++)
            {
                var a = reachable[i]; var b = reachable[j];
                if (Within(a.widget.gameObject, b.widget.gameObject) || Within(b.widget.gameObject, a.widget.gameObject)) continue;
                if (Overlap(a.rect, b.rect) > 1f) faults.Add($"{size}: '{a.path}' and '{b.path}' overlap");
            }
        foreach (var d in UISystem.CollectDrawables(runtime))
        {
            if (d.graphic is not Text t || t.text.Trim().Length == 0) continue;
            var ink = InkOf(t, d);
            if (!Inside(ink, window)) faults.Add($"{size}: text \"{Short(t.text)}\" of '{t.gameObject.Path}' runs outside the window");
        }
        return faults;
    }

    /// <summary>
    /// Where a label's letters go: the longest line's estimated width (an average letter is about 0.56 of the size,
    /// bold 0.62), no wider than the box when the text wraps, placed in the box by its alignment.
    /// </summary>
    public static Rect InkOf(Text t, in UIDrawable d)
    {
        var box = d.rect;
        float longest = t.text.Split('\n').Max(l => l.TrimEnd().Length);
        float width = longest * d.fontSizePixels * (t.bold ? 0.62f : 0.56f);
        if (t.wrap) width = MathF.Min(width, box.width);
        int column = (int)t.alignment % 3; // left, centre, right
        float x = column switch { 0 => box.x, 1 => box.center.X - width / 2, _ => box.xMax - width };
        float height = MathF.Min(box.height, d.fontSizePixels * 1.2f);
        int row = (int)t.alignment / 3; // upper, middle, lower
        float y = row switch { 0 => box.y, 1 => box.center.Y - height / 2, _ => box.yMax - height };
        return new Rect(x, y, width, height);
    }

    static string Short(string s) => s.Length <= 30 ? s : s[..30] + "…";

    static bool Inside(Rect r, Rect window) =>
        r.xMin >= window.xMin - 1 && r.yMin >= window.yMin - 1 && r.xMax <= window.xMax + 1 && r.yMax <= window.yMax + 1;

    static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin), h = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>The modal screen an object belongs to (itself or its nearest parent with a <see cref="Modal"/>), or null.</summary>
    static GameObject? ModalOf(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Modal>() is { enabled: true }) return t.gameObject;
        return null;
    }

    static bool Within(GameObject inner, GameObject outer)
    {
        for (var t = inner.transform; t != null; t = t.parent) if (t.gameObject == outer) return true;
        return false;
    }
}
