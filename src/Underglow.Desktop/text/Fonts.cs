/*
 * Finds TrueType files for the regular and bold interface fonts, rasterises them per pixel size,
 * and measures and draws single lines of text with them. Fonts looks up both paths once when
 * constructed; Get then loads a face on first request and returns the cached one afterwards.
 * FontFace copies the glyph metrics when built, and its Measure and DrawLine step through text
 * with the same decoder and advances, so measured width and drawn width agree. Loading and
 * unloading go through Raylib textures, so Get and Dispose need its graphics context alive.
 */
using System.Diagnostics;
using System.Numerics;
using Underglow.Engine;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Underglow.Desktop;

/// <summary>One TrueType face rasterised at one pixel size, with its glyph table copied out for fast layout.</summary>
sealed class FontFace
{
    public readonly Rl.Font font;
    public readonly int pixelSize;
    readonly Dictionary<int, int> index = new();
    readonly Rl.Rectangle[] recs;
    readonly Vector3[] glyphs; // offsetX, offsetY, advanceX
    readonly int fallbackGlyph;
    readonly int padding;
    /// <summary>
    /// True when the font was loaded for this face, so Fonts.Dispose must unload it; false for
    /// Raylib's built-in font.
    /// </summary>
    public readonly bool owned;

    public unsafe FontFace(Rl.Font font, int pixelSize, bool owned)
    {
        this.font = font;
        this.pixelSize = pixelSize;
        this.owned = owned;
        padding = font.GlyphPadding;
        recs = new Rl.Rectangle[font.GlyphCount];
        glyphs = new Vector3[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            recs[i] = font.Recs[i];
            var g = font.Glyphs[i];
            glyphs[i] = new Vector3(g.OffsetX, g.OffsetY, g.AdvanceX);
            // The first glyph listed for a codepoint wins; a repeated one is ignored instead of
            // throwing.
            index.TryAdd(g.Value, i);
        }
        // Characters the font lacks are drawn as '?', or as glyph 0 when that is missing too. With
        // no glyphs at all index 0 is invalid, which is why Advance and DrawLine return early.
        fallbackGlyph = index.TryGetValue('?', out int q) ? q : 0;
    }

    /// <summary>Height of one line at <paramref name="size"/> pixels: faces are rasterised so that ascent plus descent is the size.</summary>
    public float LineHeight(float size) => size;

    int Glyph(int cp) => index.TryGetValue(cp, out int i) ? i : fallbackGlyph;

    public float Advance(int cp, float size)
    {
        if (font.GlyphCount == 0) return 0;
        int i = Glyph(cp);
        // A glyph with no advance of its own moves the pen by its picture's width.
        float adv = glyphs[i].Z != 0 ? glyphs[i].Z : recs[i].Width;
        return adv * size / font.BaseSize;
    }

    /// <summary>Width of one line (no line breaks are looked at).</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            w += Advance(cp, size);
        }
        return w;
    }

    /// <summary>Draws one line through the current batch (2D pixels, or whatever transform is pushed).</summary>
    public void DrawLine(ReadOnlySpan<char> text, float x, float y, float size, Rl.Color tint)
    {
        if (font.GlyphCount == 0) return;
        float scale = size / font.BaseSize;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp != ' ' && cp != '\t')
            {
                int g = Glyph(cp);
                var r = recs[g];
                var src = new Rl.Rectangle(r.X - padding, r.Y - padding, r.Width + 2 * padding, r.Height + 2 * padding);
                // The source grew by the padding on each side, so the target starts that much
                // earlier and the glyph itself stays put: with padding 4 and scale 1, a 10 pixel
                // glyph is copied as 18 pixels starting 4 to the left.
                var dst = new Rl.Rectangle(x + (glyphs[g].X - padding) * scale, y + (glyphs[g].Y - padding) * scale,
                    (r.Width + 2 * padding) * scale, (r.Height + 2 * padding) * scale);
                Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
            }
            x += Advance(cp, size);
        }
    }

    /// <summary>
    /// Leaves i on the last char consumed, so the caller's i++ reaches the next character. A
    /// surrogate pair counts as one codepoint; an unpaired surrogate is returned as its own value.
    /// </summary>
    static int NextCodepoint(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            return char.ConvertToUtf32(c, s[++i]);
        return c;
    }
}

/// <summary>
/// The interface and label fonts: DejaVu Sans (or what fontconfig offers) rasterised on demand per pixel
/// size and cached; Raylib's built-in font when no TrueType file can be found.
/// </summary>
sealed class Fonts : IDisposable
{
    /// <summary>
    /// Keyed by size and weight. UiCommand.SameAs compares faces by reference, so a repeated
    /// request must return the same instance or unchanged text would count as changed.
    /// </summary>
    readonly Dictionary<int, FontFace> cache = new();
    readonly string? regularPath, boldPath;
    FontFace? fallback;
    static readonly int[] Codepoints = BuildCodepoints();

    public Fonts()
    {
        regularPath = Find("DejaVuSans.ttf", "DejaVu Sans");
        // Without a bold file, bold text uses the regular one.
        boldPath = Find("DejaVuSans-Bold.ttf", "DejaVu Sans:bold") ?? regularPath;
        if (regularPath == null) Log.Warn("no TrueType font found (DejaVu Sans or fontconfig); using the built-in font");
    }

    public string? RegularPath => regularPath;

    static string? Find(string file, string pattern)
    {
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/local/share/fonts", "C:\\Windows\\Fonts", "/Library/Fonts" })
        {
            var p = Path.Combine(dir, file);
            if (File.Exists(p)) return p;
        }
        try
        {
            var psi = new ProcessStartInfo("fc-match", $"-f %{{file}} \"{pattern}\"") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var proc = Process.Start(psi);
            if (proc == null) return null;
            string path = proc.StandardOutput.ReadToEnd().Trim();
            proc.WaitForExit(2000);
            // fc-match answers with its closest match, which may be another family, so only an
            // existing .ttf or .otf file is accepted.
            if (path.Length > 0 && File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))) return path;
        }
        catch (Exception) { /* no fontconfig here */ }
        return null;
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7 });
        // 0x00D7 already lies in the 160 to 383 range; Distinct drops the repeat, leaving 335
        // codepoints.
        return list.Distinct().ToArray();
    }

    /// <summary>The face for a pixel size (rounded; sizes are kept between 6 and 160).</summary>
    public FontFace Get(float pixelSize, bool bold = false)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 160);
        // Doubling leaves the low bit for the weight: size 14 gives 28 regular and 29 bold, so no
        // two combinations collide.
        int key = size * 2 + (bold ? 1 : 0);
        if (cache.TryGetValue(key, out var f)) return f;
        string? path = bold ? boldPath : regularPath;
        if (path != null)
        {
            // Raylib warns about every accented capital taller than the size; that is expected, not news.
            Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Error);
            var font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
            Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
            // Raylib can hand back its built-in font when loading fails; comparing texture ids
            // keeps that one from being marked as owned and unloaded later.
            if (font.Texture.Id != 0 && font.GlyphCount > 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.SetTextureFilter(font.Texture, Rl.TextureFilter.Bilinear);
                f = new FontFace(font, size, owned: true);
                cache[key] = f;
                return f;
            }
            Log.Warn($"font {path} could not be loaded at {size} px; using the built-in font");
        }
        fallback ??= new FontFace(Raylib.GetFontDefault(), 10, owned: false);
        // Caching the fallback under this key means a failed load is neither retried nor logged
        // again for that size and weight.
        cache[key] = fallback;
        return fallback;
    }

    public void Dispose()
    {
        // The fallback can sit under several keys, hence Distinct.
        foreach (var f in cache.Values.Distinct()) if (f.owned) Raylib.UnloadFont(f.font);
        cache.Clear();
    }
}
