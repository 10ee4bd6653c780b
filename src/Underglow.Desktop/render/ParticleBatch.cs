using System.Numerics;
using System.Runtime.InteropServices;
using Rlgl = Raylib_cs.Rlgl;

namespace Underglow.Desktop;

/// <summary>
/// Particle quads written into one array on the CPU and drawn with one upload and one call a system, rather than
/// nine calls a particle through the immediate batch (a rain shower is a few thousand quads a frame). The same
/// triangles, texture and colours as the batch would draw.
/// </summary>
sealed unsafe class ParticleBatch : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    public struct Vertex
    {
        public Vector3 position;
        public Vector2 uv;
        public uint color; // r, g, b, a bytes in memory order
        public const int Size = 24;
    }

    /// <summary>Quads one draw can hold with 16-bit indices.</summary>
    public const int MaxQuads = 16000;

    const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;

    GlProgram? prog;
    int mvpLoc = -1;
    uint vao, vbo, ebo;
    int capacity; // quads the vertex buffer holds

    /// <summary>Where the caller writes a system's quads (four vertices each) before <see cref="Draw"/>.</summary>
    public Vertex[] vertices = new Vertex[256 * 4];

    public bool Ready => prog != null && vao != 0;

    public void Init()
    {
        prog = GlProgram.Create("particles", VertexSource, FragmentSource);
        if (prog == null) return;
        prog.Use();
        prog.Sampler("texture0", 0);
        mvpLoc = prog.Loc("mvp");
        Rlgl.DisableShader();
        var idx = new ushort[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            // The batch's own split of a quad: 0-1-2 and 0-2-3.
            idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = (ushort)v; idx[i + 4] = (ushort)(v + 2); idx[i + 5] = (ushort)(v + 3);
        }
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        Allocate(2048);
        fixed (ushort* pi = idx) ebo = Rlgl.LoadVertexBufferElement(pi, idx.Length * 2, false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>A vertex buffer for <paramref name="quads"/> quads, its attributes set on the bound vertex array.</summary>
    void Allocate(int quads)
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        capacity = quads;
        vbo = Rlgl.LoadVertexBuffer(null, quads * 4 * Vertex.Size, true);
        GpuResources.Attribute(0, 3, GlNative.Float, false, Vertex.Size, 0);
        GpuResources.Attribute(1, 2, GlNative.Float, false, Vertex.Size, 12);
        GpuResources.Attribute(3, 4, GlNative.UnsignedByte, true, Vertex.Size, 20);
    }

    /// <summary>Makes room for <paramref name="quads"/> quads in <see cref="vertices"/>.</summary>
    public void Reserve(int quads)
    {
        quads = Math.Min(quads, MaxQuads);
        if (vertices.Length < quads * 4) vertices = new Vertex[Math.Min(MaxQuads, Math.Max(quads, vertices.Length / 2)) * 4];
    }

    /// <summary>Draws the first <paramref name="quads"/> quads of <see cref="vertices"/> with a texture, through a view-projection (row vectors).</summary>
    public void Draw(int quads, uint texture, in Matrix4x4 viewProj)
    {
        if (!Ready || quads <= 0) return;
        quads = Math.Min(quads, MaxQuads);
        Rlgl.EnableVertexArray(vao);
        if (quads > capacity) Allocate(Math.Min(MaxQuads, Math.Max(quads, capacity * 2)));
        fixed (Vertex* pv = vertices) Rlgl.UpdateVertexBuffer(vbo, pv, quads * 4 * Vertex.Size, 0);
        prog!.Use();
        prog.Set(mvpLoc, viewProj);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.DrawVertexArrayElements(0, quads * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        if (ebo != 0) Rlgl.UnloadVertexBuffer(ebo);
        vao = vbo = ebo = 0;
        prog?.Unload();
        prog = null;
    }
}
