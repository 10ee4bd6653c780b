using System.Numerics;

namespace Underglow.Engine;

/// <summary>
/// The root of a screen of interface: its box is the whole window and it scales its reference layout to the
/// window's size. Canvases draw in <see cref="sortingOrder"/> (higher on top), ties in hierarchy order. A canvas
/// below another canvas is just part of that one (its own order and resolution are ignored), but disabling it
/// still hides its subtree.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The window size the layout is authored for, in reference units.</summary>
    public Vector2 referenceResolution = new(1280, 720);
    public int sortingOrder;
    /// <summary>Used only without <see cref="fitReference"/>: 0 scales with the width only, 1 with the height only; in between the two are blended on a log scale.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>
    /// Scale so the whole reference box fits in the window (the smaller of the two ratios): anchored boxes then only
    /// gain room at other shapes of window, so a layout that does not overlap at the reference size overlaps at none.
    /// </summary>
    public bool fitReference = true;

    /// <summary>Screen pixels per reference unit at the current window size.</summary>
    public float scaleFactor => ScaleFactorFor(Screen.width, Screen.height);

    public float ScaleFactorFor(int screenWidth, int screenHeight)
    {
        float rw = referenceResolution.X > 0 ? referenceResolution.X : 1280, rh = referenceResolution.Y > 0 ? referenceResolution.Y : 720;
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        if (fitReference) return Math.Min(w / rw, h / rh);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        // A log blend keeps the scale symmetric: half as wide and twice as tall gives 1, as it should.
        float log = MathF.Log2(w / rw) * (1 - m) + MathF.Log2(h / rh) * m;
        return MathF.Pow(2, log);
    }

    /// <summary>True when no canvas above this one takes it in.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public override void OnEnable() => UISystem.Install(Runtime.Current).Register(this);
    public override void OnDisable() => (Runtime.Current.ui as UISystem)?.Unregister(this);
}

/// <summary>
/// Fades and gates a whole subtree: <see cref="alpha"/> multiplies every graphic below, <see cref="interactable"/>
/// false makes every widget below non-interactive, <see cref="blocksRaycasts"/> false lets the pointer pass through.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
