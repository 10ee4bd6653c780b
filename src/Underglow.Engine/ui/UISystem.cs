using System.Numerics;

namespace Underglow.Engine;

/// <summary>
/// One thing the interface draws this frame: a graphic with its screen box (pixels, top-left origin) and
/// everything needed to draw it without redoing layout.
/// </summary>
public readonly struct UIDrawable
{
    public readonly Graphic graphic;
    /// <summary>The graphic's box in screen pixels.</summary>
    public readonly Rect rect;
    /// <summary>Final colour, ready to draw: the graphic's colour × its widget's state tint, alpha × <see cref="alpha"/>.</summary>
    public readonly Color color;
    /// <summary>The canvas groups' combined alpha (already folded into <see cref="color"/>).</summary>
    public readonly float alpha;
    /// <summary>Screen pixels per reference unit here (canvas scale × Transform scales): multiply font sizes and borders by it.</summary>
    public readonly float scale;
    public readonly Canvas canvas;
    /// <summary>For the label of a focused input field while the caret shows: the character index to draw it before; otherwise −1.</summary>
    public readonly int caretIndex;

    public UIDrawable(Graphic graphic, Rect rect, Color color, float alpha, float scale, Canvas canvas, int caretIndex)
    {
        this.graphic = graphic; this.rect = rect; this.color = color; this.alpha = alpha;
        this.scale = scale; this.canvas = canvas; this.caretIndex = caretIndex;
    }

    public Text? text => graphic as Text;
    public Image? image => graphic as Image;
    /// <summary>A text's line height in screen pixels.</summary>
    public float fontSizePixels => graphic is Text t ? t.fontSize * scale : 0f;
}

/// <summary>
/// The interface's event processing, ticked by the frame loop right after input. It installs itself as
/// <see cref="Runtime.ui"/> when the first canvas becomes active and stays for the life of the engine (across
/// scene loads: every tick works from the canvases alive at that moment). Each tick it finds the topmost graphic
/// under the pointer, sends pointer enter/over/exit/down/up to the behaviours of that object and its parents up to
/// the canvas, and works the widgets: clicks, slider drags, field focus and typing.
/// </summary>
public sealed class UISystem : IFrameSystem
{
    readonly List<Canvas> canvases = new();
    readonly List<UILayout.Entry> entries = new(), drawn = new();
    readonly UILayout.WalkBuffers walkBuffers = new();
    List<GameObject> hoverChain = new();
    HashSet<GameObject> hoverSet = new();
    GameObject? hovered;
    readonly GameObject?[] pressedObject = new GameObject?[3];
    Vector2 pressPosition, lastPointer;
    bool hasLastPointer, pointerOver;
    Slider? dragging;
    KeyCode repeatKey;
    float repeatTimer;
    Runtime runtime = Runtime.Current;
    /// <summary>A system that was installed before this one; it keeps being ticked, first.</summary>
    readonly IFrameSystem? chained;

    internal Selectable? pressedWidget;
    internal InputField? focusedField;

    /// <summary>First delay and interval of key repeat while Backspace, Delete or an arrow is held in a field.</summary>
    public float keyRepeatDelay = 0.5f, keyRepeatInterval = 0.05f;

    UISystem(IFrameSystem? chained) { this.chained = chained; }

    /// <summary>The system of the current engine, or null before any canvas was active.</summary>
    public static UISystem? Current => Runtime.Current.ui as UISystem;

    /// <summary>Returns the engine's interface system, installing it when missing.</summary>
    public static UISystem Install(Runtime runtime)
    {
        if (runtime.ui is UISystem s) return s;
        var system = new UISystem(runtime.ui) { runtime = runtime };
        runtime.ui = system;
        return system;
    }

    /// <summary>True when the pointer is over an interface graphic that catches it (cameras ignore drags that start there).</summary>
    public static bool IsPointerOverUI => Current?.pointerOver ?? false;

    /// <summary>True while the primary button is held after going down on the interface.</summary>
    public static bool IsPointerCaptured => Current?.pressedObject[0] != null;

    /// <summary>True while an input field has the keyboard.</summary>
    public static bool IsTyping => Current?.focusedField != null;

    public GameObject? hoveredObject => hovered;
    public InputField? focused => focusedField;
    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal bool IsHovering(GameObject go) => hoverSet.Contains(go);

    // ---------------------------------------------------------------- frame

    public void Tick(Runtime rt)
    {
        chained?.Tick(rt);
        runtime = rt;
        Prune();
        var input = rt.input;
        // What is pressed into a field is the field's, also the Return that ends the edit below.
        if (focusedField != null) input.ClaimPresses(focusedField);
        var p = input.mousePosition;

        UILayout.Walk(canvases, rt, entries, walkBuffers);
        var hit = Hit(p);
        var target = hit?.gameObject;
        var data = new PointerEventData
        {
            position = p,
            delta = hasLastPointer ? p - lastPointer : Vector2.Zero,
            pointerEnter = target,
            pointerPress = pressedObject[0],
            pressPosition = pressPosition,
        };
        lastPointer = p; hasLastPointer = true;

        UpdateHover(target, data);
        foreach (var go in hoverChain.ToArray()) Send(go, Pointer.Over, data);

        for (int b = 0; b < 3; b++)
        {
            if (!input.mouseDown[b]) continue;
            pressedObject[b] = target;
            data.button = b;
            if (b == 0) { pressPosition = p; data.pointerPress = target; data.pressPosition = p; }
            foreach (var go in Chain(target)) Send(go, Pointer.Down, data);
            if (b == 0) BeginPress(target, p);
        }

        if (dragging != null && input.mouseHeld[0] && !input.mouseDown[0]) dragging.SetFromPointer(p);

        for (int b = 0; b < 3; b++)
        {
            bool released = input.mouseUp[b] || (!input.mouseHeld[b] && pressedObject[b] != null);
            if (!released) continue;
            var from = pressedObject[b];
            pressedObject[b] = null;
            data.button = b;
            if (from != null && !from.destroyed) foreach (var go in Chain(from)) Send(go, Pointer.Up, data);
            if (b == 0) EndPress(target);
        }

        Typing(rt);
        pointerOver = target != null;
    }

    /// <summary>Forgets widgets and objects that went away since the last tick.</summary>
    void Prune()
    {
        canvases.RemoveAll(c => !c.IsAlive);
        if (pressedWidget != null && !pressedWidget.isActiveAndEnabled) pressedWidget = null;
        if (dragging != null && !dragging.isActiveAndEnabled) dragging = null;
        for (int b = 0; b < 3; b++) if (pressedObject[b] is { } o && !o.activeInHierarchy) pressedObject[b] = null;
        // A field that was hidden or destroyed loses the keyboard without ending an edit nobody can see.
        if (focusedField != null && !focusedField.isActiveAndEnabled) { focusedField.isFocused = false; focusedField = null; }
    }

    Graphic? Hit(Vector2 p)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (!e.graphic.raycastTarget || !e.blocksRaycasts || !e.screen.Contains(p)) continue;
            if (!PassesFilters(e.graphic, p)) continue;
            return e.graphic;
        }
        return null;
    }

    bool PassesFilters(Graphic g, Vector2 p)
    {
        foreach (var c in g.gameObject.components.ToArray())
        {
            if (c is not ICanvasRaycastFilter f || c.destroyed) continue;
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            try { if (!f.IsRaycastLocationValid(p)) return false; }
            catch (Exception e)
            {
                if (c is Behaviour fb) runtime.ReportFault(fb, "IsRaycastLocationValid", e);
                else Log.Error($"{g.gameObject.Path} hit filter {c.GetType().Name} failed: {e.Message}");
                return false;
            }
        }
        return true;
    }

    /// <summary>The topmost graphic that catches the pointer at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        UILayout.Walk(canvases, runtime, entries, walkBuffers);
        return Hit(screenPoint);
    }

    /// <summary>An object and its parents up to (and with) its root canvas; leaf first.</summary>
    static List<GameObject> Chain(GameObject? go)
    {
        var chain = new List<GameObject>();
        if (go == null) return chain;
        var top = UILayout.RootCanvasOf(go)?.gameObject;
        for (var t = go.transform; t != null; t = t.parent)
        {
            chain.Add(t.gameObject);
            if (t.gameObject == top) break;
        }
        return chain;
    }

    void UpdateHover(GameObject? target, PointerEventData data)
    {
        var oldChain = hoverChain;
        var oldSet = hoverSet;
        var newChain = Chain(target);
        hoverChain = newChain;
        hoverSet = new HashSet<GameObject>(newChain);
        hovered = target;
        // Leaving runs from the innermost object outwards, entering from the outermost inwards.
        foreach (var go in oldChain)
            if (!hoverSet.Contains(go)) Send(go, Pointer.Exit, data);
        for (int i = newChain.Count - 1; i >= 0; i--)
            if (!oldSet.Contains(newChain[i])) Send(newChain[i], Pointer.Enter, data);
    }

    enum Pointer { Enter, Over, Exit, Down, Up }

    void Send(GameObject go, Pointer kind, PointerEventData data)
    {
        if (go.destroyed) return;
        foreach (var c in go.components.ToArray())
        {
            if (c is not Behaviour b || !b.registered) continue;
            try
            {
                switch (kind)
                {
                    case Pointer.Enter: b.OnPointerEnter(data); break;
                    case Pointer.Over: b.OnPointerOver(data); break;
                    case Pointer.Exit: b.OnPointerExit(data); break;
                    case Pointer.Down: b.OnPointerDown(data); break;
                    case Pointer.Up: b.OnPointerUp(data); break;
                }
            }
            catch (Exception e) { runtime.ReportFault(b, "OnPointer" + kind, e); }
        }
    }

    /// <summary>The nearest enabled widget at or above an object, within its canvas.</summary>
    static Selectable? WidgetAt(GameObject? go)
    {
        foreach (var o in Chain(go))
            foreach (var c in o.components)
                if (c is Selectable s && s.enabled && !s.destroyed) return s;
        return null;
    }

    void BeginPress(GameObject? target, Vector2 p)
    {
        var w = WidgetAt(target);
        if (w != null && !w.IsInteractable()) w = null; // a disabled widget swallows the press
        if (focusedField != null && focusedField != w) EndEdit();
        pressedWidget = w;
        dragging = null;
        switch (w)
        {
            case Slider s: dragging = s; s.SetFromPointer(p); break;
            case InputField f: Focus(f); break;
        }
    }

    void EndPress(GameObject? target)
    {
        var w = pressedWidget;
        pressedWidget = null;
        dragging = null;
        if (w == null || w.destroyed || WidgetAt(target) != w || !w.IsInteractable()) return;
        switch (w)
        {
            case Button b: Press(b); break;
            case Toggle t: t.isOn = !t.isOn; break;
        }
    }

    /// <summary>
    /// Raised after a button's click handlers have run, with whether any of them started a sound (the game gives
    /// every silent button its click this way).
    /// </summary>
    public static event Action<Button, bool>? buttonPressed;

    static void Press(Button b)
    {
        int before = AudioSystem.soundsStarted;
        b.onClick.Invoke();
        buttonPressed?.Invoke(b, AudioSystem.soundsStarted != before);
    }

    internal void Focus(InputField f)
    {
        if (focusedField == f) return;
        if (focusedField != null) EndEdit();
        focusedField = f;
        f.isFocused = true;
        f.caretPosition = f.text.Length;
        f.Blink();
    }

    internal void EndEdit()
    {
        var f = focusedField;
        if (f == null) return;
        focusedField = null;
        f.isFocused = false;
        repeatKey = KeyCode.None;
        f.onEndEdit.Invoke(f.text);
    }

    static readonly KeyCode[] Repeating = { KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow };

    void Typing(Runtime rt)
    {
        var f = focusedField;
        if (f == null) return;
        if (!f.IsInteractable()) { f.isFocused = false; focusedField = null; return; }
        var input = rt.input;
        if (input.typed.Length > 0) f.Insert(input.typed.ToString());

        foreach (var k in Repeating)
            if (focusedField == f && input.down.Contains(k)) { Edit(f, k); repeatKey = k; repeatTimer = keyRepeatDelay; }
        if (repeatKey != KeyCode.None)
        {
            if (!input.held.Contains(repeatKey) || input.down.Contains(repeatKey)) { if (!input.held.Contains(repeatKey)) repeatKey = KeyCode.None; }
            else
            {
                repeatTimer -= rt.unscaledDeltaTime;
                for (int n = 0; repeatTimer <= 0 && n < 20 && focusedField == f; n++) { Edit(f, repeatKey); repeatTimer += Math.Max(0.01f, keyRepeatInterval); }
                if (repeatTimer <= 0) repeatTimer = keyRepeatInterval;
            }
        }
        if (focusedField != f) return;
        if (input.down.Contains(KeyCode.Home)) f.caretPosition = 0;
        if (input.down.Contains(KeyCode.End)) f.caretPosition = f.text.Length;
        if (input.down.Contains(KeyCode.Return) || input.down.Contains(KeyCode.KeypadEnter) || input.down.Contains(KeyCode.Escape)) EndEdit();
    }

    static void Edit(InputField f, KeyCode k)
    {
        switch (k)
        {
            case KeyCode.Backspace: f.Backspace(); break;
            case KeyCode.Delete: f.Delete(); break;
            case KeyCode.LeftArrow: f.MoveCaret(-1); break;
            case KeyCode.RightArrow: f.MoveCaret(1); break;
        }
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>The visible graphics of the shown canvases in draw order (draw front to back: later on top).</summary>
    public static List<UIDrawable> CollectDrawables(Runtime runtime)
    {
        var list = new List<UIDrawable>();
        CollectDrawables(runtime, list);
        return list;
    }

    public static void CollectDrawables(Runtime runtime, List<UIDrawable> into)
    {
        into.Clear();
        if (runtime.ui is not UISystem ui) return;
        var walk = ui.drawn;
        UILayout.Walk(ui.canvases, runtime, walk, ui.walkBuffers);
        foreach (var e in walk)
        {
            var g = e.graphic;
            var color = g.color;
            if (g.tintedBy is { } sel && !sel.destroyed && sel.enabled) color *= sel.colors.For(sel.state);
            color.a *= e.alpha;
            int caret = -1;
            if (g is Text && ui.focusedField is { } f && f.textComponent == g && f.caretVisible) caret = Math.Min(f.caretPosition, f.text.Length);
            if (caret < 0)
            {
                if (color.a <= 0 || e.screen.width <= 0 || e.screen.height <= 0) continue;
                if (g is Text t && t.text.Length == 0) continue;
            }
            float scale = MathF.Abs(e.frame.sy);
            into.Add(new UIDrawable(g, e.screen, color, e.alpha, scale, e.canvas, caret));
        }
    }

    // ---------------------------------------------------------------- script and test helpers

    /// <summary>Clicks the button, flips the toggle or focuses the field at a path ("Canvas/Shop/Buy"), without hit-testing.</summary>
    public static bool Click(string path)
    {
        var go = Locate(path, "click");
        if (go == null) return false;
        var w = WidgetOn(go);
        if (w is not (Button or Toggle or InputField))
        {
            Log.Warn($"UI click: '{path}' has no button, toggle or input field");
            return false;
        }
        if (!Usable(w, path, "click")) return false;
        switch (w)
        {
            case Button b: Press(b); break;
            case Toggle t: t.isOn = !t.isOn; break;
            case InputField f: f.ActivateInputField(); break;
        }
        return true;
    }

    /// <summary>Sets a slider's value as a drag would (clamped, listeners notified when it changes).</summary>
    public static bool SetSlider(string path, float value)
    {
        var s = Find<Slider>(path, "set slider");
        if (s == null) return false;
        if (float.IsNaN(value)) { Log.Warn($"UI set slider: NaN for '{path}' ignored"); return false; }
        s.value = value;
        return true;
    }

    /// <summary>Types a whole text into a field: its value-changed listeners run, then its end-edit listeners.</summary>
    public static bool SetText(string path, string text)
    {
        var f = Find<InputField>(path, "set text");
        if (f == null) return false;
        f.text = text ?? "";
        if (Current is { } ui && ui.focusedField == f) ui.EndEdit();
        else f.onEndEdit.Invoke(f.text);
        return true;
    }

    public static bool SetToggle(string path, bool isOn)
    {
        var t = Find<Toggle>(path, "set toggle");
        if (t == null) return false;
        t.isOn = isOn;
        return true;
    }

    /// <summary>The text shown at a path (an input field's text or a label's), or null with a warning.</summary>
    public static string? ReadText(string path)
    {
        var go = GameObject.FindByPath(path);
        if (go == null) { Log.Warn($"UI read text: no object at '{path}'"); return null; }
        var f = go.GetComponent<InputField>();
        if (f != null) return f.text;
        var t = go.GetComponent<Text>();
        if (t != null) return t.text;
        Log.Warn($"UI read text: '{path}' has no text");
        return null;
    }

    static GameObject? Locate(string path, string what)
    {
        if (string.IsNullOrWhiteSpace(path)) { Log.Warn($"UI {what}: empty path"); return null; }
        var go = GameObject.FindByPath(path);
        if (go == null) { Log.Warn($"UI {what}: no object at '{path}'"); return null; }
        if (!go.activeInHierarchy) { Log.Warn($"UI {what}: '{path}' is inactive"); return null; }
        if (!OnShownCanvas(go)) { Log.Warn($"UI {what}: '{path}' is not on a shown canvas"); return null; }
        if (CoveringModal(go) is { } modal) { Log.Warn($"UI {what}: '{path}' is under the modal screen '{modal.gameObject.Path}'"); return null; }
        return go;
    }

    /// <summary>The modal screen drawn over <paramref name="go"/> (which then cannot be reached), or null.</summary>
    public static Modal? CoveringModal(GameObject go)
    {
        if (Current is not { } ui) return null;
        var walk = new List<UILayout.Entry>();
        UILayout.Walk(ui.canvases, ui.runtime, walk);
        int at = walk.FindIndex(e => IsWithin(e.graphic.gameObject, go));
        if (at < 0) return null;
        for (int i = walk.Count - 1; i > at; i--)
            if (walk[i].graphic is Modal m && !IsWithin(go, m.gameObject)) return m;
        return null;
    }

    static bool IsWithin(GameObject inner, GameObject outer)
    {
        for (var t = inner.transform; t != null; t = t.parent) if (t.gameObject == outer) return true;
        return false;
    }

    static bool OnShownCanvas(GameObject go)
    {
        bool any = false;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c == null) continue;
            if (!c.enabled) return false;
            any = true;
        }
        return any;
    }

    static Selectable? WidgetOn(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Selectable s && !s.destroyed) return s;
        return null;
    }

    static bool Usable(Selectable w, string path, string what)
    {
        if (w.IsInteractable()) return true;
        Log.Warn($"UI {what}: '{path}' is not interactable");
        return false;
    }

    static T? Find<T>(string path, string what) where T : Selectable
    {
        var go = Locate(path, what);
        if (go == null) return null;
        var w = go.GetComponent<T>();
        if (w == null) { Log.Warn($"UI {what}: '{path}' has no {typeof(T).Name}"); return null; }
        return Usable(w, path, what) ? w : null;
    }
}
