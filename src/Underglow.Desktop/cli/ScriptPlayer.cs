/*
 * Loads a JSON list of timed steps and plays them by frame number. Load checks the steps up front
 * and sorts them, so the play methods can read targets and values without checking again. For each
 * frame GameCommand calls ApplyActions and then runs the runtime, whose input overlay calls
 * ApplyInput with the same number. Both scan the same list, and each passes over the actions that
 * belong to the other. The set of tapped keys carries over from one ApplyInput call to the next.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Underglow.Engine;

namespace Underglow.Desktop;

/// <summary>
/// Timed input from a JSON file: {"steps": [{"frame": 10, "press": "W"}, {"frame": 70, "release": "W"},
/// {"frame": 5, "tap": "Escape"}, {"frame": 6, "click": "Canvas/Shop/Buy"}, {"frame": 7, "slider": "path", "value": 0.5},
/// {"frame": 8, "text": "path", "value": "ABC"}, {"frame": 8, "toggle": "path", "value": true}, {"frame": 9, "type": "chars"},
/// {"frame": 9, "mouse": [x, y]}, {"frame": 9, "mouseDown": 0}, {"frame": 10, "mouseUp": 0},
/// {"frame": 11, "screenshot": "a.png"}, {"frame": 12, "dump": "a.json"}]}. Frames count from 1.
/// </summary>
public sealed class ScriptPlayer
{
    /// <summary>
    /// Target is the action's own member as text, or its raw JSON when it is not a string. Value is
    /// the step's "value" member, except for "mouse", where it holds the coordinate array.
    /// </summary>
    public sealed record Step(int Frame, string Action, string Target, JsonElement Value);

    readonly List<Step> steps;
    readonly HashSet<KeyCode> tapped = new();
    /// <summary>
    /// Screenshot and Dump steps do nothing while their callback is null, so the caller sets both
    /// before the first frame.
    /// </summary>
    public Action<string>? Screenshot;
    public Action<string>? Dump;

    ScriptPlayer(List<Step> steps) { this.steps = steps; }

    public int LastFrame => steps.Count == 0 ? 0 : steps.Max(s => s.Frame);

    const long MaxScriptBytes = 16L << 20;

    /// <summary>
    /// The order decides when a step names two actions: Load takes the first match in this array,
    /// so a step with both "tap" and "press" is a press.
    /// </summary>
    static readonly string[] Actions = { "press", "release", "tap", "click", "slider", "text", "toggle", "type", "mouse", "mouseDown", "mouseUp", "screenshot", "dump" };

    public static ScriptPlayer? Load(string file, out string? error)
    {
        error = null;
        byte[]? json = BoundedFile.Read(file, MaxScriptBytes, out string readError);
        if (json == null) { error = $"cannot read script {file}: {readError}"; return null; }
        try
        {
            using var doc = JsonDocument.Parse(json);
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("steps", out var arr) || arr.ValueKind != JsonValueKind.Array)
            { error = $"script {file}: expected an object with a \"steps\" array"; return null; }
            var list = new List<Step>();
            int n = 0;
            foreach (var s in arr.EnumerateArray())
            {
                n++;
                if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("frame", out var fr) || !fr.TryGetInt32(out int frame) || frame < 1)
                { error = $"script {file}: step {n} needs a \"frame\" of 1 or more"; return null; }
                string? action = Actions.FirstOrDefault(a => s.TryGetProperty(a, out _));
                if (action == null) { error = $"script {file}: step {n} has none of {string.Join(", ", Actions)}"; return null; }
                var target = s.GetProperty(action);
                // Raw text lets a number serve as a target: "press": 2 gives "2", the same as
                // "press": "2".
                string targetText = target.ValueKind == JsonValueKind.String ? target.GetString()! : target.GetRawText();
                // The "or" patterns bind tighter than &&, so the key test applies to all three
                // actions; the checks below are built the same way.
                if (action is "press" or "release" or "tap" && !TryKey(targetText, out _))
                { error = $"script {file}: step {n}: unknown key '{targetText}'"; return null; }
                // Cloned because the steps outlive the document, which is disposed when Load
                // returns. A missing "value" becomes an element of kind Undefined, which the
                // slider and text checks refuse and a toggle plays as off.
                var value = s.TryGetProperty("value", out var v) ? v.Clone() : default;
                if (action is "slider" && value.ValueKind != JsonValueKind.Number) { error = $"script {file}: step {n}: slider needs a numeric \"value\""; return null; }
                if (action is "text" && value.ValueKind != JsonValueKind.String) { error = $"script {file}: step {n}: text needs a string \"value\""; return null; }
                if (action is "mouse" && (target.ValueKind != JsonValueKind.Array || target.GetArrayLength() != 2
                    || target.EnumerateArray().Any(c => c.ValueKind != JsonValueKind.Number || !c.TryGetSingle(out float f) || !float.IsFinite(f))))
                { error = $"script {file}: step {n}: mouse needs [x, y] with two numbers"; return null; }
                // Also ensures that the int.Parse calls in ApplyInput get a number they can read.
                if (action is "mouseDown" or "mouseUp" && (target.ValueKind != JsonValueKind.Number || !target.TryGetInt32(out int button) || button is < 0 or > 2))
                { error = $"script {file}: step {n}: {action} needs a mouse button 0, 1 or 2"; return null; }
                if (action is "click" or "slider" or "text" or "toggle" or "type" or "screenshot" or "dump" && (target.ValueKind != JsonValueKind.String || targetText.Length == 0))
                { error = $"script {file}: step {n}: {action} needs a text"; return null; }
                // Relies on the kind check above, as TryGetSingle throws on a non-number. A number
                // too large for a float, such as 1e60, is refused here.
                if (action is "slider" && (!value.TryGetSingle(out float sv) || !float.IsFinite(sv))) { error = $"script {file}: step {n}: slider needs a finite \"value\""; return null; }
                list.Add(new Step(frame, action, targetText, action == "mouse" ? target.Clone() : value));
            }
            // OrderBy is stable, so steps of the same frame play in the order of the file.
            return new ScriptPlayer(list.OrderBy(s => s.Frame).ToList());
        }
        catch (JsonException e) { error = $"script {file} is not valid JSON: {e.Message}"; return null; }
    }

    /// <summary>Applies the input of this frame (called after the host read its devices).</summary>
    public void ApplyInput(InputState input, int frame)
    {
        // Releases come before this frame's steps: a key tapped in frame 5 goes up in frame 6, and
        // a second tap in frame 6 can still press it again.
        foreach (var k in tapped) input.SetKey(k, false);
        tapped.Clear();
        foreach (var s in steps)
        {
            if (s.Frame != frame) continue;
            switch (s.Action)
            {
                case "press": input.SetKey(Key(s.Target), true); break;
                case "release": input.SetKey(Key(s.Target), false); break;
                case "tap": input.SetKey(Key(s.Target), true); tapped.Add(Key(s.Target)); break;
                case "type": input.Type(s.Target); break;
                case "mouse": input.mousePosition = new Vector2(s.Value[0].GetSingle(), s.Value[1].GetSingle()); break;
                case "mouseDown": input.SetMouseButton(int.Parse(s.Target, CultureInfo.InvariantCulture), true); break;
                case "mouseUp": input.SetMouseButton(int.Parse(s.Target, CultureInfo.InvariantCulture), false); break;
            }
        }
    }

    /// <summary>Interface actions, screenshots and dumps of this frame (called before the frame runs).</summary>
    public void ApplyActions(int frame)
    {
        foreach (var s in steps)
        {
            if (s.Frame != frame) continue;
            switch (s.Action)
            {
                case "click": UISystem.Click(s.Target); break;
                case "slider": UISystem.SetSlider(s.Target, s.Value.GetSingle()); break;
                case "text": UISystem.SetText(s.Target, s.Value.GetString() ?? ""); break;
                // Only a JSON true switches it on; false, a missing value or the string "true"
                // switches it off.
                case "toggle": UISystem.SetToggle(s.Target, s.Value.ValueKind == JsonValueKind.True); break;
                case "screenshot": Screenshot?.Invoke(s.Target); break;
                case "dump": Dump?.Invoke(s.Target); break;
            }
        }
    }

    /// <summary>
    /// Load has put each key name through the same TryKey, so a loaded step does not reach the
    /// throw.
    /// </summary>
    static KeyCode Key(string name) => TryKey(name, out var key) ? key : throw new ArgumentException($"unknown key '{name}'");

    /// <summary>
    /// A key by its name; a lone digit means that digit's key. Enum parsing alone would take "2" as the enum's
    /// third value, a different key, and numbers that name no key at all.
    /// </summary>
    static bool TryKey(string name, out KeyCode key)
    {
        // "2" becomes "Alpha2"; "12" is left as it is and refused below.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) name = "Alpha" + name;
        key = default;
        if (name.Length == 0 || char.IsAsciiDigit(name[0]) || name[0] is '-' or '+') return false;
        // Case is ignored, so "w" finds W. IsDefined turns down a comma-separated list whose
        // combined value names no key.
        return Enum.TryParse(name, true, out key) && Enum.IsDefined(key);
    }
}
