using System.Numerics;
using Underglow.Engine;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Underglow.Desktop;

/// <summary>
/// Keeps each root canvas's picture in a screen-sized texture and lays it over the scene, drawing the canvas again
/// only when its commands differ from those its texture was drawn from. On the software rasterizer the interface's
/// pixels, not our calls, are its cost; an unchanged canvas costs one textured rectangle instead.
/// <para>
/// Every frame goes through the layers, changed or not, so a reused picture is the very picture a fresh draw
/// gives. Layers hold premultiplied colour (their alpha is coverage) and are laid on with (1, 1 − a): over one
/// graphic that is the same arithmetic as drawing it on the screen, and where graphics overlap it differs by
/// rounding at most.
/// </para>
/// </summary>
sealed class UiLayers : IDisposable
{
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    sealed class Layer
    {
        public Rl.RenderTexture2D target;
        /// <summary>Whether <see cref="target"/> holds the run of the same index in the list drawn last frame.</summary>
        public bool holds;
        /// <summary>The pixels drawn into the texture (everything else in it is clear).</summary>
        public int x0, y0, x1, y1;
    }

    public struct Stats
    {
        public int reused, redrawn, direct;
        public override readonly string ToString() => $"{reused} reused, {redrawn} redrawn, {direct} drawn directly";
    }

    readonly List<Layer> layers = new();
    UiCommandList held = new();
    int width, height;
    bool warned;

    public bool Enabled = Environment.GetEnvironmentVariable("UNDERGLOW_UI_CACHE") != "0";
    public Stats Last;

    /// <summary>
    /// Draws <paramref name="frame"/> over the screen and keeps it; returns the list to record the next frame into
    /// (last frame's, no longer needed).
    /// </summary>
    public UiCommandList Draw(UiCommandList frame, int renderW, int renderH)
    {
        Last = default;
        if (frame.Count == 0)
        {
            Forget();
            return Keep(frame);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        try
        {
            if (!Usable(frame, renderW, renderH))
            {
                Forget();
                Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
                foreach (var run in frame.Runs) { frame.Replay(run); Last.direct++; }
                Rlgl.DrawRenderBatchActive();
                return Keep(frame);
            }
            Resize(frame.screenW, frame.screenH);
            var runs = frame.Runs;
            for (int i = 0; i < runs.Count; i++)
            {
                var run = runs[i];
                var layer = LayerFor(i);
                if (layer.target.Id == 0) { DrawDirect(frame, run); continue; }
                bool same = layer.holds && i < held.Runs.Count && frame.SameRun(run, held, held.Runs[i]);
                if (!same) Redraw(layer, frame, run);
                else Last.reused++;
                Compose(layer);
            }
            for (int i = runs.Count; i < layers.Count; i++) layers[i].holds = false;
        }
        finally
        {
            Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
            Rlgl.EnableBackfaceCulling();
        }
        return Keep(frame);
    }

    UiCommandList Keep(UiCommandList frame)
    {
        var spare = held;
        held = frame;
        return spare;
    }

    /// <summary>
    /// Layers need the screen's own pixel grid (the same projection, so the same rasterised pixels), a plain
    /// framebuffer (a multisampled one smooths edges a texture would not) and nothing else bound.
    /// </summary>
    bool Usable(UiCommandList frame, int renderW, int renderH) =>
        Enabled && frame.screenW == renderW && frame.screenH == renderH && frame.screenW > 0 && frame.screenH > 0
        && Rlgl.GetActiveFramebuffer() == 0 && !Raylib.IsWindowState(Rl.ConfigFlags.Msaa4xHint);

    void Resize(int w, int h)
    {
        if (w == width && h == height) return;
        Release();
        width = w; height = h;
    }

    Layer LayerFor(int run)
    {
        while (layers.Count <= run) layers.Add(new Layer());
        var layer = layers[run];
        if (layer.target.Id != 0 || warned) return layer;
        layer.target = Raylib.LoadRenderTexture(width, height);
        if (layer.target.Id == 0 || !Raylib.IsRenderTextureValid(layer.target))
        {
            if (layer.target.Id != 0) Raylib.UnloadRenderTexture(layer.target);
            layer.target = default;
            warned = true;
            Log.Warn($"interface: no {width}x{height} render texture for its layers; drawing it directly");
            return layer;
        }
        Raylib.SetTextureFilter(layer.target.Texture, Rl.TextureFilter.Point);
        // A fresh texture is undefined: clear all of it once.
        Raylib.BeginTextureMode(layer.target);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Raylib.EndTextureMode();
        layer.x0 = layer.y0 = layer.x1 = layer.y1 = 0;
        return layer;
    }

    void DrawDirect(UiCommandList frame, UiCommandList.Run run)
    {
        Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        frame.Replay(run);
        Last.direct++;
    }

    void Redraw(Layer layer, UiCommandList frame, UiCommandList.Run run)
    {
        Raylib.BeginTextureMode(layer.target);
        // What the texture held and what it will hold: clear both, and only that (clearing all of a large
        // texture costs as much as drawing a small canvas).
        int x0 = Math.Min(layer.x0, run.x0), y0 = Math.Min(layer.y0, run.y0);
        int x1 = Math.Max(layer.x1, run.x1), y1 = Math.Max(layer.y1, run.y1);
        if (layer.x1 <= layer.x0) (x0, y0, x1, y1) = (run.x0, run.y0, run.x1, run.y1);
        if (x1 > x0 && y1 > y0)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, height - y1, x1 - x0, y1 - y0);
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
        }
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // Colour as on the screen; alpha accumulates coverage, so the texture holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(Rl.BlendMode.CustomSeparate);
        frame.Replay(run);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        (layer.x0, layer.y0, layer.x1, layer.y1) = run.Empty ? (0, 0, 0, 0) : (run.x0, run.y0, run.x1, run.y1);
        layer.holds = true;
        Last.redrawn++;
    }

    void Compose(Layer layer)
    {
        int w = layer.x1 - layer.x0, h = layer.y1 - layer.y0;
        if (w <= 0 || h <= 0) return;
        Rlgl.SetBlendMode(Rl.BlendMode.AlphaPremultiply);
        // Render textures are stored bottom row first: the screen's rows y0..y1 are the texture's rows H-y1..H-y0.
        var src = new Rl.Rectangle(layer.x0, height - layer.y1, w, -h);
        Raylib.DrawTexturePro(layer.target.Texture, src, new Rl.Rectangle(layer.x0, layer.y0, w, h), Vector2.Zero, 0f, Rl.Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Nothing held: the next frame redraws every layer.</summary>
    void Forget()
    {
        foreach (var l in layers) l.holds = false;
    }

    void Release()
    {
        foreach (var l in layers)
            if (l.target.Id != 0) Raylib.UnloadRenderTexture(l.target);
        layers.Clear();
        warned = false;
    }

    public void Dispose() => Release();
}
