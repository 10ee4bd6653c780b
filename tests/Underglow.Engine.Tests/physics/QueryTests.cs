/*
 * Checks the physics queries against scenes small enough to work out by hand: rays, ray lists,
 * overlaps and a sphere cast. Each test resets the runtime, places colliders and queries them
 * without running a frame, so the answers must come from the transforms and sizes as code last set
 * them. Make builds the targets for the ray theory, the other tests place theirs with the Scene3D
 * builders, and AssertNear compares points by distance.
 */
using System.Numerics;
using Underglow.Engine;
using static Underglow.Engine.Tests.Physics.Scene3D;
using P = Underglow.Engine.Physics;

namespace Underglow.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Builds one target for each kind named in the ray theory below; the expected points there
    /// depend on the sizes and poses set here. An unknown kind throws rather than leaving the scene
    /// empty.
    /// </summary>
    static Collider Make(string kind)
    {
        var go = new GameObject(kind);
        switch (kind)
        {
            case "box":
                go.transform.position = new Vector3(2, 1, 3);
                return go.With<BoxCollider>(c => c.size = new Vector3(2, 2, 2));
            case "turned box":
                go.transform.rotation = VMath.Euler(0, 90, 0);
                return go.With<BoxCollider>(c => c.size = new Vector3(1, 1, 4)); // long along world X
            case "scaled sphere":
                // The scale doubles the radius of 1, so the ray along X must stop at -2 and not at
                // -1.
                go.transform.localScale = new Vector3(2, 2, 2);
                return go.With<SphereCollider>(c => c.radius = 1);
            case "capsule z":
                // The height of 3 counts the round caps, so the tip lies 1.5 from the centre along
                // the chosen axis.
                return go.With<CapsuleCollider>(c => { c.direction = 2; c.radius = 0.5f; c.height = 3f; });
            case "capsule x":
                return go.With<CapsuleCollider>(c => { c.direction = 0; c.radius = 0.5f; c.height = 3f; });
            case "child of a body":
                var root = new GameObject("Root");
                root.transform.position = new Vector3(0, 50, 0);
                root.AddComponent<Rigidbody>().isKinematic = true;
                go.transform.SetParent(root.transform, false);
                go.transform.localPosition = new Vector3(3, 0, 0);
                // A quarter turn about Z swings local X onto world Y, which stands the 4 m side
                // upright and turns the centre offset into height.
                go.transform.localRotation = VMath.Euler(0, 0, 90);
                return go.With<BoxCollider>(c => { c.size = new Vector3(4, 1, 1); c.center = new Vector3(0.5f, 0, 0); });
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("box", 2, 10, 3, 0, -1, 0, 2, 2, 3, 0, 1, 0)]
    [InlineData("turned box", 10, 0, 0, -1, 0, 0, 2, 0, 0, 1, 0, 0)]
    [InlineData("scaled sphere", -10, 0, 0, 1, 0, 0, -2, 0, 0, -1, 0, 0)]
    [InlineData("capsule z", 0, 0, 10, 0, 0, -1, 0, 0, 1.5f, 0, 0, 1)]
    [InlineData("capsule x", 10, 0, 0, -1, 0, 0, 1.5f, 0, 0, 1, 0, 0)]
    // the child stands upright 3 m right of the body; its centre offset lifts it by 0.5 m: top at 50 + 0.5 + 2
    [InlineData("child of a body", 3, 60, 0, 0, -1, 0, 3, 52.5f, 0, 0, 1, 0)]
    public void RayReportsPointNormalDistanceAndCollider(string kind, float ox, float oy, float oz, float dx, float dy, float dz,
        float px, float py, float pz, float nx, float ny, float nz)
    {
        Runtime.Reset();
        var target = Make(kind);
        // A second collider well off the ray, so that a hit has to name the right one of two.
        Box("Far", new Vector3(100, 100, 100), Vector3.One);
        var origin = new Vector3(ox, oy, oz);
        var dir = new Vector3(dx, dy, dz) * 3f; // need not be normalised

        Assert.True(P.Raycast(origin, dir, out var hit, 100f));
        Assert.Same(target, hit.collider);
        Assert.Same(target.transform, hit.transform);
        AssertNear(new Vector3(px, py, pz), hit.point, 2e-3f);
        AssertNear(new Vector3(nx, ny, nz), hit.normal, 2e-3f);
        // The direction is three units long, yet the distance must come out in metres. For the
        // box, a ray from y = 10 that stops at y = 2 has to report 8, not 8 / 3.
        Assert.InRange(hit.distance, Vector3.Distance(origin, hit.point) - 1e-3f, Vector3.Distance(origin, hit.point) + 1e-3f);
        // None of these shapes is a mesh, so there is no triangle to name.
        Assert.Equal(-1, hit.triangleIndex);
        // Only the child has a body above it, on its root; the hit must report the same body as
        // the collider does.
        Assert.Equal(target.attachedRigidbody, hit.rigidbody);

        // too short a ray misses
        Assert.False(P.Raycast(origin, dir, hit.distance - 0.01f));
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tol)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// To work out a row, take the point into the mesh's own space and map -1..1 to 0..1. For x =
    /// 8, z = 2 without yaw, the local point is (-2 / 4, 2 / 4) = (-0.5, 0.5), so uv is (0.25,
    /// 0.75). Local z is greater than local x there, which is the side of the diagonal covered by
    /// triangle 0. The third row sits just beside that diagonal.
    /// </summary>
    [Theory]
    [InlineData(0f, 8f, 2f, 0.25f, 0.75f, 0)]
    [InlineData(0f, 12f, -2f, 0.75f, 0.25f, 1)]
    [InlineData(0f, 10f, 0.001f, 0.5f, 0.500125f, 0)]
    [InlineData(90f, 8f, 2f, 0.25f, 0.25f, 1)]
    public void MeshHitGivesTheTextureCoordinateOfTheHitTriangle(float yaw, float x, float z, float u, float v, int triangle)
    {
        Runtime.Reset();
        var go = new GameObject("Canvas");
        go.transform.position = new Vector3(10, 2, 0);
        go.transform.rotation = VMath.Euler(0, yaw, 0);
        go.transform.localScale = new Vector3(4, 1, 4); // spans 8 × 8 m
        var mc = go.With<MeshCollider>(c => c.sharedMesh = Quad(1f));

        Assert.True(P.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var hit, 200f));
        Assert.Same(mc, hit.collider);
        Assert.Equal(triangle, hit.triangleIndex);
        Assert.InRange(hit.textureCoord.X, u - 1e-4f, u + 1e-4f);
        Assert.InRange(hit.textureCoord.Y, v - 1e-4f, v + 1e-4f);
        Assert.InRange(hit.barycentricCoordinate.X + hit.barycentricCoordinate.Y + hit.barycentricCoordinate.Z, 0.9999f, 1.0001f);
        AssertNear(new Vector3(x, 2, z), hit.point, 1e-3f);
        // The surface lies at y = 2 and the ray starts at y = 5.
        Assert.InRange(hit.distance, 2.999f, 3.001f);

        // the same from the collider alone, and nothing from behind the surface
        Assert.True(mc.Raycast(new Ray(new Vector3(x, 5, z), -Vector3.UnitY), out var own, 10f));
        Assert.InRange(own.textureCoord.X, u - 1e-4f, u + 1e-4f);
        // The quad faces up, so a ray rising from below meets its back and must pass through.
        Assert.False(P.Raycast(new Vector3(x, -5, z), Vector3.UnitY, 200f));
    }

    [Fact]
    public void RaySkipsTriggersIgnoredCollidersAndWhatItStartsIn()
    {
        Runtime.Reset();
        var floor = Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var zone = Trigger("Zone", new Vector3(0, 3, 0), new Vector3(2, 2, 2));
        var marker = Box("Marker", new Vector3(0, 1, 0), new Vector3(1, 0.2f, 1));
        // The tag alone hides nothing: the first cast below still hits the marker, and only the
        // NotIgnored filter drops it.
        marker.tag = P.IgnoreTag;
        var shell = Box("Shell", new Vector3(0, 8, 0), new Vector3(3, 3, 3));
        var from = new Vector3(0, 8, 0); // inside the shell

        // By default the trigger zone is skipped, and so is the shell the ray starts in, which
        // leaves the marker as the nearest hit.
        Assert.True(P.Raycast(from, -Vector3.UnitY, out var hit));
        Assert.Same(marker, hit.collider);
        Assert.True(P.Raycast(from, -Vector3.UnitY, out hit, filter: P.NotIgnored));
        Assert.Same(floor, hit.collider);
        // With triggers let in, the zone's top at y = 4 comes before the marker at about y = 1.
        Assert.True(P.Raycast(from, -Vector3.UnitY, out hit, ignoreTriggers: false));
        Assert.Same(zone, hit.collider);
        // From outside, the same shell is an ordinary obstacle.
        Assert.True(P.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out hit));
        Assert.Same(shell, hit.collider);
    }

    [Fact]
    public void RaycastAllListsEachColliderOnceNearestFirst()
    {
        Runtime.Reset();
        Ground(mesh: true, half: 20f);
        Box("Low", new Vector3(0, 1, 0), Vector3.One);
        Box("High", new Vector3(0, 4, 0), Vector3.One);
        Trigger("Zone", new Vector3(0, 7, 0), Vector3.One);
        // The ray is off centre, so it misses the diagonal shared by the ground's two triangles
        // and gives a u other than 0.5.
        var hits = P.RaycastAll(new Vector3(0.1f, 10, 0.2f), -Vector3.UnitY, 50f);
        Assert.Equal(new[] { "High", "Low", "GroundMesh" }, hits.Select(h => h.collider.name));
        // The top faces are at 4.5, 1.5 and 0, seen from y = 10.
        Assert.Equal(new[] { 5.5f, 8.5f, 10f }, hits.Select(h => MathF.Round(h.distance, 3)));
        // The ground is 40 m wide, so 0.1 m from its centre moves u by 0.1 / 40 = 0.0025.
        Assert.InRange(hits[2].textureCoord.X, 0.5f + 0.1f / 40f - 1e-4f, 0.5f + 0.1f / 40f + 1e-4f);
        Assert.Equal(4, P.RaycastAll(new Vector3(0.1f, 10, 0.2f), -Vector3.UnitY, 50f, ignoreTriggers: false).Length);
        // Nine metres reach both boxes, the lower at 8.5, but not the ground at 10.
        Assert.Equal(2, P.RaycastAll(new Vector3(0.1f, 10, 0.2f), -Vector3.UnitY, 9f).Length);
    }

    [Fact]
    public void OverlapQueriesFindWhatTouches()
    {
        Runtime.Reset();
        // The near faces of this box, the zone and the ball are all 0.7 from the origin, inside
        // the 1 m sphere; the far box only begins at 2.5.
        var near = Box("Near", new Vector3(1.2f, 0, 0), Vector3.One);
        Box("Far", new Vector3(3, 0, 0), Vector3.One);
        var zone = Trigger("Zone", new Vector3(0, 1.2f, 0), Vector3.One);
        var ball = Ball("Ball", new Vector3(0, 0, -1.2f));
        ball.isKinematic = true;

        var found = P.OverlapSphere(Vector3.Zero, 1f);
        Assert.Equal(new[] { "Ball", "Near" }, found.Select(c => c.name).OrderBy(n => n));
        Assert.Contains(zone, P.OverlapSphere(Vector3.Zero, 1f, ignoreTriggers: false));
        Assert.Empty(P.OverlapSphere(new Vector3(0, -10, 0), 1f));
        // a 2 × 2 m slab turned 45° about Y reaches 1.41 m along X and Z, far enough for both
        var turned = P.OverlapBox(Vector3.Zero, new Vector3(1, 0.05f, 1), VMath.Euler(0, 45, 0));
        Assert.Equal(new[] { "Ball", "Near" }, turned.Select(c => c.name).OrderBy(n => n));
        // The small sphere lies wholly inside the far box, so being enclosed counts as touching.
        Assert.True(P.CheckSphere(new Vector3(3, 0, 0), 0.1f));
        // Single also fails if the query returns a second collider.
        Assert.Same(near, P.OverlapBox(new Vector3(1.2f, 0, 0), new Vector3(0.1f, 0.1f, 0.1f)).Single());
    }

    [Fact]
    public void SphereCastStopsWhereTheSphereTouches()
    {
        Runtime.Reset();
        var ground = Ground();
        Assert.True(P.SphereCast(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, out var hit, 20f));
        Assert.Same(ground, hit.collider);
        // The distance is how far the centre travels, 5 - 0.5 = 4.5, while the point is the
        // contact on the ground itself.
        Assert.InRange(hit.distance, 4.49f, 4.51f);
        Assert.InRange(hit.point.Y, -0.01f, 0.01f);
        Assert.True(hit.normal.Y > 0.99f);
    }

    [Fact]
    public void QueriesSeeTransformsMovedByCodeAtOnce()
    {
        Runtime.Reset();
        var box = Box("Box", Vector3.Zero, Vector3.One);
        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
        // No frame runs between this move and the next query, so a pose kept from the last step
        // would give the wrong answer.
        box.transform.position = new Vector3(5, 0, 0);
        Assert.False(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
        Assert.True(P.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, 10f));
        // A size change must be seen as promptly as a move: a height of 4 about y = 0 puts the top
        // at 2, for the ray and for bounds alike.
        box.size = new Vector3(1, 4, 1);
        Assert.True(P.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.InRange(hit.point.Y, 1.99f, 2.01f);
        Assert.InRange(box.bounds.max.Y, 1.99f, 2.01f);
    }
}
