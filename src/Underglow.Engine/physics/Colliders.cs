/*
 * Turns the settings of the box, sphere, capsule and mesh colliders into Jitter shapes. The shape
 * properties store their value and call ShapeChanged, which marks a registered collider for
 * rebuilding; BuildShapes later reads the stored values and adds shapes, already placed in the
 * body's frame, to the caller's list. Sizes pass through Safe, so zero or non-finite ones become a
 * small positive number. The mesh collider also answers ray queries, and does so from the mesh and
 * the current transform in world space, not from the shapes it built.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Underglow.Engine;

/// <summary>A box of <see cref="size"/> around <see cref="center"/> (both in the object's local space).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 centerV, sizeV = Vector3.One;
    public Vector3 center { get => centerV; set { centerV = value; ShapeChanged(); } }
    public Vector3 size { get => sizeV; set { sizeV = value; ShapeChanged(); } }

    internal override void BuildShapes(in ShapeFrame frame, bool movingBody, List<RigidBodyShape> into)
    {
        // Abs makes a negative size act like a positive one, and the frame's scale is already
        // positive. At scale 1, a size of (-2, 1, 0) gives a box of 2 × 1 × 0.001.
        var s = Abs(sizeV) * frame.scale;
        var box = new BoxShape(new JVector(Safe(s.X), Safe(s.Y), Safe(s.Z)));
        // The centre goes through the whole matrix, which holds scale and centre-of-mass offset;
        // the box itself already has the scale, so it only needs the rotation.
        into.Add(ShapeFrame.Place(box, frame.Point(centerV), frame.rotation));
    }
}

/// <summary>A sphere; a non-uniform scale takes its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 centerV;
    float radiusV = 0.5f;
    public Vector3 center { get => centerV; set { centerV = value; ShapeChanged(); } }
    public float radius { get => radiusV; set { radiusV = value; ShapeChanged(); } }

    internal override void BuildShapes(in ShapeFrame frame, bool movingBody, List<RigidBodyShape> into)
    {
        // Radius 0.5 under scale (1, 3, 2) gives 1.5. The centre still follows the non-uniform
        // scale through the matrix.
        float k = MathF.Max(frame.scale.X, MathF.Max(frame.scale.Y, frame.scale.Z));
        into.Add(ShapeFrame.Place(new SphereShape(Safe(MathF.Abs(radiusV) * k)), frame.Point(centerV), Quaternion.Identity));
    }
}

/// <summary>A capsule along local X (<see cref="direction"/> 0), Y (1, the default) or Z (2); <see cref="height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 centerV;
    float radiusV = 0.5f, heightV = 2f;
    int directionV = 1;
    public Vector3 center { get => centerV; set { centerV = value; ShapeChanged(); } }
    public float radius { get => radiusV; set { radiusV = value; ShapeChanged(); } }
    public float height { get => heightV; set { heightV = value; ShapeChanged(); } }
    public int direction { get => directionV; set { directionV = value; ShapeChanged(); } }

    internal override void BuildShapes(in ShapeFrame frame, bool movingBody, List<RigidBodyShape> into)
    {
        // An invalid direction is replaced only for this build; the property keeps the value it
        // was given.
        int d = directionV is >= 0 and <= 2 ? directionV : 1;
        if (d != directionV) WarnOnce($"direction {directionV} is not 0, 1 or 2; using the Y axis");
        var sc = frame.scale;
        float along = d == 0 ? sc.X : d == 1 ? sc.Y : sc.Z;
        float across = d == 0 ? MathF.Max(sc.Y, sc.Z) : d == 1 ? MathF.Max(sc.X, sc.Z) : MathF.Max(sc.X, sc.Y);
        float r = Safe(MathF.Abs(radiusV) * across);
        // Height counts both caps, so the straight part is what remains after two radii: the
        // defaults at scale 1 give 2 - 2 × 0.5 = 1. When nothing remains, a sphere of the same
        // radius is used, which can be taller than the requested height.
        float cylinder = MathF.Abs(heightV) * along - 2f * r;
        RigidBodyShape shape = cylinder > 1e-4f ? new CapsuleShape(r, cylinder) : new SphereShape(r);
        // Jitter's capsule runs along its local Y.
        var turn = d switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        // The right-hand factor acts first: the capsule is turned from Y to its chosen axis, then
        // by the collider's own orientation.
        into.Add(ShapeFrame.Place(shape, frame.Point(centerV), frame.rotation * turn));
    }
}

/// <summary>
/// A collider shaped like a <see cref="Mesh"/>. On static scenery (and kinematic bodies) it is the exact triangle
/// surface, solid from the front faces' side; on a moving dynamic body (or with <see cref="convex"/>) it is the
/// convex hull of the vertices. Ray hits report the mesh's texture coordinate.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? meshV;
    bool convexV;
    /// <summary>
    /// Mesh version seen by the last BuildShapes; GeometryChanged compares against it to notice
    /// edits inside the same mesh object.
    /// </summary>
    int builtMeshVersion = int.MinValue;
    bool loggedHull;
    /// <summary>For triangle-surface shapes: Jitter triangle index → mesh triangle index.</summary>
    internal int[]? triangleMap;

    public Mesh? sharedMesh { get => meshV; set { meshV = value; ShapeChanged(); } }
    public Mesh? mesh { get => meshV; set => sharedMesh = value; }
    public bool convex { get => convexV; set { convexV = value; ShapeChanged(); } }

    internal override bool GeometryChanged => meshV != null && meshV.version != builtMeshVersion;

    internal override void BuildShapes(in ShapeFrame frame, bool movingBody, List<RigidBodyShape> into)
    {
        // Cleared first, because a hull or an empty mesh has no triangle map and must not keep the
        // one from an earlier surface.
        triangleMap = null;
        var m = meshV;
        builtMeshVersion = m?.version ?? int.MinValue;
        if (m == null || m.vertices.Length == 0) { WarnOnce("has no mesh; it collides with nothing"); return; }

        // Vertices are moved into the body frame here, scale and rotation included, so the surface
        // and the hull need no further placing.
        var verts = new Vector3[m.vertices.Length];
        int bad = 0;
        for (int i = 0; i < verts.Length; i++)
        {
            var p = frame.Point(m.vertices[i]);
            // A bad vertex is replaced, not removed, so the triangle indices still point at the
            // right entries.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) { p = Vector3.Zero; bad++; }
            verts[i] = p;
        }
        // WarnOnce has one flag per collider, so after this message the later shape warnings of
        // the same collider stay silent.
        if (bad > 0) WarnOnce($"mesh '{m.name}' has {bad} non-finite vertices; they were put at the origin");

        // Triggers take the hull even on static scenery. BuildSurface returns false when no
        // triangle is usable, and the hull is then built instead.
        if (!movingBody && !convexV && !isTrigger && BuildSurface(m, verts, frame, into)) return;
        // The assignment at the end of the condition is always true; it sets the flag only when
        // the other tests pass, so the message appears once per collider.
        if (movingBody && !convexV && !isTrigger && !loggedHull && (loggedHull = true))
            Log.Info($"{gameObject.Path} [MeshCollider] on a moving body collides as the convex hull of '{m.name}'");
        into.Add(BuildHull(verts, m.name));
    }

    bool BuildSurface(Mesh m, Vector3[] verts, in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var tris = m.triangles;
        if (tris.Length % 3 != 0) WarnOnce($"mesh '{m.name}' has {tris.Length} triangle indices (not a multiple of 3); the rest is ignored");
        // A mirroring scale turns the winding around; put it back so front faces stay solid.
        bool flip = frame.toBody.GetDeterminant() < 0f;
        var indices = new List<int>(tris.Length);
        // Grows by one entry for every three indices kept. If triangle 1 of 0, 1, 2 is dropped,
        // the map is [0, 2], and Jitter's triangle 1 leads back to mesh triangle 2.
        var map = new List<int>(tris.Length / 3);
        int skippedRange = 0;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            // The cast to uint turns a negative index into a huge number, so one comparison covers
            // both ends of the range.
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) { skippedRange++; continue; }
            var n = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            if (n.LengthSquared() < 1e-14f) continue; // degenerate: no surface to stand on
            if (flip) (b, c) = (c, b);
            indices.Add(a); indices.Add(b); indices.Add(c);
            map.Add(t / 3);
        }
        if (skippedRange > 0) WarnOnce($"mesh '{m.name}' has {skippedRange} triangles with indices out of range; they were skipped");
        if (indices.Count == 0) { WarnOnce($"mesh '{m.name}' has no usable triangles"); return false; }
        var jverts = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) jverts[i] = verts[i];
        var tm = new TriangleMesh(jverts.AsSpan(), indices.ToArray().AsSpan(), false);
        into.AddRange(TriangleShape.CreateAllShapes(tm));
        triangleMap = map.ToArray();
        return true;
    }

    RigidBodyShape BuildHull(Vector3[] verts, string meshName)
    {
        var jverts = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) jverts[i] = verts[i];
        try
        {
            // Above 300 vertices the hull is built from a sample of the points, so it may be
            // slightly smaller than the exact one.
            JVector[] points = jverts.Length > 300 ? ShapeHelper.SampleHull(jverts.AsSpan(), 3).ToArray() : jverts;
            return new PointCloudShape(points.AsSpan());
        }
        catch (InvalidOperationException)
        {
            // A flat mesh has no volume: stand in with a thin box around it.
            Vector3 lo = verts[0], hi = verts[0];
            // The box is aligned to the body's axes, not to the mesh's plane. A 4 × 0 × 4 sheet
            // becomes 4 × 0.01 × 4, but a tilted sheet gets a box as thick as its tilt spans.
            foreach (var v in verts) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
            WarnOnce($"mesh '{meshName}' is flat; a thin box stands in for its hull");
            var size = hi - lo;
            var box = new BoxShape(new JVector(Safe(size.X, 0.01f), Safe(size.Y, 0.01f), Safe(size.Z, 0.01f)));
            return ShapeFrame.Place(box, (lo + hi) * 0.5f, Quaternion.Identity);
        }
    }

    /// <summary>
    /// Finds where a world ray meets the mesh, trying <paramref name="hint"/> (a mesh triangle) first, and fills in
    /// the texture coordinate, corner weights and triangle index of <paramref name="hit"/>.
    /// </summary>
    internal bool FillTextureCoord(ref RaycastHit hit, Vector3 origin, Vector3 dir, float maxDistance, int hint)
    {
        var m = meshV;
        if (m == null) return false;
        var toWorld = transform.localToWorldMatrix;
        bool mirrored = toWorld.GetDeterminant() < 0f;
        float best = float.PositiveInfinity;
        int bestTri = -1;
        Vector3 bestBary = default;
        var v = m.vertices;
        var tris = m.triangles;
        int triCount = tris.Length / 3;

        // Tests one triangle and records it in the captured best values if it is nearer than the
        // hit so far.
        bool Try(int tri)
        {
            int a = tris[tri * 3], b = tris[tri * 3 + 1], c = tris[tri * 3 + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) return false;
            var p0 = Vector3.Transform(v[a], toWorld);
            var p1 = Vector3.Transform(v[b], toWorld);
            var p2 = Vector3.Transform(v[c], toWorld);
            // Mirroring reverses the winding in world space; swapping two corners makes the front
            // face the front again for RayTriangle.
            if (mirrored) (p1, p2) = (p2, p1);
            if (!RayTriangle(origin, dir, p0, p1, p2, out float t, out float u, out float w)) return false;
            if (t > maxDistance || t >= best) return false;
            best = t; bestTri = tri;
            // After the swap u belongs to corner c and w to corner b, so they are exchanged back
            // to mesh order. With u = 0.2 and w = 0.3 a mirrored hit stores (0.5, 0.3, 0.2).
            bestBary = mirrored ? new Vector3(1f - u - w, w, u) : new Vector3(1f - u - w, u, w);
            return true;
        }

        // A hint that hits is accepted without looking for a nearer triangle; otherwise the whole
        // mesh is searched and the smallest t wins.
        if (hint < 0 || hint >= triCount || !Try(hint))
            for (int tri = 0; tri < triCount; tri++) Try(tri);
        if (bestTri < 0) return false;

        hit.triangleIndex = bestTri;
        hit.barycentricCoordinate = bestBary;
        var uv = m.uv;
        int i0 = tris[bestTri * 3], i1 = tris[bestTri * 3 + 1], i2 = tris[bestTri * 3 + 2];
        // Coordinates are blended only when there is one per vertex; otherwise the caller's
        // textureCoord is left as it was.
        if (uv.Length == v.Length)
            hit.textureCoord = uv[i0] * bestBary.X + uv[i1] * bestBary.Y + uv[i2] * bestBary.Z;
        return true;
    }

    /// <summary>Exact hit on the mesh itself (front faces), for <see cref="Collider.Raycast"/>.</summary>
    internal bool RaycastMesh(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = new RaycastHit { collider = this, triangleIndex = -1 };
        if (!FillTextureCoord(ref hit, origin, dir, maxDistance, -1)) return false;
        var m = meshV!;
        var toWorld = transform.localToWorldMatrix;
        int t = hit.triangleIndex;
        // Corners are read in mesh order, unswapped, to match the stored weights. That is why the
        // normal has to be negated below for a mirrored transform.
        var p0 = Vector3.Transform(m.vertices[m.triangles[t * 3]], toWorld);
        var p1 = Vector3.Transform(m.vertices[m.triangles[t * 3 + 1]], toWorld);
        var p2 = Vector3.Transform(m.vertices[m.triangles[t * 3 + 2]], toWorld);
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (toWorld.GetDeterminant() < 0f) n = -n;
        hit.normal = Vector3.Normalize(n);
        hit.point = p0 * hit.barycentricCoordinate.X + p1 * hit.barycentricCoordinate.Y + p2 * hit.barycentricCoordinate.Z;
        // Equals the true distance only for a unit-length dir; the search likewise compares
        // maxDistance with t, which counts in lengths of dir.
        hit.distance = Vector3.Dot(hit.point - origin, dir);
        return true;
    }

    /// <summary>Möller–Trumbore against the front face (counter-clockwise seen from the ray's side).</summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, Vector3 p2, out float t, out float u, out float v)
    {
        t = u = v = 0f;
        var e1 = p1 - p0;
        var e2 = p2 - p0;
        var pv = Vector3.Cross(d, e2);
        // Positive when the ray runs against the normal e1 × e2, and near zero for a parallel ray
        // or a triangle without area.
        float det = Vector3.Dot(e1, pv);
        if (det < 1e-12f) return false; // back face or parallel
        float inv = 1f / det;
        var tv = o - p0;
        u = Vector3.Dot(tv, pv) * inv;
        // The small margin lets a ray along a shared edge hit despite rounding, so a weight can
        // come out slightly below zero.
        const float eps = 1e-5f;
        if (u < -eps || u > 1f + eps) return false;
        var qv = Vector3.Cross(tv, e1);
        v = Vector3.Dot(d, qv) * inv;
        if (v < -eps || u + v > 1f + eps) return false;
        // For corners (0,0,0), (1,0,0), (0,1,0) and a ray from (0.25, 0.5, 2) along -Z, det is 1,
        // u 0.25, v 0.5 and t 2. A negative t means the triangle lies behind the origin.
        t = Vector3.Dot(e2, qv) * inv;
        return t >= 0f;
    }
}
