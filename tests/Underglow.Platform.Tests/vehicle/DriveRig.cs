using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Platform.Tests.Vehicle;

/// <summary>A flat road, catalogue cars made drivable and a small trailer, stepped at 60 frames per second.</summary>
public static class DriveRig
{
    public const float Frame = 1f / 60f;
    public const int Weakest = 0, Saloon = 1, Pickup = 6, Strongest = 7;

    /// <summary>A fresh engine with a static ground box whose top is at y = 0.</summary>
    public static GameObject World(float half = 2000f)
    {
        Runtime.Reset();
        SpeedUnits.Current = SpeedUnit.Kmh;
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(2 * half, 1, 2 * half);
        return ground;
    }

    /// <summary>The catalogue car <paramref name="index"/> built and made drivable, its controls fed by code.</summary>
    public static VehicleController Car(int index, Vector3 position, float yaw = 0f, DriveLayout drive = DriveLayout.Rear)
    {
        var model = CarBuilder.Build(index);
        model.root.transform.SetPositionAndRotation(position, VMath.Euler(0, yaw, 0));
        var data = CarCatalog.Cars[model.index];
        var vc = VehicleSetup.MakeDrivable(new VehicleBody
        {
            root = model.root,
            wheelPivots = model.wheelPivots,
            wheelSpins = model.wheelSpins,
            wheelRadius = model.wheelRadius,
            localBounds = model.localBounds,
            steeringWheelPivot = model.steeringWheelPivot,
        }, new VehicleFigures(data.torque, data.horsePower, data.brakeTorque, data.mass, drive));
        vc.input!.manual = true;
        return vc;
    }

    public const float EyeAhead = 2.6f, EyeHeight = 0.5f;

    /// <summary>A four-wheel 900 kg trailer lined up behind <paramref name="car"/>, its eye <paramref name="gap"/> behind the hitch ball.</summary>
    public static Trailer TrailerBehind(VehicleController car, float gap)
    {
        var hitch = car.GetComponent<TrailerHitch>()!;
        var root = new GameObject("Trailer");
        var ball = hitch.HitchWorld;
        root.transform.SetPositionAndRotation(ball - car.transform.forward * (EyeAhead + gap) - Vector3.UnitY * (ball.Y - 0f) + Vector3.UnitY * 0.02f, car.transform.rotation);
        return VehicleSetup.MakeTrailer(root, Bounds.FromMinMax(new Vector3(-1, 0.35f, -2), new Vector3(1, 1.6f, 2)),
            new[] { new Vector3(-0.9f, 0.35f, 1.3f), new Vector3(0.9f, 0.35f, 1.3f), new Vector3(-0.9f, 0.35f, -1.3f), new Vector3(0.9f, 0.35f, -1.3f) },
            0.35f, 900f, new Vector3(0, EyeHeight, EyeAhead));
    }

    public static void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Runtime.Current.RunFrame(Frame);
    }

    /// <summary>Runs until <paramref name="done"/> holds; the seconds it took (or the limit).</summary>
    public static float RunUntil(Func<bool> done, float maxSeconds)
    {
        int i = 0;
        for (; i < maxSeconds / Frame && !done(); i++) Runtime.Current.RunFrame(Frame);
        return i * Frame;
    }

    /// <summary>Accelerates flat out until the car reaches <paramref name="kmh"/>, then lifts off.</summary>
    public static void GetUpTo(VehicleController vc, float kmh)
    {
        vc.input!.throttle = 1f;
        RunUntil(() => vc.speedKmh >= kmh, 30f);
        vc.input.throttle = 0f;
    }

    /// <summary>Heading in degrees about the vertical: positive turns left (yaw), negative right.</summary>
    public static float Heading(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * Mathf.Rad2Deg;
}
