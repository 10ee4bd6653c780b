using System.Numerics;
using Underglow.Engine;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Underglow.Desktop;

/// <summary>
/// Keeps each root canvas's picture in a screen-sized texture and lays it over the scene, drawing the canvas again
/// only when its commands differ from those its texture was drawn from. On the software rasterizer the interface's
/// pixels, not our calls, are its cost: an unchanged canvas costs one fetch and blend per pixel it covers, instead
/// of every overlapping box, glyph and picture, each in its own draw call.
/// <para>
/// A canvas that is still goes through its layer whether it was just redrawn or kept, so a kept picture is the
/// very picture a fresh draw gives. Layers hold premultiplied colour (their alpha is coverage) and are laid on with
/// (1, 1 − a): over one graphic that is the same arithmetic as drawing it on the screen, and where translucent
/// graphics overlap it differs by 8-bit rounding (a level or two). A canvas changing frame after frame (a speed
/// readout) is drawn straight onto the screen, as a layer would only add the laying on.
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
        /// <summary>The run differed from the frame before last frame's: it may be animating.</summary>
        public bool changedLastFrame;
        /// <summary>The box drawn into in the texture (everything else in it is clear), and the rectangles in it drawn in.</summary>
        public int x0, y0, x1, y1;
        public readonly List<(int x0, int y0, int x1, int y1)> rects = new();
        public int idle;
        /// <summary>
        /// A plain texture holding a copy of <see cref="target"/>, laid on instead of it: on the software rasterizer
        /// a texture that is drawn into makes the frame that reads it wait for everything drawn so far.
        /// </summary>
        public uint shown;
        /// <summary>The box (screen pixels) of <see cref="target"/> not yet copied into <see cref="shown"/>, if any.</summary>
        public int copyX0, copyY0, copyX1, copyY1;
        /// <summary>Redrawn this frame: the copy waits for the next one, when that drawing is certainly done.</summary>
        public bool redrawnNow;
        public bool CopyPending => copyX1 > copyX0 && copyY1 > copyY0;
        public void PendCopy(int x0, int y0, int x1, int y1)
        {
            if (CopyPending) (x0, y0, x1, y1) = (Math.Min(x0, copyX0), Math.Min(y0, copyY0), Math.Max(x1, copyX1), Math.Max(y1, copyY1));
            (copyX0, copyY0, copyX1, copyY1) = (x0, y0, x1, y1);
        }
    }

    /// <summary>Frames a layer no canvas uses keeps its texture.</summary>
    const int IdleFrames = 600;

    public struct Stats
    {
        public int reused, redrawn, direct;
        /// <summary>Pixels covered by drawing commands (overlaps counted each time), and pixels of layers laid on the screen.</summary>
        public long drawnPixels, composedPixels;
        /// <summary>Rectangles the layers were laid on in.</summary>
        public int composedRects;
        public override readonly string ToString() => $"{reused} reused, {redrawn} redrawn, {direct} drawn directly; {drawnPixels} pixels drawn, {composedPixels} laid on";
    }

    // Layers lie on the screen's own pixel grid: fetch the texel under the pixel, with no coordinates to
    // interpolate, wrap or filter (on the software rasterizer that is most of a textured pixel's cost).
    const string ComposeShader = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0); }
        """;
    Rl.Shader compose;
    bool composeLoaded;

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
                foreach (var run in frame.Runs) { frame.Replay(run); Last.direct++; Last.drawnPixels += run.area; }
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
                bool same = i < held.Runs.Count && frame.SameRun(run, held, held.Runs[i]);
                bool animating = !same && layer.changedLastFrame;
                layer.changedLastFrame = !same;
                if (animating)
                {
                    // Changing frame after frame: a layer would cost its drawing and laying on every frame.
                    layer.holds = false;
                    DrawDirect(frame, run);
                    continue;
                }
                if (same && layer.holds) Last.reused++;
                else Redraw(layer, frame, i, run);
                Compose(layer);
            }
            for (int i = 0; i < layers.Count; i++)
            {
                var l = layers[i];
                if (i < runs.Count) { l.idle = 0; continue; }
                l.holds = l.changedLastFrame = false;
                // A canvas that went away for good gives its texture back; one that comes and goes keeps it.
                if (++l.idle == IdleFrames && l.target.Id != 0) Unload(l);
            }
        }
        finally
        {
            PassClock.Count("interface canvases redrawn", Last.redrawn);
            PassClock.Count("interface canvases reused", Last.reused);
            PassClock.Count("interface kilopixels drawn", (int)(Last.drawnPixels / 1000));
            PassClock.Count("interface kilopixels laid on", (int)(Last.composedPixels / 1000));
            PassClock.Count("interface rectangles laid on", Last.composedRects);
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

    unsafe Layer LayerFor(int run)
    {
        while (layers.Count <= run) layers.Add(new Layer());
        var layer = layers[run];
        if (layer.target.Id != 0 || warned) return layer;
        layer.target = LoadTarget(width, height);
        if (layer.target.Id == 0)
        {
            if (layer.target.Id != 0) Raylib.UnloadRenderTexture(layer.target);
            layer.target = default;
            warned = true;
            Log.Warn($"interface: no {width}x{height} render texture for its layers; drawing it directly");
            return layer;
        }
        Raylib.SetTextureFilter(layer.target.Texture, Rl.TextureFilter.Point);
        if (GlNative.CanCopyTexels)
        {
            layer.shown = Rlgl.LoadTexture(null, width, height, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
            if (layer.shown != 0) Raylib.SetTextureFilter(Shown(layer), Rl.TextureFilter.Point);
            // all of it, cleared below, on the first copy
            layer.copyX0 = layer.copyY0 = 0; layer.copyX1 = width; layer.copyY1 = height;
        }
        // A fresh texture is undefined: clear all of it once.
        Raylib.BeginTextureMode(layer.target);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Raylib.EndTextureMode();
        layer.x0 = layer.y0 = layer.x1 = layer.y1 = 0;
        return layer;
    }

    /// <summary>A colour-only render target (a depth buffer would be memory and clearing for nothing), or none.</summary>
    static unsafe Rl.RenderTexture2D LoadTarget(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        uint tex = Rlgl.LoadTexture(null, w, h, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
        var target = new Rl.RenderTexture2D
        {
            Id = fbo,
            Texture = new Rl.Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 },
        };
        if (tex != 0) Rlgl.FramebufferAttach(fbo, tex, Rl.FramebufferAttachType.ColorChannel0, Rl.FramebufferAttachTextureType.Texture2D, 0);
        if (tex == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            Raylib.UnloadRenderTexture(target);
            return default;
        }
        return target;
    }

    void DrawDirect(UiCommandList frame, UiCommandList.Run run)
    {
        Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        frame.Replay(run);
        Last.direct++;
        Last.drawnPixels += run.area;
    }

    void Redraw(Layer layer, UiCommandList frame, int index, UiCommandList.Run run)
    {
        // Until it is finished (a failure part-way leaves it half drawn) it holds nothing.
        layer.holds = false;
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
        if (x1 > x0 && y1 > y0) layer.PendCopy(Math.Max(0, x0), Math.Max(0, y0), Math.Min(width, x1), Math.Min(height, y1));
        layer.redrawnNow = true;
        Rectangles(frame.Mask(index), frame.tilesX, frame.tilesY, layer.rects);
        layer.holds = true;
        Last.redrawn++;
        Last.drawnPixels += run.area;
    }

    /// <summary>Lays the layer's drawn tiles over the screen.</summary>
    void Compose(Layer layer)
    {
        if (layer.rects.Count == 0) return;
        if (!composeLoaded)
        {
            composeLoaded = true;
            compose = Raylib.LoadShaderFromMemory(null, ComposeShader);
            if (!Raylib.IsShaderValid(compose)) { compose = default; Log.Warn("interface: the layer shader did not compile; using the default one"); }
        }
        // From the plain copy once it holds what the target holds (the copy of a redraw is made a frame later).
        var texture = layer.target.Texture;
        if (layer.shown != 0)
        {
            if (layer.CopyPending && !layer.redrawnNow)
            {
                GlNative.CopyTexels(layer.target.Texture.Id, layer.shown, layer.copyX0, height - layer.copyY1, layer.copyX1 - layer.copyX0, layer.copyY1 - layer.copyY0);
                layer.copyX0 = layer.copyY0 = layer.copyX1 = layer.copyY1 = 0;
                PassClock.Count("interface layers copied");
            }
            // (UNDERGLOW_PASSES_OFF=layercopies lays the drawn texture on, for measuring what the copy saves)
            if (!layer.CopyPending && !PassClock.Off("layercopies")) texture = Shown(layer);
        }
        layer.redrawnNow = false;
        Rlgl.SetBlendMode(Rl.BlendMode.AlphaPremultiply);
        if (compose.Id != 0) Raylib.BeginShaderMode(compose);
        foreach (var (x0, y0, x1, y1) in layer.rects)
        {
            // Render textures are stored bottom row first: the screen's rows y0..y1 are the texture's rows H-y1..H-y0.
            var src = new Rl.Rectangle(x0, height - y1, x1 - x0, -(y1 - y0));
            Raylib.DrawTexturePro(texture, src, new Rl.Rectangle(x0, y0, x1 - x0, y1 - y0), Vector2.Zero, 0f, Rl.Color.White);
            Last.composedPixels += (x1 - x0) * (y1 - y0);
            Last.composedRects++;
        }
        Rlgl.DrawRenderBatchActive();
        if (compose.Id != 0) Raylib.EndShaderMode();
    }

    readonly List<int> open = new(), stillOpen = new();

    /// <summary>
    /// The drawn tiles as few rectangles: runs of tiles along each row, a run joined to the one above it when both
    /// span the same columns (panels come out as one rectangle each).
    /// </summary>
    void Rectangles(ReadOnlySpan<bool> mask, int tilesX, int tilesY, List<(int x0, int y0, int x1, int y1)> into)
    {
        const int T = UiCommandList.Tile;
        into.Clear();
        open.Clear();
        for (int ty = 0; ty < tilesY; ty++)
        {
            stillOpen.Clear();
            int row = ty * tilesX, k = 0;
            int y0 = ty * T, y1 = Math.Min(height, y0 + T);
            for (int tx = 0; tx < tilesX; tx++)
            {
                if (!mask[row + tx]) continue;
                int end = tx;
                while (end + 1 < tilesX && mask[row + end + 1]) end++;
                int x0 = tx * T, x1 = Math.Min(width, (end + 1) * T);
                while (k < open.Count && into[open[k]].x0 < x0) k++;
                if (k < open.Count && into[open[k]].x0 == x0 && into[open[k]].x1 == x1)
                {
                    var r = into[open[k]];
                    into[open[k]] = (r.x0, r.y0, r.x1, y1);
                    stillOpen.Add(open[k++]);
                }
                else
                {
                    into.Add((x0, y0, x1, y1));
                    stillOpen.Add(into.Count - 1);
                }
                tx = end;
            }
            open.Clear();
            open.AddRange(stillOpen);
        }
    }

    Rl.Texture2D Shown(Layer l) => new() { Id = l.shown, Width = width, Height = height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };

    void Unload(Layer l)
    {
        Raylib.UnloadRenderTexture(l.target);
        l.target = default;
        if (l.shown != 0) Rlgl.UnloadTexture(l.shown);
        l.shown = 0;
        l.copyX0 = l.copyY0 = l.copyX1 = l.copyY1 = 0;
    }

    /// <summary>Nothing held: the next frame redraws every layer.</summary>
    void Forget()
    {
        foreach (var l in layers) l.holds = l.changedLastFrame = false;
    }

    void Release()
    {
        foreach (var l in layers)
            if (l.target.Id != 0) Unload(l);
        layers.Clear();
        warned = false;
    }

    public void Dispose()
    {
        Release();
        if (compose.Id != 0) Raylib.UnloadShader(compose);
        compose = default;
    }
}
