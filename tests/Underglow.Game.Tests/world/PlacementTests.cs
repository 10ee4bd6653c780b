/*
 * Opens the driving scenes and checks that their activities are present and answer to the player's
 * real car. The first test counts components in both scenes; the others work in the city, where
 * they let the scene settle for ten frames, put the car beside one activity with Drive and run on
 * until it should have reacted. Drive teleports the car and does not steer it, so these tests
 * cover the triggers and their effects, not the way there.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;

namespace Underglow.Game.Tests.World;

/// <summary>Every activity is in both driving scenes, and the ones a player drives into work on the real car.</summary>
public class PlacementTests
{
    [Theory]
    [InlineData("City")]
    [InlineData("Coast")]
    public void EachTriggerClass_IsPlacedInTheScene(string scene)
    {
        DriveRig.Open(scene);
        DriveRig.Run(2);
        int Count<T>() where T : Component => EngineObject.FindObjectsOfType<T>().Count;
        // Most of these are lower limits, so adding more activities to a scene does not break the
        // test. Those compared with Equal must be there exactly once.
        Assert.True(Count<respawn>() >= 2);
        Assert.True(Count<TimeRespawn>() >= 1);
        Assert.True(Count<PlayerTriggerEnter>() >= 1);
        Assert.True(Count<PlayerTriggerStay>() >= 2);
        Assert.True(Count<OnPlayerTrubenie>() >= 1);
        Assert.True(Count<PlayerTriggerEnterRigid>() >= 6);
        Assert.Equal(1, Count<Open_Gate>());
        Assert.True(Count<ExploOnCollision>() >= 8);
        Assert.True(Count<GlassBreak>() >= 3);
        Assert.Equal(1, Count<SpawnTrailers>());
        Assert.Equal(1, Count<TargetTrailerPoint>());
        Assert.Equal(1, Count<ActiveTow>());
        Assert.True(Count<otvaranie>() >= 2, "the car's hood and the trailer's door");
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    /// <summary>
    /// Sets the car 0.4 m above the given point so that it drops onto its wheels and does not start
    /// inside the ground. Clearing the velocity keeps speed from before the move from carrying it
    /// away. The yaw is in degrees, 0 facing +Z and 180 facing -Z.
    /// </summary>
    static void Drive(GameObject car, Vector3 to, float yaw = 0f)
    {
        var rb = car.GetComponent<Rigidbody>()!;
        rb.position = to + new Vector3(0, 0.4f, 0);
        rb.rotation = VMath.Euler(0, yaw, 0);
        rb.velocity = Vector3.Zero;
    }

    [Fact]
    public void TheSpareTrailer_AppearsWhenTheCarComesToItsBay()
    {
        DriveRig.Open(CityScene.Name);
        DriveRig.Run(10);
        var tow = EngineObject.FindObjectOfType<ActiveTow>()!;
        Assert.False(tow.Trailer.activeSelf);
        // The height is set to 0 because the trigger's own centre may lie above the ground; only
        // its place on the map is wanted.
        Drive(DriveRig.Player, tow.transform.position with { Y = 0 } + new Vector3(0, 0, 6f));
        DriveRig.Run(5);
        Assert.True(tow.Trailer.activeSelf);
        Assert.Equal("Trailer", tow.Trailer.tag);
    }

    [Fact]
    public void TheHarbourGate_RisesForTheCarAndComesDownBehindIt()
    {
        DriveRig.Open(CityScene.Name);
        DriveRig.Run(10);
        var gate = EngineObject.FindObjectOfType<Open_Gate>()!;
        var boom = gate.animator.transform.Find("Boom")!;
        var car = DriveRig.Player;
        // Five metres out on the +Z side and turned by 180 degrees, so the car faces the gate.
        Drive(car, gate.transform.position with { Y = 0 } + new Vector3(0, 0, 5f), 180f);
        DriveRig.RunSeconds(1.5f);
        Assert.True(gate.animator.GetBool(Open_Gate.IsOpen));
        Assert.True(boom.localEulerAngles.Z > 70f, $"boom at {boom.localEulerAngles}");
        // Far from the gate, so the car leaves its trigger and the boom has two seconds to come
        // down.
        Drive(car, new Vector3(-200f, 0.2f, -300f), 90f);
        DriveRig.RunSeconds(2f);
        Assert.False(gate.animator.GetBool(Open_Gate.IsOpen));
        // Euler angles can wrap round, so a boom at rest may read just under 360. A reading of 359
        // fails the first half but is 1 degree from 360 and passes the second.
        Assert.True(MathF.Abs(boom.localEulerAngles.Z) < 3f || MathF.Abs(boom.localEulerAngles.Z - 360f) < 3f);
    }

    [Fact]
    public void ABarrelHitByTheCar_ExplodesAndIsGone()
    {
        DriveRig.Open(CityScene.Name);
        DriveRig.Run(10);
        var barrel = EngineObject.FindObjectsOfType<ExploOnCollision>().First();
        // Held separately because the object is destroyed below and the test still has to ask
        // whether it is alive.
        var drum = barrel.gameObject;
        // One metre from the drum's centre, close enough for the car's body to touch it within the
        // three frames that follow.
        Drive(DriveRig.Player, drum.transform.position + new Vector3(0, 0, -1f));
        DriveRig.Run(3);
        Assert.True(barrel.zvuk.isPlaying);
        Assert.True(barrel.ExploEffects.particleCount > 0);
        DriveRig.RunSeconds(0.5f);
        Assert.False(drum.IsAlive);
        // The sound sits on an object of its own; if it went with the drum, the blast would be cut
        // short.
        Assert.True(barrel.zvuk.gameObject.IsAlive, "the blast outlives the drum");
    }

    [Fact]
    public void TheCrateStack_WakesWhenTheCarComesNear()
    {
        DriveRig.Open(CityScene.Name);
        DriveRig.Run(10);
        // The name alone may not be enough to find it, so the parent is checked too. The object
        // carries the component more than once if it wakes several bodies, which is why each one
        // is checked below.
        var wake = EngineObject.FindObjectsOfType<PlayerTriggerEnterRigid>().First(p => p.gameObject.name == "Wake" && p.transform.parent!.name == "CrateStack");
        Drive(DriveRig.Player, CityActivities.Crates + new Vector3(0, 0, 7f), 180f);
        DriveRig.Run(5);
        Assert.All(wake.GetComponents<PlayerTriggerEnterRigid>(), p => Assert.False(p.rig.isKinematic));
    }

    [Fact]
    public void ThePierEnd_CountsDownAndPutsAStrandedCarBack()
    {
        DriveRig.Open(CityScene.Name);
        DriveRig.Run(10);
        var t = EngineObject.FindObjectsOfType<TimeRespawn>().First(v => v.gameObject.name == "PierEnd");
        Drive(DriveRig.Player, t.transform.position with { Y = 0f }, 180f);
        DriveRig.RunSeconds(1f);
        Assert.True(t.TimeObj.activeSelf);
        // Eleven seconds in all since the car arrived, by which time the countdown must have run
        // out. The 2 m allowance leaves room for the car to settle after it is put back.
        DriveRig.RunSeconds(10f);
        Assert.True(Vector3.Distance(DriveRig.Player.transform.position, t.respawnPoint.transform.position) < 2f, $"car at {DriveRig.Player.transform.position}");
        Assert.False(t.TimeObj.activeSelf);
    }
}
