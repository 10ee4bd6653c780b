using System.Diagnostics;
using System.Text;

namespace Underglow.Game;

/// <summary>
/// Where the time to the first frame goes: the launcher starts it, the start-up code marks the end of each piece of
/// work, and the first frame's log line lists the pieces. Marks made while it is not running cost nothing.
/// </summary>
public static class StartupClock
{
    static Stopwatch? clock;
    static double last;
    // Marks come from the start-up thread only; work on helper threads is timed where it is handed over.
    static int mainThread;
    static readonly List<(string what, double seconds)> marks = new();

    public static bool Running => clock != null;

    public static void Start()
    {
        clock = Stopwatch.StartNew();
        mainThread = Environment.CurrentManagedThreadId;
        last = 0;
        marks.Clear();
    }

    /// <summary>Seconds since <see cref="Start"/> (0 when not running).</summary>
    public static double Now => clock?.Elapsed.TotalSeconds ?? 0;

    /// <summary>The time since the previous mark goes to <paramref name="what"/> (pieces with the same name add up).</summary>
    public static void Mark(string what)
    {
        if (clock == null || Environment.CurrentManagedThreadId != mainThread) return;
        double now = clock.Elapsed.TotalSeconds;
        int i = marks.FindIndex(m => m.what == what);
        if (i >= 0) marks[i] = (what, marks[i].seconds + now - last);
        else marks.Add((what, now - last));
        last = now;
    }

    /// <summary>"a 0.12, b 0.03" in the order first marked, then stops.</summary>
    public static string Stop()
    {
        var s = new StringBuilder();
        foreach (var (what, seconds) in marks)
        {
            if (s.Length > 0) s.Append(", ");
            s.Append(what).Append(' ').Append(seconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
        }
        clock = null;
        marks.Clear();
        return s.ToString();
    }

}
