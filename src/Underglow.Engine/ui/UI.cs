using System.Numerics;

namespace Underglow.Engine;

/// <summary>Colours, sizes and optional pictures the <see cref="UI"/> builders use; set them once before building screens.</summary>
public sealed class UIStyle
{
    public Color panel = new(0.07f, 0.08f, 0.11f, 0.88f);
    public Color button = new(0.20f, 0.22f, 0.28f, 1f);
    public Color buttonText = Color.white;
    public Color text = Color.white;
    public Color field = new(0.11f, 0.12f, 0.16f, 1f);
    public Color placeholder = new(1f, 1f, 1f, 0.45f);
    public Color track = new(0.14f, 0.15f, 0.19f, 1f);
    public Color fill = new(0.16f, 0.62f, 1f, 1f);
    public Color handle = Color.white;
    public Color check = new(0.16f, 0.62f, 1f, 1f);
    public float fontSize = 24f;
    /// <summary>Sliced pictures for backgrounds; null draws plain boxes.</summary>
    public Sprite? panelSprite, buttonSprite, fieldSprite;
}

/// <summary>
/// Builders for interface screens. Each makes a child object under <c>parent</c> with a <see cref="RectTransform"/>
/// and the widget (and the widget's parts as named children), and returns the widget, so placement chains on:
/// <code>
/// var canvas = UI.Canvas("Canvas");
/// var shop = UI.Panel(canvas, "Shop").Fill(40, 40, 40, 40);
/// UI.Text(shop, "Title", "Body shop", 40, TextAnchor.UpperCenter).Dock(Edge.Top, 60, 10);
/// UI.Button(shop, "Buy", "Buy", tuning.BuyPart).Place(Anchor.BottomRight, -20, -20, 180, 52);
/// var list = UI.Column(shop, "Sliders", spacing: 6).Fill(20, 80, 20, 90);
/// UI.Slider(list, "Red", 0, 1, 0.5f, paint.SetRed).Size(0, 28);
/// </code>
/// Panels, texts and boxes fill their parent until placed; the other widgets start centred at a usable size.
/// Children of a <see cref="LayoutGroup"/> only need a size.
/// </summary>
public static class UI
{
    public static UIStyle style = new();

    /// <summary>A new root canvas (a whole screen of interface).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, Vector2? referenceResolution = null)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().Fill();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        if (referenceResolution is { } r) c.referenceResolution = r;
        return c;
    }

    /// <summary>An empty child object with a box; filling its parent until placed.</summary>
    public static RectTransform Box(Component parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(name, parent.transform);
        return go.AddComponent<RectTransform>().Fill();
    }

    /// <summary>A background box filling its parent until placed.</summary>
    public static Image Panel(Component parent, string name, Color? color = null, Sprite? sprite = null)
    {
        var img = Box(parent, name).gameObject.AddComponent<Image>();
        img.color = color ?? style.panel;
        SetSprite(img, sprite ?? style.panelSprite);
        return img;
    }

    /// <summary>A picture, centred at 100×100 until placed; without a sprite a plain box of its colour.</summary>
    public static Image Image(Component parent, string name, Sprite? sprite = null, Color? color = null, bool preserveAspect = false)
    {
        var img = Box(parent, name).Place(Anchor.Center, 0, 0, 100, 100).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.white;
        img.preserveAspect = preserveAspect;
        return img;
    }

    /// <summary>A filled bar or dial (loading bars, gauges): an image of which <paramref name="fillAmount"/> shows.</summary>
    public static Image FilledImage(Component parent, string name, FillMethod method = FillMethod.Horizontal, float fillAmount = 1f, Color? color = null, Sprite? sprite = null)
    {
        var img = Image(parent, name, sprite, color ?? style.fill);
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillAmount = fillAmount;
        return img;
    }

    /// <summary>A label filling its parent until placed; labels let the pointer through.</summary>
    public static Text Text(Component parent, string name, string text, float? fontSize = null, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null, bool bold = false)
    {
        var t = Box(parent, name).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize ?? style.fontSize;
        t.alignment = alignment;
        t.color = color ?? style.text;
        t.bold = bold;
        return t;
    }

    /// <summary>A button with a background image and a centred label child "Text"; 160×48 in the centre until placed.</summary>
    public static Button Button(Component parent, string name, string label, Action? onClick = null, float? fontSize = null)
    {
        var rt = Box(parent, name).Place(Anchor.Center, 0, 0, 160, 48);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.color = style.button;
        SetSprite(bg, style.buttonSprite);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        Text(rt, "Text", label, fontSize, TextAnchor.MiddleCenter, style.buttonText);
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A button that is just a picture (arrows, icons), 64×64 in the centre until placed, keeping the picture's proportions.</summary>
    public static Button IconButton(Component parent, string name, Sprite? icon, Action? onClick = null, Color? color = null)
    {
        var img = Image(parent, name, icon, color ?? Color.white, preserveAspect: true).Size(64, 64);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// A horizontal slider, 240×24 in the centre until placed, with children "Background", "Fill Area/Fill" and
    /// "Handle Slide Area/Handle". The value is set before the listener is added, so building notifies nobody.
    /// </summary>
    public static Slider Slider(Component parent, string name, float min = 0f, float max = 1f, float value = 0f, Action<float>? onValueChanged = null, bool wholeNumbers = false)
    {
        const float handleWidth = 16f;
        var rt = Box(parent, name).Place(Anchor.Center, 0, 0, 240, 24);
        Panel(rt, "Background", style.track);
        var fillArea = Box(rt, "Fill Area").Fill(handleWidth / 2, 0, handleWidth / 2, 0);
        var fill = Panel(fillArea, "Fill", style.fill);
        fill.raycastTarget = false;
        // The fill runs from the bar's left edge to the handle's centre.
        fill.rectTransform.Set(new(0, 0), new(0, 1), new(-handleWidth / 4, 0), new(handleWidth / 2, 0), new(0.5f, 0.5f));
        var slide = Box(rt, "Handle Slide Area").Fill(handleWidth / 2, 0, handleWidth / 2, 0);
        var handle = Panel(slide, "Handle", style.handle);
        handle.rectTransform.Set(new(0, 0), new(0, 1), Vector2.Zero, new(handleWidth, 8), new(0.5f, 0.5f));

        var s = rt.gameObject.AddComponent<Slider>();
        s.targetGraphic = handle;
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        if (onValueChanged != null) s.onValueChanged.AddListener(onValueChanged);
        return s;
    }

    /// <summary>
    /// A one-line text field, 280×44 in the centre until placed, with label children "Text" and "Placeholder".
    /// The initial text is set before the listeners are added.
    /// </summary>
    public static InputField Input(Component parent, string name, string placeholder = "", string text = "", Action<string>? onEndEdit = null, int characterLimit = 0, float? fontSize = null)
    {
        var rt = Box(parent, name).Place(Anchor.Center, 0, 0, 280, 44);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.color = style.field;
        SetSprite(bg, style.fieldSprite);
        var ph = Text(rt, "Placeholder", placeholder, fontSize, TextAnchor.MiddleLeft, style.placeholder).Fill(10, 4, 10, 4);
        ph.wrap = false;
        var label = Text(rt, "Text", "", fontSize, TextAnchor.MiddleLeft, style.text).Fill(10, 4, 10, 4);
        label.wrap = false;
        var f = rt.gameObject.AddComponent<InputField>();
        f.targetGraphic = bg;
        f.textComponent = label;
        f.placeholder = ph;
        f.characterLimit = characterLimit;
        f.SetTextWithoutNotify(text);
        if (onEndEdit != null) f.onEndEdit.AddListener(onEndEdit);
        return f;
    }

    /// <summary>
    /// A check box with a label, 240×32 in the centre until placed: children "Background/Checkmark" and "Label".
    /// The whole row takes the click. The initial state is set before the listener is added.
    /// </summary>
    public static Toggle Toggle(Component parent, string name, string label, bool isOn = false, Action<bool>? onValueChanged = null, float? fontSize = null)
    {
        var rt = Box(parent, name).Place(Anchor.Center, 0, 0, 240, 32);
        var hit = rt.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var box = Panel(rt, "Background", style.field, style.fieldSprite);
        box.rectTransform.Set(new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new(28, 28), new(0, 0.5f));
        box.raycastTarget = false;
        var check = Panel(box, "Checkmark", style.check).Fill(6, 6, 6, 6);
        check.raycastTarget = false;
        Text(rt, "Label", label, fontSize, TextAnchor.MiddleLeft, style.text).Fill(38, 0, 0, 0);
        var t = rt.gameObject.AddComponent<Toggle>();
        t.targetGraphic = box;
        t.graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        if (onValueChanged != null) t.onValueChanged.AddListener(onValueChanged);
        return t;
    }

    /// <summary>A box that stacks its children top to bottom; with <paramref name="fill"/> they take its full width.</summary>
    public static VerticalLayoutGroup Column(Component parent, string name, float spacing = 8f, Padding padding = default, bool fill = true, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var g = Box(parent, name).gameObject.AddComponent<VerticalLayoutGroup>();
        g.spacing = spacing; g.padding = padding; g.fillCross = fill; g.childAlignment = alignment;
        return g;
    }

    /// <summary>A box that lines its children up left to right; with <paramref name="fill"/> they take its full height.</summary>
    public static HorizontalLayoutGroup Row(Component parent, string name, float spacing = 8f, Padding padding = default, bool fill = true, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var g = Box(parent, name).gameObject.AddComponent<HorizontalLayoutGroup>();
        g.spacing = spacing; g.padding = padding; g.fillCross = fill; g.childAlignment = alignment;
        return g;
    }

    static void SetSprite(Image img, Sprite? sprite)
    {
        if (sprite == null) return;
        img.sprite = sprite;
        img.type = sprite.border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
    }
}
