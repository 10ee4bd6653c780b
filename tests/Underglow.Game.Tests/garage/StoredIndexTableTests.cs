/*
 * Loads the garage and the driving scene from a store holding one out-of-range index among valid
 * neighbours, then checks what each scene shows and what the store still holds. StoreAround writes
 * that store and is handed to GarageRig.Open or DriveRig.Open as a callback. Both tests then look
 * for the warning in Log.Recent, the first entry on the car, the neighbours as stored and the bad
 * number still under its key.
 */
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;

namespace Underglow.Game.Tests.Garage;

/// <summary>
/// Stored indices outside their lists, as a hand-edited or foreign save may hold them: the garage and the driving
/// scene take the first entry for that item alone, warn naming the key, load everything else as stored, and write
/// nothing back.
/// </summary>
public class StoredIndexTableTests
{
    /// <summary>
    /// The third column picks the branch of the switch in the garage test. "car" has no branch
    /// because ActiveModel is checked for each row. Liveries 98 and 105 lie just outside 99 and
    /// 104, which OnlineLookTests treats as an owner's own picture.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        // key, stored value, what falls back
        { "CarSelected", 99, "car" },
        { "CarSelected", -3, "car" },
        { "0Livery", 98, "livery" },
        { "0Livery", 105, "livery" },
        { "0WheelSelected", 99, "wheels" },
        { "0FrontBumperSelected", 7, "front bumper" },
        { "Plate0", -1, "plate" },
        { "WindShield_Decal0", 40, "decal" },
        { "0_EngineLevelSelected_", 9, "engine stage" },
    };

    /// <summary>
    /// The neighbours belong to car 0, the car a bad CarSelected falls back to, so they apply in
    /// the CarSelected rows as well.
    /// </summary>
    static void StoreAround(string key, int value)
    {
        // Everything else is stored and valid, so it must load as stored.
        PlayerPrefs.SetInt("0CarUnlocked", 1);
        PlayerPrefs.SetInt("0SpoilerSelected", 2);
        PlayerPrefs.SetFloat("0RedMat", 0.1f);
        PlayerPrefs.SetFloat("0GlassA", 0.8f);
        PlayerPrefs.SetInt("0_TurboLevelSelected_", 1);
        // Written last, so the value under test would win if a row ever used one of the
        // neighbours' keys.
        PlayerPrefs.SetInt(key, value);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_garage_takes_the_first_entry_for_that_item_alone_warns_and_writes_nothing_back(string key, int value, string item)
    {
        Log.Quiet = true;
        // Cleared before the load, so a warning found later was logged by this run.
        Log.Recent.Clear();
        var g = GarageRig.Open(() => StoreAround(key, value));
        g.Run(30);

        Assert.Equal(0, Runtime.Current.FaultCount);
        // The text must hold key and value together, for example "0Livery = 98".
        Assert.Contains(Log.Recent, l => l.Contains(key + " = " + value, StringComparison.Ordinal));
        Assert.Equal(value, PlayerPrefs.GetInt(key));

        // One model on the turntable, the owned car 0, Select not Buy.
        Assert.Equal(0, g.ActiveModel());
        Assert.True(GarageRig.Shown("Canvas/Showroom/Select"));
        Assert.False(GarageRig.Shown("Canvas/Showroom/Buy"));

        var body = CarAssets.Mat[0];
        var wheels = g.Tuning.TuningCar[0].Wheels;
        Assert.Contains(wheels, w => w.Objects.All(o => o.activeSelf));
        // The stored opacity is 0.8, so anything at or below 0.7 means the neighbour was lost.
        Assert.True(CarAssets.GMat[0].GetColor("_Color").a > 0.7f, "glass keeps its stored opacity");
        Assert.Equal(0.1f, body.GetColor("_Color").r, 3);
        Assert.True(g.Tuning.TuningCar[0].spoilers[2].Spoiler.activeSelf, "the spoiler loads as stored");
        Assert.Equal(1, g.Catalogue.GetComponent<PerformanceTuning>()!.TurboLevelSelected);

        switch (item)
        {
            case "livery": Assert.Same(CarAssets.Liveries[0], body.GetTexture("_MainTex")); break;
            case "wheels": Assert.Equal(0, g.Tuning.WheelSelected); break;
            case "front bumper": Assert.Equal(0, g.Tuning.FrontBumperSelected); break;
            case "plate": Assert.Same(CarAssets.Plates[0], CarAssets.PlateMaterial.GetTexture("_MainTex")); break;
            case "decal": Assert.Equal(0, g.Paint.DecalsIndex); break;
            case "engine stage": Assert.Equal(0, g.Catalogue.GetComponent<PerformanceTuning>()!.EngineLevelSelected); break;
        }

        // Every shop opens and works on the car.
        foreach (var tab in new[] { "BodyKit", "Performance", "Stance", "Paint" }) { g.Click("Canvas/TopBar/" + tab); g.Run(5); }
        // Checked again because opening a shop could also fault on the bad index, or save the
        // replacement over it.
        Assert.Equal(0, Runtime.Current.FaultCount);
        Assert.Equal(value, PlayerPrefs.GetInt(key));
    }

    [Theory]
    [InlineData("CarSelected", 99)]
    [InlineData("0WheelSelected", 99)]
    [InlineData("0FrontBumperSelected", -2)]
    [InlineData("SpawnSelected", 50)]
    public void The_driving_scene_places_a_whole_car_with_the_first_entry_for_that_item(string key, int value)
    {
        Log.Recent.Clear();
        DriveRig.Open(CityScene.Name, () => StoreAround(key, value));
        DriveRig.Run(2);
        Assert.Equal(0, Runtime.Current.FaultCount);
        var loader = DriveRig.Player.GetComponent<TuningLoader>()!;
        // Zero is right for each row: 99 falls back to it, and the other rows store no
        // CarSelected.
        Assert.Equal(0, loader.CarNumber);
        Assert.Equal(2, loader.SpoilerSelected);
        Assert.True(loader.spoilers[2].activeSelf);
        // Only asks that some wheel is visible, so a car left without wheels by a bad index fails
        // here.
        Assert.Contains(loader.WheelFL, w => w.activeSelf);
        Assert.Contains(loader.FrontBumpers, b => b.activeSelf);
        Assert.Contains(Log.Recent, l => l.Contains(key + " = " + value, StringComparison.Ordinal));
        Assert.Equal(value, PlayerPrefs.GetInt(key));
    }
}
