/*
 * Checks that saved part choices end up as the one visible variant in each category, first on real
 * cars in the city and then on a small car built by Fixture. Keys start with the car's number, as
 * in 3SpoilerSelected, while the plate's key ends with it. The store has to be filled before the
 * car is built, because loading happens then; the fixture tests check the result without running a
 * frame. Shown turns a list of parts into one index for the assertions.
 */
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Driving;

/// <summary>The body-kit, plate and neon loaders on the driven car, and the loader rules on small fixtures.</summary>
public class LoaderTests
{
    /// <summary>
    /// Gives the index of the active part only if exactly one is active, otherwise -1. Off, on, on
    /// counts two and gives -1, as does an empty list, so comparing with an index also proves that
    /// the other variants are hidden.
    /// </summary>
    static int Shown(GameObject[] parts)
    {
        int shown = -1, count = 0;
        for (int i = 0; i < parts.Length; i++) if (parts[i].activeSelf) { shown = i; count++; }
        return count == 1 ? shown : -1;
    }

    [Fact]
    public void DrivenCar_WearsItsFittedKitAndPlate()
    {
        const int car = 3;
        DriveRig.Open(CityScene.Name, () =>
        {
            PlayerPrefs.SetInt("CarSelected", car);
            PlayerPrefs.SetInt("3FrontBumperSelected", 2);
            PlayerPrefs.SetInt("3SpoilerSelected", 4);
            PlayerPrefs.SetInt("3WheelSelected", 2);
            PlayerPrefs.SetInt("3BrakeCaliperSelected", 3);
            PlayerPrefs.SetString("Plate_Text3", "NE0N 42");
            // Another car's keys must not leak onto this one.
            PlayerPrefs.SetInt("2RearBumperSelected", 1);
        });
        DriveRig.Run(1);
        var t = DriveRig.Player.GetComponent<TuningLoader>()!;

        Assert.Equal(2, Shown(t.FrontBumpers));
        // No key for car 3 names a rear bumper, so it shows part 0; a 1 here would have come from
        // car 2's key.
        Assert.Equal(0, Shown(t.RearBumpers));
        Assert.Equal(4, Shown(t.spoilers));
        // A single wheel key dresses all four corners, and the caliper key does the same.
        foreach (var corner in new[] { t.WheelFR, t.WheelRR, t.WheelFL, t.WheelRL }) Assert.Equal(2, Shown(corner));
        foreach (var corner in new[] { t.BrakeCaliperFR, t.BrakeCaliperRR, t.BrakeCaliperFL, t.BrakeCaliperRL }) Assert.Equal(3, Shown(corner));
        Assert.Equal(0, Shown(t.SteeringWheels));
        Assert.Equal("NE0N 42", t.PlateTextLoaded);
        // Front and rear plates both read the saved text.
        foreach (var plate in DriveRig.Player.GetComponentsInChildren<TextMesh>(true).Where(m => m.gameObject.name == "PlateText"))
            Assert.Equal("NE0N 42", plate.text);
    }

    [Fact]
    public void UntunedCar_ShowsStockPartsAndRavo()
    {
        DriveRig.Open(CityScene.Name);
        var t = DriveRig.Player.GetComponent<TuningLoader>()!;
        foreach (var list in new[] { t.FrontBumpers, t.RearBumpers, t.SideSkirts, t.Hoods, t.Roofs, t.spoilers, t.WheelFL, t.SteeringWheels, t.TrunkParts, t.BrakeCaliperRL })
            Assert.Equal(0, Shown(list));
        Assert.Equal("RAVO", t.PlateText!.text);
    }

    /// <summary>A small car: three variants per category, parts as plain objects.</summary>
    static TuningLoader Fixture(Action<TuningLoader>? setup = null)
    {
        // Building inside Build lets the component be added first and its lists filled afterwards:
        // the loader works on the finished car. All lists start with variant 2 showing, so a stock
        // result of 0 cannot be mistaken for a category nobody touched.
        return Runtime.Current.Build(() =>
        {
            var root = new GameObject("Car");
            GameObject[] Parts(string name, int n) => Enumerable.Range(0, n).Select(i => new GameObject(name + i, root.transform)).ToArray();
            var t = root.AddComponent<TuningLoader>();
            // This number makes the loader read the keys that begin with 5.
            t.CarNumber = 5;
            t.FrontBumpers = Parts("Front", 3); t.RearBumpers = Parts("Rear", 3); t.SideSkirts = Parts("Skirt", 3);
            t.Hoods = Parts("Hood", 3); t.Roofs = Parts("Roof", 3); t.spoilers = Parts("Spoiler", 3);
            t.WheelFR = Parts("WFR", 3); t.WheelRR = Parts("WRR", 3); t.WheelFL = Parts("WFL", 3); t.WheelRL = Parts("WRL", 3);
            t.SteeringWheels = Parts("Steer", 3); t.TrunkParts = Parts("Trunk", 3);
            t.BrakeCaliperFR = Parts("BFR", 3); t.BrakeCaliperRR = Parts("BRR", 3); t.BrakeCaliperFL = Parts("BFL", 3); t.BrakeCaliperRL = Parts("BRL", 3);
            var plate = new GameObject("Plate", root.transform).AddComponent<TextMesh>();
            plate.text = "AUTHORED";
            t.PlateText = plate;
            // Authored state: the last variant of every category showing.
            foreach (var list in new[] { t.FrontBumpers, t.RearBumpers, t.SideSkirts, t.Hoods, t.Roofs, t.spoilers, t.WheelFR, t.WheelRR, t.WheelFL, t.WheelRL, t.SteeringWheels, t.TrunkParts, t.BrakeCaliperFR, t.BrakeCaliperRR, t.BrakeCaliperFL, t.BrakeCaliperRL })
                for (int i = 0; i < list.Length; i++) list[i].SetActive(i == 2);
            // Runs last, so a test can empty a list or switch off the plate before loading takes
            // place.
            setup?.Invoke(t);
            return t;
        });
    }

    static void Fresh(Action? store = null)
    {
        Runtime.Reset(new HeadlessHost());
        // The empty store comes before the action, so a test's keys go into it and nothing is
        // carried over from an earlier test.
        PlayerPrefs.UseMemory();
        Log.Quiet = true;
        store?.Invoke();
    }

    [Fact]
    public void IndexOutsideItsList_GivesThatCategoryItsStockPart_AndTheRestLoadsAsStored()
    {
        // Each list has three parts, so 7 lies outside 0 to 2. Valid choices are stored for a hood
        // and a wheel as well, to show that one bad index does not stop the rest.
        Fresh(() => { PlayerPrefs.SetInt("5HoodSelected", 1); PlayerPrefs.SetInt("5SpoilerSelected", 7); PlayerPrefs.SetInt("5WheelSelected", 1); });
        var t = Fixture();
        Assert.Equal(1, Shown(t.Hoods));
        Assert.Equal(0, Shown(t.spoilers));       // the bad one: stock, not nothing
        Assert.Equal(1, Shown(t.WheelFL));        // after it: as stored
        Assert.Equal("RAVO", t.PlateText!.text);
        // The log names the key and its value, and the stored 7 stays as it was: the fallback
        // changes what is shown, not what is saved.
        Assert.Contains(Log.Recent, l => l.Contains("5SpoilerSelected = 7"));
        Assert.Equal(7, PlayerPrefs.GetInt("5SpoilerSelected"));
    }

    [Fact]
    public void EmptyCategory_IsSkipped_AndPlateCanBeLeftAlone()
    {
        Fresh(() => { PlayerPrefs.SetInt("5TrunkThingSelected", 1); PlayerPrefs.SetString("Plate_Text5", "STORED"); });
        var t = Fixture(t =>
        {
            t.spoilers = Array.Empty<GameObject>();
            t.LoadPlate = false;
        });
        // The trunk still takes its stored part and the wheels their stock one, although the
        // spoiler list is empty.
        Assert.Equal(1, Shown(t.TrunkParts));
        Assert.Equal(0, Shown(t.WheelRR));
        Assert.Equal("AUTHORED", t.PlateText!.text);
        // With plate loading off, the field holds the word "null" as text and not a null
        // reference.
        Assert.Equal("null", t.PlateTextLoaded);
    }
}
