namespace Underglow.Engine;

/// <summary>Whether a renderer casts the sun's shadow; ShadowsOnly casts it without being drawn (a coarse stand-in casting for a detailed mesh).</summary>
public enum ShadowCastingMode { Off, On, ShadowsOnly }

/// <summary>Draws something with materials. The first access to <see cref="material"/> makes this renderer's own copy.</summary>
public abstract class Renderer : Component
{
    public bool enabled = true;
    public Material[] sharedMaterials = Array.Empty<Material>();
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    public bool receiveShadows = true;
    /// <summary>
    /// Not drawn (nor casting) when its bounds lie farther than this from the camera, in metres; 0 draws it to the
    /// far plane. For small scenery (lamps, kerbs, clutter) that covers a few pixels far off but costs a draw.
    /// </summary>
    public float cullDistance;
    /// <summary>
    /// Not drawn (nor casting) while the camera is this close to its bounds or closer, in metres; 0 never. The far
    /// half of a level-of-detail pair: give the detailed mesh cullDistance D and the coarse one cullNearDistance D and
    /// exactly one of them is drawn at any distance.
    /// </summary>
    public float cullNearDistance;
    /// <summary>Light baked for this still mesh (see <see cref="LightBaker"/>); drawn from it while its bake is current.</summary>
    public BakedLight? bakedLight;
    /// <summary>The merged mesh that draws this one for it (still scenery): set, hosts leave it out of the picture; it still casts.</summary>
    public Renderer? drawnBy;

    /// <summary>True when the camera at <paramref name="eye"/> is outside the distance band [cullNearDistance, cullDistance] of these bounds.</summary>
    public static bool OutsideDistanceBand(float cullNearDistance, float cullDistance, System.Numerics.Vector3 center, System.Numerics.Vector3 extents, System.Numerics.Vector3 eye)
    {
        if (cullDistance <= 0f && cullNearDistance <= 0f) return false;
        var nearest = System.Numerics.Vector3.Clamp(eye, center - extents, center + extents);
        float d2 = System.Numerics.Vector3.DistanceSquared(nearest, eye);
        return (cullDistance > 0f && d2 > cullDistance * cullDistance) || (cullNearDistance > 0f && d2 <= cullNearDistance * cullNearDistance);
    }

    bool ownsCopies;

    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set { sharedMaterials = value == null ? Array.Empty<Material>() : new[] { value }; ownsCopies = false; }
    }

    /// <summary>This renderer's own copy of its first material (made on first use).</summary>
    public Material? material
    {
        get { MakeCopies(); return sharedMaterial; }
        set { sharedMaterial = value; ownsCopies = true; }
    }

    public Material[] materials
    {
        get { MakeCopies(); return sharedMaterials; }
        set { sharedMaterials = value; ownsCopies = true; }
    }

    void MakeCopies()
    {
        if (ownsCopies) return;
        ownsCopies = true;
        sharedMaterials = sharedMaterials.Select(m => new Material(m)).ToArray();
    }

    /// <summary>World-space box for culling.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Drawn this frame when enabled and its object is active.</summary>
    public bool isVisible => enabled && gameObject.activeInHierarchy;
}

/// <summary>Draws a mesh with its materials (one material per mesh here).</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;

    public override Bounds bounds => mesh == null ? new Bounds(transform.position, System.Numerics.Vector3.Zero) : mesh.bounds.Transformed(transform.localToWorldMatrix);
}
