using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// Gives a driving-scene car the figures its fitted performance stages gave it in the garage: horsepower, torque
/// and brake torque from the stored figure keys of its performance name, the catalogue's base figures where none
/// is stored. Runs before the controller tunes itself, so the engine and brakes are built from these figures.
/// </summary>
public sealed class PerformanceLoader : Behaviour
{
    public int CarNumber;
    public VehicleController Car = null!;

    public override void Awake()
    {
        // Another player's copy in an online scene shows the owner's car, not this store's upgrades.
        if (!gameObject.CompareTag("Player")) return;
        if (CarNumber < 0 || CarNumber >= CarCatalog.Cars.Count) { Log.Warn($"{gameObject.Path} [PerformanceLoader] car {CarNumber} is not in the catalogue; stock figures"); return; }
        var data = CarCatalog.Cars[CarNumber];
        string name = PerformanceCatalog.Of(CarNumber).CarName;
        Car.horsePower = Figure(NameKeys.EngineStats(name), data.horsePower);
        Car.maxTorque = Figure(NameKeys.TurboStats(name), data.torque);
        Car.brakeTorque = Figure(NameKeys.BrakeStats(name), data.brakeTorque);
        if (Car.Tuned) Car.Retune();
    }

    // A figure no fit could give (a hand-edited save) falls back to the base figure.
    float Figure(string key, float stock)
    {
        float v = PlayerPrefs.GetFloat(key, stock);
        if (float.IsFinite(v) && v > 0f && v <= stock * 4f) return v;
        Log.Warn($"{key} = {v} is not a figure this car can have; using {stock}");
        return stock;
    }
}
