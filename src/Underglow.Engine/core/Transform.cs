/*
 * Keeps a tree of local positions, rotations and scales and derives world-space values from it on
 * demand. Setters store local values and call MarkDirty, which flags the subtree; the next read of
 * localToWorldMatrix rebuilds and caches the matrix, recursing up through any dirty ancestors.
 * Rotation and lossyScale instead walk the parent chain on each read, without a cache. Code that
 * writes localPos, localRot or localScl directly must call MarkDirty afterwards, or world reads
 * can return a stale matrix.
 */
using System.Numerics;

namespace Underglow.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. Conventions: +Y up, +Z forward,
/// and `right` is the screen-right of an object looking along its forward (−X in this right-handed frame).
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Transform? parentT;
    internal readonly List<Transform> children = new();
    Matrix4x4 world = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so that the first read builds world instead of returning its initial identity.
    /// </summary>
    bool dirty = true;

    public Vector3 localPosition { get => localPos; set { localPos = value; MarkDirty(); } }
    /// <summary>
    /// Normalised on every write because CreateFromQuaternion expects a unit quaternion and
    /// repeated products drift from unit length.
    /// </summary>
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => VMath.ToEuler(localRot); set => localRotation = VMath.Euler(value); }

    public Transform? parent { get => parentT; set => SetParent(value, true); }
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    /// <summary>
    /// This is the live list, so reparenting a child inside a foreach over it makes the enumeration
    /// throw; copy it first.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public Transform root { get { var t = this; while (t.parentT != null) t = t.parentT; return t; } }

    /// <summary>Bumped whenever this transform or an ancestor moves; renderers use it to skip unchanged work.</summary>
    public int version { get; private set; }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (dirty)
            {
                // Numerics uses row vectors, so the leftmost factor applies first: with scale 2
                // and translation (1,0,0), local point (1,0,0) becomes (2,0,0), then (3,0,0).
                var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
                world = parentT == null ? local : local * parentT.localToWorldMatrix;
                dirty = false;
            }
            return world;
        }
    }

    /// <summary>
    /// A zero scale on any axis leaves the matrix without an inverse, and identity is returned, so
    /// world points then pass through unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = parentT == null ? value : Vector3.Transform(value, parentT.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get => parentT == null ? localRot : parentT.rotation * localRot;
        set => localRotation = parentT == null ? value : Quaternion.Inverse(parentT.rotation) * value;
    }

    public Vector3 eulerAngles { get => VMath.ToEuler(rotation); set => rotation = VMath.Euler(value); }

    /// <summary>
    /// Multiplies per axis and ignores rotation, so it is only approximate when a rotated child
    /// sits under a non-uniformly scaled parent.
    /// </summary>
    public Vector3 lossyScale => parentT == null ? localScl : parentT.lossyScale * localScl;

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = VMath.LookRotation(value, Vector3.UnitY); }
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(-Vector3.UnitX, rotation);

    /// <summary>Moves and turns in one step (one change notification for the subtree).</summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        if (parentT == null) { localPos = p; localRot = Quaternion.Normalize(r); }
        else
        {
            localPos = Vector3.Transform(p, parentT.worldToLocalMatrix);
            localRot = Quaternion.Normalize(Quaternion.Inverse(parentT.rotation) * r);
        }
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>
    /// A local move is turned by the rotation but not scaled, so its world length equals that of d.
    /// </summary>
    public void Translate(Vector3 d, bool world = false) => position += world ? d : TransformDirection(d);
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var q = VMath.Euler(eulerDegrees);
        // The right-hand quaternion applies first: q on the left turns about world axes, q on the
        // right about the object's own axes.
        if (world) rotation = q * rotation; else localRotation = localRot * q;
    }
    public void Rotate(Vector3 axis, float degrees, bool world = false)
    {
        var q = VMath.AngleAxis(degrees, axis);
        if (world) rotation = q * rotation; else localRotation = localRot * q;
    }
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    /// <summary>
    /// Targets within about 1e-6 units give no usable direction, so the rotation is left as it is.
    /// </summary>
    public void LookAt(Vector3 target, Vector3 worldUp) { var d = target - position; if (d.LengthSquared() > 1e-12f) rotation = VMath.LookRotation(d, worldUp); }
    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? p, bool worldPositionStays = true)
    {
        if (p == parentT) return;
        // The walk starts at p itself, so self-parenting is refused too; a cycle would make
        // MarkDirty and the parent walks endless. It runs before any change, so a throw leaves the
        // tree intact.
        for (var a = p; a != null; a = a.parentT)
            if (a == this) throw new InvalidOperationException($"cannot parent {name} under its own descendant");
        // World values must be read before relinking, while they still reflect the old parent.
        // Reading position also cleans this transform, so the later MarkDirty reaches the children
        // instead of returning early.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        bool wasRoot = parentT == null;
        bool wasActive = gameObject.activeInHierarchy;
        parentT?.children.Remove(this);
        parentT = p;
        Runtime.Current.hierarchyVersion++;
        p?.children.Add(this);
        if (worldPositionStays)
        {
            if (p == null) { localPos = wp; localRot = wr; localScl = ws; }
            else
            {
                localPos = Vector3.Transform(wp, p.worldToLocalMatrix);
                localRot = Quaternion.Normalize(Quaternion.Inverse(p.rotation) * wr);
                var ps = p.lossyScale;
                // Divides out the parent's scale: world 6 under parent 2 gives local 3. A zero
                // parent axis gives 0 rather than infinity or NaN, and the former scale on that
                // axis is lost.
                localScl = new Vector3(ps.X == 0 ? 0 : ws.X / ps.X, ps.Y == 0 ? 0 : ws.Y / ps.Y, ps.Z == 0 ? 0 : ws.Z / ps.Z);
            }
        }
        MarkDirty();
        // Called last, with the root and active state captured before the move, so the new links
        // are already in place.
        gameObject.OnParentChanged(wasRoot, wasActive);
    }

    /// <summary>Finds a descendant by a path of names joined by "/".</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first child with a matching name and never backtracks: if only the second
            // of two "Arm" children has a "Hand", "Arm/Hand" gives null.
            foreach (var c in t!.children) if (c.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Counts the transform as a child of itself, since the walk starts at this.
    /// </summary>
    public bool IsChildOf(Transform other) { for (var t = this; t != null; t = t.parentT) if (t == other) return true; return false; }

    public int GetSiblingIndex() => parentT?.children.IndexOf(this) ?? 0;

    /// <summary>Bumped whenever any transform moves; lets the physics world skip its scan when nothing moved.</summary>
    internal static int anyChange;

    void MarkDirty()
    {
        version++;
        anyChange++;
        // A transform that is still dirty has not been read since it was last marked, and nor has any
        // descendant (reading one cleans its ancestors first), so the subtree is already marked.
        if (dirty) return;
        dirty = true;
        foreach (var c in children) c.MarkDirty();
    }
}
