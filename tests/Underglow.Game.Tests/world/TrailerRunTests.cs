/*
 * Plays a trailer delivery in the opened City or Coast scene and checks positions, coupling, money
 * and the reward message. Run opens the scene with a known balance and gathers the spawner, guard,
 * delivery point, reward and return point that the tests then use. The tests move bodies with
 * Teleport instead of driving, and then step the simulation so that the trigger volumes can react.
 * Order matters: the pickup has to be cleared before a second trailer can appear, and the balance
 * is compared with the starting 1000.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;
using Underglow.Platform;

namespace Underglow.Game.Tests.World;

/// <summary>The trailer run of each driving scene, through the real builders: spawn, guard, couple, deliver, return, pay.</summary>
public class TrailerRunTests
{
    static ActivityKit.TrailerRun Run(string scene)
    {
        // The fixed 1000 gives the pay checks a known base to add the reward to.
        DriveRig.Open(scene, () => PlayerPrefs.SetInt(Keys.Money, 1000));
        DriveRig.Run(2);
        var spawner = EngineObject.FindObjectOfType<SpawnTrailers>()!;
        return new ActivityKit.TrailerRun
        {
            Spawner = spawner,
            Guard = EngineObject.FindObjectOfType<ScriptActivator>()!,
            Delivery = EngineObject.FindObjectOfType<TargetTrailerPoint>()!,
            Reward = EngineObject.FindObjectOfType<DeliveryReward>()!,
            Return = EngineObject.FindObjectOfType<TargetTrailerPoint>()!.respawnPoint,
        };
    }

    static List<Trailer> Trailers() => EngineObject.FindObjectsOfType<Trailer>();

    static void Teleport(GameObject go, Vector3 p)
    {
        // Moves the rigid body, and clears its velocity so that speed from before the jump doesn't
        // carry it out of the volume it is put in.
        var rb = go.GetComponent<Rigidbody>()!;
        rb.position = p;
        rb.rotation = Quaternion.Identity;
        rb.velocity = Vector3.Zero;
    }

    [Theory]
    [InlineData("City")]
    [InlineData("Coast")]
    public void APickupSpawnsOnlyWhileClear_AndADeliveredTrailerGoesBackAndPaysOnce(string scene)
    {
        var run = Run(scene);
        var first = Assert.Single(Trailers());
        Assert.True(Vector3.Distance(first.transform.position, run.Spawner.Point.transform.position) < 1.5f);
        // The absolute value accepts a trailer facing either way along Z; 0.99 allows a tilt or
        // turn of about 8 degrees.
        Assert.True(first.transform.up.Y > 0.99f && MathF.Abs(first.transform.forward.Z) > 0.99f, "world-axis orientation");

        // Standing at the pickup it blocks the next, however long the delay has passed.
        DriveRig.RunSeconds(run.Spawner.spawnDelay + 5f);
        Assert.Single(Trailers());
        // With the pickup blocked the spawner component is off, so waiting longer can't bring a
        // second trailer.
        Assert.False(run.Spawner.enabled);
        // Standing in the pickup's volumes is no knock on the door.
        Assert.All(first.GetComponentsInChildren<otvaranie>(), p => Assert.Equal(0, p.Hits));

        // Towed out (here: carried away), the next comes at once.
        var away = run.Return.transform.position + new Vector3(0, 0.5f, 0) + Vector3.Transform(new Vector3(0, 0, 12f), run.Return.transform.rotation);
        // The spot is 12 units along the return point's own forward axis and half a unit up, so it
        // turns with that point in either scene.
        Teleport(first.gameObject, away);
        DriveRig.Run(30);
        // The first trailer still exists, so two means exactly one new one.
        Assert.Equal(2, Trailers().Count);

        // Delivered: back at the return point, at rest, one reward, one message.
        Teleport(first.gameObject, run.Delivery.transform.position);
        DriveRig.Run(3);
        Assert.True(Vector3.Distance(first.transform.position, run.Return.transform.position) < 1f, $"returned to {first.transform.position}");
        Assert.Equal(1000 + ActivitySettings.DeliveryReward, PlayerPrefs.GetInt(Keys.Money));
        Assert.Equal(1, run.Reward.Deliveries);
        Assert.True(run.Reward.messageRoot!.activeSelf);
        Assert.Contains($"+{ActivitySettings.DeliveryReward} $", run.Reward.message!.text);
        // Waits long enough for the message to hide, then reads the money again: a trailer resting
        // at the return point must not be paid for twice.
        DriveRig.RunSeconds(5f);
        Assert.False(run.Reward.messageRoot.activeSelf);
        Assert.Equal(1000 + ActivitySettings.DeliveryReward, PlayerPrefs.GetInt(Keys.Money));
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void ACoupledTrailerReachingTheDropIsLetGoFirst_TheCarStaysWhereItIs()
    {
        var run = Run("City");
        var trailer = Assert.Single(Trailers());
        var car = DriveRig.Player;
        // Put the car in front of the trailer's eye and couple with T.
        var eye = trailer.HitchWorld;
        var hitch = car.GetComponent<TrailerHitch>()!;
        var rb = car.GetComponent<Rigidbody>()!;
        rb.rotation = Quaternion.Identity;
        // The hitch's offset from the car's origin, without its height. It can be used unrotated
        // only because the car's rotation was just set to identity.
        var flat = new Vector3(hitch.hitchPoint.X, 0, hitch.hitchPoint.Z);
        // Subtracting the offset puts the hitch, not the car's origin, 0.2 past the eye along Z.
        // With the eye at z = 10 and an offset of -2 the car goes to 12.2 and its hitch to 10.2.
        rb.position = (eye + new Vector3(0, 0, 0.2f) - flat) with { Y = trailer.transform.position.Y + 0.2f };
        rb.velocity = Vector3.Zero;
        DriveRig.Run(30);
        DriveRig.Tap(KeyCode.T);
        Assert.True(hitch.isCoupled, "coupled with T");
        // Taken after coupling, so the later distance shows only what the delivery did to the car.
        var carAt = car.transform.position;

        // Only the trailer is moved. If it were still coupled when sent to the return point, the
        // joint could pull the car along.
        Teleport(trailer.gameObject, run.Delivery.transform.position);
        DriveRig.Run(5);
        Assert.False(hitch.isCoupled);
        Assert.Null(trailer.coupledTo);
        Assert.True(Vector3.Distance(trailer.transform.position, run.Return.transform.position) < 1f);
        Assert.True(Vector3.Distance(car.transform.position, carAt) < 3f, "the car was not dragged along");
        Assert.Equal(1000 + ActivitySettings.DeliveryReward, PlayerPrefs.GetInt(Keys.Money));
    }

    [Fact]
    public void ASpawnerWithoutATemplate_KeepsItsScheduleAndSpawnsNothing()
    {
        var run = Run("City");
        // The trailer already standing is removed at once, so the empty list below speaks only for
        // the call to Spawn.
        Trailers().ForEach(t => EngineObject.DestroyImmediate(t.gameObject));
        run.Spawner.myTemplate = null;
        run.Spawner.Spawn();
        DriveRig.Run(3);
        Assert.Empty(Trailers());
        // The schedule must still move on when nothing can be made, and without a fault being
        // recorded.
        Assert.True(run.Spawner.nextSpawnTime > Time.time);
        Assert.Equal(0, Runtime.Current.FaultCount);
    }
}
