/*
 * Lets Runtime.RunFrame work without a window: polling only begins a new input frame, rendering
 * only counts, and the size set here is what RunFrame copies each frame.
 */
namespace Underglow.Engine;

/// <summary>The frame loop without a window: a fixed clock, no drawing, input only from scripts.</summary>
public sealed class HeadlessHost : IHost
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool CloseRequested => false;
    public int FramesRendered { get; private set; }
    readonly List<Action<Image24?>> captures = new();

    public void PollInput(InputState input) => input.BeginFrame();

    public void Render(Runtime runtime)
    {
        FramesRendered++;
        if (captures.Count == 0) return;
        // Copied and cleared first, so a callback that requests another capture is answered on the
        // next Render.
        var pending = captures.ToArray();
        captures.Clear();
        foreach (var done in pending) done(null);
    }

    public void ApplyDisplay(int width, int height, bool fullScreen) { Width = width; Height = height; }

    public void RequestCapture(Action<Image24?> done) => captures.Add(done);
}
