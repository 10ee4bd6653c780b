using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// Turns the engine's heat and the fuel level into what the driver sees: above 110 °C the engine is stopped and
/// smoke and the overheat warning show until the heat falls below 90; above 80 the cooling fans run (sound, icon
/// and fan animation) until it falls below 60; the fuel gauge's full, low and empty indicators follow the tank.
/// Runs late in the frame so it sees the controller's values of this frame.
/// </summary>
public sealed class OverheatSmoke : Behaviour
{
    public GameObject OverHeat = null!;
    public GameObject Smoke = null!;
    public GameObject CoolingFanSound = null!;
    /// <summary>Fan icon of the interface; carries an <see cref="anim"/>.</summary>
    public GameObject CoolingFanGui = null!;
    /// <summary>The engine model's fans; carries an <see cref="anim"/>.</summary>
    public GameObject CoolingFans = null!;
    public GameObject FullTank = null!;
    public GameObject FuelLow = null!;
    public GameObject EmptyTank = null!;
    public float heat;
    public float fuel;
    public VehicleController carController = null!;

    public override void Awake() => carController = GetComponent<VehicleController>()!;

    public override void LateUpdate()
    {
        heat = carController.engineHeat;
        if (heat > 110f)
        {
            carController.StopEngine();
            OverHeat.SetActive(true);
            Smoke.SetActive(true);
        }
        else if (heat < 90f)
        {
            OverHeat.SetActive(false);
            Smoke.SetActive(false);
        }

        heat = carController.engineHeat;
        if (heat > EngineCondition.FanOnHeat)
        {
            CoolingFanGui.SetActive(true);
            CoolingFanSound.SetActive(true);
            CoolingFanGui.GetComponent<anim>()!.Anim1();
            CoolingFans.GetComponent<anim>()!.Anim1();
        }
        else if (heat < EngineCondition.FanOffHeat)
        {
            CoolingFanSound.SetActive(false);
            CoolingFanGui.GetComponent<anim>()!.Anim2();
            CoolingFans.GetComponent<anim>()!.Anim2();
            CoolingFanGui.SetActive(false);
        }

        fuel = carController.fuel;
        FullTank.SetActive(fuel >= 62f);

        fuel = carController.fuel;
        if (fuel < 1f) FuelLow.SetActive(false);
        else if (fuel < 10f) FuelLow.SetActive(true);

        fuel = carController.fuel;
        if (fuel > 10f) FuelLow.SetActive(false);

        fuel = carController.fuel;
        EmptyTank.SetActive(fuel <= 1f);
    }
}
