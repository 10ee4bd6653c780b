/*
 * Checks where ChaseCamera ends up relative to a car tagged "Player": behind it, after a turn,
 * above the ground and in front of a wall. World comes first because it resets the engine that the
 * car and camera are then created in, and Run steps the frames in which the camera moves.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Platform;
using static Underglow.Platform.Tests.Vehicle.DriveRig;

namespace Underglow.Platform.Tests.Vehicle;

public class ChaseCameraTests
{
    static ChaseCamera Camera(float height, float distance)
    {
        var go = new GameObject("MainCamera") { tag = "MainCamera" };
        go.AddComponent<Camera>();
        var cam = go.AddComponent<ChaseCamera>();
        cam.height = height;
        cam.distance = distance;
        return cam;
    }

    [Fact]
    public void FollowsThePlayerFromBehindAtItsHeightAndLooksAtIt()
    {
        World();
        var vc = Car(Saloon, new Vector3(0, 0.02f, 0), yaw: 90f);
        vc.gameObject.tag = "Player";
        var cam = Camera(2.5f, 6f);
        Run(0.6f);
        var car = vc.transform;
        var offset = cam.transform.position - car.position;
        Assert.Equal(2.5f, offset.Y, 1);
        // Projected on the car's forward axis, 6 m behind reads as −6. The 90° yaw keeps a camera
        // that ignores heading from passing.
        Assert.Equal(-6f, Vector3.Dot(offset, car.forward), 1);
        Assert.True(Vector3.Dot(cam.transform.forward, Vector3.Normalize(car.position - cam.transform.position)) > 0.95f);

        // Driving and turning: it swings round behind again, a little late.
        vc.input!.throttle = 0.6f;
        vc.input.steer = -1f;
        Run(1.5f);
        vc.input.steer = 0f;
        Run(2.5f);
        offset = cam.transform.position - car.position;
        var behind = Vector3.Normalize(new Vector3(-car.forward.X, 0, -car.forward.Z));
        // A dot product above 0.9 allows about 26° off dead astern.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(offset.X, 0, offset.Z)), behind) > 0.9f, "not behind the car");
        Assert.InRange(new Vector3(offset.X, 0, offset.Z).Length(), 5f, 7f);
    }

    [Fact]
    public void NeverGoesIntoTheGroundOrThroughAWall()
    {
        World();
        var vc = Car(Saloon, new Vector3(0, 0.02f, 0));
        vc.gameObject.tag = "Player";
        // A height of −3 asks for a place below the ground, so the clearance has to lift it.
        var cam = Camera(-3f, 6f);
        Run(0.3f);
        Assert.True(cam.transform.position.Y >= cam.groundClearance - 1e-3f, $"camera at y {cam.transform.position.Y:0.00}");

        cam.height = 2f;
        var wall = new GameObject("Wall");
        // The car faces +Z, so the camera wants z = −6, beyond the wall. The near face is at −4.5
        // + 0.15 = −4.35, the limit checked below.
        wall.transform.position = new Vector3(0, 2, -4.5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 4, 0.3f);
        Run(0.3f);
        Assert.True(cam.transform.position.Z > -4.35f, $"camera at z {cam.transform.position.Z:0.00}, behind the wall at −4.5");
    }
}
