using System.Numerics;
using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>
/// What the vehicle package needs of a built car model: its root, the four wheel pivots (corner order front
/// right, rear right, front left, rear left) with their spinning children, the tyre radius, the body box in root
/// space and the steering-wheel pivot. The fields are named like the car model's, so filling one is a copy.
/// </summary>
public sealed class VehicleBody
{
    public GameObject root = null!;
    public Transform[] wheelPivots = Array.Empty<Transform>();
    /// <summary>Optional: the child of each pivot that rolls; without it the pivot rolls as a whole.</summary>
    public Transform[]? wheelSpins;
    public float wheelRadius = 0.32f;
    public Bounds localBounds;
    public Transform? steeringWheelPivot;
}

/// <summary>The catalogue figures that set how a car drives.</summary>
public readonly record struct VehicleFigures(float torque, float horsePower, float brakeTorque, float mass, DriveLayout drive = DriveLayout.Rear);
