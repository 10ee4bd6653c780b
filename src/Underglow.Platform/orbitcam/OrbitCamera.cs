using System.Numerics;
using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>
/// The garage camera: left-drag orbits around the target, the wheel zooms, right-drag (or middle-drag) pans. The view eases
/// towards where the input put it (damping), never drops below the floor and never enters the keep-out sphere
/// around the car. A drag that starts over the interface is left to the interface.
/// </summary>
public sealed class OrbitCamera : Behaviour
{
    /// <summary>What the camera circles (the turntable); the look point is its position plus <see cref="targetOffset"/>.</summary>
    public Transform? target;
    public Vector3 targetOffset = new(0, 0.6f, 0);

    /// <summary>Degrees around the vertical axis; 0 looks at the target from its +Z side.</summary>
    public float yaw = 35f;
    /// <summary>Degrees above the horizon.</summary>
    public float pitch = 14f;
    public float distance = 6.5f;

    public float minPitch = 2f, maxPitch = 75f;
    public float minDistance = 3.6f, maxDistance = 12f;
    /// <summary>How far the look point may be panned away from the target.</summary>
    public float maxPan = 1.8f;

    /// <summary>Degrees per pixel of drag.</summary>
    public float orbitSpeed = 0.3f;
    /// <summary>Fraction of the distance per wheel notch.</summary>
    public float zoomStep = 0.12f;
    /// <summary>World units per pixel of drag, per unit of distance.</summary>
    public float panSpeed = 0.0016f;
    /// <summary>How quickly the view catches up with the input, per second (higher is snappier).</summary>
    public float damping = 10f;

    /// <summary>Height of the floor and how far above it the camera stays.</summary>
    public float floorHeight = 0f, floorClearance = 0.3f;
    /// <summary>Radius around the target (at look height) the camera never enters: keeps it out of the car.</summary>
    public float keepOutRadius = 3.2f;


    float goalYaw, goalPitch, goalDistance;
    Vector3 goalPan, pan;
    Vector2 goalShift, shift;
    /// <summary>The side shift of the look point in use now (see <see cref="GoTo"/>).</summary>
    public Vector2 Shift => shift;
    readonly bool[] dragging = new bool[3];
    Vector2 lastMouse;

    public override void Start()
    {
        goalYaw = yaw; goalPitch = pitch; goalDistance = distance;
        lastMouse = Input.mousePosition;
        Apply();
    }

    /// <summary>Jumps to a view at once (cut-scenes and resets).</summary>
    public void SetView(float newYaw, float newPitch, float newDistance)
    {
        goalYaw = yaw = newYaw;
        goalPitch = pitch = Math.Clamp(newPitch, minPitch, maxPitch);
        goalDistance = distance = Math.Clamp(newDistance, minDistance, maxDistance);
        goalPan = pan = Vector3.Zero;
        goalShift = shift = Vector2.Zero;
        Apply();
    }

    /// <summary>
    /// Eases to a view (screen changes) with the same damping as the player's own moves. <paramref name="frame"/>
    /// moves the look point along the view's right and up (world units), so the car sits beside a side panel
    /// instead of behind it.
    /// </summary>
    public void GoTo(float newYaw, float newPitch, float newDistance, Vector2 frame = default)
    {
        goalYaw = newYaw;
        goalPitch = Math.Clamp(newPitch, minPitch, maxPitch);
        goalDistance = Math.Clamp(newDistance, minDistance, maxDistance);
        goalPan = Vector3.Zero;
        goalShift = frame;
    }

    public override void LateUpdate()
    {
        var mouse = Input.mousePosition;
        var delta = mouse - lastMouse;
        lastMouse = mouse;

        for (int b = 0; b < 3; b++)
        {
            if (Input.GetMouseButtonDown(b))
            {
                dragging[b] = !UISystem.IsPointerOverUI;
                // Movement before the press is not part of the drag.
                delta = Vector2.Zero;
            }
            if (!Input.GetMouseButton(b)) dragging[b] = false;
        }

        if (dragging[0] && delta != Vector2.Zero)
        {
            goalYaw -= delta.X * orbitSpeed;
            goalPitch = Math.Clamp(goalPitch + delta.Y * orbitSpeed, minPitch, maxPitch);
        }
        if ((dragging[1] || dragging[2]) && delta != Vector2.Zero)
        {
            // Grab-and-move: the scene follows the pointer.
            var right = transform.right;
            var up = Vector3.Cross(transform.forward, right);
            if (up.Y < 0) up = -up;
            float k = panSpeed * goalDistance;
            goalPan += (-right * delta.X + up * delta.Y) * k;
            goalPan = ClampPan(goalPan);
        }
        float scroll = Input.mouseScrollDelta.Y;
        if (scroll != 0 && !UISystem.IsPointerOverUI)
            goalDistance = Math.Clamp(goalDistance * MathF.Pow(1f - zoomStep, scroll), minDistance, maxDistance);

        float t = 1f - MathF.Exp(-damping * Time.unscaledDeltaTime);
        yaw += Mathf.DeltaAngle(yaw, goalYaw) * t;
        pitch += (goalPitch - pitch) * t;
        distance += (goalDistance - distance) * t;
        pan += (goalPan - pan) * t;
        shift += (goalShift - shift) * t;
        Apply();
    }

    Vector3 Centre => (target != null ? target.position : Vector3.Zero) + targetOffset;

    Vector3 ClampPan(Vector3 p)
    {
        if (p.Length() > maxPan) p = Vector3.Normalize(p) * maxPan;
        // The look point never sinks into the floor.
        float lowest = floorHeight + floorClearance - Centre.Y;
        if (p.Y < lowest) p.Y = lowest;
        return p;
    }

    void Apply()
    {
        var centre = Centre;
        float y = yaw * Mathf.Deg2Rad, x = pitch * Mathf.Deg2Rad;
        var dir = new Vector3(MathF.Sin(y) * MathF.Cos(x), MathF.Sin(x), MathF.Cos(y) * MathF.Cos(x));
        // Screen-right of a view looking along −dir (the engine's right is forward × up).
        var screenRight = Vector3.Normalize(Vector3.Cross(-dir, Vector3.UnitY));
        var look = centre + pan + screenRight * shift.X + Vector3.UnitY * shift.Y;
        var pos = look + dir * distance;

        var away = pos - centre;
        if (away.Length() < keepOutRadius)
            pos = centre + (away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : dir) * keepOutRadius;
        float floor = floorHeight + floorClearance;
        if (pos.Y < floor) pos.Y = floor;

        transform.position = pos;
        transform.LookAt(look);
    }
}
