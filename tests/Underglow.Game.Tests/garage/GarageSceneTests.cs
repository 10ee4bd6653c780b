/*
 * Checks the garage as one assembled scene: the widget paths others rely on, moving between
 * screens, the money the shops share and the orbit camera. The tests open it through GarageRig and
 * click from screen to screen as a player would. The camera tests have no widget to click, so they
 * put a made-up mouse into Runtime.Current.inputOverlay, mostly through Drag, and then run frames
 * until the camera has settled before measuring. An overlay stays in force until it is set to
 * null, so it has to be cleared before the next step.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Game.Tests.Garage;

public class GarageSceneTests
{
    /// <summary>The paths scripts and tests click by; renaming one breaks them, so they are pinned here.</summary>
    public static readonly string[] WidgetPaths =
    {
        "Canvas/TopBar/Showroom", "Canvas/TopBar/BodyKit", "Canvas/TopBar/Paint",
        "Canvas/Showroom/Money", "Canvas/Showroom/CarName", "Canvas/Showroom/Locked", "Canvas/Showroom/Price",
        "Canvas/Showroom/Buy", "Canvas/Showroom/Select", "Canvas/Showroom/Previous", "Canvas/Showroom/Next", "Canvas/Showroom/BackToMine",
        "Canvas/Showroom/Torque", "Canvas/Showroom/Power", "Canvas/Showroom/Brakes",
        "Canvas/BodyKit/Money", "Canvas/BodyKit/Picture", "Canvas/BodyKit/CategoryName", "Canvas/BodyKit/PartName",
        "Canvas/BodyKit/PreviousCategory", "Canvas/BodyKit/NextCategory", "Canvas/BodyKit/PreviousPart", "Canvas/BodyKit/NextPart",
        "Canvas/BodyKit/Locked", "Canvas/BodyKit/Price", "Canvas/BodyKit/Buy", "Canvas/BodyKit/Fit", "Canvas/BodyKit/Back",
        "Canvas/Paint/Section", "Canvas/Paint/NextSection", "Canvas/Paint/Confirm", "Canvas/Paint/Back",
        "Canvas/Paint/Body/Red", "Canvas/Paint/Body/Green", "Canvas/Paint/Body/Blue", "Canvas/Paint/Body/Gloss", "Canvas/Paint/Body/Metal",
        "Canvas/Paint/Body/Swatch0", "Canvas/Paint/Body/Livery0",
        "Canvas/Paint/Details/GlassR", "Canvas/Paint/Details/GlassG", "Canvas/Paint/Details/GlassB", "Canvas/Paint/Details/GlassA",
        "Canvas/Paint/Details/WheelR", "Canvas/Paint/Details/WheelG", "Canvas/Paint/Details/WheelB",
        "Canvas/Paint/Details/NeonR", "Canvas/Paint/Details/NeonG", "Canvas/Paint/Details/NeonB", "Canvas/Paint/Details/NeonPulse",
        "Canvas/Paint/Details/PlatePrevious", "Canvas/Paint/Details/PlateText", "Canvas/Paint/Details/PlateNext",
        "Canvas/Paint/Details/DecalPrevious", "Canvas/Paint/Details/Decal", "Canvas/Paint/Details/DecalNext",
        "Canvas/NotMoney", "Canvas/NotMoney/OK",
        "Cutscene/Overlay", "Cutscene/Overlay/Title", "Cutscene/Overlay/Skip",
    };

    [Fact]
    public void The_garage_opens_with_every_widget_and_one_model_per_car_in_the_turntable_container_and_runs_without_faults()
    {
        // The log is emptied before the scene opens, so errors written while it loads are still
        // caught at the end, but those of earlier tests are not.
        Log.Recent.Clear();
        var g = GarageRig.Open();
        // Only existence is asked for, since many of these widgets belong to screens that are
        // hidden when the garage opens.
        foreach (var path in WidgetPaths) Assert.True(GameObject.FindByPath(path) != null, path + " missing");
        Assert.Same(g.Catalogue.GetComponent<AudioSource>(), g.Selector.AuSource);

        var table = GameObject.Find("CarContainer")!.transform;
        Assert.NotNull(table.GetComponent<CarContainerAnimation>());
        Assert.Equal(GarageRig.Cars, g.Selector.car.Count);
        Assert.All(g.Selector.car, c => Assert.Same(table, c.carObj.transform.parent));

        // Every screen and the paint pages, clicked through, a few seconds of frames.
        g.Click("Canvas/TopBar/BodyKit");
        g.Click("Canvas/BodyKit/NextPart");
        g.Run(30);
        g.Click("Canvas/TopBar/Paint");
        // The section is changed first because the slider used next sits on the Details page.
        g.Click("Canvas/Paint/NextSection");
        g.Slide("Canvas/Paint/Details/NeonPulse", 1f);
        g.Run(30);
        g.Click("Canvas/Paint/Back");
        g.Click("Canvas/Showroom/Next");
        g.Run(60);

        // The count is compared with 0 rather than with FaultsAtStart, so a fault during loading
        // fails the test too.
        Assert.Equal(0, Runtime.Current.FaultCount);
        Assert.DoesNotContain(Log.Recent, l => l.Contains("error:"));
        // The name is spelled out instead of taken from GarageScene.Name, so a change to that
        // constant shows up here.
        Assert.Equal("TuningScene", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Leaving_the_body_kit_by_the_top_bar_drops_previews_too()
    {
        var g = GarageRig.Open();
        g.Click("Canvas/TopBar/BodyKit");
        g.Click("Canvas/BodyKit/NextPart");
        // Part 1 is only being tried on; nothing has been bought.
        Assert.Equal(1, g.Tuning.FrontBumperSelected);

        // This leaves without the shop's own Back button, so the top bar has to undo the preview
        // itself.
        g.Click("Canvas/TopBar/Paint");

        Assert.Equal(0, g.Tuning.FrontBumperSelected);
        Assert.True(GarageRig.Shown("Canvas/Paint"));
        Assert.False(GarageRig.Shown("Canvas/BodyKit"));
    }

    [Fact]
    public void Both_shops_show_one_balance_and_purchases_in_turn_are_all_paid_for()
    {
        var g = GarageRig.Open();
        g.Click("Canvas/TopBar/BodyKit");
        Assert.Equal("50000 $", GarageRig.Text("Canvas/BodyKit/Money"));
        g.Click("Canvas/BodyKit/NextPart");
        // The price is that of category 0, variant 1 on car 0, the part NextPart has just put on.
        int part = CarCatalog.Cars[0].partPrices[0][1];
        g.Click("Canvas/BodyKit/Buy");
        Assert.Equal(50000 - part, PlayerPrefs.GetInt("Money"));

        g.Click("Canvas/TopBar/Showroom");
        Assert.Equal((50000 - part) + " $", GarageRig.Text("Canvas/Showroom/Money"));
        g.Click("Canvas/Showroom/Buy");

        // Both prices must be gone from the store. If the showroom paid from a balance it had read
        // before the part was bought, the part's price would come back.
        Assert.Equal(50000 - part - GarageRig.Price(0), PlayerPrefs.GetInt("Money"));
    }

    static OrbitCamera Camera() => GameObject.Find("Main Camera")!.GetComponent<OrbitCamera>()!;

    /// <summary>Drags with a mouse button from one point to another over a number of frames.</summary>
    static void Drag(GarageRig g, int button, Vector2 from, Vector2 to, int frames)
    {
        // The lambda below captures this counter and advances it on each frame. With 20 frames the
        // button is down for f = 0 to 20, moving from start to end, and up at f = 21; hence the
        // run of frames + 2, which includes the release.
        int f = 0;
        Runtime.Current.inputOverlay = s =>
        {
            // The cast avoids whole-number division, which would hold the pointer at the start
            // until the end. The cap keeps it on the end point in the release frame.
            float t = Math.Min(1f, f / (float)frames);
            s.mousePosition = Vector2.Lerp(from, to, t);
            s.SetMouseButton(button, f <= frames);
            f++;
        };
        g.Run(frames + 2);
        Runtime.Current.inputOverlay = null;
    }

    [Fact]
    public void Dragging_orbits_the_car_but_a_drag_that_starts_on_the_interface_does_not()
    {
        var g = GarageRig.Open();
        var cam = Camera();
        // A second to settle, so the distance measured later comes from the drag and not from the
        // camera's opening movement.
        g.Run(60);
        var start = cam.transform.position;

        // From the middle of the screen (the car), not on any widget.
        Drag(g, 0, new Vector2(640, 330), new Vector2(900, 330), 20);
        g.Run(60);
        var orbited = cam.transform.position;
        Assert.True(Vector3.Distance(start, orbited) > 1f, "the camera did not orbit");

        // From the Buy button: the interface takes it.
        var buy = GameObject.FindByPath("Canvas/Showroom/Buy")!.GetRectTransform().GetScreenRect().center;
        // The pointer ends 500 to the left, well off the button, so where the press began has to
        // decide who owns the drag, not where the pointer is now.
        Drag(g, 0, buy, buy - new Vector2(500, 0), 20);
        g.Run(60);
        Assert.True(Vector3.Distance(orbited, cam.transform.position) < 0.01f, "a drag from the interface moved the camera");
    }

    [Fact]
    public void The_camera_never_goes_below_the_floor_or_into_the_car()
    {
        var g = GarageRig.Open();
        var cam = Camera();
        // The limits are measured from this point, the turntable plus the camera's offset, and not
        // from the target, which panning moves.
        var centre = GameObject.Find("Turntable")!.transform.position + cam.targetOffset;

        // Drag far downwards-up (pitch to its lowest), zoom all the way in, pan down and sideways.
        Drag(g, 0, new Vector2(640, 500), new Vector2(640, 0), 30);
        // The scroll is repeated in each of the 30 frames, pushing the zoom against its near
        // limit.
        Runtime.Current.inputOverlay = s => { s.mousePosition = new Vector2(640, 330); s.mouseScroll = new Vector2(0, 5); };
        g.Run(30);
        Runtime.Current.inputOverlay = null;
        Drag(g, 1, new Vector2(640, 200), new Vector2(100, 700), 30);
        g.Run(90);

        var p = cam.transform.position;
        // The limits are read from the camera's own fields, so the test follows when they are
        // tuned; 1e-3 allows for rounding.
        Assert.True(p.Y >= cam.floorHeight + cam.floorClearance - 1e-3f, $"camera at height {p.Y}");
        Assert.True(Vector3.Distance(p, centre) >= cam.keepOutRadius - 1e-3f, $"camera {Vector3.Distance(p, centre)} from the car");
        // The view point may be up to maxPan from the centre and the camera up to maxDistance from
        // the view point, so the two add up in the worst case.
        Assert.True(Vector3.Distance(p, centre) <= cam.maxDistance + cam.maxPan + 1e-3f);
    }
}
