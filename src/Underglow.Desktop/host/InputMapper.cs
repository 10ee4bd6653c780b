/*
 * Copies one frame of device input from Raylib into an InputState through Poll, which calls
 * BeginFrame before it writes anything else. Keys and mouse buttons are passed on as edges, so an
 * idle device leaves their state alone, while wheel, gamepad buttons and axes are overwritten on
 * each poll. Static tables pair the engine's names with Raylib's, and Poll just walks them, so
 * supporting another key or button means adding a pair. The only state kept between polls is
 * whether one has already run.
 */
using System.Numerics;
using Underglow.Engine;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Underglow.Desktop;

/// <summary>Reads Raylib's keyboard, mouse, wheel, typed characters and the first gamepad into the engine's input state.</summary>
static class InputMapper
{
    static readonly (KeyCode key, Rl.KeyboardKey rl)[] Keys = BuildKeys();

    /// <summary>
    /// Builds the pairs once, when the class is initialised. The loops rely on both enums numbering
    /// each run consecutively and in the same order: Alpha0 + 3 has to be the digit 3 just as Zero
    /// + 3 is. Keys without such a run are listed by hand.
    /// </summary>
    static (KeyCode, Rl.KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, Rl.KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, Rl.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, Rl.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, Rl.KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Keypad0 + i, Rl.KeyboardKey.Kp0 + i));
        list.AddRange(new (KeyCode, Rl.KeyboardKey)[]
        {
            (KeyCode.Escape, Rl.KeyboardKey.Escape), (KeyCode.Space, Rl.KeyboardKey.Space), (KeyCode.Return, Rl.KeyboardKey.Enter),
            (KeyCode.Backspace, Rl.KeyboardKey.Backspace), (KeyCode.Tab, Rl.KeyboardKey.Tab), (KeyCode.Delete, Rl.KeyboardKey.Delete),
            (KeyCode.Insert, Rl.KeyboardKey.Insert), (KeyCode.Home, Rl.KeyboardKey.Home), (KeyCode.End, Rl.KeyboardKey.End),
            (KeyCode.PageUp, Rl.KeyboardKey.PageUp), (KeyCode.PageDown, Rl.KeyboardKey.PageDown),
            (KeyCode.UpArrow, Rl.KeyboardKey.Up), (KeyCode.DownArrow, Rl.KeyboardKey.Down),
            (KeyCode.LeftArrow, Rl.KeyboardKey.Left), (KeyCode.RightArrow, Rl.KeyboardKey.Right),
            (KeyCode.LeftShift, Rl.KeyboardKey.LeftShift), (KeyCode.RightShift, Rl.KeyboardKey.RightShift),
            (KeyCode.LeftControl, Rl.KeyboardKey.LeftControl), (KeyCode.RightControl, Rl.KeyboardKey.RightControl),
            (KeyCode.LeftAlt, Rl.KeyboardKey.LeftAlt), (KeyCode.RightAlt, Rl.KeyboardKey.RightAlt),
            (KeyCode.Minus, Rl.KeyboardKey.Minus), (KeyCode.Equals, Rl.KeyboardKey.Equal), (KeyCode.Comma, Rl.KeyboardKey.Comma),
            (KeyCode.Period, Rl.KeyboardKey.Period), (KeyCode.Slash, Rl.KeyboardKey.Slash), (KeyCode.Semicolon, Rl.KeyboardKey.Semicolon),
            (KeyCode.Quote, Rl.KeyboardKey.Apostrophe), (KeyCode.LeftBracket, Rl.KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, Rl.KeyboardKey.RightBracket), (KeyCode.Backslash, Rl.KeyboardKey.Backslash),
            (KeyCode.BackQuote, Rl.KeyboardKey.Grave), (KeyCode.KeypadEnter, Rl.KeyboardKey.KpEnter),
            (KeyCode.KeypadPlus, Rl.KeyboardKey.KpAdd), (KeyCode.KeypadMinus, Rl.KeyboardKey.KpSubtract),
        });
        return list.ToArray();
    }

    /// <summary>Every engine key with its Raylib key; each engine key appears once.</summary>
    internal static IReadOnlyList<(KeyCode key, Rl.KeyboardKey rl)> KeyTable => Keys;

    /// <summary>
    /// Face buttons are paired by position, since Raylib names them by place: A is the lower one, B
    /// the right, X the left and Y the upper.
    /// </summary>
    static readonly (GamepadButton button, Rl.GamepadButton rl)[] PadButtons =
    {
        (GamepadButton.A, Rl.GamepadButton.RightFaceDown), (GamepadButton.B, Rl.GamepadButton.RightFaceRight),
        (GamepadButton.X, Rl.GamepadButton.RightFaceLeft), (GamepadButton.Y, Rl.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Rl.GamepadButton.LeftTrigger1), (GamepadButton.RightShoulder, Rl.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Rl.GamepadButton.MiddleLeft), (GamepadButton.Start, Rl.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Rl.GamepadButton.LeftThumb), (GamepadButton.RightStick, Rl.GamepadButton.RightThumb),
        (GamepadButton.DpadUp, Rl.GamepadButton.LeftFaceUp), (GamepadButton.DpadDown, Rl.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Rl.GamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, Rl.GamepadButton.LeftFaceRight),
    };

    static readonly (GamepadAxis axis, Rl.GamepadAxis rl)[] PadAxes =
    {
        (GamepadAxis.LeftX, Rl.GamepadAxis.LeftX), (GamepadAxis.LeftY, Rl.GamepadAxis.LeftY),
        (GamepadAxis.RightX, Rl.GamepadAxis.RightX), (GamepadAxis.RightY, Rl.GamepadAxis.RightY),
        (GamepadAxis.LeftTrigger, Rl.GamepadAxis.LeftTrigger), (GamepadAxis.RightTrigger, Rl.GamepadAxis.RightTrigger),
    };

    /// <summary>
    /// Static, so it is shared by every InputState passed to Poll: only the first poll of the
    /// process sees it true.
    /// </summary>
    static bool firstPoll = true;

    /// <summary>
    /// Writes only on a press or release, so a button set by other code stays as it is while the
    /// real one is idle.
    /// </summary>
    static void MouseEdge(InputState input, int index, Rl.MouseButton button)
    {
        if (Raylib.IsMouseButtonPressed(button)) input.SetMouseButton(index, true);
        else if (Raylib.IsMouseButtonReleased(button)) input.SetMouseButton(index, false);
    }

    public static void Poll(InputState input)
    {
        input.BeginFrame();
        // Only edges of the real devices change the state, so scripted input held across frames stays held.
        foreach (var (key, rl) in Keys)
        {
            if (Raylib.IsKeyPressed(rl)) input.SetKey(key, true);
            else if (Raylib.IsKeyReleased(rl)) input.SetKey(key, false);
        }

        var delta = Raylib.GetMouseDelta();
        // The position is written only when the mouse moved, so one set by other code survives
        // while the mouse rests. The first poll reads it regardless, because a mouse that has not
        // moved yet reports no delta.
        if (delta.X != 0 || delta.Y != 0 || firstPoll) input.mousePosition = Raylib.GetMousePosition();
        firstPoll = false;
        MouseEdge(input, 0, Rl.MouseButton.Left);
        MouseEdge(input, 1, Rl.MouseButton.Right);
        MouseEdge(input, 2, Rl.MouseButton.Middle);
        input.mouseScroll = Raylib.GetMouseWheelMoveV();

        // Raylib queues typed characters and returns 0 once the queue is empty, so this drains
        // everything typed since the last poll, in order.
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            // Control characters and DEL are not text. Surrogates and values above 0x10FFFF must
            // be skipped because ConvertFromUtf32 throws on them; valid code points above 0xFFFF
            // become a two-char string.
            if (cp < 32 || cp == 127 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            input.Type(char.ConvertFromUtf32(cp));
        }

        bool pad = Raylib.IsGamepadAvailable(0);
        input.gamepadConnected = pad;
        // Levels, not edges: without a pad every button is written as up, so unplugging it cannot
        // leave one held. Pad state set elsewhere is overwritten here too.
        foreach (var (b, rl) in PadButtons) input.SetPadButton(b, pad && Raylib.IsGamepadButtonDown(0, rl));
        foreach (var (a, rl) in PadAxes)
        {
            // The trigger line below tests pad again because the 0 used for a missing pad would
            // otherwise map to (0 + 1) * 0.5 = 0.5, a half-pressed trigger.
            float v = pad ? Raylib.GetGamepadAxisMovement(0, rl) : 0f;
            // Triggers rest at −1 in Raylib; the engine wants 0 (released) to 1 (pressed).
            if (a is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger) v = pad ? (v + 1f) * 0.5f : 0f;
            input.SetPadAxis(a, float.IsFinite(v) ? v : 0f);
        }
    }
}
