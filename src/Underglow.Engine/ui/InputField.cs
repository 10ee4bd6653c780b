namespace Underglow.Engine;

/// <summary>
/// A one-line text field. A press on it focuses it; while focused, typed characters go in at the caret, Backspace
/// and Delete remove, the arrows, Home and End move the caret, and Return (or Escape, or a press elsewhere) ends
/// editing with <see cref="onEndEdit"/>. <see cref="onValueChanged"/> fires on every change of the text, typed or
/// set by code. A field that is hidden or disabled while focused just loses the keyboard (no end-edit event).
/// </summary>
public sealed class InputField : Selectable
{
    string value = "";
    int caret;
    int limit;
    Text? textView;
    Graphic? placeholderView;
    internal double focusedAt;

    public readonly UIEvent<string> onValueChanged;
    public readonly UIEvent<string> onEndEdit;

    public InputField()
    {
        onValueChanged = new UIEvent<string>(this, "onValueChanged");
        onEndEdit = new UIEvent<string>(this, "onEndEdit");
    }

    /// <summary>The label that shows the text.</summary>
    public Text? textComponent { get => textView; set { textView = value; UpdateVisuals(); } }
    /// <summary>Shown while the text is empty (usually a dimmed label).</summary>
    public Graphic? placeholder { get => placeholderView; set { placeholderView = value; UpdateVisuals(); } }

    /// <summary>Most characters the field holds; 0 for no limit. Longer texts are cut when set.</summary>
    public int characterLimit
    {
        get => limit;
        set { limit = Math.Max(0, value); if (limit > 0 && this.value.Length > limit) text = Cut(this.value); }
    }

    /// <summary>Seconds of one caret blink (on, then off).</summary>
    public float caretBlinkRate = 1.06f;

    public string text { get => value; set => SetText(value, true); }

    public void SetTextWithoutNotify(string v) => SetText(v, false);

    /// <summary>The caret's character index in the text, 0..length.</summary>
    public int caretPosition { get => caret; set => caret = Math.Clamp(value, 0, this.value.Length); }

    public bool isFocused { get; internal set; }

    /// <summary>True while focused and in the visible half of the blink.</summary>
    public bool caretVisible
    {
        get
        {
            if (!isFocused) return false;
            double period = caretBlinkRate > 0 ? caretBlinkRate : 1.06;
            double t = Time.unscaledTime - focusedAt;
            return t < 0 || t % period < period * 0.5;
        }
    }

    /// <summary>Focuses the field from code, as a press on it would.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        UISystem.Install(Runtime.Current).Focus(this);
    }

    /// <summary>Ends editing from code (notifying <see cref="onEndEdit"/> when it was focused).</summary>
    public void DeactivateInputField()
    {
        if (Runtime.Current.ui is UISystem ui && ui.focusedField == this) ui.EndEdit();
    }

    string Cut(string s)
    {
        if (limit <= 0 || s.Length <= limit) return s;
        int n = limit;
        if (char.IsHighSurrogate(s[n - 1])) n--; // never keep half of a character
        return s[..n];
    }

    void SetText(string? v, bool notify)
    {
        v = Cut(v ?? "");
        bool changed = v != value;
        value = v;
        if (caret > value.Length) caret = value.Length;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(value);
    }

    public override void OnEnable() => UpdateVisuals();

    void UpdateVisuals()
    {
        if (textView != null && !textView.destroyed) textView.text = value;
        if (placeholderView != null && !placeholderView.destroyed) placeholderView.enabled = value.Length == 0;
    }

    // ---------------------------------------------------------------- editing (driven by the interface system)

    internal void Insert(string chars)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var ch in chars)
            if (!char.IsControl(ch)) sb.Append(ch);
        if (sb.Length == 0) return;
        string add = sb.ToString();
        if (limit > 0)
        {
            int room = limit - value.Length;
            if (room <= 0) return;
            if (add.Length > room) add = add[..(char.IsHighSurrogate(add[room - 1]) ? room - 1 : room)];
        }
        int at = Math.Clamp(caret, 0, value.Length);
        caret = at + add.Length;
        SetText(value.Insert(at, add), true);
        Blink();
    }

    internal void Backspace()
    {
        if (caret <= 0 || value.Length == 0) return;
        int n = caret >= 2 && char.IsLowSurrogate(value[caret - 1]) && char.IsHighSurrogate(value[caret - 2]) ? 2 : 1;
        caret -= n;
        SetText(value.Remove(caret, n), true);
        Blink();
    }

    internal void Delete()
    {
        if (caret >= value.Length) return;
        int n = caret + 1 < value.Length && char.IsHighSurrogate(value[caret]) && char.IsLowSurrogate(value[caret + 1]) ? 2 : 1;
        SetText(value.Remove(caret, n), true);
        Blink();
    }

    internal void MoveCaret(int by)
    {
        int c = caret;
        if (by < 0 && c > 0) c -= c >= 2 && char.IsLowSurrogate(value[c - 1]) ? 2 : 1;
        if (by > 0 && c < value.Length) c += c + 1 < value.Length && char.IsHighSurrogate(value[c]) ? 2 : 1;
        caret = Math.Clamp(c, 0, value.Length);
        Blink();
    }

    internal void Blink() => focusedAt = Time.unscaledTime;
}
