using System.Numerics;

namespace Underglow.Engine;

/// <summary>
/// The light of a still mesh worked out once (see <see cref="LightBaker"/>): a light map over the mesh's uv, whose
/// colour is the ambient light and the held lamps' diffuse light (times <see cref="scale"/>) and whose alpha is how
/// much of the sun reaches past the still casters. A host draws the mesh from it while <see cref="bake"/> is
/// current and adds every other light as usual.
/// </summary>
public sealed class BakedLight
{
    public readonly LightBake bake;
    public readonly Texture2D map;
    public readonly float scale;
    /// <summary>The most sun (colour × facing × reaching) anywhere on the mesh: 0 where the room shades it whole, so no moving shadow can show on it.</summary>
    public readonly float sunMax;
    /// <summary>World boxes round the flat parts of the mesh the sun reaches (none when <see cref="sunMax"/> is 0).</summary>
    public Bounds[] sunParts = Array.Empty<Bounds>();
    /// <summary>The mesh as it was built, and the charted copy the renderer now draws (whose uv is the map's).</summary>
    public readonly Mesh source, mesh;
    /// <summary>Where the mesh was when it was baked: moved since, it is lit live.</summary>
    public Matrix4x4 model;

    public BakedLight(LightBake bake, Texture2D map, float scale, float sunMax, Mesh source, Mesh mesh)
    {
        this.bake = bake; this.map = map; this.scale = scale; this.sunMax = sunMax; this.source = source; this.mesh = mesh;
    }
}

/// <summary>
/// What one bake held: its lamps and sun as they were, the ambient light, and where the casters that shade the sun
/// stood. It stops being current as soon as any of them moves, turns, changes colour or range, or is switched off (a
/// caster: moved or switched): the meshes then go back to live light until a new bake is applied, so a changed light
/// or an opened shutter never shows frozen.
/// </summary>
public sealed class LightBake
{
    internal readonly struct State
    {
        public readonly Vector3 position, forward;
        public readonly Vector4 color; // rgb × intensity, w range
        public readonly float angle, shadow;
        public readonly LightType type;

        public State(Light l)
        {
            var t = l.transform;
            position = t.position; forward = t.forward;
            color = new Vector4(l.color.r * l.intensity, l.color.g * l.intensity, l.color.b * l.intensity, l.range);
            angle = l.spotAngle; type = l.type;
            shadow = l.shadows == LightShadows.None ? 0f : l.shadowStrength;
        }

        public bool Same(in State o) =>
            type == o.type && Near(position, o.position) && Near(forward, o.forward) && Vector4.DistanceSquared(color, o.color) < 1e-8f
            && MathF.Abs(angle - o.angle) < 1e-4f && MathF.Abs(shadow - o.shadow) < 1e-4f;

        static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-8f;
    }

    readonly Light[] lamps;
    readonly State[] lampStates;
    readonly HashSet<Light> held;
    public readonly Light? sun;
    readonly State sunState;
    readonly Vector3 ambient;
    int checkedFrame = -1;
    bool current;
    (MeshRenderer r, Matrix4x4 model)[] casters = Array.Empty<(MeshRenderer, Matrix4x4)>();

    /// <summary>The casters the sun's reach was worked out against, where they stood.</summary>
    internal void HoldCasters(IEnumerable<MeshRenderer> shading) => casters = shading.Select(r => (r, r.transform.localToWorldMatrix)).ToArray();

    public LightBake(IReadOnlyList<Light> lamps, Light? sun, Vector3 ambient)
    {
        this.lamps = lamps.ToArray();
        lampStates = this.lamps.Select(l => new State(l)).ToArray();
        held = new HashSet<Light>(this.lamps, ReferenceEqualityComparer.Instance);
        this.sun = sun;
        if (sun != null) sunState = new State(sun);
        this.ambient = ambient;
    }

    /// <summary>The lamps whose diffuse light is in the maps.</summary>
    public IReadOnlyList<Light> Lamps => lamps;

    /// <summary>True for a lamp whose diffuse light this bake holds.</summary>
    public bool Holds(Light l) => held.Contains(l);

    /// <summary>The ambient light the maps hold (colour × intensity).</summary>
    public static Vector3 SceneAmbient() => new Vector3(RenderSettings.ambientLight.r, RenderSettings.ambientLight.g, RenderSettings.ambientLight.b) * RenderSettings.ambientIntensity;

    /// <summary>Whether every held light is still as baked, switched on, and the ambient light unchanged (worked out once a frame).</summary>
    public bool Current
    {
        get
        {
            int frame = Time.frameCount;
            if (frame == checkedFrame) return current;
            checkedFrame = frame;
            current = Check();
            return current;
        }
    }

    bool Check()
    {
        if (Vector3.DistanceSquared(SceneAmbient(), ambient) > 1e-8f) return false;
        for (int i = 0; i < lamps.Length; i++)
        {
            var l = lamps[i];
            if (!l.isActiveAndEnabled || l.intensity <= 0f || l.range <= 0f) return false;
            if (!new State(l).Same(lampStates[i])) return false;
        }
        if (sun != null && (!sun.isActiveAndEnabled || !new State(sun).Same(sunState))) return false;
        if (sun == null || sunState.shadow <= 0f) return true;
        foreach (var (r, model) in casters)
        {
            if (!r.enabled || !r.gameObject.activeInHierarchy) return false;
            var d = r.transform.localToWorldMatrix - model;
            if (MathF.Abs(d.M41) + MathF.Abs(d.M42) + MathF.Abs(d.M43) > 1e-4f || MathF.Abs(d.M11) + MathF.Abs(d.M22) + MathF.Abs(d.M33) + MathF.Abs(d.M12) + MathF.Abs(d.M21) + MathF.Abs(d.M13) + MathF.Abs(d.M31) > 1e-4f) return false;
        }
        return true;
    }
}
