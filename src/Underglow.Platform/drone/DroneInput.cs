using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>
/// The pilot's controls of a drone, −1..1 each. With <see cref="manual"/> off it reads the devices every frame:
/// W/S fly forward and back, A/D strafe, ↑/↓ climb and descend, ←/→ (or Q/E) turn; on a gamepad the left stick
/// climbs (up/down) and turns (left/right), the right stick flies forward, back and sideways.
/// </summary>
public sealed class DroneInput : Behaviour
{
    public bool manual;
    public float forward, strafe, climb, yaw;

    public override void Update()
    {
        if (manual) return;
        float pad = Input.gamepadConnected ? 1f : 0f;
        forward = Axis(KeyCode.W, KeyCode.S, -pad * Input.GetPadAxis(GamepadAxis.RightY));
        strafe = Axis(KeyCode.D, KeyCode.A, pad * Input.GetPadAxis(GamepadAxis.RightX));
        climb = Axis(KeyCode.UpArrow, KeyCode.DownArrow, -pad * Input.GetPadAxis(GamepadAxis.LeftY));
        float keysYaw = (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.E) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.Q) ? 1f : 0f);
        yaw = Math.Clamp(keysYaw + pad * Input.GetPadAxis(GamepadAxis.LeftX), -1f, 1f);
    }

    static float Axis(KeyCode plus, KeyCode minus, float stick)
    {
        float keys = (Input.GetKey(plus) ? 1f : 0f) - (Input.GetKey(minus) ? 1f : 0f);
        // A resting stick drifts a little: ignore the dead zone.
        if (MathF.Abs(stick) < 0.15f) stick = 0f;
        return Math.Clamp(keys + stick, -1f, 1f);
    }
}
