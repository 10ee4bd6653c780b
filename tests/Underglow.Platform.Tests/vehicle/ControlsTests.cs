/*
 * Follows control input from device to car: keys and gamepad into VehicleInput, then throttle and
 * steering into the wheels and steering wheel of a drivable model. The first two tests set the
 * device state through Runtime's inputOverlay and need only a VehicleInput. The third uses
 * DriveRig.Car, which turns on manual mode, so the values it writes to the input stay put.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Platform;
using static Underglow.Platform.Tests.Vehicle.DriveRig;

namespace Underglow.Platform.Tests.Vehicle;

public class ControlsTests
{
    [Theory]
    [InlineData(KeyCode.W, "throttle")]
    [InlineData(KeyCode.UpArrow, "throttle")]
    [InlineData(KeyCode.S, "brake")]
    [InlineData(KeyCode.DownArrow, "brake")]
    [InlineData(KeyCode.D, "right")]
    [InlineData(KeyCode.LeftArrow, "left")]
    [InlineData(KeyCode.Space, "handbrake")]
    [InlineData(KeyCode.H, "horn")]
    [InlineData(KeyCode.E, "engine")]
    [InlineData(KeyCode.C, "camera")]
    [InlineData(KeyCode.T, "trailer")]
    public void KeysReachTheirControls(KeyCode key, string control)
    {
        World();
        var input = new GameObject("Car").AddComponent<VehicleInput>();
        Runtime.Current.inputOverlay = s => s.SetKey(key, true);
        // 0.05 s is three frames with the key held; a toggle must still be set after them, waiting
        // to be taken.
        Run(0.05f);
        // Every control is checked for every key, so a key that also moves a second control fails.
        Assert.Equal(control == "throttle" ? 1f : 0f, input.throttle);
        Assert.Equal(control == "brake" ? 1f : 0f, input.brake);
        Assert.Equal(control == "right" ? 1f : control == "left" ? -1f : 0f, input.steer);
        Assert.Equal(control == "handbrake", input.handbrake);
        Assert.Equal(control == "horn", input.horn);
        Assert.Equal(control == "engine", input.engineToggle);
        Assert.Equal(control == "camera", input.cameraToggle);
        Assert.Equal(control == "trailer", input.trailerToggle);
        // A toggle is one request per press, taken once.
        Assert.Equal(control == "camera", VehicleInput.Take(ref input.cameraToggle));
        Assert.False(VehicleInput.Take(ref input.cameraToggle));
    }

    [Fact]
    public void GamepadTriggersAndStickDriveAndManualModeLeavesTheFieldsAlone()
    {
        World();
        var input = new GameObject("Car").AddComponent<VehicleInput>();
        Runtime.Current.inputOverlay = s =>
        {
            s.gamepadConnected = true;
            s.SetPadAxis(GamepadAxis.RightTrigger, 0.7f);
            s.SetPadAxis(GamepadAxis.LeftTrigger, 0.2f);
            s.SetPadAxis(GamepadAxis.LeftX, -0.5f);
            s.SetPadButton(GamepadButton.A, true);
        };
        Run(0.05f);
        Assert.Equal(0.7f, input.throttle, 3);
        Assert.Equal(0.2f, input.brake, 3);
        Assert.Equal(-0.5f, input.steer, 3);
        Assert.True(input.handbrake);

        // The overlay still holds the right trigger at 0.7, so a throttle that stays at 0.25 shows
        // that manual mode stops the devices writing to it.
        input.manual = true;
        input.throttle = 0.25f;
        Run(0.05f);
        Assert.Equal(0.25f, input.throttle);
    }

    [Fact]
    public void WheelsRollAndSteerTheModelAndTheSteeringWheelTurns()
    {
        World();
        var vc = Car(Saloon, new Vector3(0, 0.02f, 0));
        var front = vc.wheels[0];
        var rear = vc.wheels[1];
        // The car settles on its suspension first, so the rest poses are taken from a car standing
        // on its wheels.
        Run(0.1f);
        var restFront = front.pivot!.localPosition;
        var rimRest = vc.steeringWheel!.localRotation;
        vc.input!.throttle = 0.5f;
        vc.input.steer = 0.25f;
        Run(1f);

        Assert.NotNull(front.spin);
        // Spin turns about local X only, forwards; the pivot steers about its vertical.
        var spinAxis = Vector3.Transform(Vector3.UnitZ, rear.spin!.localRotation);
        Assert.True(MathF.Abs(spinAxis.X) < 1e-4f);
        Assert.True(rear.angularVelocity > 5f);
        var steered = Vector3.Transform(Vector3.UnitZ, front.pivot.localRotation);
        // With +Z ahead and +Y up, right is −X in this engine, so steering right gives a negative
        // X.
        Assert.True(steered.X < -0.05f, $"steering right points the front wheel at {steered}");
        Assert.Equal(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, rear.pivot!.localRotation));
        Assert.True(MathF.Abs(front.pivot.localPosition.X - restFront.X) < 1e-5f);
        // The rim faces the driver in its pivot's XY plane; turning right brings its top towards −X.
        var rim = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(rimRest) * vc.steeringWheel.localRotation);
        Assert.True(rim.X < -0.5f, $"steering wheel top at {rim} after steering right");

        // A stance change made by someone else is kept: the suspension moves around the new place.
        var moved = front.pivot.localPosition + new Vector3(-0.04f, 0, 0);
        front.pivot.localPosition = moved;
        Run(0.2f);
        Assert.Equal(moved.X, front.pivot.localPosition.X, 4);
    }
}
