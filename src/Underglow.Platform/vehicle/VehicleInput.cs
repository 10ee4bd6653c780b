using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>
/// The driver's controls of one car. With <see cref="manual"/> off it reads the devices every frame: W/↑ throttle,
/// S/↓ brake and reverse, A/D or ←/→ steer, Space handbrake, E engine, H horn, C camera, T trailer; on a gamepad
/// the right trigger throttles, the left trigger brakes, the left stick steers, A is the handbrake, X the engine,
/// B the horn, Y the camera and the right shoulder the trailer. With <see cref="manual"/> on, code (traffic,
/// tests, replays) sets the fields itself. The three toggles are requests that stay set until the part that
/// acts on them takes them.
/// </summary>
public sealed class VehicleInput : Behaviour
{
    public bool manual;

    /// <summary>0..1 pedals and −1 (left) .. 1 (right) steering.</summary>
    public float throttle, brake, steer;
    public bool handbrake;
    /// <summary>Held while the horn button is held.</summary>
    public bool horn;
    public bool engineToggle, cameraToggle, trailerToggle;

    public override void Update()
    {
        if (manual) return;
        float pad = Input.gamepadConnected ? 1f : 0f;
        throttle = Math.Max(Key(KeyCode.W, KeyCode.UpArrow), pad * Input.GetPadAxis(GamepadAxis.RightTrigger));
        brake = Math.Max(Key(KeyCode.S, KeyCode.DownArrow), pad * Input.GetPadAxis(GamepadAxis.LeftTrigger));
        throttle = Mathf.Clamp01(throttle);
        brake = Mathf.Clamp01(brake);
        steer = Mathf.Clamp(Input.GetAxis("Horizontal"), -1f, 1f);
        handbrake = Input.GetKey(KeyCode.Space) || Input.GetPadButton(GamepadButton.A);
        horn = Input.GetKey(KeyCode.H) || Input.GetPadButton(GamepadButton.B);
        if (Input.GetKeyDown(KeyCode.E) || Input.GetPadButtonDown(GamepadButton.X)) engineToggle = true;
        if (Input.GetKeyDown(KeyCode.C) || Input.GetPadButtonDown(GamepadButton.Y)) cameraToggle = true;
        if (Input.GetKeyDown(KeyCode.T) || Input.GetPadButtonDown(GamepadButton.RightShoulder)) trailerToggle = true;
    }

    /// <summary>Takes a toggle request: true once per press.</summary>
    public static bool Take(ref bool request)
    {
        bool was = request;
        request = false;
        return was;
    }

    static float Key(KeyCode a, KeyCode b) => Input.GetKey(a) || Input.GetKey(b) ? 1f : 0f;
}
