using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Underglow.Desktop;

/// <summary>
/// Where a frame's time goes, pass by pass. Off by default (free); when on, every mark waits for the GL to
/// finish what it was given (glFinish), so the time of a pass includes the rasterizer's work for it, not only
/// the calls that queued it. For benchmarks and profiling: waiting at every pass makes the whole frame slower.
/// </summary>
public static unsafe class PassClock
{
    static delegate* unmanaged<void> glFinish;
    static bool looked;
    static readonly Stopwatch clock = new();
    static readonly Dictionary<string, double> totals = new(), cpuTotals = new(), mainTotals = new();
    static readonly List<string> order = new();
    static double last, lastCpu, lastMain;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long sec, nsec; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);

    static bool threadClockBroken;

    /// <summary>
    /// CPU time of the calling thread in milliseconds (0 where the system has no such clock). While the GL is
    /// waited for, the thread sleeps: this is its own work, steady on a busy machine.
    /// </summary>
    public static double ThreadCpuMs
    {
        get
        {
            if (threadClockBroken || !OperatingSystem.IsLinux()) return 0;
            try
            {
                const int ThreadCpuTime = 3;
                return ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.sec * 1000.0 + t.nsec / 1e6 : 0;
            }
            catch (Exception) { threadClockBroken = true; return 0; }
        }
    }

    /// <summary>CPU time of the whole process (every thread, the rasterizer's included), in milliseconds.</summary>
    public static double ProcessCpuMs => Environment.CpuUsage.TotalTime.TotalMilliseconds;

    /// <summary>
    /// Passes left out, comma-separated (UNDERGLOW_PASSES_OFF=sky,text,transparent,particles,interface): for measuring
    /// what each costs in a frame that is not waited for, where the waits of <see cref="Mark"/> inflate small passes.
    /// </summary>
    public static string PassesOff = Environment.GetEnvironmentVariable("UNDERGLOW_PASSES_OFF") ?? "";

    /// <summary>True when <paramref name="pass"/> is in <see cref="PassesOff"/>.</summary>
    public static bool Off(string pass)
    {
        if (PassesOff.Length == 0) return false;
        foreach (var p in PassesOff.AsSpan().Split(',')) if (PassesOff.AsSpan()[p].Trim().SequenceEqual(pass)) return true;
        return false;
    }

    /// <summary>
    /// Marks without waiting for the GL: each pass is then charged what the drawing thread spent issuing it, and a
    /// pass whose wall time stands well above its thread's CPU time made the thread wait (a read-back, a texture or
    /// buffer the rasterizer still reads being changed).
    /// </summary>
    public static bool NoWait;

    /// <summary>True while passes are being timed.</summary>
    public static bool Enabled { get; private set; }

    /// <summary>Passes in the order first seen.</summary>
    public static IReadOnlyList<string> Passes => order;

    /// <summary>Starts timing (and clears what was timed so far).</summary>
    public static void Start()
    {
        if (!looked)
        {
            looked = true;
            try
            {
                if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)
                    && NativeLibrary.TryGetExport(lib, "glad_glFinish", out var slot))
                    glFinish = *(delegate* unmanaged<void>*)slot;
            }
            catch (Exception) { glFinish = null; }
        }
        totals.Clear(); cpuTotals.Clear(); mainTotals.Clear(); order.Clear(); counts.Clear(); draws.Clear();
        Enabled = true;
        clock.Restart();
        last = 0;
        lastCpu = ProcessCpuMs;
        lastMain = ThreadCpuMs;
    }

    public static void Stop() => Enabled = false;

    /// <summary>Sets the start of the next pass without charging the time since the last mark to anyone.</summary>
    public static void Skip()
    {
        if (!Enabled) return;
        if (glFinish != null && !NoWait) glFinish();
        last = clock.Elapsed.TotalMilliseconds;
        lastCpu = ProcessCpuMs;
        lastMain = ThreadCpuMs;
    }

    /// <summary>Charges the time since the last mark, with the GL's work for it, to <paramref name="pass"/>.</summary>
    public static void Mark(string pass)
    {
        if (!Enabled) return;
        if (glFinish != null && !NoWait) glFinish();
        double now = clock.Elapsed.TotalMilliseconds;
        if (!totals.TryGetValue(pass, out var t)) order.Add(pass);
        totals[pass] = t + (now - last);
        last = now;
        double cpu = ProcessCpuMs;
        cpuTotals[pass] = cpuTotals.GetValueOrDefault(pass) + (cpu - lastCpu);
        lastCpu = cpu;
        double main = ThreadCpuMs;
        mainTotals[pass] = mainTotals.GetValueOrDefault(pass) + (main - lastMain);
        lastMain = main;
        Marked?.Invoke(pass);
    }

    /// <summary>Called after each mark (the GL idle): lets a benchmark bracket passes with its own GL queries.</summary>
    public static Action<string>? Marked;

    static readonly Dictionary<string, int> counts = new();
    static readonly Dictionary<string, (double ms, int n)> draws = new();
    static double lastDraw;

    /// <summary>When on (with timing), every lit draw is waited for and charged to its mesh and program: slow, for finding the costly draws.</summary>
    public static bool PerDraw;

    /// <summary>Starts the clock of the next draw.</summary>
    public static void DrawStart()
    {
        if (!Enabled || !PerDraw) return;
        if (glFinish != null) glFinish();
        lastDraw = clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Charges the time since the last draw, with the GL's work for it, to <paramref name="key"/>.</summary>
    public static void DrawDone(string key)
    {
        if (!Enabled || !PerDraw) return;
        if (glFinish != null) glFinish();
        double now = clock.Elapsed.TotalMilliseconds;
        var (ms, n) = draws.GetValueOrDefault(key);
        draws[key] = (ms + now - lastDraw, n + 1);
        lastDraw = now;
    }

    /// <summary>Milliseconds and draw counts charged to each mesh and program since <see cref="Start"/>.</summary>
    public static IReadOnlyDictionary<string, (double ms, int n)> Draws => draws;

    /// <summary>Counts an event (how often a cache was missed, say) while timing.</summary>
    public static void Count(string what, int times = 1)
    {
        if (Enabled) counts[what] = counts.GetValueOrDefault(what) + times;
    }

    /// <summary>The events counted since <see cref="Start"/>.</summary>
    public static IReadOnlyDictionary<string, int> Counts => counts;

    /// <summary>Milliseconds charged to a pass since <see cref="Start"/>.</summary>
    public static double Total(string pass) => totals.TryGetValue(pass, out var t) ? t : 0;

    /// <summary>CPU milliseconds of all threads charged to a pass: on a busy machine a steadier measure of the work than wall time.</summary>
    public static double CpuTotal(string pass) => cpuTotals.TryGetValue(pass, out var t) ? t : 0;

    /// <summary>CPU milliseconds of the thread that drew the pass (its own work: state, vertices, binning), since <see cref="Start"/>.</summary>
    public static double MainTotal(string pass) => mainTotals.TryGetValue(pass, out var t) ? t : 0;
}
