using System.Numerics;
using Underglow.Engine;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Underglow.Desktop;

/// <summary>A linked GLSL program with its uniform locations looked up once by name.</summary>
sealed class GlProgram
{
    public readonly Rl.Shader shader;
    readonly Dictionary<string, int> locs = new();
    public readonly string name;
    public uint Id => shader.Id;

    GlProgram(string name, Rl.Shader shader) { this.name = name; this.shader = shader; }

    /// <summary>Compiles and links; null (after logging) when the driver rejects the source.</summary>
    public static GlProgram? Create(string name, string vertex, string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"shader {name} did not compile or link (see the GL log above); drawing falls back");
            return null;
        }
        return new GlProgram(name, s);
    }

    public int Loc(string uniform)
    {
        if (!locs.TryGetValue(uniform, out int l))
        {
            l = Raylib.GetShaderLocation(shader, uniform);
            locs[uniform] = l;
        }
        return l;
    }

    public void Use() => Rlgl.EnableShader(shader.Id);

    // Setters assume the program is in use (Use()).
    public unsafe void Set(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)Rl.ShaderUniformDataType.Float, 1); }
    public unsafe void Set(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)Rl.ShaderUniformDataType.Int, 1); }
    public unsafe void Set(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)Rl.ShaderUniformDataType.Vec2, 1); }
    public unsafe void Set(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)Rl.ShaderUniformDataType.Vec3, 1); }
    public unsafe void Set(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)Rl.ShaderUniformDataType.Vec4, 1); }
    public unsafe void SetIVec4(int loc, int x, int y, int z, int w)
    {
        if (loc < 0) return;
        int* p = stackalloc int[] { x, y, z, w };
        Rlgl.SetUniform(loc, p, (int)Rl.ShaderUniformDataType.IVec4, 1);
    }
    public unsafe void Set(int loc, ReadOnlySpan<Vector4> v)
    {
        if (loc < 0 || v.Length == 0) return;
        fixed (Vector4* p = v) Rlgl.SetUniform(loc, p, (int)Rl.ShaderUniformDataType.Vec4, v.Length);
    }
    /// <summary>A System.Numerics matrix (row vectors); transposed for GLSL's column vectors.</summary>
    public void Set(int loc, in Matrix4x4 m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, GlMath.ToRl(m)); }
    public void SetRaw(int loc, in Matrix4x4 m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, m); }
    public unsafe void Set(int loc, ReadOnlySpan<Matrix4x4> ms)
    {
        if (loc < 0 || ms.Length == 0 || ms.Length > 16) return;
        Matrix4x4* t = stackalloc Matrix4x4[ms.Length];
        for (int i = 0; i < ms.Length; i++) t[i] = GlMath.ToRl(ms[i]);
        Rlgl.SetUniformMatrices(loc, t, ms.Length);
    }
    public void Sampler(string uniform, int slot) => Set(Loc(uniform), slot);

    public void Unload() => Raylib.UnloadShader(shader);
}

/// <summary>
/// Full-screen programs for image effects, registered by the shader name their materials use.
/// <para>A registered source is a GLSL 330 fragment shader. It receives <c>in vec2 fragTexCoord</c> (0..1, origin
/// bottom-left), writes <c>out vec4 finalColor</c>, and may declare: <c>uniform sampler2D texture0</c> (the blit's
/// source; also bound as <c>_MainTex</c>), <c>uniform vec4 _MainTex_TexelSize</c> (1/w, 1/h, w, h),
/// <c>uniform float _Time</c> (game seconds), and a uniform of the same name for any float (<c>float</c>), colour
/// (<c>vec4</c>), vector (<c>vec4</c>) or texture (<c>sampler2D</c>, up to seven) property of the blit material.
/// Textures set on the material that are render textures are sampled with the same orientation as the source.</para>
/// A name nobody registered, or a source that fails to compile, blits as a plain copy (logged once).
/// </summary>
public static class ShaderLibrary
{
    static readonly Dictionary<string, string> sources = new()
    {
        [Blur] = BuiltInEffects.Blur,
        [BrightPass] = BuiltInEffects.BrightPass,
        [BloomCombine] = BuiltInEffects.BloomCombine,
    };

    /// <summary>A 9-tap Gaussian along "_Direction" (vec4, xy in texels; (1, 0) then (0, 1) for a full blur), spread by float "_Radius" (1 when absent).</summary>
    public const string Blur = "Hidden/Underglow/Blur";
    /// <summary>Keeps what is brighter than float "_Threshold" (soft knee), for bloom.</summary>
    public const string BrightPass = "Hidden/Underglow/BrightPass";
    /// <summary>The source plus texture "_BloomTex" × float "_Intensity".</summary>
    public const string BloomCombine = "Hidden/Underglow/BloomCombine";
    static readonly Dictionary<string, GlProgram?> compiled = new();
    static readonly HashSet<string> missingReported = new();

    /// <summary>Registers (or replaces) the fragment program for materials whose shader is called <paramref name="shaderName"/>.</summary>
    public static void Register(string shaderName, string fragmentSource)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        ArgumentNullException.ThrowIfNull(fragmentSource);
        sources[shaderName] = fragmentSource;
        if (compiled.Remove(shaderName, out var old)) old?.Unload();
    }

    public static bool IsRegistered(string shaderName) => sources.ContainsKey(shaderName);

    public static IReadOnlyCollection<string> Names => sources.Keys;

    /// <summary>The compiled program for a shader name, or null for a plain copy. Needs a window.</summary>
    internal static GlProgram? Get(string shaderName)
    {
        if (compiled.TryGetValue(shaderName, out var p)) return p;
        if (!sources.TryGetValue(shaderName, out var src))
        {
            if (missingReported.Add(shaderName)) Log.Warn($"image effect shader '{shaderName}' is not registered; blitting a plain copy");
            return null;
        }
        p = GlProgram.Create(shaderName, Shaders.FullScreenVertex, src);
        compiled[shaderName] = p;
        return p;
    }

    /// <summary>Drops compiled programs (the window that owned them is closing); sources stay registered.</summary>
    internal static void ReleaseCompiled()
    {
        foreach (var p in compiled.Values) p?.Unload();
        compiled.Clear();
        missingReported.Clear();
    }
}

/// <summary>Effect programs every game can use; registered under <see cref="ShaderLibrary"/>'s names.</summary>
static class BuiltInEffects
{
    public const string Blur = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 _MainTex_TexelSize;
        uniform vec4 _Direction;
        uniform float _Radius;
        void main()
        {
            vec2 dir = _Direction.xy;
            if (dot(dir, dir) == 0.0) dir = vec2(1.0, 0.0);
            float r = _Radius > 0.0 ? _Radius : 1.0;
            vec2 step = dir * _MainTex_TexelSize.xy * r;
            float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
            vec4 c = texture(texture0, fragTexCoord) * w[0];
            for (int i = 1; i < 5; i++)
            {
                c += texture(texture0, fragTexCoord + step * float(i)) * w[i];
                c += texture(texture0, fragTexCoord - step * float(i)) * w[i];
            }
            finalColor = vec4(c.rgb, 1.0);
        }
        """;

    public const string BrightPass = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform float _Threshold;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float b = max(c.r, max(c.g, c.b));
            float t = _Threshold;
            float k = smoothstep(t - 0.1, t + 0.1, b);
            finalColor = vec4(c * k, 1.0);
        }
        """;

    public const string BloomCombine = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D _BloomTex;
        uniform float _Intensity;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb + texture(_BloomTex, fragTexCoord).rgb * _Intensity;
            finalColor = vec4(c, 1.0);
        }
        """;
}
