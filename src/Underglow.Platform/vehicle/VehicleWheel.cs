using System.Numerics;
using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>
/// One corner of a car: where the wheel sits, what it does (steers, drives, takes the handbrake) and its running
/// state. <see cref="centre"/> is the wheel centre at static ride height in the car root's space; the suspension is
/// laid out around it so a car at rest shows its wheels exactly where the model put them.
/// </summary>
public sealed class VehicleWheel
{
    /// <summary>Object that steers and moves with the suspension (the model's wheel pivot); may be null for a wheel with no visual.</summary>
    public Transform? pivot;
    /// <summary>Child that rolls about its local X (positive angle rolls the car forwards); the pivot itself rolls when null.</summary>
    public Transform? spin;
    public Vector3 centre;
    public float radius = 0.32f;
    public bool steers, drives, handbrake;
    /// <summary>On the car's left (+X) side; anti-roll bars pair a left and a right wheel of one axle.</summary>
    public bool left;

    // ---- running state, written by the controller every physics step
    public bool grounded;
    /// <summary>Spring compression in metres (0 = fully extended).</summary>
    public float compression;
    /// <summary>Load carried by the tyre (newtons).</summary>
    public float load;
    /// <summary>Rolling speed in radians per second (positive rolls forwards).</summary>
    public float angularVelocity;
    /// <summary>Road-wheel steering angle in degrees (positive turns right).</summary>
    public float steerAngle;
    /// <summary>Longitudinal slip ratio and slip angle (radians) of the last step.</summary>
    public float slipRatio, slipAngle;
    /// <summary>0 rolling, 1 at the grip peak, above 1 sliding or spinning.</summary>
    public float slip;
    public bool locked;
    public RaycastHit hit;
    /// <summary>The body under the wheel, when it stands on one (another car, a trailer, a lift).</summary>
    public Rigidbody? ground;
    internal Collider? groundCollider;
    internal Rigidbody? groundBody;

    // ---- visuals
    internal float rollAngle, lastTravel;
    internal Vector3 visualBasePosition, lastVisualPosition;
    internal Quaternion visualBaseRotation = Quaternion.Identity, lastVisualRotation = Quaternion.Identity;
    internal Quaternion lastSteer = Quaternion.Identity, lastRoll = Quaternion.Identity;
    internal bool visualCaptured;
}
