using System.Globalization;

namespace Underglow.Game;

/// <summary>
/// Key texts of the values stored under a shop's car name rather than the car index (performance, stance, life),
/// and the fitted performance levels, which hang on the car index like the body kit.
/// </summary>
public static class NameKeys
{
    static string D(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Performance categories in shop order: engine, turbo, brake, clutch, nitrous.</summary>
    public const int Engine = 0, Turbo = 1, Brake = 2, Clutch = 3, N2O = 4, PerformanceCategories = 5;

    // "_ClutchUnloked_" is the stored spelling; saves depend on it.
    static readonly string[] ownedText = { "_EngineUnlocked_", "_TurboUnlocked_", "_BrakeUnlocked_", "_ClutchUnloked_", "_N2OUnlocked_" };
    static readonly string[] fittedText = { "_EngineLevelSelected_", "_TurboLevelSelected_", "_BrakeLevelSelected_", "_ClutchLevelSelected_", "_N2OLevelSelected_" };

    /// <summary>Level ownership, shared by records of one name: Sparrow 1.4_TurboUnlocked_2.</summary>
    public static string LevelOwned(string carName, int category, int level) => carName + ownedText[category] + D(level);

    /// <summary>Fitted level per car index: 3_EngineLevelSelected_.</summary>
    public static string LevelFitted(int car, int category) => D(car) + fittedText[category];

    public static string EngineStats(string carName) => carName + "_EngineStats";
    public static string TurboStats(string carName) => carName + "_TurboStats";
    public static string BrakeStats(string carName) => carName + "_BrakeStats";

    /// <summary>The figure key a category's fit writes: turbo, clutch and nitrous share the torque figure.</summary>
    public static string FigureOf(string carName, int category) => category switch
    {
        Engine => EngineStats(carName),
        Brake => BrakeStats(carName),
        _ => TurboStats(carName),
    };

    /// <summary>The six stance values, in slider order.</summary>
    public static readonly string[] StanceText = { "_FrontCamber", "_BackCamber", "_FrontOffset", "_BackOffset", "_FrontHeight", "_BackHeight" };

    public static string Stance(string name, int value) => name + StanceText[value];

    /// <summary>Remaining life of a car, 0 to 100, under the repair shop's name.</summary>
    public static string Life(string carName) => carName + "_Life";
}
