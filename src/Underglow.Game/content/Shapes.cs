/*
 * Builds box and cylinder meshes in code and assigns a mesh and material to a renderer. Each shape
 * fills parallel vertex, normal and UV lists, adds triangles that index them, then hands the
 * arrays to a new Mesh and returns what Finish gives. Faces that meet at a hard edge keep separate
 * vertices, since each needs its own normal.
 */
namespace Underglow.Game;

/// <summary>Basic procedural meshes.</summary>
public static class Shapes
{
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        // Requires u × v = n: the triangles wind counter-clockwise seen from outside only then, so
        // swapping or negating one axis turns the face inside out.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = verts.Count;
            var c = n * h;
            // The dot product picks the half extent along u, and Abs keeps it positive for
            // negative axes: size (2, 4, 6) with u = -Z gives 3.
            var du = u * Vector3.Dot(Vector3.Abs(u), h);
            var dv = v * Vector3.Dot(Vector3.Abs(v), h);
            verts.Add(c - du - dv); verts.Add(c + du - dv); verts.Add(c + du + dv); verts.Add(c - du + dv);
            for (int i = 0; i < 4; i++) norms.Add(n);
            uvs.Add(new(0, 1)); uvs.Add(new(1, 1)); uvs.Add(new(1, 0)); uvs.Add(new(0, 0));
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh { name = "Box", vertices = verts.ToArray(), normals = norms.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() }.Finish();
    }

    /// <summary>A closed cylinder standing on the XZ plane, centred on its axis.</summary>
    public static Mesh Cylinder(float radius, float height, int sides)
    {
        // The origin is the midpoint, with y running from -height/2 to height/2. Needs positive
        // height, as the sign of y picks each cap's normal and winding, and at least three sides
        // to enclose volume.
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        float hy = height * 0.5f;
        // Runs to sides inclusive: the last column repeats the first position with u = 1, so the
        // texture doesn't run backwards across the seam.
        for (int i = 0; i <= sides; i++)
        {
            float a = i * MathF.Tau / sides;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            verts.Add(n * radius + new Vector3(0, -hy, 0)); norms.Add(n); uvs.Add(new(i / (float)sides, 1));
            verts.Add(n * radius + new Vector3(0, hy, 0)); norms.Add(n); uvs.Add(new(i / (float)sides, 0));
        }
        for (int i = 0; i < sides; i++)
        {
            // Columns alternate bottom, top, so b + 2 and b + 3 are the next column's pair.
            int b = i * 2;
            tris.AddRange(new[] { b, b + 1, b + 3, b, b + 3, b + 2 });
        }
        foreach (float y in new[] { hy, -hy })
        {
            // With 8 sides the wall uses 18 vertices, so the cap centres are 18 and 28.
            int centre = verts.Count;
            var n = new Vector3(0, MathF.Sign(y), 0);
            verts.Add(new Vector3(0, y, 0)); norms.Add(n); uvs.Add(new(0.5f, 0.5f));
            for (int i = 0; i <= sides; i++)
            {
                float a = i * MathF.Tau / sides;
                verts.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius)); norms.Add(n);
                uvs.Add(new(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            for (int i = 0; i < sides; i++)
            {
                // The top reverses the rim order so that both caps face outwards.
                if (y > 0) tris.AddRange(new[] { centre, centre + 2 + i, centre + 1 + i });
                else tris.AddRange(new[] { centre, centre + 1 + i, centre + 2 + i });
            }
        }
        return new Mesh { name = "Cylinder", vertices = verts.ToArray(), normals = norms.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() }.Finish();
    }
}

public static class RendererExtensions
{
    /// <summary>Sets the mesh and shared material in one call (scene builders use it everywhere).</summary>
    public static MeshRenderer Set(this MeshRenderer r, Mesh mesh, Material material)
    {
        r.mesh = mesh;
        r.sharedMaterial = material;
        // Returned for chaining.
        return r;
    }
}
