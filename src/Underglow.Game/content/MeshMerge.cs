namespace Underglow.Game;

/// <summary>
/// Joins meshes that never move against each other into one mesh in the space of a common parent: each draw
/// costs the main thread far more than its few hundred triangles, so pieces that share a material, a parent
/// that moves them and their renderer settings draw once together.
/// </summary>
public static class MeshMerge
{
    /// <summary>
    /// One mesh of the <paramref name="pieces"/>, each where its renderer's object puts it, in the space of
    /// <paramref name="space"/> (an ancestor of them all; the offsets are taken down the tree, so a car far from
    /// the origin merges as exactly as one at it).
    /// </summary>
    public static Mesh Merge(IEnumerable<MeshRenderer> pieces, Transform space, string name)
    {
        var g = new Geo();
        foreach (var r in pieces)
            if (r.mesh is { } m && m.vertexCount > 0) g.Append(m, Below(r.transform, space));
        return g.ToMesh(name);
    }

    /// <summary>
    /// The matrix from <paramref name="t"/>'s space to <paramref name="space"/>'s, taken down the tree from their
    /// nearest common parent (never through world positions, which lose millimetres far from the origin and change
    /// in the last bits as the whole moves).
    /// </summary>
    public static Matrix4x4 Below(Transform t, Transform space)
    {
        for (var common = space; common != null; common = common.parent)
            if (t.IsChildOf(common))
            {
                if (common == space) return Down(t, space);
                return Matrix4x4.Invert(Down(space, common), out var up) ? Down(t, common) * up : t.localToWorldMatrix * space.worldToLocalMatrix;
            }
        return t.localToWorldMatrix * space.worldToLocalMatrix;
    }

    static Matrix4x4 Down(Transform t, Transform ancestor)
    {
        var m = Matrix4x4.Identity;
        for (var x = t; x != null && x != ancestor; x = x.parent)
            m *= Matrix4x4.CreateScale(x.localScale) * Matrix4x4.CreateFromQuaternion(x.localRotation) * Matrix4x4.CreateTranslation(x.localPosition);
        return m;
    }
}
