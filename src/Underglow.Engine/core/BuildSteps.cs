using System.Collections;

namespace Underglow.Engine;

/// <summary>Helpers for step-wise scene builders (see <see cref="SceneManager.Register(string, Func{Scene, IEnumerable})"/>).</summary>
public static class BuildSteps
{
    /// <summary>
    /// Runs <paramref name="inner"/>'s steps as part of a larger build: the shares it yields (0 to 1 of its own
    /// work) become shares between <paramref name="from"/> and <paramref name="to"/> of the whole; it ends at <paramref name="to"/>.
    /// </summary>
    public static IEnumerable Within(IEnumerable inner, float from, float to)
    {
        foreach (var step in inner)
            yield return step is float share ? from + (to - from) * Math.Clamp(share, 0f, 1f) : null;
        yield return to;
    }

    /// <summary>Runs every step of a builder at once (tools and tests that want the whole result now).</summary>
    public static void RunAll(IEnumerable steps)
    {
        foreach (var step in steps)
            if (step is IEnumerable nested) RunAll(nested);
    }
}
