using System.Numerics;
using System.Runtime.CompilerServices;

namespace Underglow.Engine;

/// <summary>
/// A box (centre and size in the object's own space) that is solid all through: what lies wholly behind it, seen
/// from the camera, is left out of the picture. For closed blocks such as buildings, never for frames, glass or
/// anything one can see through.
/// </summary>
public sealed class Occluder : Behaviour
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    // Per runtime: tests and tools run several worlds in one process.
    static readonly ConditionalWeakTable<Runtime, List<Occluder>> active = new();
    Runtime? owner;

    public override void OnEnable()
    {
        owner = Runtime.Current;
        active.GetOrCreateValue(owner).Add(this);
    }

    public override void OnDisable()
    {
        if (owner != null && active.TryGetValue(owner, out var list)) list.Remove(this);
        owner = null;
    }

    /// <summary>The occluders enabled in a runtime's world.</summary>
    public static IReadOnlyList<Occluder> ActiveIn(Runtime runtime) =>
        active.TryGetValue(runtime, out var list) ? list : Array.Empty<Occluder>();
}
