using System.Numerics;
using Underglow.Engine;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Underglow.Desktop;

/// <summary>
/// Draws the interface over the scene: boxes as rounded panels (a slider's handle as a pill), pictures simple,
/// sliced, filled or radial, and texts in DejaVu Sans at their exact pixel size, aligned, wrapped, with the
/// caret of a focused field. Colours come from the interface already tinted by widget state. Each frame is first
/// written down as drawing commands; <see cref="UiLayers"/> draws them, keeping still canvases between frames.
/// </summary>
sealed class UiPainter : IDisposable
{
    readonly GpuResources gpu;
    readonly Fonts fonts;
    readonly List<UIDrawable> drawables = new();
    readonly List<(int start, int length)> lines = new();

    readonly UiLayers layers = new();
    UiCommandList frame = new();
    readonly List<Vector4> fan = new();
    readonly HashSet<string> faults = new();

    public UiPainter(GpuResources gpu, Fonts fonts) { this.gpu = gpu; this.fonts = fonts; }

    /// <summary>Off: every frame is drawn straight onto the screen (for comparing, and where layers cannot be made).</summary>
    public bool Cached { get => layers.Enabled; set => layers.Enabled = value; }

    /// <summary>How the last frame's canvases were drawn: from their layer as it was, into a redrawn layer, or directly.</summary>
    public UiLayers.Stats LastFrame => layers.Last;

    public void Draw(Runtime runtime, int screenW, int screenH)
    {
        UISystem.CollectDrawables(runtime, drawables);
        Record(screenW, screenH);
        frame = layers.Draw(frame, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>Turns this frame's drawables into drawing commands, one run per root canvas.</summary>
    void Record(int screenW, int screenH)
    {
        frame.Clear(screenW, screenH);
        foreach (var d in drawables)
        {
            frame.BeginRun(d.canvas);
            int mark = frame.Mark();
            try
            {
                switch (d.graphic)
                {
                    case Image img: DrawImage(img, d); break;
                    case Text t: DrawText(t, d); break;
                    case Modal: frame.Rect(new Rl.Rectangle(0, 0, screenW, screenH), GlMath.Rl(d.color)); break;
                }
            }
            catch (Exception e)
            {
                // One broken graphic is left out (its half-made commands too); the rest of the screen still draws.
                frame.Undo(mark);
                if (faults.Add(d.graphic.GetType().Name + e.GetType().Name + e.Message))
                    Log.Error($"interface: drawing {d.graphic.gameObject.Path} failed: {e.Message}");
            }
        }
    }

    static Rl.Rectangle Snap(Engine.Rect r)
    {
        float x0 = MathF.Round(r.x), y0 = MathF.Round(r.y), x1 = MathF.Round(r.x + r.width), y1 = MathF.Round(r.y + r.height);
        return new Rl.Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    // ------------------------------------------------------------------ pictures

    void DrawImage(Image img, in UIDrawable d)
    {
        var tint = GlMath.Rl(d.color);
        if (tint.A == 0) return;
        var box = img.GetDrawRect(d.rect);
        if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360)
        {
            DrawRadial(img, box, tint);
            return;
        }
        var (screen, source) = img.GetFilledPart(box);
        if (screen.width <= 0 || screen.height <= 0) return;
        var dst = Snap(screen);
        if (img.sprite == null)
        {
            float min = MathF.Min(dst.Width, dst.Height);
            if (min <= 0) return;
            float radius = IsSliderHandle(img) ? min * 0.5f : MathF.Min(6f * d.scale, min * 0.5f);
            if (radius < 1f) frame.Rect(dst, tint);
            else frame.Rounded(dst, Math.Clamp(radius * 2f / min, 0f, 1f), tint);
            return;
        }
        var tex = gpu.Texture(img.sprite.texture);
        var owner = img.sprite.texture;
        if (img.type == ImageType.Sliced)
        {
            DrawSliced(tex, owner, img.sprite.textureRect, dst, img.GetSlicedBorder(box, d.scale), img.sprite.border, tint);
            return;
        }
        frame.Quad(tex, owner, new Rl.Rectangle(source.x, source.y, source.width, source.height), dst, tint);
    }

    static bool IsSliderHandle(Image img)
    {
        var s = img.gameObject.GetComponentInParent<Slider>();
        return s != null && s.handleRect != null && ReferenceEquals(s.handleRect.gameObject, img.gameObject);
    }

    /// <summary>Nine pieces: corners kept at their border size, edges stretched one way, the middle both ways.</summary>
    void DrawSliced(Rl.Texture2D tex, Engine.Texture2D owner, Engine.Rect src, Rl.Rectangle dst, Vector4 screenBorder, Vector4 texBorder, Rl.Color tint)
    {
        // Recorded every frame: no arrays to collect.
        ReadOnlySpan<float> sx = stackalloc float[] { src.x, src.x + texBorder.X, src.x + src.width - texBorder.Z, src.x + src.width };
        ReadOnlySpan<float> sy = stackalloc float[] { src.y, src.y + texBorder.Y, src.y + src.height - texBorder.W, src.y + src.height };
        ReadOnlySpan<float> dx = stackalloc float[] { dst.X, dst.X + screenBorder.X, dst.X + dst.Width - screenBorder.Z, dst.X + dst.Width };
        ReadOnlySpan<float> dy = stackalloc float[] { dst.Y, dst.Y + screenBorder.Y, dst.Y + dst.Height - screenBorder.W, dst.Y + dst.Height };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float w = dx[i + 1] - dx[i], h = dy[j + 1] - dy[j];
                float sw = sx[i + 1] - sx[i], sh = sy[j + 1] - sy[j];
                if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0) continue;
                frame.Quad(tex, owner, new Rl.Rectangle(sx[i], sy[j], sw, sh), new Rl.Rectangle(dx[i], dy[j], w, h), tint);
            }
    }

    void DrawRadial(Image img, Engine.Rect box, Rl.Color tint)
    {
        var points = img.GetRadialFan(box);
        if (points.Count < 3) return;
        Rl.Texture2D tex = img.sprite != null ? gpu.Texture(img.sprite.texture) : gpu.White;
        var src = img.sprite?.textureRect ?? new Engine.Rect(0, 0, 1, 1);
        float tw = img.sprite != null ? tex.Width : 1, th = img.sprite != null ? tex.Height : 1;
        Vector2 Uv(Vector2 p) => new(
            (src.x + (p.X - box.x) / Math.Max(1e-6f, box.width) * src.width) / tw,
            (src.y + (p.Y - box.y) / Math.Max(1e-6f, box.height) * src.height) / th);
        fan.Clear();
        var c = points[0];
        for (int i = 1; i + 1 < points.Count; i++)
        {
            // Screen y points down, so the fan's clockwise order on screen is counter-clockwise for GL: emit c, b, a.
            var a = points[i]; var b = points[i + 1];
            Vertex(c); Vertex(b); Vertex(a);
        }
        frame.Fan(tex, img.sprite?.texture, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(fan), tint);

        void Vertex(Vector2 p) { var uv = Uv(p); fan.Add(new Vector4(p.X, p.Y, uv.X, uv.Y)); }
    }

    // ------------------------------------------------------------------ text

    void DrawText(Text t, in UIDrawable d)
    {
        string text = t.text;
        float px = d.fontSizePixels;
        if (px < 1f) return;
        var face = fonts.Get(px, t.bold);
        var tint = GlMath.Rl(d.color);
        var r = d.rect;
        float lineH = face.LineHeight(px) * (t.lineSpacing > 0 ? t.lineSpacing : 1f);
        Layout(face, text, px, t.wrap ? r.width : float.PositiveInfinity);

        int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
        float blockH = lines.Count * lineH - (lineH - face.LineHeight(px));
        float y = r.y + row * 0.5f * (r.height - blockH);

        // A field's one-line text that runs past its box scrolls so the caret stays in view.
        float scroll = 0;
        bool clip = false;
        if (!t.wrap && lines.Count == 1)
        {
            float w = face.Measure(text, px);
            if (w > r.width)
            {
                clip = true;
                if (d.caretIndex >= 0)
                {
                    float cx = face.Measure(text.AsSpan(0, d.caretIndex), px);
                    scroll = MathF.Max(0, cx - r.width + 2);
                }
                col = 0;
            }
        }
        if (clip)
        {
            frame.Scissor((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width) + 1, (int)MathF.Ceiling(r.height) + 1);
        }
        bool caretDrawn = false;
        foreach (var (start, length) in lines)
        {
            var line = text.AsSpan(start, length);
            float lw = face.Measure(line, px);
            float x = r.x + col * 0.5f * (r.width - lw) - scroll;
            if (tint.A > 0) frame.Line(face, text, start, length, MathF.Round(x), MathF.Round(y), px, lw, tint);
            if (d.caretIndex >= 0 && !caretDrawn && d.caretIndex >= start && d.caretIndex <= start + length)
            {
                float cx = x + face.Measure(text.AsSpan(start, d.caretIndex - start), px);
                DrawCaret(cx, y, px, d.color);
                caretDrawn = true;
            }
            y += lineH;
        }
        if (d.caretIndex >= 0 && !caretDrawn)
        {
            // Empty text: the caret stands where the first character would.
            float x = r.x + col * 0.5f * r.width;
            float cy = r.y + row * 0.5f * (r.height - face.LineHeight(px));
            DrawCaret(x, cy, px, d.color);
        }
        if (clip) frame.EndScissor();
    }

    void DrawCaret(float x, float y, float px, Engine.Color c)
    {
        float w = MathF.Max(1f, MathF.Round(px * 0.07f));
        var col = GlMath.Rl(new Engine.Color(c.r, c.g, c.b, 1f));
        frame.Rect(new Rl.Rectangle(MathF.Round(x), MathF.Round(y + px * 0.08f), w, MathF.Round(px * 0.9f)), col);
    }

    /// <summary>Splits into lines at line breaks and, when the width is finite, at spaces (or anywhere in a word too long for a line).</summary>
    void Layout(FontFace face, string text, float px, float maxWidth)
    {
        lines.Clear();
        int i = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', i);
            int end = nl < 0 ? text.Length : nl;
            int lineEnd = end > i && text[end - 1] == '\r' ? end - 1 : end;
            WrapParagraph(face, text, i, lineEnd, px, maxWidth);
            if (nl < 0) break;
            i = nl + 1;
        }
    }

    void WrapParagraph(FontFace face, string text, int start, int end, float px, float maxWidth)
    {
        if (float.IsPositiveInfinity(maxWidth) || maxWidth <= 0 || face.Measure(text.AsSpan(start, end - start), px) <= maxWidth)
        {
            lines.Add((start, end - start));
            return;
        }
        int lineStart = start;
        float width = 0;
        int lastBreak = -1;
        float widthAtBreak = 0;
        for (int i = start; i < end; i++)
        {
            char ch = text[i];
            float adv = face.Advance(ch, px);
            if (ch == ' ') { lastBreak = i; widthAtBreak = width; }
            if (width + adv > maxWidth && i > lineStart)
            {
                if (lastBreak >= lineStart)
                {
                    lines.Add((lineStart, lastBreak - lineStart));
                    lineStart = lastBreak + 1;
                    width = width - widthAtBreak - face.Advance(' ', px);
                    lastBreak = -1;
                }
                else
                {
                    lines.Add((lineStart, i - lineStart));
                    lineStart = i;
                    width = 0;
                }
            }
            width += adv;
        }
        if (lineStart <= end) lines.Add((lineStart, end - lineStart));
    }

    public void Dispose() => layers.Dispose();
}
