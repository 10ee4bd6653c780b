using System.Numerics;
using Underglow.Engine;

namespace Underglow.Desktop;

/// <summary>
/// Merges opaque meshes that have stood still for a while into one world-space mesh per material and spatial cell,
/// so a street of kerbs, windows and lamp posts costs one draw instead of hundreds. A member that moves or changes
/// its mesh or material breaks its batch for good (it is drawn on its own from then on, the others are merged
/// again later); one that is disabled only makes its batch draw member by member while it is gone, and one gone
/// for long (destroyed) is left out of a new merge. The renderer still decides per frame whether a batch can be
/// drawn whole: every member must pass the detail cull and see the same lights and projectors.
/// </summary>
sealed class StaticBatches
{
    /// <summary>Cells small enough that a batch's members mostly share their lights, large enough to pay.</summary>
    public const float CellSize = 32f;
    const int MaxVertices = 65536, SettleFrames = 30, GoneFrames = 30, ScanEvery = 15;

    internal sealed class Member
    {
        public readonly MeshRenderer r;
        public Mesh? mesh;
        public Material? mat;
        public int meshVersion, transformVersion, seen, stillSince;
        public bool moving;
        public Batch? batch;
        public Member(MeshRenderer r) { this.r = r; }
    }

    internal sealed class Batch
    {
        public readonly List<Member> members = new();
        /// <summary>World boxes of the members' uploaded geometry, in member order.</summary>
        public readonly List<(Vector3 center, Vector3 extents)> boxes = new();
        public Material mat = null!;
        public Mesh mesh = null!;
        public Vector3 center, extents;
        public bool broken, whole;
        public int stamp;
    }

    readonly Dictionary<MeshRenderer, Member> members = new(ReferenceEqualityComparer.Instance);
    readonly List<Batch> batches = new();
    readonly Dictionary<(Material, int, int, int), List<Member>> groups = new();
    int frame;

    public int BatchCount => batches.Count;
    public int BatchedRenderers { get { int n = 0; foreach (var b in batches) n += b.members.Count; return n; } }

    /// <summary>The batch drawing this renderer this frame, when its batch is whole (every member present).</summary>
    public Batch? Of(MeshRenderer r) => members.TryGetValue(r, out var m) && m.batch is { broken: false, whole: true } b ? b : null;

    /// <summary>Call once a frame with the renderers that draw this frame.</summary>
    public void Update(List<MeshRenderer> present, GpuResources gpu)
    {
        frame++;
        foreach (var r in present)
        {
            if (!members.TryGetValue(r, out var m)) { m = new Member(r); members[r] = m; Capture(m); m.stillSince = frame; }
            m.seen = frame;
            var mat = r.sharedMaterials.Length == 1 ? r.sharedMaterials[0] : null;
            if (!ReferenceEquals(r.mesh, m.mesh) || (r.mesh?.version ?? 0) != m.meshVersion || r.transform.version != m.transformVersion || !ReferenceEquals(mat, m.mat))
            {
                if (m.batch != null) { m.batch.broken = true; m.batch = null; m.moving = true; }
                Capture(m);
                m.stillSince = frame;
            }
        }

        for (int i = batches.Count - 1; i >= 0; i--)
        {
            var b = batches[i];
            b.whole = true;
            foreach (var m in b.members)
            {
                if (m.batch != b) { b.broken = true; break; }
                if (m.seen != frame)
                {
                    b.whole = false;
                    if (frame - m.seen > GoneFrames || !m.r.gameObject.IsAlive) { b.broken = true; break; }
                }
            }
            if (!b.broken) continue;
            foreach (var m in b.members) if (m.batch == b) m.batch = null;
            if (b.mesh.hostData is GpuMesh g) g.Release();
            batches.RemoveAt(i);
        }

        if (frame % ScanEvery == 0) Form(gpu);
    }

    void Capture(Member m)
    {
        var r = m.r;
        m.mesh = r.mesh;
        m.meshVersion = r.mesh?.version ?? 0;
        m.transformVersion = r.transform.version;
        m.mat = r.sharedMaterials.Length == 1 ? r.sharedMaterials[0] : null;
    }

    void Form(GpuResources gpu)
    {
        List<Member>? stale = null;
        foreach (var m in members.Values)
        {
            // Forgotten once gone for long (destroyed, or the scene replaced): back again, it starts afresh.
            if (frame - m.seen > GoneFrames && m.batch == null) { (stale ??= new()).Add(m); continue; }
            if (m.batch != null || m.moving || m.seen != frame || frame - m.stillSince < SettleFrames) continue;
            if (m.mat is not { } mat || mat.renderQueue >= 3000 || m.mesh is not { } mesh) continue;
            int n = mesh.vertexCount;
            if (n == 0 || n > MaxVertices || mesh.normals.Length != n) continue;
            var g = gpu.Mesh(mesh);
            if (g == null || g.chunks.Length != 1) continue;
            var box = g.bounds.Transformed(m.r.transform.localToWorldMatrix);
            if (box.extents.Length() > CellSize) continue;
            var key = (mat, (int)MathF.Floor(box.center.X / CellSize), (int)MathF.Floor(box.center.Y / CellSize), (int)MathF.Floor(box.center.Z / CellSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
            list.Add(m);
        }
        if (stale != null) foreach (var m in stale) members.Remove(m.r);
        foreach (var (key, list) in groups)
        {
            int start = 0, verts = 0;
            for (int i = 0; i <= list.Count; i++)
            {
                int n = i < list.Count ? list[i].mesh!.vertexCount : 0;
                if (i == list.Count || verts + n > MaxVertices)
                {
                    if (i - start >= 2) Merge(key.Item1, list, start, i, gpu);
                    start = i; verts = 0;
                }
                verts += n;
            }
            list.Clear();
        }
        groups.Clear();
    }

    void Merge(Material mat, List<Member> list, int start, int end, GpuResources gpu)
    {
        int nv = 0, ni = 0;
        for (int i = start; i < end; i++) { nv += list[i].mesh!.vertexCount; ni += list[i].mesh!.triangles.Length / 3 * 3; }
        var pos = new Vector3[nv]; var nor = new Vector3[nv]; var uv = new Vector2[nv]; var col = new Color[nv];
        var tris = new int[ni];
        var b = new Batch { mat = mat };
        int v0 = 0, t0 = 0;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = start; i < end; i++)
        {
            var m = list[i];
            var mesh = m.mesh!;
            var model = m.r.transform.localToWorldMatrix;
            // Normals as the lit programs turn them: by the inverse transpose, not renormalised (the programs do).
            Matrix4x4.Invert(model, out var inv);
            var normalM = Matrix4x4.Transpose(inv);
            int n = mesh.vertexCount;
            bool hasUv = mesh.uv.Length == n, hasCol = mesh.colors.Length == n;
            for (int k = 0; k < n; k++)
            {
                pos[v0 + k] = Vector3.Transform(mesh.vertices[k], model);
                nor[v0 + k] = Vector3.TransformNormal(mesh.normals[k], normalM);
                uv[v0 + k] = hasUv ? mesh.uv[k] : Vector2.Zero;
                col[v0 + k] = hasCol ? mesh.colors[k] : Color.white;
            }
            // Triangles reaching outside the mesh are left out, as the upload of the mesh alone does.
            var src = mesh.triangles;
            for (int k = 0; k + 2 < src.Length; k += 3)
            {
                int a = src[k], c1 = src[k + 1], c2 = src[k + 2];
                if ((uint)a >= (uint)n || (uint)c1 >= (uint)n || (uint)c2 >= (uint)n) continue;
                tris[t0++] = v0 + a; tris[t0++] = v0 + c1; tris[t0++] = v0 + c2;
            }
            var g = gpu.Mesh(mesh)!;
            var box = g.bounds.Transformed(model);
            b.boxes.Add((box.center, box.extents));
            lo = Vector3.Min(lo, box.min); hi = Vector3.Max(hi, box.max);
            v0 += n;
            b.members.Add(m);
            m.batch = b;
        }
        if (t0 < tris.Length) Array.Resize(ref tris, t0);
        b.mesh = new Mesh { name = "static batch (" + mat.name + ")", vertices = pos, normals = nor, uv = uv, colors = col, triangles = tris };
        b.mesh.RecalculateBounds();
        b.mesh.MarkChanged();
        b.center = (lo + hi) * 0.5f; b.extents = (hi - lo) * 0.5f;
        b.whole = true;
        batches.Add(b);
    }

    public void Clear()
    {
        foreach (var b in batches) if (b.mesh.hostData is GpuMesh g) g.Release();
        batches.Clear();
        members.Clear();
    }
}
