/*
 * Loads whole scenes through DriveRig, drives the car they spawn and checks where it ends up, how
 * it stands and what its parts show. Saved choices such as the car or spawn point are written in
 * the action given to Open, which runs before the scene loads. Setting manual on the car's input
 * lets a test write throttle and brake directly, and those values hold until changed.
 * DriveRig.Player looks the car up by tag each time, so after a repair it gives the new car while
 * a kept reference still means the old one.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Game.Tests.Driving;

/// <summary>Real driving in the real scenes.</summary>
public class DrivingTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void FullThrottleForTenSeconds_DrivesStraightDownTheAvenue(int car)
    {
        DriveRig.Open(CityScene.Name, () => PlayerPrefs.SetInt("CarSelected", car));
        DriveRig.Run(1);
        var vc = DriveRig.Car;
        var t = DriveRig.Player.transform;
        var start = t.position;
        var heading = t.forward;
        vc.input!.manual = true;
        vc.input.throttle = 1f;
        // Keeps the worst tilt of all 600 frames, so a car that tips and recovers still fails. An
        // upward component of 0.97 is a lean of about 14 degrees.
        float lowest = float.MaxValue;
        for (int i = 0; i < 600; i++)
        {
            DriveRig.Run(1);
            lowest = MathF.Min(lowest, t.up.Y);
        }
        var travelled = t.position - start;
        // Splits the path into the part along the starting heading and what is left over. Moving
        // 100 m ahead and 1 m sideways gives along 100 and aside 1; height gained or lost counts
        // as aside too.
        float along = Vector3.Dot(travelled, heading);
        float aside = (travelled - heading * along).Length();
        Assert.InRange(along, 80f, 400f);          // 10 s from rest: a brisk car covers more, a hatchback less
        Assert.True(aside < 1.5f, $"drifted {aside:0.00} m off its lane");
        Assert.True(lowest > 0.97f, "stayed on its wheels");
        Assert.InRange(vc.speedKmh, 60f, 230f);
        Assert.True(vc.gear >= 2, $"gear {vc.gear}");
        Assert.True(vc.isGrounded);
        Assert.InRange(t.position.Y, -0.2f, 0.4f); // on the street, not on the kerb
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    /// <summary>Every spawn and repair point of both scenes sets a fresh car down on its wheels, and it stays there.</summary>
    [Theory]
    [InlineData("City", 4, 4)]
    [InlineData("Coast", 3, 4)]
    public void EveryPoint_SetsTheCarDownUpright(string scene, int spawns, int fixes)
    {
        // Reads the player only after the 1.5 s wait, and measures against the point itself, so a
        // car that rolls, slides or was never moved there fails.
        void Settled(Transform point)
        {
            DriveRig.RunSeconds(1.5f);
            var car = DriveRig.Player;
            Assert.True(DriveRig.Car.isGrounded, $"{point.name}: wheels on the ground");
            Assert.True(car.transform.up.Y > 0.97f, $"{point.name}: upright");
            Assert.True(Vector3.Distance(car.transform.position, point.position) < 1f, $"{point.name}: stays put, moved to {car.transform.position}");
        }
        for (int s = 0; s < spawns; s++)
        {
            int spawn = s;
            DriveRig.Open(scene, () => PlayerPrefs.SetInt("SpawnSelected", spawn));
            // Checks both counts against the test data, so a point added to a scene cannot go
            // untested unnoticed.
            Assert.Equal((spawns, fixes), (DriveRig.Spawner.SpawnPoints.Count, DriveRig.Spawner.FixPoints.Count));
            Settled(DriveRig.Spawner.SpawnPoints[spawn].transform);
        }
        // Repairs run one after another in the scene left open by the last spawn, so the pad
        // number must be read when RepairNow is called. Ending within 1 m of the new pad shows
        // that the car was moved from the previous one.
        for (int f = 0; f < fixes; f++)
        {
            PlayerPrefs.SetInt("FixSelected", f);
            DriveRig.Spawner.GetComponent<RepairControl>()!.RepairNow();
            Settled(DriveRig.Spawner.FixPoints[f].transform);
        }
    }

    [Fact]
    public void CoastRoad_TheCarStandsOnTheRoadAndClimbsAway()
    {
        DriveRig.Open(CoastScene.Name);
        DriveRig.RunSeconds(1f);
        var vc = DriveRig.Car;
        var t = DriveRig.Player.transform;
        Assert.True(vc.isGrounded);
        Assert.True(t.up.Y > 0.97f);
        var start = t.position;
        vc.input!.manual = true;
        vc.input.throttle = 0.6f;
        DriveRig.RunSeconds(4f);
        Assert.True(Vector3.Distance(start, t.position) > 20f);
        // Allows a lean of about 26 degrees, against 14 at rest, since the car is now on a slope
        // and under power.
        Assert.True(t.up.Y > 0.9f);
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void HardBrakingAtSpeed_MakesTheDiscsGlow_AndTheDashboardReads()
    {
        DriveRig.Open(CityScene.Name);
        DriveRig.Run(1);
        var vc = DriveRig.Car;
        vc.input!.manual = true;
        vc.input.throttle = 1f;
        DriveRig.RunSeconds(6f);
        var hud = DriveRig.Player.GetComponent<CarDashboard>()!;
        // The dashboard shows whole numbers, so the speed is rounded the same way before the texts
        // are compared.
        Assert.Equal(((int)MathF.Round(vc.speed)).ToString(), hud.Speed.text);
        Assert.Equal("km/h", hud.Unit.text);
        Assert.Equal(vc.gear.ToString(), hud.Gear.text);
        vc.input.throttle = 0f;
        vc.input.brake = 1f;
        DriveRig.RunSeconds(0.5f);
        var glow = DriveRig.Player.GetComponent<RedBrakeRotor>()!;
        Assert.True(glow.intensity > 0.05f, $"glow {glow.intensity}");
        // Passing true also counts inactive renderers. The four discs must share one material, so
        // that a single change of glow reaches them all.
        var discs = DriveRig.Player.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.gameObject.name == "BrakeDisc").ToList();
        Assert.Equal(4, discs.Count);
        Assert.All(discs, d => Assert.Same(glow.material, d.sharedMaterial));
        Assert.NotSame(CarAssets.Common.Disc, glow.material); // this car's own: other cars stay cold
    }

    [Fact]
    public void ACarInTheHarbour_IsBroughtBackToARepairPad()
    {
        DriveRig.Open(CityScene.Name);
        // Keeps the first car, because the look-up by tag gives its replacement later on. It must
        // still be alive after 3 s and gone by 12 s.
        var old = DriveRig.Player;
        old.GetComponent<Rigidbody>()!.position = new Vector3(0, -6f, CityLayout.QuayEdge - 30f);
        // It floats for a while, drowns, sinks to the bottom, and only then is it given up.
        DriveRig.RunSeconds(3f);
        Assert.True(old.IsAlive);
        DriveRig.RunSeconds(9f);
        Assert.False(old.IsAlive);
        var car = DriveRig.Player;
        Assert.True(car.transform.position.Y > -1f);
        // Any pad will do, and 3 m leaves room for the new car to settle or roll a little.
        Assert.Contains(DriveRig.Spawner.FixPoints, p => Vector3.Distance(p.transform.position, car.transform.position) < 3f);
    }
}
