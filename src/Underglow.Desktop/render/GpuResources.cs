using System.Numerics;
using System.Runtime.InteropServices;
using Underglow.Engine;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Underglow.Desktop;

/// <summary>
/// One vertex as the lit shader reads it (attribute locations 0 position, 1 uv, 2 normal, 3 colour, 4 the material's
/// slot in a merged mesh's palette).
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
struct GpuVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector2 uv;
    public uint color;
    public uint slot;
    public const int Size = 40;
}

/// <summary>A mesh on the GPU: one vertex array per chunk of at most 65,536 vertices (indices are 16-bit).</summary>
sealed class GpuMesh
{
    public struct Chunk { public uint vao, vbo, ebo; public int indexCount; }
    public int version = -1;
    /// <summary>Object-space box of the uploaded vertices (the mesh's own bounds may be stale).</summary>
    public Bounds bounds;
    public Chunk[] chunks = Array.Empty<Chunk>();
    /// <summary>A stretch of a large mesh's triangles lying in one patch of ground, drawn on its own (see <see cref="GpuResources.CellSize"/>).</summary>
    public struct Cell { public int chunk, start, count; public Bounds bounds; }
    /// <summary>The patches of a large mesh (terrain, roads, the sea), or null for a mesh drawn whole.</summary>
    public Cell[]? cells;
    public readonly WeakReference<Mesh> owner;
    public readonly GpuResources pool;
    public GpuMesh(Mesh m, GpuResources pool) { owner = new WeakReference<Mesh>(m); this.pool = pool; }

    public void Release()
    {
        foreach (var c in chunks)
        {
            Rlgl.UnloadVertexArray(c.vao);
            Rlgl.UnloadVertexBuffer(c.vbo);
            Rlgl.UnloadVertexBuffer(c.ebo);
        }
        chunks = Array.Empty<Chunk>();
        cells = null;
    }
}

/// <summary>A texture on the GPU with the settings it was made with.</summary>
sealed class GpuTexture
{
    public Rl.Texture2D tex;
    public int version = -1, width, height;
    public FilterMode filter;
    public TextureWrapMode wrap;
    public readonly WeakReference<Engine.Texture2D> owner;
    public readonly GpuResources pool;
    public GpuTexture(Engine.Texture2D t, GpuResources pool) { owner = new WeakReference<Engine.Texture2D>(t); this.pool = pool; }
}

/// <summary>A reflection cube map on the GPU with its average colour (what very rough surfaces see).</summary>
sealed class GpuCube
{
    public uint id;
    public int version = -1;
    public System.Numerics.Vector3 average;
    public readonly GpuResources pool;
    public GpuCube(GpuResources pool) { this.pool = pool; }
}

/// <summary>A render texture on the GPU (colour texture plus depth buffer).</summary>
sealed class GpuTarget
{
    public Rl.RenderTexture2D rt;
    public int version = -1, width, height;
    public int lastUsed;
    public readonly WeakReference<RenderTexture>? owner;
    public readonly GpuResources? pool;
    public GpuTarget(RenderTexture? t, GpuResources? pool) { if (t != null) owner = new WeakReference<RenderTexture>(t); this.pool = pool; }
    public bool Valid => rt.Id != 0;
    public void Release() { if (rt.Id != 0) Raylib.UnloadRenderTexture(rt); rt = default; }
}

/// <summary>
/// Uploads engine meshes, textures and render textures on first use and again when their version changes.
/// The uploaded copy hangs off the engine object's hostData; a periodic sweep frees GPU copies whose
/// engine object was collected.
/// </summary>
sealed class GpuResources : IDisposable
{
    readonly List<GpuMesh> meshes = new();
    readonly List<GpuTexture> textures = new();
    readonly List<GpuTarget> targets = new();
    readonly HashSet<string> warned = new();
    public Rl.Texture2D White, Black, SoftRound, SoftSpot;
    int sweepCountdown = 600, frame;
    /// <summary>
    /// Frames a render texture may go untouched (neither drawn into nor sampled) before its GPU copy is freed, so effects
    /// that make temporaries every frame do not pile them up. A texture kept aside longer comes back blank.
    /// </summary>
    public const int IdleTargetFrames = 10;

    /// <summary>Render targets with a GPU copy right now.</summary>
    internal int TargetCount => targets.Count;
    /// <summary>Uploads so far (diagnostics: a steady climb means something changes every frame).</summary>
    internal int MeshUploads, TextureUploads;

    public void Init()
    {
        White = Solid(255, 255, 255, 255);
        Black = Solid(0, 0, 0, 255);
        SoftRound = MakeSoftRound(64);
        SoftSpot = MakeSoftSpot(128);
    }

    /// <summary>The default projector pattern: full strength over most of a rounded square, fading at its rim.</summary>
    static Rl.Texture2D MakeSoftSpot(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Abs((x + 0.5f) / size * 2f - 1f), dy = MathF.Abs((y + 0.5f) / size * 2f - 1f);
                float d = MathF.Pow(MathF.Pow(dx, 3f) + MathF.Pow(dy, 3f), 1f / 3f);
                float a = 1f - Math.Clamp((d - 0.45f) / 0.55f, 0f, 1f);
                a = a * a * (3f - 2f * a);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        var t = LoadWithMips(px, size, size);
        Raylib.SetTextureFilter(t, Rl.TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, Rl.TextureWrap.Clamp);
        return t;
    }

    static unsafe Rl.Texture2D Solid(byte r, byte g, byte b, byte a)
    {
        byte* px = stackalloc byte[] { r, g, b, a };
        var t = new Rl.Texture2D { Id = Rlgl.LoadTexture(px, 1, 1, Rl.PixelFormat.UncompressedR8G8B8A8, 1), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        return t;
    }

    /// <summary>A white disc whose alpha falls off smoothly to the rim (particles, default projector pattern).</summary>
    static Rl.Texture2D MakeSoftRound(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3f - 2f * a);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        var t = LoadWithMips(px, size, size);
        Raylib.SetTextureFilter(t, Rl.TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, Rl.TextureWrap.Clamp);
        return t;
    }

    static unsafe Rl.Texture2D LoadPlain(byte[] px, int w, int h)
    {
        fixed (byte* p = px)
            return new Rl.Texture2D { Id = Rlgl.LoadTexture(p, w, h, Rl.PixelFormat.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// Uploads every level of the texture's mipmap chain, made here by averaging 2×2 texels. The driver's own
    /// mipmap generation costs the software rasterizer about 0.1 s the first time (it builds a blit program),
    /// twice on the way to the first frame; averaging on the CPU takes about a millisecond for a 1024×512 picture.
    /// </summary>
    static unsafe Rl.Texture2D LoadWithMips(byte[] px, int w, int h)
    {
        var chain = MipChain.Build(px, w, h, out int levels);
        fixed (byte* p = chain)
            return new Rl.Texture2D { Id = Rlgl.LoadTexture(p, w, h, Rl.PixelFormat.UncompressedR8G8B8A8, levels), Width = w, Height = h, Mipmaps = levels, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
    }

    void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) Log.Warn(message);
    }

    // ------------------------------------------------------------------ meshes

    public GpuMesh? Mesh(Mesh? m)
    {
        if (m == null) return null;
        // A copy made by an earlier window (tests open several) is not ours: upload afresh.
        if (m.hostData is not GpuMesh g || g.pool != this)
        {
            g = new GpuMesh(m, this);
            m.hostData = g;
            meshes.Add(g);
        }
        if (g.version != m.version)
        {
            g.Release();
            Upload(m, g);
            MeshUploads++;
            g.version = m.version;
        }
        return g.chunks.Length == 0 ? null : g;
    }

    unsafe void Upload(Mesh m, GpuMesh g)
    {
        var verts = m.vertices;
        var tris = m.triangles;
        int n = verts.Length;
        if (n == 0 || tris.Length < 3) return;
        Vector3 lo = verts[0], hi = verts[0];
        foreach (var v in verts) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        g.bounds = Bounds.FromMinMax(lo, hi);
        var normals = m.normals.Length == n ? m.normals : SmoothNormals(verts, tris);
        var uvs = m.uv.Length == n ? m.uv : null;
        var cols = m.colors.Length == n ? m.colors : null;
        var slots = m.materialSlots.Length == n ? m.materialSlots : null;

        // Large meshes are stored patch by patch, so that a draw can leave out the patches off screen and light
        // each with only the lamps and projectors that reach it: over a whole terrain tile, a car's neon would
        // otherwise be worked out at every pixel.
        var order = Patches(verts, tris, g.bounds, out var cellOf);
        var cells = order != null ? new List<GpuMesh.Cell>() : null;
        int cellKey = int.MinValue, cellStart = 0;
        Vector3 cellLo = default, cellHi = default;

        int bad = 0;
        if (n <= 65536 && order == null)
        {
            // Drawn whole and small enough for 16-bit indices as it is (nearly every mesh): the vertices go up in
            // their own order.
            var all = new GpuVertex[n];
            for (int v = 0; v < n; v++)
            {
                var c = cols != null ? cols[v] : Engine.Color.white;
                all[v] = new GpuVertex
                {
                    position = verts[v],
                    normal = normals[v],
                    uv = uvs != null ? uvs[v] : Vector2.Zero,
                    color = (uint)(c.R8 | c.G8 << 8 | c.B8 << 16 | c.A8 << 24),
                    slot = slots != null ? slots[v] : 0u,
                };
            }
            var narrow = new ushort[tris.Length - tris.Length % 3];
            int count = 0;
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) { bad++; continue; }
                narrow[count++] = (ushort)a; narrow[count++] = (ushort)b; narrow[count++] = (ushort)c;
            }
            g.chunks = count > 0 ? new[] { MakeChunk(all, narrow.AsSpan(0, count)) } : Array.Empty<GpuMesh.Chunk>();
            g.cells = null;
            WarnBadTriangles(m, bad, n, tris.Length);
            return;
        }
        var chunks = new List<GpuMesh.Chunk>();
        var local = new List<GpuVertex>(Math.Min(n, 65536));
        var idx = new List<ushort>(Math.Min(tris.Length, 3 * 65536));
        var remap = new int[n];
        var stamp = new int[n];
        int chunkId = 1;

        int triCount = tris.Length / 3;
        for (int k = 0; k < triCount; k++)
        {
            int t = (order != null ? order[k] : k) * 3;
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) { bad++; continue; }
            if (local.Count + 3 > 65536)
            {
                EndCell();
                chunks.Add(MakeChunk(local, idx));
                local.Clear(); idx.Clear(); chunkId++;
            }
            if (cells != null && cellOf![t / 3] != cellKey)
            {
                EndCell();
                cellKey = cellOf[t / 3]; cellStart = idx.Count; cellLo = verts[a]; cellHi = verts[a];
            }
            if (cells != null)
            {
                cellLo = Vector3.Min(cellLo, Vector3.Min(verts[a], Vector3.Min(verts[b], verts[c])));
                cellHi = Vector3.Max(cellHi, Vector3.Max(verts[a], Vector3.Max(verts[b], verts[c])));
            }
            idx.Add(Local(a)); idx.Add(Local(b)); idx.Add(Local(c));
        }
        EndCell();
        if (idx.Count > 0) chunks.Add(MakeChunk(local, idx));
        g.cells = cells is { Count: > 1 } ? cells.ToArray() : null;
        WarnBadTriangles(m, bad, n, tris.Length);
        g.chunks = chunks.ToArray();

        void EndCell()
        {
            if (cells == null || idx.Count <= cellStart) return;
            cells.Add(new GpuMesh.Cell { chunk = chunks.Count, start = cellStart, count = idx.Count - cellStart, bounds = Bounds.FromMinMax(cellLo, cellHi) });
            cellStart = idx.Count;
        }

        ushort Local(int v)
        {
            if (stamp[v] != chunkId)
            {
                stamp[v] = chunkId;
                remap[v] = local.Count;
                var c = cols != null ? cols[v] : Engine.Color.white;
                local.Add(new GpuVertex
                {
                    position = verts[v],
                    normal = normals[v],
                    uv = uvs != null ? uvs[v] : Vector2.Zero,
                    color = (uint)(c.R8 | c.G8 << 8 | c.B8 << 16 | c.A8 << 24),
                    slot = slots != null ? slots[v] : 0u,
                });
            }
            return (ushort)remap[v];
        }
    }

    /// <summary>Side of the ground patches large meshes are stored in, in metres of the mesh's own space.</summary>
    public const float CellSize = 40f;

    /// <summary>
    /// For a mesh spreading over more than a few patches of ground: its triangles ordered patch by patch (rows of
    /// patches along X, each row along Z) and the patch of each triangle; null for a mesh drawn whole.
    /// </summary>
    static int[]? Patches(Vector3[] v, int[] tris, Bounds bounds, out int[]? cellOf)
    {
        cellOf = null;
        int triCount = tris.Length / 3;
        var size = bounds.size;
        if (triCount < 256 || MathF.Max(size.X, size.Z) < CellSize * 2.5f) return null;
        var lo = bounds.min;
        int columns = (int)MathF.Ceiling(size.Z / CellSize) + 1;
        // rows along X, each row along Z: a run of patches in index order is a strip of ground
        cellOf = new int[triCount];
        for (int i = 0; i < triCount; i++)
        {
            int a = tris[3 * i], b = tris[3 * i + 1], c = tris[3 * i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) { cellOf[i] = 0; continue; }
            var m = (v[a] + v[b] + v[c]) / 3f - lo;
            cellOf[i] = (int)(m.X / CellSize) * columns + (int)(m.Z / CellSize);
        }
        var order = new int[triCount];
        for (int i = 0; i < triCount; i++) order[i] = i;
        var keys = (int[])cellOf.Clone();
        Array.Sort(keys, order);
        return order;
    }

    /// <summary>Draws patches <paramref name="first"/>..<paramref name="last"/> of a mesh (all of it when first is negative).</summary>
    public static void Draw(GpuMesh g, int first, int last)
    {
        if (first < 0 || g.cells == null || last >= g.cells.Length || last < first) { Draw(g); return; }
        int chunk = -1, start = 0, end = 0;
        for (int i = first; i <= last + 1; i++)
        {
            // one call per chunk the patches lie in (they are contiguous within it)
            if (i <= last && g.cells[i].chunk == chunk) { end = g.cells[i].start + g.cells[i].count; continue; }
            if (chunk >= 0)
            {
                Rlgl.EnableVertexArray(g.chunks[chunk].vao);
                unsafe { Rlgl.DrawVertexArrayElements(start, end - start, null); }
            }
            if (i > last) break;
            chunk = g.cells[i].chunk; start = g.cells[i].start; end = start + g.cells[i].count;
        }
        Rlgl.DisableVertexArray();
    }

    void WarnBadTriangles(Mesh m, int bad, int n, int indices)
    {
        if (bad > 0) WarnOnce("mesh-index:" + m.name, $"mesh {m.name}: {bad} triangles with indices outside 0..{n - 1} left out");
        if (indices % 3 != 0) WarnOnce("mesh-tail:" + m.name, $"mesh {m.name}: triangle list length {indices} is not a multiple of 3; the tail is ignored");
    }

    /// <summary>Points vertex attribute <paramref name="index"/> of the bound vertex array into the bound buffer, and turns it on.</summary>
    internal static void Attribute(uint index, int size, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(index, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute(index);
    }

    static GpuMesh.Chunk MakeChunk(List<GpuVertex> verts, List<ushort> idx) => MakeChunk(CollectionsMarshal.AsSpan(verts), CollectionsMarshal.AsSpan(idx));

    static unsafe GpuMesh.Chunk MakeChunk(ReadOnlySpan<GpuVertex> va, ReadOnlySpan<ushort> ia)
    {
        var ch = new GpuMesh.Chunk();
        ch.vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(ch.vao);
        fixed (GpuVertex* pv = va)
            ch.vbo = Rlgl.LoadVertexBuffer(pv, va.Length * GpuVertex.Size, false);
        Attribute(0, 3, GlNative.Float, false, GpuVertex.Size, 0);
        Attribute(2, 3, GlNative.Float, false, GpuVertex.Size, 12);
        Attribute(1, 2, GlNative.Float, false, GpuVertex.Size, 24);
        Attribute(3, 4, GlNative.UnsignedByte, true, GpuVertex.Size, 32);
        Attribute(4, 1, GlNative.UnsignedByte, false, GpuVertex.Size, 36);
        fixed (ushort* pi = ia)
            ch.ebo = Rlgl.LoadVertexBufferElement(pi, ia.Length * 2, false);
        ch.indexCount = ia.Length;
        Rlgl.DisableVertexArray();
        return ch;
    }

    static Vector3[] SmoothNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    public static void Draw(GpuMesh g)
    {
        foreach (var c in g.chunks)
        {
            Rlgl.EnableVertexArray(c.vao);
            unsafe { Rlgl.DrawVertexArrayElements(0, c.indexCount, null); }
        }
        Rlgl.DisableVertexArray();
    }

    // ------------------------------------------------------------------ textures

    /// <summary>The GPU texture id for an engine texture, or 0 when there is none (callers bind a default).</summary>
    public uint TextureId(Texture? t, out bool flipV)
    {
        flipV = false;
        switch (t)
        {
            case Engine.Texture2D t2: return Texture(t2).Id;
            case RenderTexture rt:
                flipV = true; // render targets are stored bottom row first
                var g = Target(rt);
                return g.Valid ? g.rt.Texture.Id : 0;
            default: return 0;
        }
    }

    public unsafe Rl.Texture2D Texture(Engine.Texture2D t)
    {
        if (t.hostData is not GpuTexture g || g.pool != this)
        {
            g = new GpuTexture(t, this);
            t.hostData = g;
            textures.Add(g);
        }
        if (g.version == t.version && g.filter == t.filterMode && g.wrap == t.wrapMode && g.tex.Id != 0) return g.tex;
        var px = t.Pixels;
        if (px.Length != t.width * t.height * 4)
        {
            WarnOnce("tex-size:" + t.name, $"texture {t.name}: {px.Length} bytes for {t.width}x{t.height}; drawn white");
            return White;
        }
        bool mips = t.filterMode == FilterMode.Trilinear && (t.width > 1 || t.height > 1);
        TextureUploads++;
        bool sameSize = g.tex.Id != 0 && g.width == t.width && g.height == t.height;
        if (sameSize && !mips && g.tex.Mipmaps == 1 && g.version != t.version)
        {
            fixed (byte* p = px) Raylib.UpdateTexture(g.tex, p);
        }
        else if (!sameSize || g.version != t.version || mips != g.tex.Mipmaps > 1)
        {
            if (g.tex.Id != 0) Raylib.UnloadTexture(g.tex);
            g.tex = mips ? LoadWithMips(px, t.width, t.height) : LoadPlain(px, t.width, t.height);
            g.width = t.width; g.height = t.height;
        }
        Raylib.SetTextureFilter(g.tex, t.filterMode switch
        {
            FilterMode.Point => Rl.TextureFilter.Point,
            FilterMode.Bilinear => Rl.TextureFilter.Bilinear,
            _ => mips ? Rl.TextureFilter.Trilinear : Rl.TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(g.tex, t.wrapMode == TextureWrapMode.Clamp ? Rl.TextureWrap.Clamp : Rl.TextureWrap.Repeat);
        g.version = t.version; g.filter = t.filterMode; g.wrap = t.wrapMode;
        return g.tex;
    }

    // ------------------------------------------------------------------ cube maps

    readonly List<(WeakReference<Engine.Cubemap> owner, GpuCube gpu)> cubes = new();

    /// <summary>
    /// The GPU copy of a reflection cube map, or null while any face is missing. Faces are in OpenGL's order and
    /// orientation (+X, −X, +Y, −Y, +Z, −Z in world axes); faces of another size are resampled to the cube's size.
    /// </summary>
    public unsafe GpuCube? Cube(Engine.Cubemap c)
    {
        foreach (var f in c.faces) if (f == null) return null;
        if (c.hostData is not GpuCube g || g.pool != this)
        {
            g = new GpuCube(this);
            c.hostData = g;
            cubes.Add((new WeakReference<Engine.Cubemap>(c), g));
        }
        int faceVersion = c.version;
        foreach (var f in c.faces) faceVersion = faceVersion * 31 + f!.version;
        if (g.id != 0 && g.version == faceVersion) return g;
        int size = Math.Max(1, c.width);
        var data = new byte[size * size * 4 * 6];
        long r = 0, gg = 0, b = 0;
        for (int i = 0; i < 6; i++)
        {
            var f = c.faces[i]!;
            var px = f.Pixels;
            bool same = f.width == size && f.height == size && px.Length == size * size * 4;
            if (!same && f.width * f.height * 4 != px.Length) { WarnOnce("cube:" + c.name, $"cube map {c.name}: face {i} has a broken pixel array; reflections use the sky"); return null; }
            if (!same) WarnOnce("cubesize:" + c.name, $"cube map {c.name}: face {i} is {f.width}x{f.height}, resampled to {size}x{size}");
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    int si = same ? (y * size + x) * 4 : ((y * f.height / size) * f.width + x * f.width / size) * 4;
                    int di = ((i * size + y) * size + x) * 4;
                    data[di] = px[si]; data[di + 1] = px[si + 1]; data[di + 2] = px[si + 2]; data[di + 3] = 255;
                    r += px[si]; gg += px[si + 1]; b += px[si + 2];
                }
        }
        if (g.id != 0) Rlgl.UnloadTexture(g.id);
        fixed (byte* p = data) g.id = Rlgl.LoadTextureCubemap(p, size, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
        float n = 255f * size * size * 6;
        g.average = new Vector3(r / n, gg / n, b / n);
        g.version = faceVersion;
        return g.id != 0 ? g : null;
    }

    // ------------------------------------------------------------------ render targets

    public GpuTarget Target(RenderTexture t)
    {
        if (t.hostData is not GpuTarget g || g.pool != this)
        {
            g = new GpuTarget(t, this);
            t.hostData = g;
            targets.Add(g);
        }
        if (!g.Valid || g.width != t.width || g.height != t.height)
        {
            g.Release();
            g.rt = Raylib.LoadRenderTexture(t.width, t.height);
            g.width = t.width; g.height = t.height;
            Raylib.SetTextureFilter(g.rt.Texture, Rl.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(g.rt.Texture, Rl.TextureWrap.Clamp);
        }
        g.version = t.version;
        g.lastUsed = frame;
        return g;
    }

    /// <summary>Host-owned render target of a given size (image-effect chains); resized in place.</summary>
    public static void Ensure(ref GpuTarget? g, int w, int h)
    {
        g ??= new GpuTarget(null, null);
        if (g.Valid && g.width == w && g.height == h) return;
        g.Release();
        g.rt = Raylib.LoadRenderTexture(w, h);
        g.width = w; g.height = h;
        Raylib.SetTextureFilter(g.rt.Texture, Rl.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(g.rt.Texture, Rl.TextureWrap.Clamp);
    }

    // ------------------------------------------------------------------ cleanup

    /// <summary>Once per frame: frees idle render targets, and every few hundred frames GPU copies whose engine objects are gone.</summary>
    public void Sweep()
    {
        frame++;
        for (int i = targets.Count - 1; i >= 0; i--)
                if (targets[i].owner != null && frame - targets[i].lastUsed > IdleTargetFrames)
                {
                    var t = targets[i];
                    t.Release();
                    if (t.owner!.TryGetTarget(out var rt) && ReferenceEquals(rt.hostData, t)) rt.hostData = null;
                    targets.RemoveAt(i);
                }
        if (--sweepCountdown > 0) return;
        sweepCountdown = 600;
        for (int i = meshes.Count - 1; i >= 0; i--)
            if (!meshes[i].owner.TryGetTarget(out _)) { meshes[i].Release(); meshes.RemoveAt(i); }
        for (int i = textures.Count - 1; i >= 0; i--)
            if (!textures[i].owner.TryGetTarget(out _))
            {
                if (textures[i].tex.Id != 0) Raylib.UnloadTexture(textures[i].tex);
                textures.RemoveAt(i);
            }
        for (int i = targets.Count - 1; i >= 0; i--)
            if (targets[i].owner != null && !targets[i].owner!.TryGetTarget(out _)) { targets[i].Release(); targets.RemoveAt(i); }
        for (int i = cubes.Count - 1; i >= 0; i--)
            if (!cubes[i].owner.TryGetTarget(out _)) { if (cubes[i].gpu.id != 0) Rlgl.UnloadTexture(cubes[i].gpu.id); cubes.RemoveAt(i); }
    }

    public void Dispose()
    {
        foreach (var m in meshes) m.Release();
        foreach (var t in textures) if (t.tex.Id != 0) Raylib.UnloadTexture(t.tex);
        foreach (var t in targets) t.Release();
        foreach (var (_, c) in cubes) if (c.id != 0) Rlgl.UnloadTexture(c.id);
        meshes.Clear(); textures.Clear(); targets.Clear(); cubes.Clear();
        if (White.Id != 0) Raylib.UnloadTexture(White);
        if (Black.Id != 0) Raylib.UnloadTexture(Black);
        if (SoftRound.Id != 0) Raylib.UnloadTexture(SoftRound);
        if (SoftSpot.Id != 0) Raylib.UnloadTexture(SoftSpot);
    }
}
