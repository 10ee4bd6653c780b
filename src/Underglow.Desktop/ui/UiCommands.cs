using System.Numerics;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Underglow.Desktop;

enum UiOp : byte { Quad, Rect, Rounded, Fan, Line, ScissorOn, ScissorOff }

/// <summary>
/// One drawing call of the interface with everything it depends on. Two equal commands draw the same pixels, so
/// a list equal to last frame's is last frame's picture: the interface cache's test for "nothing changed".
/// </summary>
struct UiCommand
{
    public UiOp op;
    public Rl.Texture2D texture;
    /// <summary>
    /// The engine texture behind <see cref="texture"/>, and its content version with its filter and wrap: a texture
    /// drawn into or set to sample differently keeps its id.
    /// </summary>
    public object? source;
    public long version;
    public Rl.Rectangle src, dst;
    public Rl.Color tint;
    public float roundness;
    /// <summary>Fan: the first vertex and the vertex count in the list's vertex store. Line: the span of <see cref="text"/>.</summary>
    public int first, count;
    public string? text;
    public FontFace? face;

    public readonly bool SameAs(in UiCommand o, UiCommandList mine, UiCommandList theirs)
    {
        if (op != o.op || !SameTexture(texture, o.texture) || !ReferenceEquals(source, o.source) || version != o.version
            || !Same(src, o.src) || !Same(dst, o.dst) || !SameColor(tint, o.tint) || roundness.ToBits() != o.roundness.ToBits()
            || count != o.count || !ReferenceEquals(face, o.face))
            return false;
        return op switch
        {
            UiOp.Fan => mine.Vertices(first, count).SequenceEqual(theirs.Vertices(o.first, o.count)),
            UiOp.Line => text.AsSpan(first, count).SequenceEqual(o.text.AsSpan(o.first, o.count)),
            _ => true,
        };
    }

    static bool SameTexture(Rl.Texture2D a, Rl.Texture2D b) => a.Id == b.Id && a.Width == b.Width && a.Height == b.Height;
    static bool SameColor(Rl.Color a, Rl.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    // Bit patterns, not float equality: -0 and 0 may round differently and NaN must equal itself.
    static bool Same(Rl.Rectangle a, Rl.Rectangle b) =>
        a.X.ToBits() == b.X.ToBits() && a.Y.ToBits() == b.Y.ToBits() && a.Width.ToBits() == b.Width.ToBits() && a.Height.ToBits() == b.Height.ToBits();
}

static class FloatBits
{
    public static int ToBits(this float f) => BitConverter.SingleToInt32Bits(f);
}

/// <summary>
/// A frame's interface as drawing commands, in order, cut into runs (one per run of a root canvas) with the screen
/// box each run touches. Recording is cheap; <see cref="Replay"/> issues the calls.
/// </summary>
sealed class UiCommandList
{
    readonly List<UiCommand> commands = new();
    readonly List<Vector4> vertices = new(); // x, y, u, v
    readonly List<Run> runs = new();

    /// <summary>A run of commands drawn from one root canvas, and the pixels it may touch (integers, clamped to the screen).</summary>
    public struct Run
    {
        public object? key;
        public int first, count;
        public int x0, y0, x1, y1;
        /// <summary>The pixels its commands cover, overlaps counted each time: what drawing it costs the rasterizer.</summary>
        public long area;
        public readonly bool Empty => x1 <= x0 || y1 <= y0;
    }

    /// <summary>Side of the squares that say which parts of the screen a run touches (laying a layer on costs per pixel).</summary>
    public const int Tile = 8;
    readonly List<bool[]> masks = new();

    public int screenW, screenH, tilesX, tilesY;
    public int Count => commands.Count;
    public IReadOnlyList<Run> Runs => runs;

    /// <summary>The tiles a run draws in, row by row (<see cref="tilesX"/> a row).</summary>
    public ReadOnlySpan<bool> Mask(int run) => masks[run].AsSpan(0, tilesX * tilesY);

    public void Clear(int w, int h)
    {
        commands.Clear(); vertices.Clear(); runs.Clear();
        screenW = w; screenH = h;
        tilesX = (w + Tile - 1) / Tile; tilesY = (h + Tile - 1) / Tile;
    }

    /// <summary>Canvases past this many join the last run (their order kept): each run costs a screen-sized texture.</summary>
    public const int MaxRuns = 8;

    /// <summary>Starts a new run unless the last one is of the same canvas.</summary>
    public void BeginRun(object key)
    {
        if (runs.Count > 0 && (ReferenceEquals(runs[^1].key, key) || runs.Count == MaxRuns)) return;
        runs.Add(new Run { key = key, first = commands.Count, x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue });
        int n = tilesX * tilesY;
        if (masks.Count < runs.Count) masks.Add(new bool[n]);
        var mask = masks[runs.Count - 1];
        if (mask.Length < n) masks[runs.Count - 1] = new bool[n];
        else Array.Clear(mask, 0, n);
    }

    /// <summary>Where the next command goes, for <see cref="Undo"/>.</summary>
    public int Mark() => commands.Count;

    /// <summary>Drops the commands added since <paramref name="mark"/> in the current run (the run's box stays as large: harmless).</summary>
    public void Undo(int mark)
    {
        int drop = commands.Count - mark;
        if (drop <= 0 || runs.Count == 0) return;
        commands.RemoveRange(mark, drop);
        var r = runs[^1]; r.count -= drop; runs[^1] = r;
    }

    internal ReadOnlySpan<Vector4> Vertices(int first, int count) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices).Slice(first, count);

    void Add(in UiCommand c, float x0, float y0, float x1, float y1)
    {
        if (runs.Count == 0) BeginRun(this);
        commands.Add(c);
        var r = runs[^1];
        r.count++;
        // Anti-aliased or sampled edges reach one pixel further than the geometry.
        int cx0 = (int)Math.Clamp(MathF.Floor(x0) - 1, 0, screenW), cy0 = (int)Math.Clamp(MathF.Floor(y0) - 1, 0, screenH);
        int cx1 = (int)Math.Clamp(MathF.Ceiling(x1) + 1, 0, screenW), cy1 = (int)Math.Clamp(MathF.Ceiling(y1) + 1, 0, screenH);
        if (cx1 <= cx0 || cy1 <= cy0) { runs[^1] = r; return; }
        r.x0 = Math.Min(r.x0, cx0); r.y0 = Math.Min(r.y0, cy0);
        r.x1 = Math.Max(r.x1, cx1); r.y1 = Math.Max(r.y1, cy1);
        r.area += (long)(cx1 - cx0) * (cy1 - cy0);
        runs[^1] = r;
        var mask = masks[runs.Count - 1];
        for (int ty = cy0 / Tile; ty <= (cy1 - 1) / Tile; ty++)
            Array.Fill(mask, true, ty * tilesX + cx0 / Tile, (cx1 - 1) / Tile - cx0 / Tile + 1);
    }

    void AddBox(in UiCommand c, Rl.Rectangle d)
    {
        if (!float.IsFinite(d.X) || !float.IsFinite(d.Y) || !float.IsFinite(d.Width) || !float.IsFinite(d.Height))
        {
            // Whatever a broken box draws, it may draw anywhere.
            Add(c, 0, 0, screenW, screenH);
            return;
        }
        Add(c, MathF.Min(d.X, d.X + d.Width), MathF.Min(d.Y, d.Y + d.Height), MathF.Max(d.X, d.X + d.Width), MathF.Max(d.Y, d.Y + d.Height));
    }

    static long State(Engine.Texture2D? t) => t == null ? 0 : ((long)t.version << 8) | ((long)t.filterMode << 4) | (long)t.wrapMode;

    public void Quad(Rl.Texture2D tex, Engine.Texture2D? source, Rl.Rectangle src, Rl.Rectangle dst, Rl.Color tint) =>
        AddBox(new UiCommand { op = UiOp.Quad, texture = tex, source = source, version = State(source), src = src, dst = dst, tint = tint }, dst);

    public void Rect(Rl.Rectangle dst, Rl.Color tint) => AddBox(new UiCommand { op = UiOp.Rect, dst = dst, tint = tint }, dst);

    public void Rounded(Rl.Rectangle dst, float roundness, Rl.Color tint) =>
        AddBox(new UiCommand { op = UiOp.Rounded, dst = dst, roundness = roundness, tint = tint }, dst);

    /// <summary>Triangles (three vertices each, already in GL's winding) with texture coordinates 0..1.</summary>
    public void Fan(Rl.Texture2D tex, Engine.Texture2D? source, ReadOnlySpan<Vector4> tris, Rl.Color tint)
    {
        int first = vertices.Count;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in tris)
        {
            vertices.Add(v);
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) { x0 = y0 = 0; x1 = screenW; y1 = screenH; continue; }
            x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y); x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y);
        }
        Add(new UiCommand { op = UiOp.Fan, texture = tex, source = source, version = State(source), first = first, count = tris.Length, tint = tint }, x0, y0, x1, y1);
    }

    /// <summary>
    /// One line of text at a pixel position. Glyph pictures overhang the advance box (padding, accents above the
    /// ascent, tails below the descent, italic-like overhangs): the box is widened generously.
    /// </summary>
    public void Line(FontFace face, string text, int start, int length, float x, float y, float px, float width, Rl.Color tint)
    {
        float m = px * 0.5f + 6f;
        Add(new UiCommand { op = UiOp.Line, face = face, text = text, first = start, count = length, dst = new Rl.Rectangle(x, y, width, px), tint = tint },
            x - m, y - m, x + width + m, y + px + m);
    }

    public void Scissor(int x, int y, int w, int h)
    {
        if (runs.Count == 0) BeginRun(this);
        commands.Add(new UiCommand { op = UiOp.ScissorOn, dst = new Rl.Rectangle(x, y, w, h) });
        var r = runs[^1]; r.count++; runs[^1] = r;
    }

    public void EndScissor()
    {
        commands.Add(new UiCommand { op = UiOp.ScissorOff });
        var r = runs[^1]; r.count++; runs[^1] = r;
    }

    /// <summary>True when a run draws exactly what a run of another list drew.</summary>
    public bool SameRun(Run mine, UiCommandList other, Run theirs)
    {
        if (mine.count != theirs.count || !ReferenceEquals(mine.key, theirs.key)) return false;
        for (int i = 0; i < mine.count; i++)
            if (!commands[mine.first + i].SameAs(other.commands[theirs.first + i], this, other)) return false;
        return true;
    }

    /// <summary>Issues a run's calls into the current target with the current blending.</summary>
    public void Replay(Run run)
    {
        for (int i = run.first; i < run.first + run.count; i++)
        {
            var c = commands[i];
            switch (c.op)
            {
                case UiOp.Quad: Raylib.DrawTexturePro(c.texture, c.src, c.dst, Vector2.Zero, 0f, c.tint); break;
                case UiOp.Rect: Raylib.DrawRectangleRec(c.dst, c.tint); break;
                case UiOp.Rounded: Raylib.DrawRectangleRounded(c.dst, c.roundness, 8, c.tint); break;
                case UiOp.Line: c.face!.DrawLine(c.text.AsSpan(c.first, c.count), c.dst.X, c.dst.Y, c.dst.Height, c.tint); break;
                case UiOp.Fan:
                    Rlgl.SetTexture(c.texture.Id);
                    Rlgl.Begin(Rl.DrawMode.Triangles);
                    Rlgl.Color4ub(c.tint.R, c.tint.G, c.tint.B, c.tint.A);
                    foreach (var v in Vertices(c.first, c.count)) { Rlgl.TexCoord2f(v.Z, v.W); Rlgl.Vertex2f(v.X, v.Y); }
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
                case UiOp.ScissorOn:
                    Rlgl.DrawRenderBatchActive();
                    Raylib.BeginScissorMode((int)c.dst.X, (int)c.dst.Y, (int)c.dst.Width, (int)c.dst.Height);
                    break;
                case UiOp.ScissorOff:
                    Rlgl.DrawRenderBatchActive();
                    Raylib.EndScissorMode();
                    break;
            }
        }
    }
}
