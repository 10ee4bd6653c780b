/*
 * Puts one trigger component at a time into an otherwise fresh world and moves a car body in and
 * out of its volume. Each test calls Fresh first, sets up the volume and what it acts on, adds a
 * car, and then alternates MoveTo with Run, since triggers answer only when the simulation steps.
 * The flag colliderOnRoot separates components that recognise the car through its root from those
 * that test the touching collider's own tag. Expected values sit in the inline data, so the two
 * kinds can share one test body.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using static Underglow.Game.Tests.World.TriggerRig;

namespace Underglow.Game.Tests.World;

/// <summary>Each trigger class against a car whose collider is on its tagged root, and one whose collider is on an untagged child.</summary>
public class TriggerClassTests
{
    /// <summary>
    /// Inside is the centre at which the volumes are built; Outside is 50 units back along Z, well
    /// clear of them.
    /// </summary>
    static readonly Vector3 Inside = new(0, 0, 0);
    static readonly Vector3 Outside = new(0, 0, -50f);

    /// <summary>Which switches see which car: the root test sees both, the own-collider test only the root collider.</summary>
    [Theory]
    [InlineData("enter", true, true)]
    [InlineData("enter", false, true)]
    [InlineData("stay", true, true)]
    [InlineData("stay", false, true)]
    [InlineData("trubenie", true, true)]
    [InlineData("trubenie", false, false)]
    public void PresenceSwitches_ShowTheirObjectWhileTheCarIsInside_ByTheirOwnTagTest(string kind, bool colliderOnRoot, bool seen)
    {
        Fresh();
        var shown = new GameObject("Shown");
        // Starts hidden, so a car that the switch doesn't see leaves it hidden throughout and the
        // last check holds for that case too.
        shown.SetActive(false);
        switch (kind)
        {
            case "enter": Volume<PlayerTriggerEnter>(Inside).obj = shown; break;
            case "stay": Volume<PlayerTriggerStay>(Inside).obj = shown; break;
            default: Volume<OnPlayerTrubenie>(Inside).obj = shown; break;
        }
        var car = Car(colliderOnRoot);
        Run(0.1f);
        MoveTo(car, Inside);
        Run(0.2f);
        Assert.Equal(seen, shown.activeSelf);
        MoveTo(car, Outside);
        Run(0.2f);
        Assert.False(shown.activeSelf);
    }

    [Fact]
    public void PresenceSwitches_IgnoreBodiesThatAreNotThePlayer()
    {
        Fresh();
        var shown = new GameObject("Shown");
        shown.SetActive(false);
        Volume<PlayerTriggerEnter>(Inside).obj = shown;
        // The collider is on the root, the arrangement both kinds of tag test accept, so the tag
        // alone can be the reason nothing shows.
        var other = Car(colliderOnRoot: true, tag: "Untagged");
        Run(0.1f);
        MoveTo(other, Inside);
        Run(0.2f);
        Assert.False(shown.activeSelf);
    }

    [Fact]
    public void PlayerTriggerStay_TurnsTheObjectBackOnWhileStaying()
    {
        Fresh();
        var shown = new GameObject("Shown");
        Volume<PlayerTriggerStay>(Inside).obj = shown;
        var car = Car(true);
        MoveTo(car, Inside);
        Run(0.1f);
        // Hidden by hand with the car already inside. No new entry follows, so only a switch that
        // acts on every stay can show it again.
        shown.SetActive(false);
        Run(0.05f);
        Assert.True(shown.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Respawn_PutsTheCarBackAtOnceWithNoLinearVelocityButItsSpin_RootTest(bool colliderOnRoot)
    {
        Fresh();
        var point = new GameObject("Point");
        point.transform.SetPositionAndRotation(new Vector3(30, 1, 30), VMath.Euler(0, 90, 0));
        Volume<respawn>(Inside).respawnPoint = point;
        var car = Car(colliderOnRoot);
        // From 6 units away at 25 units a second the car reaches the centre in 0.24 s, so the 0.4
        // s run below includes the crossing. It arrives under its own speed because the test is
        // about what happens to that speed.
        car.position = new Vector3(0, 0, -6f);
        Run(0.05f);
        car.velocity = new Vector3(0, 0, 25f);
        car.angularVelocity = new Vector3(0, 2f, 0);
        Run(0.4f);
        Assert.True(Vector3.Distance(car.position, point.transform.position) < 0.2f, $"car at {car.position}");
        Assert.True(car.velocity.Length() < 0.5f);
        // Spin is deliberately left alone by the respawn, unlike linear velocity; this pins that
        // difference.
        Assert.True(car.angularVelocity.Y > 1f, "the spin was kept");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void PlayerTriggerEnterRigid_FreesTheBodyOnTheCarsOwnCollider_AndFreezesItAgainOnExit(bool colliderOnRoot, bool freed)
    {
        Fresh();
        var crate = new GameObject("Crate");
        crate.transform.position = new Vector3(1.5f, 3f, 0);
        crate.AddComponent<BoxCollider>().size = Vector3.One;
        var rig = crate.AddComponent<Rigidbody>();
        // The crate hangs in place until freed. Without this it would fall during the first run
        // and the drop check would prove nothing.
        rig.isKinematic = true;
        rig.useGravity = false;
        Volume<PlayerTriggerEnterRigid>(Inside, 10f).rig = rig;
        var car = Car(colliderOnRoot);
        Run(0.1f);
        // Inside the volume of size 10 but down and to the side, so the car doesn't touch the
        // crate at (1.5, 3, 0) or hold it up.
        MoveTo(car, new Vector3(-3f, -3f, 0));
        Run(0.3f);
        Assert.Equal(freed, !rig.isKinematic);
        Assert.Equal(freed, rig.useGravity);
        // A crate that was never freed has no fall or refreeze to check.
        if (!freed) return;
        Assert.True(crate.transform.position.Y < 2.9f, "the crate fell once freed");
        MoveTo(car, Outside);
        Run(0.1f);
        // Read after the car has left, then compared exactly half a second later: a crate that was
        // still falling would have moved.
        var frozenAt = crate.transform.position;
        Run(0.5f);
        Assert.True(rig.isKinematic);
        Assert.Equal(frozenAt, crate.transform.position);
    }

    [Theory]
    [InlineData(true, "Player")]
    [InlineData(false, "Player")]
    [InlineData(true, "Untagged")]
    public void OpenGate_OpensForAnyBody_AndClosesWhenItLeaves(bool colliderOnRoot, string tag)
    {
        Fresh();
        var gate = new GameObject("Gate");
        var animator = gate.AddComponent<Animator>();
        // The controller needs only the bool that the gate sets. Its one state has no clip, as the
        // test reads the parameter and not a pose.
        animator.runtimeAnimatorController = new AnimatorController("Gate").State("Shut", null).Default("Shut").Bool(Open_Gate.IsOpen);
        Volume<Open_Gate>(Inside).animator = animator;
        var car = Car(colliderOnRoot, tag);
        Run(0.1f);
        MoveTo(car, Inside);
        Run(0.1f);
        Assert.True(animator.GetBool(Open_Gate.IsOpen));
        MoveTo(car, Outside);
        Run(0.1f);
        Assert.False(animator.GetBool(Open_Gate.IsOpen));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ExploOnCollision_ExplodesOnTheCarsOwnCollider_AndRemovesItsObjectAfterTheDelay(bool colliderOnRoot, bool explodes)
    {
        Fresh();
        var barrel = new GameObject("Barrel");
        var e = Volume<ExploOnCollision>(Inside);
        e.OBj = barrel;
        e.lifetime = 3f;
        e.zvuk = new GameObject("Sound").AddComponent<AudioSource>();
        // 22050 samples at 22050 Hz make one second of silence, long enough to be still playing
        // when it is checked 0.1 s after contact.
        e.zvuk.clip = AudioClip.Create("bang", new float[22050], 1, 22050);
        var fx = ParticlePresets.Explosion();
        // Stops the preset from firing by itself, so particles can come only from the trigger.
        fx.GetComponent<ParticleBurst>()!.fireOnStart = false;
        e.ExploEffects = fx.transform.Find("Fireball")!.GetComponent<ParticleSystem>()!;
        var car = Car(colliderOnRoot);
        Run(0.1f);
        MoveTo(car, Inside);
        Run(0.1f);
        Assert.Equal(explodes, e.zvuk.isPlaying);
        Assert.Equal(explodes, e.ExploEffects.particleCount > 0);
        // Brings the time since contact to about 2.6 s, short of the 3 s lifetime; the next 0.6 s
        // takes it to 3.2 s, past it.
        Run(2.5f);
        Assert.True(barrel.IsAlive, "still there before its delay");
        Run(0.6f);
        // The barrel outlives the delay only when the car's collider was not recognised.
        Assert.Equal(!explodes, barrel.IsAlive);
    }

    [Fact]
    public void GlassBreak_SoundsWhenAGlassPieceLeaves_NotWhenItEnters()
    {
        Fresh();
        var g = Volume<GlassBreak>(Inside);
        g.zvuk = new GameObject("Sound").AddComponent<AudioSource>();
        g.zvuk.clip = AudioClip.Create("crash", new float[22050], 1, 22050);
        // Car serves here as a plain body: with the glass tag it plays the part of a broken piece.
        var pane = Car(colliderOnRoot: true, tag: GlassBreak.GlassTag);
        Run(0.1f);
        MoveTo(pane, Inside);
        Run(0.1f);
        Assert.False(g.zvuk.isPlaying);
        MoveTo(pane, Outside);
        Run(0.05f);
        Assert.True(g.zvuk.isPlaying);
    }

    /// <summary>
    /// Sets up a countdown volume with its hidden display, text and a return point well away from
    /// the volume. The component's own starting time is kept; the tests below show it to be 5,
    /// while leaving resets it to 10.
    /// </summary>
    static (TimeRespawn t, GameObject point) Countdown()
    {
        var point = new GameObject("Point");
        point.transform.position = new Vector3(40, 0, 40);
        var t = Volume<TimeRespawn>(Inside, 6f);
        t.respawnPoint = point;
        t.TimeObj = new GameObject("TimeObj");
        t.TimeObj.SetActive(false);
        var canvas = UI.Canvas("Hud");
        t.startText = UI.Text(canvas, "Seconds", "");
        return (t, point);
    }

    [Fact]
    public void TimeRespawn_LeavingEarlyResetsToTenAndHides_ComingBackCountsFromTen()
    {
        Fresh();
        var (t, _) = Countdown();
        var car = Car(colliderOnRoot: true);
        Run(0.1f);
        MoveTo(car, Inside);
        Run(1f);
        Assert.True(t.TimeObj.activeSelf);
        Assert.InRange(t.timeLeft, 4.4f, 4.6f);     // half speed: one second costs half a second
        // The text rounds to the nearest whole number, so "4" means the time has just dropped
        // below 4.5.
        Assert.Equal("4", t.startText.text);
        MoveTo(car, Outside);
        Run(0.1f);
        // Leaving sets 10 and not the first 5, so a second visit lasts twice as long as the first.
        Assert.Equal(10f, t.timeLeft);
        Assert.False(t.TimeObj.activeSelf);
        MoveTo(car, Inside);
        Run(2f);
        // Two seconds at half speed take one off the 10.
        Assert.InRange(t.timeLeft, 8.9f, 9.1f);
        Assert.Equal("9", t.startText.text);
    }

    [Fact]
    public void TimeRespawn_StayingPutsTheCarBackWhenTheCountdownRunsOut()
    {
        Fresh();
        var (t, point) = Countdown();
        var car = Car(colliderOnRoot: true);
        Run(0.1f);
        MoveTo(car, Inside);
        // The first countdown of 5 at half speed lasts 10 s. After 9.8 s about 0.1 is left, and
        // the next half second carries it past zero.
        Run(9.8f);
        Assert.True(Vector3.Distance(car.position, Inside) < 0.5f, "still counting at 9.8 s");
        Run(0.5f);
        Assert.True(Vector3.Distance(car.position, point.transform.position) < 0.5f, $"put back, at {car.position}");
        Assert.False(t.TimeObj.activeSelf);
        // The text keeps the last number shown, although the time itself has gone back to 10.
        Assert.Equal("0", t.startText.text);
        Assert.Equal(10f, t.timeLeft);                // it left the volume
    }

    [Fact]
    public void TimeRespawn_DoesNotSeeACarWhoseCollidersAreOnUntaggedChildren()
    {
        Fresh();
        var (t, _) = Countdown();
        var car = Car(colliderOnRoot: false);
        MoveTo(car, Inside);
        // Longer than the 10 s a seen car would need, so a countdown that had started would have
        // run out by now.
        Run(12f);
        // Still the starting value: neither the count nor the reset to 10 has touched it.
        Assert.Equal(5f, t.timeLeft);
        Assert.False(t.TimeObj.activeSelf);
        Assert.True(Vector3.Distance(car.position, Inside) < 0.5f);
    }

    /// <summary>
    /// Rounds to the nearest whole number, with the half at 4.5 going up to 5. A value just below
    /// zero must read "0" and not "-0", while -0.6 is far enough down to read "-1".
    /// </summary>
    [Theory]
    [InlineData(9.6f, "10")]
    [InlineData(4.5f, "5")]
    [InlineData(0.49f, "0")]
    [InlineData(-0.004f, "0")]
    [InlineData(-0.6f, "-1")]
    public void TimeRespawn_ShowsWholeSeconds(float t, string shown) => Assert.Equal(shown, TimeRespawn.Countdown(t));
}
