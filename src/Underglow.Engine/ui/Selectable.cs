namespace Underglow.Engine;

/// <summary>How a widget looks right now, for drawing.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tints a widget's target graphic takes in each state (multiplied into the graphic's own colour).</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;
    public float colorMultiplier;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.9f, 0.9f, 0.9f, 1f),
        pressedColor = new Color(0.7f, 0.7f, 0.7f, 1f),
        disabledColor = new Color(0.75f, 0.75f, 0.75f, 0.5f),
        colorMultiplier = 1f,
    };

    public readonly Color For(SelectionState s) => (s switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    }) * colorMultiplier;
}

/// <summary>
/// Base of the widgets the pointer works (buttons, toggles, sliders, input fields). A press goes to the nearest
/// widget above the graphic that was hit; a widget that is not interactable swallows it.
/// </summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    Graphic? target;

    /// <summary>The graphic tinted by the widget's state (usually the background image on the same object).</summary>
    public Graphic? targetGraphic
    {
        get => target;
        set
        {
            if (target != null && target.tintedBy == this) target.tintedBy = null;
            target = value;
            if (value != null) value.tintedBy = this;
        }
    }

    public RectTransform rectTransform => this.GetRectTransform();

    /// <summary>Interactable, active and enabled, and no canvas group above turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!interactable || destroyed || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.components)
                if (c is CanvasGroup g && g.enabled && !g.destroyed && !g.interactable) return false;
        return true;
    }

    public SelectionState state
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            var ui = Runtime.Current.ui as UISystem;
            if (ui == null) return SelectionState.Normal;
            bool over = ui.IsHovering(gameObject);
            if (ui.pressedWidget == this && (over || this is Slider)) return SelectionState.Pressed;
            return over ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    public override void Awake()
    {
        // A widget tints the graphic on its own object unless the builder chose another one.
        if (target == null) targetGraphic = GetComponent<Graphic>();
    }
}

/// <summary>A push button: a press and a release of the primary button over it invoke <see cref="onClick"/>.</summary>
public sealed class Button : Selectable
{
    public readonly UIEvent onClick;

    public Button() { onClick = new UIEvent(this, "onClick"); }

    /// <summary>The first label on the button or below it (the builders' "Text" child), for changing its caption.</summary>
    public Text? label => gameObject.GetComponentInChildren<Text>(true);

    /// <summary>Clicks from code, as the pointer would: nothing happens unless the button is interactable.</summary>
    public bool Press()
    {
        if (!IsInteractable()) return false;
        onClick.Invoke();
        return true;
    }
}

/// <summary>An on/off switch; a click flips it. <see cref="graphic"/> (the check mark) is shown exactly while on.</summary>
public sealed class Toggle : Selectable
{
    bool on;
    Graphic? check;
    public readonly UIEvent<bool> onValueChanged;

    public Toggle() { onValueChanged = new UIEvent<bool>(this, "onValueChanged"); }

    public Graphic? graphic { get => check; set { check = value; UpdateVisuals(); } }

    /// <summary>Setting a new state notifies the listeners, whether the player or code set it.</summary>
    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            UpdateVisuals();
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) { on = value; UpdateVisuals(); }

    public override void OnEnable() => UpdateVisuals();

    void UpdateVisuals() { if (check != null && !check.destroyed) check.enabled = on; }
}
