/*
 * Checks the rotation helpers, the transform hierarchy and the seeded random source against
 * results worked out by hand. The two hierarchy tests start from Runtime.Reset, then move a parent
 * and read the world pose of its descendants. The random test seeds the generator itself, so its
 * draws are repeatable. Computed vectors are compared by distance with a small tolerance, because
 * the rotations bring float rounding.
 */
using System.Numerics;
using Underglow.Engine;
using Random = Underglow.Engine.Random;

namespace Underglow.Engine.Tests.Core;

public class MathTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(10, 200, 30)]
    [InlineData(350, 45, 300)]
    [InlineData(0, 0, 90)]
    public void Euler_round_trips(float x, float y, float z)
    {
        // Several angle triples can describe one rotation, so the angles may come back changed;
        // the two quaternions are compared instead.
        var e = VMath.ToEuler(VMath.Euler(x, y, z));
        var q1 = VMath.Euler(x, y, z); var q2 = VMath.Euler(e);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped; 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{x},{y},{z} -> {e}");
    }

    [Fact]
    public void Yaw_turns_forward_and_children_follow_their_parent()
    {
        Runtime.Reset();
        var parent = new GameObject("P");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = VMath.Euler(0, 90, 0);
        var child = new GameObject("C", parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 2);
        // forward (+Z) yawed by 90 degrees points along +X
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), parent.transform.forward) < 1e-5f);
        // The child's local (0, 0, 2) turns into (2, 0, 0), and the parent's x of 10 makes 12.
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), child.transform.position) < 1e-4f);
        // Detaching must keep the world pose: still x = 12 and a yaw of 90, although the local
        // values then have to change.
        child.transform.SetParent(null);
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), child.transform.position) < 1e-4f);
        Assert.Equal(90f, child.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void Grandchildren_follow_repeated_moves_and_report_each_change()
    {
        Runtime.Reset();
        var a = new GameObject("A"); var b = new GameObject("B", a.transform); var c = new GameObject("C", b.transform);
        c.transform.localPosition = new Vector3(0, 0, 1);
        int seen = c.transform.version;
        // Reads the world position before the moves, so that a value kept from this read would
        // show up as stale below.
        _ = c.transform.position;
        a.transform.position = new Vector3(1, 0, 0);
        a.transform.SetPositionAndRotation(new Vector3(2, 0, 0), VMath.Euler(0, 90, 0));
        Assert.NotEqual(seen, c.transform.version);
        // The second move replaces the first: 2, plus the local z of 1 turned onto +X, gives 3.
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), c.transform.position) < 1e-4f, c.transform.position.ToString());
        seen = c.transform.version;
        a.transform.position = new Vector3(5, 0, 0);
        Assert.NotEqual(seen, c.transform.version);
        // Setting only the position keeps the earlier yaw, so the result is 5 + 1 = 6.
        Assert.True(Vector3.Distance(new Vector3(6, 0, 0), c.transform.position) < 1e-4f);
    }

    [Fact]
    public void Random_float_draws_include_both_ends_and_int_draws_exclude_the_top()
    {
        Random.InitState(7);
        var ints = Enumerable.Range(0, 2000).Select(_ => Random.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        var floats = Enumerable.Range(0, 2000).Select(_ => Random.Range(2f, 3f)).ToList();
        Assert.All(floats, f => Assert.InRange(f, 2f, 3f));
        Random.InitState(7);
        var again = Enumerable.Range(0, 2000).Select(_ => Random.Range(0, 3)).ToHashSet();
        Assert.Equal(ints, again);
        // An empty range gives back its lower bound instead of throwing.
        Assert.Equal(5, Random.Range(5, 5));
    }
}
