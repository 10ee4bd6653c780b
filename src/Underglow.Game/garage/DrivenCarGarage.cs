using Underglow.Platform;

namespace Underglow.Game;

/// <summary>What the garage leaves on a driven car besides its look: the fitted stages' figures, the stance and the wear.</summary>
public static class DrivenCarGarage
{
    public static void Dress(CarModel model, VehicleController car)
    {
        var root = model.root;
        var performance = root.AddComponent<PerformanceLoader>();
        performance.CarNumber = model.index;
        performance.Car = car;

        var stance = root.AddComponent<StanceLoader>();
        stance.CarNumber = model.index;
        stance.Car = car;
        stance.WheelPivots = model.wheelPivots;
        stance.StockWheels = model.stockWheelLocal;

        var damage = root.AddComponent<CarDamage>();
        damage.CarNumber = model.index;
        damage.DamageLook = CarDamageLook.Build(model);
    }
}
