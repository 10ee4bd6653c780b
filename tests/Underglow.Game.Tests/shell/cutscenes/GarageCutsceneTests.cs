/*
 * Drives the real garage scene headlessly and checks the camera flights between showroom, body
 * shop and paint shop, both played to the end and skipped. The tests click buttons, step frames
 * through GarageRig and take the director's cue counts before and after a trip. Snapshot, Since
 * and Expected turn those counts into a comparison with the lists in CuesOf, and AssertLandedIn
 * checks the state that a finished trip must leave behind.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Garage;
using Underglow.Platform;

namespace Underglow.Game.Tests.Cutscenes;

/// <summary>The garage's trips between rooms, through the real scene and headless frames.</summary>
public class GarageCutsceneTests
{
    const string Skip = GarageRig.SkipPath;
    /// <summary>
    /// This array and the two below are indexed by casting a GarageRoom to int, so their order must
    /// stay that of the enum: showroom 0, body shop 1, paint shop 2.
    /// </summary>
    static readonly string[] RoomNames = { "Showroom", "BodyShop", "PaintShop" };
    static readonly string[] Screens = { "Canvas/Showroom", "Canvas/BodyKit", "Canvas/Paint" };
    static readonly string[] Tabs = { "Canvas/TopBar/Showroom", "Canvas/TopBar/BodyKit", "Canvas/TopBar/Paint" };

    /// <summary>The points of each flight, written out here rather than read from the clips.</summary>
    static readonly Dictionary<GarageFlight, string[]> CuesOf = new()
    {
        [GarageFlight.ToBody] = new[] { "DeactiveCanvas", "GuiDisable", "ActiveSkip", "BodyActive", "BeginFlight", "CarAnim2", "Deactive", "ShopDeactive", "CarTuningGuiActive", "GuiEnable", "DestroySkip", "Landed" },
        [GarageFlight.FromBody] = new[] { "DeactiveObj0", "GuiDisable", "ActiveSkip", "ShopActive", "BeginFlight", "CarAnim3", "Active", "BodyDeactive", "MenuGuiAcite", "GuiEnable", "DestroySkip", "Landed" },
        [GarageFlight.ToPaint] = new[] { "DeactiveCanvas", "GuiDisable", "ActiveSkip", "PaintActive", "BeginFlight", "CarAnim4", "Deactive", "ShopDeactive", "PaintGui", "GuiEnable", "DestroySkip", "Landed" },
        [GarageFlight.FromPaint] = new[] { "DeactiveObj1", "GuiDisable", "ActiveSkip", "ShopActive", "BeginFlight", "CarAnim5", "Active", "PaintDeactive", "MenuGuiAcite", "GuiEnable", "DestroySkip", "Landed" },
    };

    /// <summary>
    /// This and the three lookups below search again on each access, so they see the objects of the
    /// scene that is loaded now; a missing object throws at the use.
    /// </summary>
    static GarageCutscene Director => GameObject.Find("CutsceneRig")!.GetComponent<GarageCutscene>()!;
    static Transform CameraT => GameObject.Find("Main Camera")!.transform;
    static OrbitCamera Orbit => GameObject.Find("Main Camera")!.GetComponent<OrbitCamera>()!;
    static Transform Mover => GameObject.Find("CarMover")!.transform;

    /// <summary>
    /// Where the car mover must stand in each room: 22.3 along negative X for the body shop, 22.3
    /// along negative Z for the paint shop, both 0.14 below the showroom's origin.
    /// </summary>
    static Vector3 Bay(GarageRoom room) => room switch
    {
        GarageRoom.BodyShop => new Vector3(-22.3f, -0.14f, 0),
        GarageRoom.PaintShop => new Vector3(0, -0.14f, -22.3f),
        _ => Vector3.Zero,
    };

    /// <summary>
    /// Steps no frame itself, so asserts placed right after it see what the click alone has done.
    /// </summary>
    static void Click(string path) => Assert.True(UISystem.Click(path), $"could not click {path}");

    /// <summary>Exactly the room's own room and screen are on, the interface is back and the skip overlay gone.</summary>
    static void AssertLandedIn(GarageRoom room)
    {
        Assert.False(Director.Flying);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == (int)room, GameObject.FindByPath(RoomNames[i])!.activeSelf);
            Assert.Equal(i == (int)room, GarageRig.Shown(Screens[i]));
        }
        Assert.True(GarageRig.Shown("Canvas/TopBar"));
        Assert.False(GarageRig.Shown("Cutscene/Overlay"));
        Assert.True(Orbit.enabled);
        Assert.True(Vector3.Distance(Bay(room), Mover.position) < 1e-3f, $"car at {Mover.position}");
    }

    /// <summary>
    /// A copy freezes the totals at this moment; Since subtracts them later, so cues fired by an
    /// earlier trip do not count.
    /// </summary>
    static Dictionary<string, int> Snapshot() => new(Director.Cues);

    /// <summary>
    /// A cue at 2 before and 3 now is returned as 1, and an unchanged cue is left out. Without that
    /// omission the result could not equal Expected, which holds no zero entries.
    /// </summary>
    static Dictionary<string, int> Since(Dictionary<string, int> before)
    {
        var d = new Dictionary<string, int>();
        foreach (var (k, v) in Director.Cues)
        {
            int n = v - before.GetValueOrDefault(k);
            if (n != 0) d[k] = n;
        }
        return d;
    }

    /// <summary>
    /// Sums the cue lists of several flights: FromBody followed by ToPaint gives GuiDisable 2 but
    /// ShopActive and ShopDeactive 1 each. The result holds counts only, so the order of the cues
    /// is not checked.
    /// </summary>
    static Dictionary<string, int> Expected(params GarageFlight[] flights)
    {
        var d = new Dictionary<string, int>();
        foreach (var f in flights) foreach (var c in CuesOf[f]) d[c] = d.GetValueOrDefault(c) + 1;
        return d;
    }

    [Theory]
    [InlineData(GarageRoom.BodyShop, "Canvas/BodyKit/Back")]
    [InlineData(GarageRoom.PaintShop, "Canvas/Paint/Back")]
    public void A_flight_played_through_hands_over_to_the_orbit_camera_without_a_jump_and_back_again(GarageRoom shop, string back)
    {
        var g = GarageRig.Open();
        // Both legs run in one scene, out by the shop's tab and home by its Back button, so the
        // second starts from whatever the first left behind.
        foreach (var (to, button) in new[] { (shop, Tabs[(int)shop]), (GarageRoom.Showroom, back) })
        {
            // Has to come before the click, because the click already hides the top bar and shows
            // the skip button before any frame runs.
            var before = Snapshot();
            Click(button);
            Assert.True(Director.Flying);
            Assert.False(GarageRig.Shown("Canvas/TopBar"));
            Assert.True(GarageRig.Shown(Skip));
            Assert.False(Orbit.enabled);

            // Watch every frame: the camera moves smoothly all the way, also the frame the orbit camera takes it.
            var last = CameraT.position;
            float biggest = 0;
            // Minus one means not landed yet. After the landing the loop goes on for up to 260
            // frames so the glide can settle, and the limit of 60 * 14 = 840 frames ends the watch
            // if the flight never lands.
            int frames = 0, landedAt = -1;
            Vector3 atLanding = default;
            // After landing the camera glides on to what the room's page shows (the first body-kit part, the whole car).
            while (frames < 60 * 14 && (Director.Flying || frames < landedAt + 260))
            {
                g.Run(1);
                frames++;
                biggest = Math.Max(biggest, Vector3.Distance(last, CameraT.position));
                last = CameraT.position;
                if (landedAt < 0 && !Director.Flying) { landedAt = frames; atLanding = CameraT.position; }
            }
            Assert.True(landedAt > 0, "the flight never landed");
            Assert.True(biggest < 0.5f, $"the camera jumped {biggest} m in one frame");

            AssertLandedIn(to);
            var view = GarageCutscenes.View(to);
            var (end, _) = GarageCutscenes.OrbitPose(view);
            // The landing view and the view the camera comes to rest on differ for the body shop
            // and the showroom; in the paint shop they share one view. So the position at the
            // landing is held against end, and the last position against framed.
            var settled = to switch
            {
                GarageRoom.BodyShop => GarageFraming.ViewOf(0),
                GarageRoom.Showroom => GarageFraming.Showroom(0, Screen.width / (float)Screen.height),
                _ => view,
            };
            var (framed, framedRot) = GarageCutscenes.OrbitPose(settled, framed: true);
            // At the landing the camera stands on the clip's last key (the orbit camera has begun easing sideways).
            Assert.True(Vector3.Distance(end, atLanding) < 0.35f, $"landed {Vector3.Distance(end, atLanding)} m from the end pose");
            Assert.True(Vector3.Distance(framed, CameraT.position) < 0.02f, $"settled {Vector3.Distance(framed, CameraT.position)} m from the page's view");
            // A quaternion and its negation describe the same rotation, hence the absolute value.
            // A dot product above 0.9999 allows a difference of about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(framedRot, CameraT.rotation)) > 0.9999f);
            // On the way home the target is the showroom for both cases, so the shop just left
            // decides which return flight is expected.
            Assert.Equal(Expected(to == GarageRoom.Showroom ? (shop == GarageRoom.BodyShop ? GarageFlight.FromBody : GarageFlight.FromPaint)
                : (shop == GarageRoom.BodyShop ? GarageFlight.ToBody : GarageFlight.ToPaint)), Since(before));
        }
        Assert.Equal(g.FaultsAtStart, Runtime.Current.FaultCount);
    }

    /// <summary>
    /// CuesOf has no direct flight between the two shops: such a trip is a flight to the showroom
    /// followed by one to the other shop, and the cues of both are expected.
    /// </summary>
    public static TheoryData<GarageRoom, GarageRoom, GarageFlight[]> Trips => new()
    {
        { GarageRoom.Showroom, GarageRoom.BodyShop, new[] { GarageFlight.ToBody } },
        { GarageRoom.Showroom, GarageRoom.PaintShop, new[] { GarageFlight.ToPaint } },
        { GarageRoom.BodyShop, GarageRoom.Showroom, new[] { GarageFlight.FromBody } },
        { GarageRoom.PaintShop, GarageRoom.Showroom, new[] { GarageFlight.FromPaint } },
        { GarageRoom.BodyShop, GarageRoom.PaintShop, new[] { GarageFlight.FromBody, GarageFlight.ToPaint } },
        { GarageRoom.PaintShop, GarageRoom.BodyShop, new[] { GarageFlight.FromPaint, GarageFlight.ToBody } },
    };

    [Theory]
    [MemberData(nameof(Trips))]
    public void Skip_jumps_the_whole_trip_to_its_end_and_fires_every_point_once(GarageRoom from, GarageRoom to, GarageFlight[] flights)
    {
        var g = GarageRig.Open();
        // The rig's own Click is relied on to bring this first trip to its end, since the landing
        // is asserted two frames later; the local Click below leaves the flight running.
        if (from != GarageRoom.Showroom) g.Click(Tabs[(int)from]);
        g.Run(2);
        AssertLandedIn(from);
        var before = Snapshot();

        Click(Tabs[(int)to]);
        // The trip is still under way after fifty frames, so the skip must add just the cues that
        // have not fired yet for the totals to come out right.
        g.Run(50);
        Assert.True(Director.Flying);
        Click(Skip);

        // At once: the end of the trip, the camera on the last key of the last flight.
        AssertLandedIn(to);
        var (end, endRot) = GarageCutscenes.OrbitPose(GarageCutscenes.View(to));
        Assert.True(Vector3.Distance(end, CameraT.position) < 1e-3f, $"camera {Vector3.Distance(end, CameraT.position)} m from the end pose");
        Assert.True(MathF.Abs(Quaternion.Dot(endRot, CameraT.rotation)) > 0.99999f);
        Assert.Equal(Expected(flights), Since(before));

        // And it stays there: no point fires again, the car does not drive off on a stale choice, also through
        // frames too short for a physics step (where the selector cannot hand its choice on).
        for (int i = 0; i < 3; i++) Runtime.Current.RunFrame(0.002f);
        g.Run(120);
        AssertLandedIn(to);
        Assert.Equal(Expected(flights), Since(before));
        Assert.Equal(g.FaultsAtStart, Runtime.Current.FaultCount);
    }

    [Fact]
    public void Skipping_a_flight_that_has_ended_leaves_the_camera_at_its_end_at_normal_speed()
    {
        var g = GarageRig.Open();
        g.Click(Tabs[(int)GarageRoom.BodyShop]);
        g.Run(120);
        var skip = GameObject.Find("GarageMenus")!.GetComponent<SkipCutScene>()!;
        // A speed other than 1 on a flight that is long over: the assert below can hold only if
        // the skip resets it even with nothing left to skip.
        skip.AnimCamera.speed = 0.25f;

        // Called on the component because the skip overlay is gone once the camera has landed.
        skip.SkipToBody();

        Assert.Equal(1f, skip.AnimCamera.speed);
        var (end, _) = GarageCutscenes.OrbitPose(GarageCutscenes.View(GarageRoom.BodyShop));
        Assert.True(Vector3.Distance(end, CameraT.position) < 1e-3f);
        g.Run(30);
        AssertLandedIn(GarageRoom.BodyShop);
    }

    [Fact]
    public void The_space_bar_skips_and_the_hidden_interface_ignores_tabs_until_the_camera_lands()
    {
        var g = GarageRig.Open();
        Click(Tabs[(int)GarageRoom.PaintShop]);
        g.Run(10);
        // A call that does not come through the hidden interface (a script, a key) waits for the landing.
        GameObject.FindByPath("Canvas")!.GetComponent<GarageNavigation>()!.ShowBodyKit();
        // The request must not replace the running flight, and after the space bar the garage
        // stands in the paint shop, not the body shop.
        Assert.Equal(GarageFlight.ToPaint, Director.Playing);

        bool space = true;
        // The lambda captures the variable and not its value, so changing space between the two
        // frames gives one frame with the key down and one with it up.
        Runtime.Current.inputOverlay = s => s.SetKey(KeyCode.Space, space);
        g.Run(1);
        space = false;
        g.Run(1);
        Runtime.Current.inputOverlay = null;

        AssertLandedIn(GarageRoom.PaintShop);
        // A closed shutter has its centre at half the door height and a raised one stands higher,
        // so more than a millimetre above that counts as open.
        Assert.True(GameObject.FindByPath("CutsceneRig/PaintDoor/Shutter")!.transform.localPosition.Y < GarageLayout.DoorHeight / 2 + 1e-3f, "the paint door was left open");
    }
}
