using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Underglow.Desktop;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Underglow.Bench;

/// <summary>
/// Time from launch to the first garage frame, as the game's log states it (process start to the end of the
/// first frame), over whole launches of the game: the first on a fresh data folder, then second launches on
/// the folder that made. Baseline in the same run: a bare Raylib window of the same size launched the same way,
/// drawing one cleared frame (what opening a window and the GL costs here before any game). Goal: under 1.0 s.
/// The game is the build next to this benchmark (JIT-compiled); UNDERGLOW_BENCH_GAME names another executable,
/// such as a published, precompiled one.
/// </summary>
public static partial class LoadingBench
{
    public const string RawWindowMode = "startup-window";
    const double StartGoalSeconds = 1.0;
    const int SecondLaunches = 4, RawLaunches = 5;

    static readonly Regex FirstFrame = new(@"first frame after (\d+[.,]\d+) s", RegexOptions.CultureInvariant);

    public static void StartUp(TextWriter o)
    {
        if (!DesktopHost.DisplayAvailable()) { o.WriteLine("start-up: skipped, no display (run under xvfb-run)"); return; }
        var game = Environment.GetEnvironmentVariable("UNDERGLOW_BENCH_GAME") is { Length: > 0 } chosen ? chosen : Path.Combine(AppContext.BaseDirectory, "underglow");
        if (!File.Exists(game)) { o.WriteLine($"start-up: skipped, no game executable at {game}"); return; }

        string data = Path.Combine(Path.GetTempPath(), $"underglow-startup-bench-{Environment.ProcessId}-{Guid.NewGuid():N}"[..60]);
        try
        {
            var fresh = new List<double>();
            var second = new List<double>();
            string detail = "";
            for (int round = 0; round < 3; round++)
            {
                if (Directory.Exists(data)) Directory.Delete(data, true);
                Directory.CreateDirectory(data);
                for (int launch = 0; launch <= SecondLaunches; launch++)
                {
                    Launch(game, $"--data \"{data}\" --frames 2");
                    var (seconds, lines) = LastStart(Path.Combine(data, "underglow.log"));
                    if (seconds <= 0) { o.WriteLine($"start-up: the game's log states no first frame ({game})"); return; }
                    (launch == 0 ? fresh : second).Add(seconds);
                    if (round == 0 && launch == 1) detail = lines;
                }
            }
            var raw = new List<double>();
            for (int i = 0; i < RawLaunches; i++)
            {
                var text = Launch(Environment.ProcessPath!, RawWindowMode);
                var m = FirstFrame.Match(text);
                if (m.Success) raw.Add(Seconds(m.Groups[1].Value));
            }
            double f = Median(fresh), s = Median(second), r = raw.Count > 0 ? Median(raw) : 0;
            Ratios.Add("start-up", "first garage frame, fresh data folder", f, r, "s", $"< {StartGoalSeconds} s", f < StartGoalSeconds);
            Ratios.Add("start-up", "first garage frame, second launch", s, r, "s", $"< {StartGoalSeconds} s", s < StartGoalSeconds);
            o.WriteLine($"start-up: first garage frame after {f:0.00} s on a fresh data folder (median of {fresh.Count}: {string.Join(" ", fresh.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)))}), "
                + $"{s:0.00} s on a second launch (median of {second.Count}); a bare window's first frame {r:0.00} s (median of {raw.Count}); goal < {StartGoalSeconds} s: "
                + $"{(Math.Max(f, s) < StartGoalSeconds ? "met" : "not met")}");
            if (detail.Length > 0) o.WriteLine("start-up, one second launch as the game logs it:\n" + detail);
        }
        finally
        {
            try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static double Seconds(string text) => double.Parse(text.Replace(',', '.'), CultureInfo.InvariantCulture);

    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>Runs a program to its end (at most a minute) and returns what it printed.</summary>
    static string Launch(string program, string arguments)
    {
        var psi = new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); }
        return output + err.GetAwaiter().GetResult();
    }

    /// <summary>The last launch's "first frame after" figure in a game log, with the start-up lines that follow it.</summary>
    static (double seconds, string lines) LastStart(string log)
    {
        if (!File.Exists(log)) return (0, "");
        var lines = File.ReadAllLines(log);
        int at = Array.FindLastIndex(lines, l => FirstFrame.IsMatch(l));
        if (at < 0) return (0, "");
        var block = lines.Skip(at).Take(3).Where(l => l.Contains("first frame", StringComparison.Ordinal) || l.Contains("start-up", StringComparison.Ordinal));
        return (Seconds(FirstFrame.Match(lines[at]).Groups[1].Value), string.Join("\n", block.Select(l => "  " + l)));
    }

    /// <summary>The baseline's child process: a bare window of the game's size, one cleared frame, timed from process start.</summary>
    public static int RawWindow()
    {
        Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "Underglow start-up baseline");
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Rl.Color.Black);
        Raylib.EndDrawing();
        double seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame after {seconds:0.00} s"));
        Raylib.CloseWindow();
        return 0;
    }
}
