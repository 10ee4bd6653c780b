using System.Numerics;
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Content;

/// <summary>Meshes simplified within a tolerance: the same shape, seams and outlines in fewer triangles.</summary>
public class MeshSimplifyTests
{
    /// <summary>A flat sheet of n×n squares, open all round, its texture projected from above (u = x, v = z).</summary>
    static Mesh Sheet(int n, float size)
    {
        var g = new Geo();
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x0 = i * size / n, x1 = (i + 1) * size / n, z0 = j * size / n, z1 = (j + 1) * size / n;
                var a = new Vector3(x0, 0, z0); var b = new Vector3(x1, 0, z0); var c = new Vector3(x1, 0, z1); var d = new Vector3(x0, 0, z1);
                g.Quad(a, b, c, d, Vector3.UnitY, new Vector2(x0, z0), new Vector2(x1, z0), new Vector2(x1, z1), new Vector2(x0, z1));
            }
        return Weld(g.ToMesh("Sheet"));
    }

    /// <summary>The mesh with corners at one place (and with the same normal and texture coordinate) made one vertex.</summary>
    static Mesh Weld(Mesh m)
    {
        var at = new Dictionary<(Vector3, Vector3, Vector2), int>();
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>();
        var t = new int[m.triangles.Length];
        for (int i = 0; i < t.Length; i++)
        {
            int k = m.triangles[i];
            var key = (m.vertices[k], m.normals[k], m.uv[k]);
            if (!at.TryGetValue(key, out int w)) { at[key] = w = v.Count; v.Add(key.Item1); n.Add(key.Item2); uv.Add(key.Item3); }
            t[i] = w;
        }
        return new Mesh { name = m.name, vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t }.Finish();
    }

    /// <summary>A closed tube round the X axis: 24 sides, 6 rings (like a tyre's tread), smooth-shaded.</summary>
    static Mesh Drum()
    {
        const int sides = 24, rings = 6;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var t = new List<int>();
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s < sides; s++)
            {
                float a = s * MathF.Tau / sides;
                var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                v.Add(new Vector3(-0.1f + 0.2f * r / rings, 0, 0) + dir * 0.3f);
                n.Add(dir);
            }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                int a = r * sides + s, b = r * sides + (s + 1) % sides, c = a + sides, d = b + sides;
                t.AddRange(new[] { a, c, b, b, c, d });
            }
        return new Mesh { name = "Drum", vertices = v.ToArray(), normals = n.ToArray(), triangles = t.ToArray() }.Finish();
    }

    static float Area(Mesh m)
    {
        float s = 0;
        for (int i = 0; i + 2 < m.triangles.Length; i += 3)
            s += Vector3.Cross(m.vertices[m.triangles[i + 1]] - m.vertices[m.triangles[i]], m.vertices[m.triangles[i + 2]] - m.vertices[m.triangles[i]]).Length() * 0.5f;
        return s;
    }

    [Fact]
    public void A_flat_sheet_keeps_its_outline_and_its_projected_texture_in_a_handful_of_triangles()
    {
        var sheet = Sheet(8, 2f);
        var s = MeshSimplify.Simplify(sheet, 0.001f, "Sheet");
        Assert.True(s.triangles.Length / 3 <= 16, $"{s.triangles.Length / 3} triangles left of {sheet.triangles.Length / 3}");
        Assert.Equal(4f, Area(s), 3);
        Assert.Equal(sheet.bounds.min, s.bounds.min);
        Assert.Equal(sheet.bounds.max, s.bounds.max);
        // What is left are corners of the sheet, each with its own coordinate: the projection still holds everywhere.
        for (int i = 0; i < s.vertexCount; i++) Assert.Equal(new Vector2(s.vertices[i].X, s.vertices[i].Z), s.uv[i]);
        Assert.All(s.normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    public static TheoryData<string, float> Tolerances() => new() { { "tight", 0.001f }, { "loose", 0.01f } };

    [Theory]
    [MemberData(nameof(Tolerances))]
    public void A_curved_surface_strays_no_farther_than_the_tolerance(string label, float tolerance)
    {
        var drum = Drum();
        var s = MeshSimplify.Simplify(drum, tolerance, "Drum");
        float stray = DetailPairs.Stray(drum, s);
        Assert.True(stray <= tolerance, $"{label}: strays {stray * 1000:0.0} mm");
        Assert.True(s.triangles.Length < drum.triangles.Length, $"{label}: nothing was simplified");
        // The tread's rings lie on straight lines along the axle: the loose one folds them to the two ends.
        if (tolerance >= 0.01f) Assert.True(s.triangles.Length / 3 <= 48 * 2, $"{label}: {s.triangles.Length / 3} triangles");
    }

    [Fact]
    public void Made_on_a_worker_it_is_asked_for_once_and_there_when_done()
    {
        bool background = MeshSimplify.Background;
        try
        {
            MeshSimplify.Background = true;
            var sheet = Sheet(30, 3f);
            var first = MeshSimplify.Later(sheet, sheet, 0.001f, "Sheet");
            if (first == null) Assert.False(MeshSimplify.Ready(sheet) && MeshSimplify.Later(sheet, sheet, 0.001f, "Sheet") == null);
            MeshSimplify.WaitAll();
            Assert.True(MeshSimplify.Ready(sheet));
            var made = MeshSimplify.Later(sheet, sheet, 0.001f, "Sheet");
            Assert.NotNull(made);
            Assert.Same(made, MeshSimplify.Later(sheet, sheet, 0.001f, "Sheet"));
            Assert.True(made!.triangles.Length < sheet.triangles.Length);
            Assert.False(MeshSimplify.Ready(new object()));
        }
        finally { MeshSimplify.Background = background; }
    }

    [Fact]
    public void A_seam_stays_closed_and_a_piece_thinner_than_the_tolerance_does_not_vanish()
    {
        // Two sheets meeting along x = 1 with different texture coordinates there (a seam), and a sliver 1 mm wide.
        var g = new Geo();
        var left = Sheet(4, 1f);
        g.Append(left, Matrix4x4.Identity);
        var right = Sheet(4, 1f);
        for (int i = 0; i < right.uv.Length; i++) right.uv[i] += new Vector2(5, 0);
        g.Append(right, Matrix4x4.CreateTranslation(1, 0, 0));
        g.Quad(new Vector3(0, 1, 0), new Vector3(0.001f, 1, 0), new Vector3(0.001f, 1, 1), new Vector3(0, 1, 1), Vector3.UnitY, default, default, default, default);
        var m = g.ToMesh("Seamed");
        var s = MeshSimplify.Simplify(m, 0.002f, "Seamed");

        // Along the seam both sides keep the same corners, so no crack opens between them.
        var leftSeam = new HashSet<float>(); var rightSeam = new HashSet<float>();
        for (int i = 0; i < s.vertexCount; i++)
        {
            if (s.vertices[i].Y != 0 || MathF.Abs(s.vertices[i].X - 1f) > 1e-6f) continue;
            (s.uv[i].X >= 5f ? rightSeam : leftSeam).Add(s.vertices[i].Z);
        }
        Assert.NotEmpty(leftSeam);
        Assert.Equal(leftSeam.OrderBy(z => z), rightSeam.OrderBy(z => z));
        Assert.InRange(Area(s), Area(m) - 0.002f, Area(m) + 0.002f);
        Assert.Contains(Enumerable.Range(0, s.vertexCount), i => s.vertices[i].Y == 1f);
    }
}
