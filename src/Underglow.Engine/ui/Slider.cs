using System.Numerics;

namespace Underglow.Engine;

/// <summary>
/// A horizontal slider, minimum on the left. Pressing on it sets the value under the pointer and dragging follows
/// the pointer's x. The value is always clamped to the range (and rounded with <see cref="wholeNumbers"/>);
/// <see cref="onValueChanged"/> fires whenever it changes, whether the player dragged or code set it.
/// </summary>
public sealed class Slider : Selectable
{
    float min, max = 1f, current;
    bool whole;
    RectTransform? fill, handle;
    public readonly UIEvent<float> onValueChanged;

    public Slider() { onValueChanged = new UIEvent<float>(this, "onValueChanged"); }

    /// <summary>Stretched from the left edge of its parent to the value (the filled part of the bar).</summary>
    public RectTransform? fillRect { get => fill; set { fill = value; UpdateVisuals(); } }
    /// <summary>Moved along its parent to the value; its parent's width is the range the pointer maps onto.</summary>
    public RectTransform? handleRect { get => handle; set { handle = value; UpdateVisuals(); } }

    public float minValue { get => min; set { if (!float.IsFinite(value)) return; min = value; Set(current, true); } }
    public float maxValue { get => max; set { if (!float.IsFinite(value)) return; max = value; Set(current, true); } }
    public bool wholeNumbers { get => whole; set { whole = value; Set(current, true); } }

    public float value { get => current; set => Set(value, true); }

    /// <summary>The value as 0..1 of the range.</summary>
    public float normalizedValue
    {
        get => max == min ? 0f : Math.Clamp((current - min) / (max - min), 0f, 1f);
        set => Set(min + (max - min) * value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (whole)
        {
            v = MathF.Round(v);
            if (v < lo) v = MathF.Ceiling(lo);
            if (v > hi) v = MathF.Floor(hi);
            v = Math.Clamp(v, lo, hi); // a range holding no whole number keeps the nearest end
        }
        return v;
    }

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) { Log.Warn($"{gameObject?.Path} slider: NaN value ignored"); return; }
        v = Clamp(v);
        bool changed = v != current;
        current = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public override void OnEnable() => UpdateVisuals();

    /// <summary>Moves the fill and the handle to the current value.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fill != null && !fill.destroyed) { fill.anchorMin = new Vector2(0, fill.anchorMin.Y); fill.anchorMax = new Vector2(n, fill.anchorMax.Y); }
        if (handle != null && !handle.destroyed) { handle.anchorMin = new Vector2(n, handle.anchorMin.Y); handle.anchorMax = new Vector2(n, handle.anchorMax.Y); }
    }

    /// <summary>The screen box the pointer's x maps onto: the handle's track, else the fill's, else the slider itself.</summary>
    internal Rect TrackRect()
    {
        var area = handle?.transform.parent ?? fill?.transform.parent;
        var go = area != null && area.gameObject != gameObject && area.IsChildOf(transform) ? area.gameObject : gameObject;
        return UILayout.FrameOf(go, Runtime.Current).Screen;
    }

    /// <summary>Sets the value under a screen point (drags call this every frame).</summary>
    internal void SetFromPointer(Vector2 screen)
    {
        var r = TrackRect();
        if (!(r.width > 0)) return;
        normalizedValue = Math.Clamp((screen.X - r.x) / r.width, 0f, 1f);
    }
}
