/*
 * Turns the live scene into indented JSON text, using reflection for the components. ToJson writes
 * the scene name and frame number, then passes each object to WriteObject, which sends the
 * components' public fields through SafeGet and WriteValue. References to other objects are
 * reduced to a path or a name and nested lists are cut off by depth, so objects that point at each
 * other cannot make the dump run on. Floats go through Number, which rounds them.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Underglow.Engine;

namespace Underglow.Desktop;

/// <summary>Writes the scene as JSON: every object with its path, tag, state, pose, components, materials and text.</summary>
public static class SceneDump
{
    public static string ToJson(Runtime runtime)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output and flushes it on disposal, so this block must close
        // before the stream is read below.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", runtime.ActiveScene.name);
            w.WriteNumber("frame", Time.frameCount);
            w.WriteStartArray("objects");
            foreach (var go in runtime.AllObjects()) WriteObject(w, go);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteObject(Utf8JsonWriter w, GameObject go)
    {
        w.WriteStartObject();
        w.WriteString("path", go.Path);
        w.WriteString("tag", go.tag);
        w.WriteBoolean("active", go.activeInHierarchy);
        WriteVector(w, "position", go.transform.position);
        WriteVector(w, "rotation", go.transform.eulerAngles);
        w.WriteStartArray("components");
        // The text and the materials are gathered during the component loop but written after it,
        // because the components array is still open until then.
        string? text = null;
        var materials = new List<Material>();
        foreach (var c in go.Components)
        {
            // The pose is already written above as position and rotation.
            if (c is Transform) continue;
            w.WriteStartObject();
            w.WriteString("type", c.GetType().Name);
            w.WriteStartObject("fields");
            // Inherited public fields are included; properties and private fields are not. The
            // test below drops those declared by EngineObject itself and those marked obsolete.
            foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (f.DeclaringType == typeof(EngineObject) || f.IsDefined(typeof(ObsoleteAttribute))) continue;
                w.WritePropertyName(f.Name);
                WriteValue(w, SafeGet(f, c), 0);
            }
            w.WriteEndObject();
            w.WriteEndObject();
            // The materials of several renderers on one object go into one list, empty slots left
            // out and repeats kept.
            if (c is Renderer r) materials.AddRange(r.sharedMaterials.Where(m => m != null));
            // The first component with a non-null text wins, even if that text is empty; later
            // ones are not asked.
            text ??= TextOf(c);
        }
        w.WriteEndArray();
        if (materials.Count > 0)
        {
            w.WriteStartArray("materials");
            foreach (var m in materials) WriteMaterial(w, m);
            w.WriteEndArray();
        }
        if (text != null) w.WriteString("text", text);
        w.WriteEndObject();
    }

    /// <summary>
    /// A field that cannot be read becomes the exception's type name in angle brackets, so the rest
    /// of the dump still gets written.
    /// </summary>
    static object? SafeGet(FieldInfo f, object o)
    {
        try { return f.GetValue(o); } catch (Exception e) { return $"<{e.GetType().Name}>"; }
    }

    /// <summary>
    /// Looks for a TextMesh first, then a public string property named "text", then a public string
    /// field of that name. A type from unrelated code is thus covered without being known here;
    /// null means it has no such member or its value is null.
    /// </summary>
    static string? TextOf(Component c)
    {
        if (c is TextMesh tm) return tm.text;
        var p = c.GetType().GetProperty("text", BindingFlags.Public | BindingFlags.Instance);
        if (p?.PropertyType == typeof(string) && p.GetIndexParameters().Length == 0) return p.GetValue(c) as string;
        var f = c.GetType().GetField("text", BindingFlags.Public | BindingFlags.Instance);
        return f?.FieldType == typeof(string) ? f.GetValue(c) as string : null;
    }

    static void WriteMaterial(Utf8JsonWriter w, Material m)
    {
        w.WriteStartObject();
        w.WriteString("name", m.name);
        w.WriteString("shader", m.shader.name);
        foreach (var kv in m.Colors) { w.WritePropertyName(kv.Key); WriteValue(w, kv.Value, 0); }
        foreach (var kv in m.Floats) { w.WritePropertyName(kv.Key); Number(w, kv.Value); }
        // A slot without a texture is written as null, so its key still shows.
        foreach (var kv in m.Textures) w.WriteString(kv.Key, kv.Value?.name);
        foreach (var kv in m.Vectors) { w.WritePropertyName(kv.Key); WriteValue(w, kv.Value, 0); }
        // The suffix keeps an offset's key apart from a texture or other value stored under the
        // same name.
        foreach (var kv in m.Offsets) { w.WritePropertyName(kv.Key + "_Offset"); WriteValue(w, kv.Value, 0); }
        w.WriteEndObject();
    }

    static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        Number(w, v.X); Number(w, v.Y); Number(w, v.Z);
        w.WriteEndArray();
    }

    // JSON has no NaN or infinity: such a value is written as null, so a broken number shows instead of passing for 0.
    static void Number(Utf8JsonWriter w, float f)
    {
        // Four decimals hide the noise of widening to double: 0.1f would otherwise be written as
        // about 0.10000000149. A value such as 0.00004 comes out as 0.
        if (float.IsFinite(f)) w.WriteNumberValue(Math.Round(f, 4));
        else w.WriteNullValue();
    }

    /// <summary>
    /// The depth is the number of lists around the value; it grows only in the list case.
    /// </summary>
    static void WriteValue(Utf8JsonWriter w, object? v, int depth)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); return;
            // Must stand before the IEnumerable case, since a string is also a sequence of
            // characters and would be written as an array.
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case float f: Number(w, f); return;
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteNullValue(); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case Vector2 v2: w.WriteStartArray(); Number(w, v2.X); Number(w, v2.Y); w.WriteEndArray(); return;
            case Vector3 v3: w.WriteStartArray(); Number(w, v3.X); Number(w, v3.Y); Number(w, v3.Z); w.WriteEndArray(); return;
            case Vector4 v4: w.WriteStartArray(); Number(w, v4.X); Number(w, v4.Y); Number(w, v4.Z); Number(w, v4.W); w.WriteEndArray(); return;
            case Quaternion q: WriteValue(w, VMath.ToEuler(q), depth); return;
            case Color c: w.WriteStartArray(); Number(w, c.r); Number(w, c.g); Number(w, c.b); Number(w, c.a); w.WriteEndArray(); return;
            case GameObject go: w.WriteStringValue(go.IsAlive ? go.Path : "<destroyed>"); return;
            case Component comp: w.WriteStringValue(comp.IsAlive && comp.gameObject != null ? comp.gameObject.Path : "<destroyed>"); return;
            case Material m: w.WriteStringValue(m.name); return;
            case Texture t: w.WriteStringValue(t.name); return;
            case Mesh mesh: w.WriteStringValue(mesh.name); return;
            case Prefab p: w.WriteStringValue(p.name); return;
            case Delegate: w.WriteStringValue("<handler>"); return;
            // A field's list is at depth 0 and a list inside it at depth 1; a third level falls to
            // the default case. An int[][][] thus gives arrays two deep holding the text
            // "Int32[]".
            case IEnumerable list when depth < 2:
                w.WriteStartArray();
                int n = 0;
                // Writes at most 64 items; a longer list is cut without a mark.
                foreach (var item in list) { if (n++ >= 64) break; WriteValue(w, item, depth + 1); }
                w.WriteEndArray();
                return;
            // Whatever has no case above shows only its type name, not its contents.
            default: w.WriteStringValue(v.GetType().Name); return;
        }
    }
}
