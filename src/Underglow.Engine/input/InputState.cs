using System.Numerics;

namespace Underglow.Engine;

/// <summary>This frame's keys, mouse and gamepad. Hosts write it; behaviours read it through <see cref="Input"/>.</summary>
public sealed class InputState
{
    internal readonly HashSet<KeyCode> held = new(), down = new(), up = new();
    internal readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    internal readonly HashSet<GamepadButton> padHeld = new(), padDown = new();
    internal readonly float[] padAxes = new float[6];
    public Vector2 mousePosition;
    public Vector2 mouseScroll;
    public bool gamepadConnected;
    public readonly System.Text.StringBuilder typed = new();
    /// <summary>Keys that went down while a text field had the keyboard, with that field: they belong to it until released.</summary>
    internal readonly Dictionary<KeyCode, InputField> typedInto = new();

    /// <summary>Clears the pressed and released sets; called by hosts at the start of each frame's poll.</summary>
    public void BeginFrame()
    {
        foreach (var k in typedInto.Keys.ToArray()) if (!held.Contains(k)) typedInto.Remove(k);
        down.Clear(); up.Clear(); padDown.Clear();
        Array.Clear(mouseDown); Array.Clear(mouseUp);
        mouseScroll = Vector2.Zero;
        typed.Clear();
    }

    public void SetKey(KeyCode k, bool pressed)
    {
        if (pressed) { if (held.Add(k)) down.Add(k); }
        else if (held.Remove(k)) up.Add(k);
    }

    public void SetMouseButton(int b, bool pressed)
    {
        if (b < 0 || b > 2) return;
        if (pressed && !mouseHeld[b]) mouseDown[b] = true;
        if (!pressed && mouseHeld[b]) mouseUp[b] = true;
        mouseHeld[b] = pressed;
    }

    public void SetPadButton(GamepadButton b, bool pressed)
    {
        if (pressed) { if (padHeld.Add(b)) padDown.Add(b); } else padHeld.Remove(b);
    }

    public void SetPadAxis(GamepadAxis a, float v) => padAxes[(int)a] = v;

    public void Type(string text) => typed.Append(text);

    public bool IsHeld(KeyCode k) => held.Contains(k);

    /// <summary>Gives this frame's new key presses to the field that has the keyboard (the interface does this before it edits).</summary>
    internal void ClaimPresses(InputField field)
    {
        foreach (var k in down) typedInto[k] = field;
    }

    /// <summary>
    /// Whether a behaviour asking for <paramref name="k"/> may see it. While a field has the keyboard, and for a key
    /// pressed into a field until it is released, only the field's owner asking on its behalf sees the key.
    /// </summary>
    internal bool Visible(KeyCode k, InputField? askingFor)
    {
        var focused = UISystem.Current?.focusedField;
        if (focused != null && focused != askingFor) return false;
        return !typedInto.TryGetValue(k, out var owner) || owner == askingFor;
    }
}

/// <summary>
/// Read access to this frame's input. Keys obey the keyboard focus: while a text field is being typed into, every
/// key query answers "not pressed" (the keys belong to the field), except a query made on behalf of that field by
/// the behaviour that owns it (the console reading its Return and its closing chord).
/// </summary>
public static class Input
{
    static InputState S => Runtime.Current.input;

    public static bool GetKey(KeyCode k) => S.held.Contains(k) && S.Visible(k, null);
    public static bool GetKeyDown(KeyCode k) => S.down.Contains(k) && S.Visible(k, null);
    public static bool GetKeyUp(KeyCode k) => S.up.Contains(k) && S.Visible(k, null);
    /// <summary>A key as the owner of <paramref name="field"/> sees it: also while that field has the keyboard.</summary>
    public static bool GetKey(KeyCode k, InputField field) => S.held.Contains(k) && S.Visible(k, field);
    public static bool GetKeyDown(KeyCode k, InputField field) => S.down.Contains(k) && S.Visible(k, field);
    public static bool anyKeyDown => S.down.Any(k => S.Visible(k, null)) || S.mouseDown.Any(b => b);
    public static Vector2 mousePosition => S.mousePosition;
    public static Vector2 mouseScrollDelta => S.mouseScroll;
    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && S.mouseHeld[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && S.mouseDown[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && S.mouseUp[b];
    /// <summary>Characters typed this frame.</summary>
    public static string inputString => S.typed.ToString();
    public static bool gamepadConnected => S.gamepadConnected;
    public static bool GetPadButton(GamepadButton b) => S.padHeld.Contains(b);
    public static bool GetPadButtonDown(GamepadButton b) => S.padDown.Contains(b);
    public static float GetPadAxis(GamepadAxis a) => S.padAxes[(int)a];

    /// <summary>−1..1 from the arrow keys and A/D (W/S), or the left stick.</summary>
    public static float GetAxis(string axis)
    {
        float k = axis switch
        {
            "Horizontal" => (GetKey(KeyCode.D) || GetKey(KeyCode.RightArrow) ? 1 : 0) - (GetKey(KeyCode.A) || GetKey(KeyCode.LeftArrow) ? 1 : 0),
            "Vertical" => (GetKey(KeyCode.W) || GetKey(KeyCode.UpArrow) ? 1 : 0) - (GetKey(KeyCode.S) || GetKey(KeyCode.DownArrow) ? 1 : 0),
            _ => 0,
        };
        if (k != 0) return k;
        float pad = axis switch { "Horizontal" => GetPadAxis(GamepadAxis.LeftX), "Vertical" => -GetPadAxis(GamepadAxis.LeftY), _ => 0 };
        return MathF.Abs(pad) < 0.15f ? 0 : pad;
    }
}
