using System.Runtime.InteropServices;
using Underglow.Desktop;

namespace Underglow.Bench;

/// <summary>
/// Overdraw of the opaque and transparent passes: GL queries around each (bracketed by the pass clock's marks)
/// count the pixels that passed the depth test and, where the driver has pipeline statistics, the fragment
/// program's runs. Both divided by the screen's pixels: 1.0 means every pixel was drawn once.
/// </summary>
static unsafe class PixelCounter
{
    const uint SamplesPassed = 0x8914, FragmentInvocations = 0x82F4, QueryResult = 0x8866;
    static delegate* unmanaged<int, uint*, void> genQueries;
    static delegate* unmanaged<uint, uint, void> beginQuery;
    static delegate* unmanaged<uint, void> endQuery;
    static delegate* unmanaged<uint, uint, ulong*, void> getResult;
    static delegate* unmanaged<uint> getError;
    static bool looked, invocationsWork = true;
    static uint samplesQ, invocQ;
    static string? open;
    static readonly Dictionary<string, (double samples, double invocations)> sums = new();

    static bool Init()
    {
        if (looked) return beginQuery != null;
        looked = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return false;
        nint Get(string n) => NativeLibrary.TryGetExport(lib, n, out var slot) ? *(nint*)slot : 0;
        nint g = Get("glad_glGenQueries"), b = Get("glad_glBeginQuery"), e = Get("glad_glEndQuery"), r = Get("glad_glGetQueryObjectui64v"), er = Get("glad_glGetError");
        if (g == 0 || b == 0 || e == 0 || r == 0 || er == 0) return false;
        genQueries = (delegate* unmanaged<int, uint*, void>)g;
        beginQuery = (delegate* unmanaged<uint, uint, void>)b;
        endQuery = (delegate* unmanaged<uint, void>)e;
        getResult = (delegate* unmanaged<uint, uint, ulong*, void>)r;
        getError = (delegate* unmanaged<uint>)er;
        uint* ids = stackalloc uint[2];
        genQueries(2, ids);
        samplesQ = ids[0]; invocQ = ids[1];
        return true;
    }

    /// <summary>Counts over <paramref name="frames"/> frames; per pass, per frame, as a share of the screen.</summary>
    public static string Measure(Action frame, int frames, int screenPixels)
    {
        if (!Init()) return "pixel counts: no GL queries here";
        sums.Clear();
        open = null;
        PassClock.Marked = OnMark;
        PassClock.Start();
        for (int i = 0; i < frames; i++) frame();
        PassClock.Stop();
        PassClock.Marked = null;
        if (open != null) { endQuery(SamplesPassed); if (invocationsWork) endQuery(FragmentInvocations); open = null; }
        var sb = new System.Text.StringBuilder("pixels shaded per screen pixel:");
        foreach (var (pass, v) in sums)
        {
            sb.Append($" {pass} {v.samples / frames / screenPixels:0.00} passed depth");
            if (invocationsWork) sb.Append($", {v.invocations / frames / screenPixels:0.00} fragment runs");
            sb.Append(';');
        }
        return sb.ToString();
    }

    // Each pass runs from the mark before it to its own: the opaque pass after "cull", the sky after "opaque"
    // (it fills the pixels the world left), the transparent pass after "text".
    static void OnMark(string pass)
    {
        if (open != null)
        {
            endQuery(SamplesPassed);
            if (invocationsWork) endQuery(FragmentInvocations);
            ulong s = 0, f = 0;
            getResult(samplesQ, QueryResult, &s);
            if (invocationsWork) getResult(invocQ, QueryResult, &f);
            if (pass is "opaque" or "sky" or "transparent")
            {
                var t = sums.GetValueOrDefault(pass);
                sums[pass] = (t.samples + s, t.invocations + f);
            }
            open = null;
        }
        if (pass is "cull" or "opaque" or "text")
        {
            while (getError() != 0) { }
            beginQuery(SamplesPassed, samplesQ);
            if (invocationsWork)
            {
                beginQuery(FragmentInvocations, invocQ);
                if (getError() != 0) invocationsWork = false;
            }
            open = pass;
        }
    }
}
