using System.Globalization;

namespace Underglow.Game;

/// <summary>
/// Key texts of the progress store. Pure text composition: callers read and write
/// <see cref="PlayerPrefs"/> themselves, at the moment of the player's action.
/// Pieces are joined with nothing between them; indices are decimal without leading zeros.
/// </summary>
public static class Keys
{
    public const string Money = "Money";
    public const string CarSelected = "CarSelected";
    public const string SpawnSelected = "SpawnSelected";

    static string D(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Car ownership flag: 3CarUnlocked.</summary>
    public static string CarUnlocked(int car) => D(car) + "CarUnlocked";

    /// <summary>Ownership key texts of the ten body-kit categories, in the shop's order.</summary>
    public static readonly string[] PartOwnedText =
    {
        "_FrontBumper_", "_RearBumper_", "_SideSkirt_", "_Hood_", "_Roof_",
        "_Spoiler_", "_Wheels_", "_SteeringWheels_", "_TrunkThings_", "_BrakeCaliper_",
    };

    /// <summary>Fitted-part key texts of the ten body-kit categories, in the shop's order.</summary>
    public static readonly string[] PartFittedText =
    {
        "FrontBumperSelected", "RearBumperSelected", "SideSkirtSelected", "HoodSelected", "RoofSelected",
        "SpoilerSelected", "WheelSelected", "SteeringWheelSelected", "TrunkThingSelected", "BrakeCaliperSelected",
    };

    /// <summary>Body-kit part ownership, shared by every record with the same car name: MyCar_Hood_2.</summary>
    public static string PartOwned(string carName, int category, int part) => carName + PartOwnedText[category] + D(part);

    /// <summary>Fitted part of one category, per car index: 4HoodSelected.</summary>
    public static string PartFitted(int car, int category) => D(car) + PartFittedText[category];

    /// <summary>A paint key with the car index first: Car(3, "RedMat") is 3RedMat.</summary>
    public static string Car(int car, string piece) => D(car) + piece;

    /// <summary>Plate background index: Plate3 (index last).</summary>
    public static string Plate(int car) => "Plate" + D(car);

    /// <summary>Plate text: Plate_Text3 (index last).</summary>
    public static string PlateText(int car) => "Plate_Text" + D(car);

    /// <summary>Windshield decal index: WindShield_Decal3 (index last).</summary>
    public static string WindShieldDecal(int car) => "WindShield_Decal" + D(car);

    /// <summary>Custom livery file of a car's slot: Livery_123.png for car 12, slot 3.</summary>
    public static string LiveryFile(int car, int slot) => "Livery_" + D(car) + D(slot) + ".png";
}
