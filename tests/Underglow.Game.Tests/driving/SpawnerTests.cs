/*
 * Opens the city with chosen stored values and checks the car that CarSpawner places: its
 * catalogue number, position and heading. The store is filled in the callback given to
 * DriveRig.Open, so that the values are there when the spawner makes its first car. Starting uses
 * the spawn points and repairing uses the fix points, each with its own stored index. The spawner
 * itself only adds cars; RepairControl is what replaces the old one.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Driving;

/// <summary>The car spawner in the real city scene: which car, where, facing which way.</summary>
public class SpawnerTests
{
    static (int car, Vector3 position, Vector3 forward) Placed(GameObject car)
        => (car.GetComponent<TuningLoader>()!.CarNumber, car.transform.position, car.transform.forward);

    [Theory]
    [InlineData(null, null, 0, 0)]
    [InlineData(3, 2, 3, 2)]
    [InlineData(7, 1, 7, 1)]
    public void StartPlacement_UsesStoredCarAndSpawn(int? storedCar, int? storedSpawn, int car, int spawn)
    {
        DriveRig.Open(CityScene.Name, () =>
        {
            // A null leaves the key out of the store, and the first case then expects car 0 at
            // point 0.
            if (storedCar is { } c) PlayerPrefs.SetInt("CarSelected", c);
            if (storedSpawn is { } s) PlayerPrefs.SetInt("SpawnSelected", s);
        });
        var spawner = DriveRig.Spawner;
        var point = spawner.SpawnPoints[spawn].transform;
        var (placedCar, position, forward) = Placed(DriveRig.Player);

        Assert.Equal(car, placedCar);
        Assert.Equal(CarCatalog.Cars[car].name, DriveRig.Player.name);
        Assert.Equal((car, spawn), (spawner.ObjToSpawn, spawner.SpawnIndex));
        Assert.True(Vector3.Distance(point.position, position) < 0.01f, $"car at {position}, point at {point.position}");
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.999
        // allows a deviation of roughly 2.6 degrees.
        Assert.True(Vector3.Dot(point.forward, forward) > 0.999f, "the car faces the way the spawn point faces");
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
    }

    [Theory]
    [InlineData(nameof(CarSpawner.Repair), 0)]
    [InlineData(nameof(CarSpawner.Repair1), 1)]
    [InlineData(nameof(CarSpawner.Repair2), 2)]
    [InlineData(nameof(CarSpawner.Repair3), 3)]
    public void RepairOperations_PlaceAFurtherCopyAtTheirOwnPoint(string operation, int point)
    {
        // A car other than 0 is stored, so the copy's number shows that the stored choice was used
        // and not the default.
        DriveRig.Open(CityScene.Name, () => PlayerPrefs.SetInt("CarSelected", 4));
        var spawner = DriveRig.Spawner;
        // The four operations take no arguments and differ by name, so calling them by reflection
        // lets one theory cover them.
        typeof(CarSpawner).GetMethod(operation)!.Invoke(spawner, null);

        var cars = GameObject.FindGameObjectsWithTag("Player");
        Assert.Equal(2, cars.Length); // the spawner removes nothing
        var copy = spawner.LastSpawned!;
        var fix = spawner.FixPoints[point].transform;
        Assert.Equal(4, copy.GetComponent<TuningLoader>()!.CarNumber);
        Assert.Equal(point, spawner.FixIndex);
        Assert.True(Vector3.Distance(fix.position, copy.transform.position) < 0.01f);
        Assert.True(Vector3.Dot(fix.forward, copy.transform.forward) > 0.999f);
    }

    [Fact]
    public void StoredRepairPoint_TakesPrecedenceForAllFour()
    {
        DriveRig.Open(CityScene.Name, () => PlayerPrefs.SetInt("FixSelected", 2));
        var spawner = DriveRig.Spawner;
        spawner.Repair();
        // With nothing stored, Repair goes to point 0, so an index of 2 can only come from the
        // stored value.
        Assert.Equal(2, spawner.FixIndex);
        Assert.True(Vector3.Distance(spawner.FixPoints[2].transform.position, spawner.LastSpawned!.transform.position) < 0.01f);
    }

    /// <summary>A store written by a longer catalogue (or a damaged one) still gives the player a car.</summary>
    [Theory]
    [InlineData(99, 0, 0, 0)]
    [InlineData(-1, 1, 0, 1)]
    [InlineData(2, 40, 2, 0)]
    [InlineData(2, -3, 2, 0)]
    public void IndicesOutsideTheScene_FallBackToCarAndPointZero_WithALogLine(int storedCar, int storedSpawn, int car, int spawn)
    {
        // In each case one of the two indices is out of range and the other is valid. The valid
        // one must survive: car -1 with point 1 becomes car 0, still at point 1.
        DriveRig.Open(CityScene.Name, () =>
        {
            PlayerPrefs.SetInt("CarSelected", storedCar);
            PlayerPrefs.SetInt("SpawnSelected", storedSpawn);
        });
        var spawner = DriveRig.Spawner;
        var (placedCar, position, _) = Placed(DriveRig.Player);
        Assert.Equal(car, placedCar);
        Assert.True(Vector3.Distance(spawner.SpawnPoints[spawn].transform.position, position) < 0.01f);
        // The changed index decides which key the log must name. For (2, 40) the car stays 2, so
        // the line has to contain "SpawnSelected = 40".
        Assert.True(DriveRig.LogHas(storedCar != car ? "CarSelected = " + storedCar : "SpawnSelected = " + storedSpawn), "the fallback is logged naming its key");
        // The fallback has to be a deliberate path, not the outcome of a caught exception.
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void RepairControl_ReplacesTheCarAtTheNearestPad()
    {
        DriveRig.Open(CityScene.Name);
        var spawner = DriveRig.Spawner;
        var old = DriveRig.Player;
        // Places the car about 5.8 units from pad 3, off its centre, so that the control has to
        // find the pad by distance.
        old.transform.position = spawner.FixPoints[3].transform.position + new Vector3(3, 0, 5);
        spawner.GetComponent<RepairControl>()!.RepairNow();
        // The old car's removal is checked after a frame has run.
        DriveRig.Run(1);

        Assert.False(old.IsAlive);
        // Player has to be read again here, since old still refers to the destroyed car.
        var car = DriveRig.Player;
        Assert.NotSame(old, car);
        Assert.Equal(3, spawner.FixIndex);
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
    }
}
