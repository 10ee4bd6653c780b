/*
 * Holds a shader and its named properties in one dictionary per value type, so a colour and a
 * float may share a name. The Set methods and CopyPropertiesFrom write those dictionaries and
 * raise version, which lets a reader notice changed properties by comparing numbers. Getters never
 * fail on an unset name but return a fallback, and the main colour and texture members are
 * shorthands for the "_Color" and "_MainTex" entries.
 */
using System.Numerics;

namespace Underglow.Engine;

/// <summary>
/// A shader with named properties ("_Color", "_MainTex", "_Glossiness", "_Metallic", "_EmissionColor", …).
/// Shared materials live for the whole run; renderers make their own copies on demand.
/// </summary>
public sealed class Material
{
    public string name;
    public Shader shader;
    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Texture?> textures = new();
    readonly Dictionary<string, Vector4> vectors = new();
    readonly Dictionary<string, Vector2> offsets = new();
    readonly Dictionary<string, Vector2> scales = new();
    /// <summary>Higher draws later; 3000 and up is drawn as transparent.</summary>
    public int renderQueue = 2000;
    /// <summary>
    /// Goes up once per Set call, even when the value is the same, and once per whole copy. Writing
    /// the public fields, such as renderQueue or shader, leaves it alone.
    /// </summary>
    public int version { get; private set; }
    /// <summary>
    /// Materials a merged mesh's vertices pick from by <see cref="Mesh.materialSlots"/> (colour, gloss, metal, emission
    /// read live); null for an ordinary material.
    /// </summary>
    public Material[]? palette;
    /// <summary>The most materials a palette holds.</summary>
    public const int PaletteSize = 32;

    public Material(Shader shader, string? name = null)
    {
        this.shader = shader;
        this.name = name ?? shader.name;
        // Written straight into the dictionaries, so a new material starts with these four
        // properties and version 0.
        colors["_Color"] = Color.white;
        floats["_Glossiness"] = 0.5f;
        floats["_Metallic"] = 0f;
        colors["_EmissionColor"] = Color.black;
    }

    public Material(string shaderName, string? name = null) : this(Shader.Find(shaderName), name) { }

    /// <summary>A copy with every property of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        // CopyPropertiesFrom covers only the dictionaries, so these fields are copied here.
        // Textures are shared by reference with the source.
        shader = source.shader;
        name = source.name;
        renderQueue = source.renderQueue;
        CopyPropertiesFrom(source);
    }

    public void CopyPropertiesFrom(Material m)
    {
        // Merges instead of replacing: names in both take the value from m, and names only this
        // material has stay.
        foreach (var kv in m.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in m.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in m.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in m.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in m.offsets) offsets[kv.Key] = kv.Value;
        foreach (var kv in m.scales) scales[kv.Key] = kv.Value;
        version++;
    }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }
    public Vector2 mainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }

    public bool IsTransparent => renderQueue >= 3000;

    public void SetColor(string n, Color c) { colors[n] = c; version++; }
    /// <summary>
    /// An unset name gives the default Color, not white; only "_Color" starts out white.
    /// </summary>
    public Color GetColor(string n) => colors.TryGetValue(n, out var c) ? c : default;
    public void SetFloat(string n, float v) { floats[n] = v; version++; }
    public float GetFloat(string n) => floats.TryGetValue(n, out var v) ? v : 0f;
    /// <summary>
    /// Stored as a float, so whole numbers beyond 16777216 can lose precision: 16777217 reads back
    /// as 16777216.
    /// </summary>
    public void SetInt(string n, int v) => SetFloat(n, v);
    public int GetInt(string n) => (int)GetFloat(n);
    public void SetTexture(string n, Texture? t) { textures[n] = t; version++; }
    public Texture? GetTexture(string n) => textures.TryGetValue(n, out var t) ? t : null;
    public void SetVector(string n, Vector4 v) { vectors[n] = v; version++; }
    public Vector4 GetVector(string n) => vectors.TryGetValue(n, out var v) ? v : default;
    public void SetTextureOffset(string n, Vector2 o) { offsets[n] = o; version++; }
    public Vector2 GetTextureOffset(string n) => offsets.TryGetValue(n, out var o) ? o : Vector2.Zero;
    public void SetTextureScale(string n, Vector2 s) { scales[n] = s; version++; }
    /// <summary>
    /// Falls back to one, not zero, so an unset scale leaves texture coordinates unchanged when
    /// multiplied.
    /// </summary>
    public Vector2 GetTextureScale(string n) => scales.TryGetValue(n, out var s) ? s : Vector2.One;

    /// <summary>
    /// A texture set to null still counts, as its key exists. Offsets and scales are not looked at.
    /// </summary>
    public bool HasProperty(string n) => colors.ContainsKey(n) || floats.ContainsKey(n) || textures.ContainsKey(n) || vectors.ContainsKey(n);

    /// <summary>
    /// These are live views of the dictionaries, not snapshots, so later Set calls show through
    /// them.
    /// </summary>
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Texture?> Textures => textures;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Vector2> Offsets => offsets;

    public override string ToString() => $"Material({name}, {shader.name})";
}
