using System.Numerics;

namespace Underglow.Engine;

/// <summary>Triangle geometry built in code. Hosts upload it and re-upload when <see cref="version"/> changes.</summary>
public sealed class Mesh
{
    public string name = "Mesh";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours (optional); multiplied with the material colour.</summary>
    public Color[] colors = Array.Empty<Color>();
    /// <summary>Counter-clockwise triangles, three indices each.</summary>
    public int[] triangles = Array.Empty<int>();
    /// <summary>Per-vertex index into the drawing material's <see cref="Material.palette"/> (merged meshes of several materials).</summary>
    public byte[] materialSlots = Array.Empty<byte>();
    public Bounds bounds;
    public int version { get; private set; }
    /// <summary>Set by the host: its uploaded copy.</summary>
    public object? hostData;

    public int vertexCount => vertices.Length;

    /// <summary>Call after changing arrays so hosts upload again.</summary>
    public void MarkChanged() => version++;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 lo = vertices[0], hi = vertices[0];
        foreach (var v in vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals from the triangles (shared vertices are averaged).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        int bad = 0;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || (uint)c >= (uint)n.Length) { bad++; continue; }
            var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        if (bad > 0) Log.Warn($"mesh {name}: {bad} triangle(s) index past the {vertices.Length} vertices and were left out of the normals");
    }

    /// <summary>Fills in what is missing (normals, uvs, bounds) and marks the mesh changed.</summary>
    public Mesh Finish()
    {
        if (normals.Length != vertices.Length) RecalculateNormals();
        if (uv.Length != vertices.Length) uv = new Vector2[vertices.Length];
        RecalculateBounds();
        MarkChanged();
        return this;
    }
}
