/*
 * Drives the engine with made-up input so interface tests need no window or devices. The input
 * methods change fields of the rig and then run frames of a 60th of a second. The runtime calls
 * Apply through its input overlay, which copies those fields into the frame's input state.
 * Building a rig resets the shared runtime, so it has to come before the test creates any canvas
 * or widget. The behaviours below record pointer events or decide whether a hit counts.
 */
using System.Numerics;
using Underglow.Engine;

namespace Underglow.Engine.Tests.UI;

/// <summary>A fresh engine on a headless host whose mouse and keys the test moves, one frame at a time.</summary>
sealed class UIRig
{
    public readonly HeadlessHost host;
    /// <summary>
    /// Starts outside the screen, so no widget is under the pointer until a test moves it.
    /// </summary>
    Vector2 pointer = new(-1, -1);
    bool held;
    string typing = "";
    readonly List<KeyCode> taps = new(), releases = new();
    readonly HashSet<KeyCode> holding = new();

    public UIRig(int width = 1280, int height = 720)
    {
        host = new HeadlessHost { Width = width, Height = height };
        Runtime.Reset(host);
        Screen.SetResolution(width, height, false);
        Runtime.Current.inputOverlay = Apply;
    }

    void Apply(InputState s)
    {
        // Releases go first, so a key that is also tapped or held in this frame ends up down.
        foreach (var k in releases) s.SetKey(k, false);
        releases.Clear();
        // The press queues its own release for the next frame, so after Tap returns the key stays
        // down until another frame runs.
        foreach (var k in taps) { s.SetKey(k, true); releases.Add(k); }
        foreach (var k in holding) s.SetKey(k, true);
        taps.Clear();
        s.mousePosition = pointer;
        s.SetMouseButton(0, held);
        // Cleared once delivered, or the same text would be typed again in each later frame.
        if (typing.Length > 0) { s.Type(typing); typing = ""; }
    }

    public void Frame(int n = 1) { for (int i = 0; i < n; i++) Runtime.Current.RunFrame(1 / 60f); }
    public void Move(float x, float y) { pointer = new Vector2(x, y); Frame(); }
    public void Move(Vector2 p) => Move(p.X, p.Y);
    public void Down() { held = true; Frame(); }
    public void Up() { held = false; Frame(); }
    /// <summary>
    /// Takes three frames, so hover, press and release are seen as separate steps.
    /// </summary>
    public void ClickAt(Vector2 p) { Move(p); Down(); Up(); }
    public void Type(string s) { typing += s; Frame(); }
    public void Tap(KeyCode k) { taps.Add(k); Frame(); }
    /// <summary>
    /// The key stays held after the frames have run. A second Hold continues the same press, and
    /// Release ends it.
    /// </summary>
    public void Hold(KeyCode k, int frames) { holding.Add(k); Frame(frames); }
    /// <summary>
    /// Leaves the held set first, otherwise Apply would press the key again right after releasing
    /// it.
    /// </summary>
    public void Release(KeyCode k) { holding.Remove(k); releases.Add(k); Frame(); }

    public static Vector2 CenterOf(Component c) => c.GetRectTransform().GetScreenRect().center;
}

/// <summary>Writes every pointer event it gets into a shared journal.</summary>
sealed class PointerProbe : Behaviour
{
    public List<string> journal = new();
    public string label = "p";
    public override void OnPointerEnter(PointerEventData e) => journal.Add($"enter {label}");
    public override void OnPointerOver(PointerEventData e) => journal.Add($"over {label}");
    public override void OnPointerExit(PointerEventData e) => journal.Add($"exit {label}");
    public override void OnPointerDown(PointerEventData e) => journal.Add($"down {label}");
    public override void OnPointerUp(PointerEventData e) => journal.Add($"up {label}");
}

/// <summary>A hit filter that refuses every point while <see cref="refuse"/> is set.</summary>
sealed class RefuseFilter : Behaviour, ICanvasRaycastFilter
{
    public bool refuse = true;
    public bool IsRaycastLocationValid(Vector2 screenPoint) => !refuse;
}

/// <summary>Accepts hits only while its object is active in the hierarchy.</summary>
sealed class ActiveOnlyFilter : Behaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint) => gameObject.activeInHierarchy;
}
