using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// Shows the stance saved in the garage on a driving-scene car: camber and track offset on the wheels, ride height
/// as wheel centres that sit higher in the body (the front height lowers the whole car, the rear height the rear
/// axle on top of it). Runs before the controller lays out its suspension, which then rests the car at that height.
/// </summary>
public sealed class StanceLoader : Behaviour
{
    public int CarNumber;
    public VehicleController Car = null!;
    /// <summary>Wheel pivots FR, RR, FL, RL and their stock positions.</summary>
    public Transform[] WheelPivots = Array.Empty<Transform>();
    public Vector3[] StockWheels = Array.Empty<Vector3>();

    public override void Awake()
    {
        // Another player's copy in an online scene shows the owner's car, not this store's upgrades.
        if (!gameObject.CompareTag("Player")) return;
        if (CarNumber < 0 || CarNumber >= CarCatalog.Cars.Count) return;
        var v = Stance.Read(Stance.NameOf(CarNumber));
        float frontCamber = v[0], rearCamber = v[1], frontOffset = v[2], rearOffset = v[3];
        float frontDrop = v[4], rearDrop = v[4] + v[5];
        for (int c = 0; c < WheelPivots.Length && c < StockWheels.Length; c++)
        {
            bool front = c == CarModel.FR || c == CarModel.FL, left = c == CarModel.FL || c == CarModel.RL;
            float offset = front ? frontOffset : rearOffset;
            var pos = StockWheels[c] + new Vector3(left ? offset : -offset, -(front ? frontDrop : rearDrop), 0);
            WheelPivots[c].localPosition = pos;
            WheelPivots[c].localRotation = Stance.Camber(front ? frontCamber : rearCamber, left);
            foreach (var w in Car.wheels)
                if (w.pivot == WheelPivots[c]) w.centre = pos;
        }
        if (Car.Tuned) Car.Retune();
    }
}
