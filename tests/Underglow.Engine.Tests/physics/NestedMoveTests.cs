using System.Numerics;
using Underglow.Engine;

namespace Underglow.Engine.Tests.Physics;

public class NestedMoveTests
{
    // A collider two levels down must follow when code moves the object between it and its root,
    // with and without a body at the root, and with frames run between the moves.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 3)]
    [InlineData(true, 0)]
    [InlineData(true, 3)]
    public void Collider_follows_a_moved_middle_object(bool kinematicRoot, int framesBetween)
    {
        Runtime.Reset();
        var root = new GameObject("Root");
        if (kinematicRoot) { var rb = root.AddComponent<Rigidbody>(); rb.isKinematic = true; rb.useGravity = false; }
        var middle = new GameObject("Middle", root.transform);
        var part = new GameObject("Part", middle.transform);
        part.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        for (int i = 0; i < 2; i++) Runtime.Current.RunFrame(1 / 60f);

        Assert.True(Underglow.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var first, 20f));
        Assert.Equal(4.5f, first.distance, 2);

        middle.transform.localPosition = new Vector3(10, 0, 0);
        for (int i = 0; i < framesBetween; i++) Runtime.Current.RunFrame(1 / 60f);
        Assert.False(Underglow.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 20f));
        Assert.True(Underglow.Engine.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var moved, 20f));
        Assert.Same(part, moved.collider!.gameObject);

        // Moved twice before anything reads a pose: the second move must still be seen.
        middle.transform.localPosition = new Vector3(20, 0, 0);
        middle.transform.localPosition = new Vector3(30, 0, 0);
        for (int i = 0; i < framesBetween; i++) Runtime.Current.RunFrame(1 / 60f);
        Assert.True(Underglow.Engine.Physics.Raycast(new Vector3(30, 5, 0), -Vector3.UnitY, 20f));
        Assert.False(Underglow.Engine.Physics.Raycast(new Vector3(20, 5, 0), -Vector3.UnitY, 20f));
    }
}
