/*
 * Turns the argument array into an Options object, or into null and one message for the user.
 * Parse hands over to ParseInto, which walks the array with an index that its local function Value
 * also moves, so a flag's value is consumed as it is read. The local function Fail only records a
 * message; the loop looks at it after each argument. Whether the named folders, files and scenes
 * exist is left to GameCommand.RunGame.
 */
using System.Globalization;

namespace Underglow.Desktop;

/// <summary>The game's command line.</summary>
public sealed class Options
{
    public string? DataFolder;
    public string? Scene;
    public bool Headless;
    /// <summary>
    /// Stays 0 when the flag is absent, which the frame loop takes as no limit; an explicit 0 is
    /// refused.
    /// </summary>
    public int Frames;
    public string? Screenshot;
    public string? Dump;
    public string? Script;
    /// <summary>
    /// Null when not given, so a seed of 0 stays distinct from no seed.
    /// </summary>
    public int? Seed;
    public bool Help;
    public string[]? PrefsArgs;

    public const string Usage = """
        usage: underglow [options]
               underglow prefs list | get KEY | set KEY int|float|text VALUE | erase-all | export FILE | import FILE

        options:
          --data DIR         keep saves and the log in DIR (default: the user's data folder)
          --scene NAME       open this scene first (default: TuningScene)
          --headless         run without a window, with a fixed clock
          --frames N         quit after N frames
          --screenshot FILE  write a PNG of the last frame (window only)
          --dump FILE        write the scene as JSON after the last frame
          --script FILE      play timed input from a JSON file
          --seed N           seed the shared random generator
          --help             show this text and the scene names
        """;

    /// <summary>Parses arguments; on a mistake returns null and sets <paramref name="error"/>.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = ParseInto(args, out var problem);
        error = problem;
        return o;
    }

    static Options? ParseInto(string[] args, out string? problem)
    {
        string? error = null;
        problem = null;
        var o = new Options();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        // Moves i onto the value, so the loop's own i++ goes past it: in "--frames 5 --help" i
        // goes from 0 to 1 here, then to 2. A next argument that starts with "--" is not taken,
        // but "-5" is, which --seed needs.
        string? Value(string flag)
        {
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
            // An empty name (--data "") is a mistake, not the current folder.
            return string.IsNullOrWhiteSpace(args[++i]) ? null : args[i];
        }
        for (; i < args.Length; i++)
        {
            string a = args[i];
            // A second --data or --scene would silently win over the first: say so instead.
            if (a.StartsWith('-') && !seen.Add(a == "-h" ? "--help" : a)) { problem = $"option {a} is given more than once"; return null; }
            switch (a)
            {
                case "prefs" when o.PrefsArgs == null:
                    o.PrefsArgs = args[(i + 1)..];
                    // prefs takes the rest of the line; --data may come before it only
                    return o;
                case "--data": o.DataFolder = Value(a) ?? Fail("--data needs a folder"); break;
                case "--scene": o.Scene = Value(a) ?? Fail("--scene needs a scene name"); break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    var f = Value(a);
                    // NumberStyles.None takes digits only, so "+5" and "-5" fail to parse, while
                    // "0" parses and is stopped by the range test.
                    if (f == null || !int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames <= 0)
                        Fail("--frames needs a positive whole number");
                    break;
                case "--screenshot": o.Screenshot = Value(a) ?? Fail("--screenshot needs a file name"); break;
                case "--dump": o.Dump = Value(a) ?? Fail("--dump needs a file name"); break;
                case "--script": o.Script = Value(a) ?? Fail("--script needs a file name"); break;
                case "--seed":
                    var s = Value(a);
                    if (s == null || !int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)) Fail("--seed needs a whole number");
                    else o.Seed = seed;
                    break;
                case "--help": case "-h": o.Help = true; break;
                default: Fail($"unknown option '{a}' (see --help)"); break;
            }
            // Fail cannot return from the enclosing method, so parsing ends here.
            if (error != null) { problem = error; return null; }
        }
        // Tested after the loop so that the order of the two flags does not matter.
        if (o.Headless && o.Screenshot != null) { problem = "--screenshot needs a window; leave out --headless"; return null; }
        return o;

        // Returns null as a string so that it can stand after ?? in an assignment.
        string? Fail(string message) { error ??= message; return null; }
    }
}
