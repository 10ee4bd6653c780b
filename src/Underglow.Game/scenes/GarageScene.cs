using System.Collections;
using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// The garage ("TuningScene"): a dark showroom with light strips and spots, a turntable carrying one model of
/// every car, a body shop and a paint shop behind doors in its walls, the orbit camera, the catalogue object with
/// the car catalogue and the body-kit and paint shops, the three screens (showroom, body kit, paint), and the
/// cut-scenes that carry the camera and the car between the rooms (<see cref="GarageCutscenes"/>).
/// <para>Objects: "Showroom", "BodyShop", "PaintShop" (rooms; the shops start switched off), "CarMover/CarContainer"
/// (the turntable's car container and the car models), "CutsceneRig" ("Main Camera", "BodyDoor", "PaintDoor"),
/// "GarageMenus" (the menu switchboards), "Catalogue", "Canvas" and "Cutscene" (interface).</para>
/// </summary>
public static class GarageScene
{
    public const string Name = "TuningScene";

    /// <summary>Accent of the garage: the light strips, the turntable rim and the interface share it.</summary>
    public static readonly Color Accent = new(0.0f, 0.85f, 1.0f);

    /// <summary>Top of the turntable, where the cars' wheels stand.</summary>
    const float DeckHeight = GarageLayout.DeckHeight;

    /// <summary>Built in steps: the rooms, each car model, the catalogue and its screens, the menus.</summary>
    public static IEnumerable Build(Scene scene)
    {
        RenderSettings.Reset();
        RenderSettings.ambientLight = new Color(0.22f, 0.23f, 0.28f);
        RenderSettings.ambientIntensity = 1f;
        StartupClock.Mark("scene set-up");
        CarAssets.EnsureLoaded();
        StartupClock.Mark("car textures");
        yield return 0.1f;

        var showroom = BuildRoom();
        StartupClock.Mark("rooms");
        yield return 0.2f;
        var bodyShop = GarageRooms.BuildBodyShop();
        yield return 0.3f;
        var paintShop = GarageRooms.BuildPaintShop(out var spray);
        StartupClock.Mark("rooms");
        yield return 0.4f;

        // The turntable's car container rides on the car mover, which drives it into the shops and back.
        var mover = GarageCutscenes.BuildCarMover(out var container);
        var models = new CarModel[CarCatalog.Cars.Count];
        for (int i = 0; i < models.Length; i++)
        {
            CarGeometry.For(i);
            StartupClock.Mark("car geometry");
            models[i] = CarBuilder.Build(i, container);
            StartupClock.Mark("car objects");
            models[i].root.transform.localPosition = new Vector3(0, DeckHeight, 0);
            var mirror = models[i].root.AddComponent<PlateTextMirror>();
            mirror.source = models[i].plateText;
            mirror.copies = models[i].plateTexts;
            LiveCarMerge.AddTo(models[i]);
            yield return 0.4f + 0.4f * (i + 1) / models.Length;
        }
        mover.AddComponent<WheelRoll>().models = models;

        // The cut-scene rig: its controller flies the camera and works the doors' shutters.
        var rig = new GameObject("CutsceneRig");
        var rigAnimator = rig.AddComponent<Animator>();
        var director = rig.AddComponent<GarageCutscene>();
        var camera = BuildCamera(rig.transform, mover.transform);
        var doors = showroom.GetComponent<RoomLightBake>()!.alsoBaked;
        doors.Add(GarageRooms.BuildDoor("BodyDoor", rig.transform, GarageLayout.BodyDoor, 90f));
        doors.Add(GarageRooms.BuildDoor("PaintDoor", rig.transform, GarageLayout.PaintDoor, 0f));

        var catalogue = new GameObject("Catalogue");
        var audio = catalogue.AddComponent<AudioSource>();
        // The catalogue loads first: the shops copy its car index when they wake.
        var selector = catalogue.AddComponent<CarSelector>();
        var tuning = catalogue.AddComponent<TuningController>();
        var paint = catalogue.AddComponent<ChangeColor>();

        StartupClock.Mark("car objects");
        var ui = GarageScreens.Build(selector, tuning, paint, camera, director);
        StartupClock.Mark("screens");
        yield return 0.9f;

        var sounds = GarageSounds.Get();
        StartupClock.Mark("garage sounds");
        FillSelector(selector, models, ui, sounds, paint, tuning);
        FillTuning(tuning, models, ui, sounds);
        FillPaint(paint, models, ui, sounds, audio, spray);
        GarageShops.Add(catalogue, selector, models, ui, sounds, camera.GetComponent<Camera>()!);
        FillMenus(showroom, bodyShop, paintShop, mover, rigAnimator, director, camera, ui);
        StartupClock.Mark("shops and menus");

        ShowroomSeason.Build();
        MusicSetup.AddTo(scene, MusicPlayer.Tuning);
        AdsSetup.AddTo(scene).gameObject.AddComponent<HouseAds>().AfterDrive = true;
        // In the top bar, clear of every screen below it (the paint shop's tiles and sliders reach the right edge).
        var photo = Shell.AddScreenshotButton(ui.Canvas.transform.Find("TopBar")!.gameObject.GetComponent<RectTransform>()!, "Photo");
        photo.rectTransform.Place(Anchor.Right, -312, 0, 84, 40);
        if (photo.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } photoLabel) photoLabel.bold = true;
        CursorScript.AddTo(ui.Canvas.gameObject, ui.Canvas);
        GarageCameraPivot.AddTo(mover, camera, tuning, ui.BodyKitScreen);
        var bloom = camera.gameObject.AddComponent<Bloom>();
        camera.gameObject.AddComponent<CameraLoadOptions>().Bloom = bloom;

        // Only the showroom is lit and drawn until a cut-scene opens a shop's door.
        bodyShop.SetActive(false);
        paintShop.SetActive(false);
        StartupClock.Mark("garage extras");
    }

    // ---------------------------------------------------------------- menus and cut-scenes

    /// <summary>
    /// The menu switchboards on "GarageMenus", bound to the cut-scenes: each room and screen they switch, the car's
    /// selector and lights, the skip targets. The car menu's 3D part is the turntable's glowing rim and light,
    /// which go dark while the car is away; it has no second canvas.
    /// </summary>
    static void FillMenus(GameObject showroom, GameObject bodyShop, GameObject paintShop, GameObject mover, Animator rig,
        GarageCutscene director, OrbitCamera camera, GarageScreens ui)
    {
        var menus = new GameObject("GarageMenus");
        var rooms = menus.AddComponent<AcitveorDeacCall>();
        rooms.BodyShopActive = rooms.BodyShopDeactive = bodyShop;
        rooms.ShopRoomActive = rooms.ShopRoomDeactive = showroom;
        rooms.PaintShopActive = rooms.PaintShopDeactive = paintShop;
        rooms.CarTuningGui = ui.BodyKitScreen;
        rooms.MenuGui = ui.ShowroomScreen;
        rooms.PaintTuningGui = ui.PaintPanel;
        rooms.SkipButtons = ui.SkipButtons;

        var cars = menus.AddComponent<CarMenuManager>();
        cars.Car3DGui.Add(showroom.transform.Find("Turntable/Rim")!.gameObject);
        cars.Car3DGui.Add(showroom.transform.Find("RimGlow")!.gameObject);
        cars.CarCanvas.Add(ui.ShowroomScreen);
        cars.CarAnim.Add(mover);

        var finder = menus.AddComponent<FindObjectOnStart>();
        var screens = menus.AddComponent<ActiveOnjects>();
        screens.Obj0 = ui.BodyKitScreen;
        screens.Obj1 = ui.PaintPanel;

        var skip = menus.AddComponent<SkipCutScene>();
        skip.AnimCamera = rig;
        skip.CarAnim.Add(mover.GetComponent<Animator>()!);

        director.AnimCamera = rig;
        director.Skipper = skip;
        director.Cars = cars;
        director.Orbit = camera;
        director.Title = ui.CutsceneTitle;

        GarageCutscenes.Wire(new GarageCutscenes.Parts
        {
            Camera = rig,
            Director = director,
            Rooms = rooms,
            Cars = cars,
            Finder = finder,
            Screens = screens,
            CarAnimator = mover.GetComponent<Animator>()!,
            CarLights = mover.GetComponent<ButtonObjActivator>()!,
            CarContainer = mover.transform.Find("CarContainer")!,
        });
    }

    // ---------------------------------------------------------------- catalogue object

    static void FillSelector(CarSelector s, CarModel[] models, GarageScreens ui, GarageSounds sounds, ChangeColor paint, TuningController tuning)
    {
        for (int i = 0; i < models.Length; i++)
        {
            var d = CarCatalog.Cars[i];
            s.car.Add(new Cars { name = d.name, carObj = models[i].root, price = d.price, Torque = d.torque, HorsePower = d.horsePower, BrakeTorque = d.brakeTorque });
        }
        s.CanKeyboardChange = true;
        s.Locked = ui.ShowroomLocked;
        s.CarName = ui.ShowroomCarName;
        s.CarPrice = ui.ShowroomPrice;
        s.Buy = ui.ShowroomBuy;
        s.Select = ui.ShowroomSelect;
        s.NotMoney = ui.NotMoney;
        s.CarTorqueUI = ui.TorqueBar;
        s.CarHpUI = ui.PowerBar;
        s.CarBrakeUI = ui.BrakesBar;
        s.MoneyText = ui.ShowroomMoney;
        s.ButtonSound = sounds.Click;
        s.BuySound = sounds.Purchase;
        s.NotMoneySound = sounds.Refusal;
        s.ColorScript = paint;
        s.BodyScript = tuning;
        s.AutoBuyCar = true;
        s.LatencyTime = 0f;
        s.StartMoney = StartMoney;
    }

    static void FillTuning(TuningController t, CarModel[] models, GarageScreens ui, GarageSounds sounds)
    {
        for (int i = 0; i < models.Length; i++) t.TuningCar.Add(BodyKitOf(CarCatalog.Cars[i], models[i]));
        foreach (var pic in CarAssets.CategoryPictures) t.CategoryImage.Add(new Sprite(pic));
        t.CategoryImageUI = ui.CategoryImage;
        t.MoneyText = ui.BodyKitMoney;
        t.Locked = ui.BodyKitLocked;
        t.PartPrice = ui.BodyKitPrice;
        t.Buy = ui.BodyKitBuy;
        t.Fit = ui.BodyKitFit;
        t.NotMoney = ui.NotMoney;
        t.ButtonSound = sounds.Click;
        t.BuySound = sounds.Purchase;
        t.NotMoneySound = sounds.Refusal;
        t.FitSound.AddRange(sounds.Fit);
        t.AutoInstallParts = true;
        // Until the first purchase stores a balance, both shops show the same start money.
        t.Money = StartMoney;
    }

    /// <summary>Balance shown until the first purchase stores one.</summary>
    public const int StartMoney = 50000;

    /// <summary>The body-kit record of one built car: every variant's objects with the catalogue's price.</summary>
    public static TuningCars BodyKitOf(CarData data, CarModel model)
    {
        var tc = new TuningCars { CarName = data.bodyKitName };
        for (int c = 0; c < TuningCars.CategoryCount; c++)
        {
            var variants = model.parts[c];
            for (int v = 0; v < variants.Count; v++)
            {
                var o = variants[v];
                int price = v < data.partPrices[c].Length ? data.partPrices[c][v] : 0;
                switch (c)
                {
                    case 0: tc.FrontBumpers.Add(new FrontBumperParts { FrontBumper = o[0], Price = price }); break;
                    case 1: tc.RearBumpers.Add(new RearBumperParts { RearBumper = o[0], Price = price }); break;
                    case 2: tc.SideSkirts.Add(new SideSkirtParts { SideSkirt = o[0], Price = price }); break;
                    case 3: tc.Hoods.Add(new HoodsParts { Hood = o[0], Price = price }); break;
                    case 4: tc.Roofs.Add(new RoofsParts { Roof = o[0], Price = price }); break;
                    case 5: tc.spoilers.Add(new SpoilersParts { Spoiler = o[0], Price = price }); break;
                    case 6: tc.Wheels.Add(new WheelsParts { WheelFR = o[0], WheelRR = o[1], WheelFL = o[2], WheelRL = o[3], Price = price }); break;
                    case 7: tc.SteeringWheels.Add(new SteeringWheelParts { SteeringWheel = o[0], Price = price }); break;
                    case 8: tc.TrunkThings.Add(new TrunkParts { TrunkThing = o[0], Price = price }); break;
                    case 9: tc.BrakeCalipers.Add(new BrakeParts { BrakeCaliperFR = o[0], BrakeCaliperRR = o[1], BrakeCaliperFL = o[2], BrakeCaliperRL = o[3], Price = price }); break;
                }
            }
        }
        return tc;
    }

    static void FillPaint(ChangeColor p, CarModel[] models, GarageScreens ui, GarageSounds sounds, AudioSource audio, ParticleSystem spray)
    {
        p.Mat = CarAssets.Mat;
        p.GMat = CarAssets.GMat;
        p.w1Mat = CarAssets.w1Mat;
        p.Nmat = CarAssets.Nmat;
        p.Livery = CarAssets.Liveries;
        p.PlateMaterial = CarAssets.PlateMaterial;
        p.Plates = CarAssets.Plates;
        p.PlateTexts = models.Select(m => m.plateText).ToArray();
        p.Decals = CarAssets.Decals;
        p.CompleteAlpha = CarAssets.CompleteAlpha;
        p.AuSource = audio;
        p.ButtonSound = sounds.Click;
        p.SprayLoadSound = sounds.Spray;
        p.PaintPanel = ui.PaintPanel;
        p.PaintParticles = spray;
        p.SectionText = ui.PaintSection;
        p.BodySection = ui.PaintBody;
        p.DetailsSection = ui.PaintDetails;
        p.CarColorRed = ui.Red; p.CarColorGreen = ui.Green; p.CarColorBlue = ui.Blue;
        p.CarGloss = ui.Gloss; p.CarMetal = ui.Metal;
        p.GlassRslider = ui.GlassR; p.GlassGslider = ui.GlassG; p.GlassBslider = ui.GlassB; p.GlassAslider = ui.GlassA;
        p.WheelRslider = ui.WheelR; p.WheelGslider = ui.WheelG; p.WheelBslider = ui.WheelB;
        p.NeonRslider = ui.NeonR; p.NeonGslider = ui.NeonG; p.NeonBslider = ui.NeonB;
        p.NeonPulseSlider = ui.NeonPulse;
        p.PlateTextText = ui.PlateText;
        // Grey tyre smoke until a control for it exists.
        p.sR = 0.85f; p.sG = 0.85f; p.sB = 0.85f;
        p.UsePaintParticles = true;
    }

    // ---------------------------------------------------------------- room

    static Material Surface(string name, Color color, float gloss, float metal = 0f)
    {
        var m = new Material("Standard", name) { color = color };
        m.SetFloat("_Glossiness", gloss);
        m.SetFloat("_Metallic", metal);
        return m;
    }

    static Material Glow(string name, Color color, float strength)
    {
        var m = new Material("Standard", name) { color = color };
        m.SetColor("_EmissionColor", new Color(color.r * strength, color.g * strength, color.b * strength));
        m.SetFloat("_Glossiness", 0.2f);
        return m;
    }

    static GameObject Solid(string name, Transform? parent, Mesh mesh, Material mat, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshRenderer>().Set(mesh, mat);
        go.transform.localPosition = position;
        if (rotation is { } r) go.transform.localRotation = r;
        return go;
    }

    /// <summary>
    /// The showroom: a dark mirror-polished floor, panelled walls with light strips, spots over the stage, and the
    /// turntable in the middle. The west and north walls each have a door: to the body shop and to the paint shop.
    /// </summary>
    static GameObject BuildRoom()
    {
        const float half = GarageLayout.ShowroomHalf, height = GarageLayout.ShowroomHeight;
        const float dw = GarageLayout.DoorHalfWidth, dh = GarageLayout.DoorHeight;
        var room = new GameObject("Showroom");
        var r = room.transform;

        // A dark floor polished to a mirror-like sheen, with a slightly lighter stage tile under the car.
        Solid("Floor", r, Shapes.Box(new Vector3(half * 2, 0.2f, half * 2)), Surface("Floor", new Color(0.035f, 0.037f, 0.045f), 0.93f, 0.35f), new Vector3(0, -0.1f, 0));
        Solid("Stage", r, Shapes.Cylinder(4.6f, 0.02f, 64), Surface("Stage", new Color(0.07f, 0.075f, 0.09f), 0.96f, 0.5f), new Vector3(0, 0.01f, 0));

        // Inset floor lights leading to the stage, and on to both doors.
        var floorLine = Glow("FloorLine", Accent, 0.9f);
        float lineLength = half - 5f, lineMid = 5f + lineLength / 2;
        foreach (float x in new[] { -1.6f, 1.6f })
        {
            Solid("FloorLineFront" + x, r, Shapes.Box(new Vector3(0.05f, 0.012f, lineLength)), floorLine, new Vector3(x, 0.006f, lineMid));
            Solid("FloorLineBack" + x, r, Shapes.Box(new Vector3(0.05f, 0.012f, lineLength)), floorLine, new Vector3(x, 0.006f, -lineMid));
            Solid("FloorLineWest" + x, r, Shapes.Box(new Vector3(lineLength, 0.012f, 0.05f)), floorLine, new Vector3(-lineMid, 0.006f, x));
        }
        Solid("StageRing", r, Shapes.Cylinder(4.7f, 0.008f, 96), Glow("StageRing", Accent, 0.6f), new Vector3(0, 0.004f, 0));

        var wall = Surface("Wall", new Color(0.12f, 0.125f, 0.14f), 0.35f, 0.1f);
        var panel = Surface("WallPanel", new Color(0.2f, 0.205f, 0.225f), 0.55f, 0.2f);
        var strip = Glow("LightStrip", Accent, 2.2f);
        var white = Glow("CeilingLight", new Color(0.95f, 0.96f, 1f), 2.4f);

        for (int side = 0; side < 4; side++)
        {
            var rot = VMath.Euler(0, side * 90f, 0);
            Vector3 At(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), rot);
            // The north (2) and west (3) walls open onto the shops.
            bool door = side >= 2;
            GameObject w;
            if (!door) w = Solid("Wall" + side, r, Shapes.Box(new Vector3(half * 2, height, 0.3f)), wall, At(0, height / 2, half), rot);
            else
            {
                w = new GameObject("Wall" + side, r);
                w.transform.localPosition = At(0, height / 2, half);
                w.transform.localRotation = rot;
                float piece = half - dw;
                Solid("Left", w.transform, Shapes.Box(new Vector3(piece, height, 0.3f)), wall, new Vector3(-(dw + piece / 2), 0, 0));
                Solid("Right", w.transform, Shapes.Box(new Vector3(piece, height, 0.3f)), wall, new Vector3(dw + piece / 2, 0, 0));
                Solid("Lintel", w.transform, Shapes.Box(new Vector3(dw * 2, height - dh, 0.3f)), wall, new Vector3(0, (dh + height) / 2 - height / 2, 0));
            }
            // Recessed panels between the strips; the middle one gives way to the door.
            for (int k = -2; k <= 2; k++)
                if (!(door && k == 0))
                    Solid("Panel" + k, w.transform, Shapes.Box(new Vector3(4.2f, 3.4f, 0.06f)), panel, new Vector3(k * 5f, -0.4f, -0.18f));
            // Two horizontal light strips and vertical strips between the panels; the low one stops at the door.
            if (!door) Solid("StripLow", w.transform, Shapes.Box(new Vector3(half * 2 - 0.6f, 0.07f, 0.05f)), strip, new Vector3(0, -height / 2 + 0.35f, -0.18f));
            else
            {
                float len = half - 0.3f - dw - 0.35f;
                Solid("StripLowLeft", w.transform, Shapes.Box(new Vector3(len, 0.07f, 0.05f)), strip, new Vector3(-(dw + 0.35f + len / 2), -height / 2 + 0.35f, -0.18f));
                Solid("StripLowRight", w.transform, Shapes.Box(new Vector3(len, 0.07f, 0.05f)), strip, new Vector3(dw + 0.35f + len / 2, -height / 2 + 0.35f, -0.18f));
            }
            Solid("StripHigh", w.transform, Shapes.Box(new Vector3(half * 2 - 0.6f, 0.07f, 0.05f)), strip, new Vector3(0, 1.75f, -0.18f));
            for (int k = -2; k <= 3; k++)
                if (!(door && (k == 0 || k == 1)))
                    Solid("StripV" + k, w.transform, Shapes.Box(new Vector3(0.06f, 3.4f, 0.05f)), strip, new Vector3(k * 5f - 2.5f, -0.4f, -0.2f));
        }

        Solid("Ceiling", r, Shapes.Box(new Vector3(half * 2, 0.2f, half * 2)), Surface("Ceiling", new Color(0.03f, 0.03f, 0.035f), 0.2f), new Vector3(0, height, 0));
        // Light panels over the stage, the visible sources of the spots.
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.PI / 2 + MathF.PI / 4;
            Solid("CeilingLight" + k, r, Shapes.Box(new Vector3(1.6f, 0.05f, 1.6f)), white, new Vector3(MathF.Cos(a) * 3.2f, height - 0.12f, MathF.Sin(a) * 3.2f));
        }

        var key = new GameObject("KeyLight", r);
        var sun = key.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 0.55f;
        sun.color = new Color(0.9f, 0.93f, 1f);
        sun.shadows = LightShadows.Soft;
        key.transform.rotation = VMath.Euler(62, 28, 0);
        RenderSettings.sun = sun;

        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.PI / 2 + MathF.PI / 4;
            var spot = new GameObject("Spot" + k, r);
            var pos = new Vector3(MathF.Cos(a) * 3.2f, height - 0.3f, MathF.Sin(a) * 3.2f);
            spot.transform.position = pos;
            spot.transform.LookAt(new Vector3(0, 0.4f, 0));
            var l = spot.AddComponent<Light>();
            l.type = LightType.Spot;
            l.spotAngle = 48f;
            l.range = 16f;
            l.intensity = 1.5f;
            l.color = new Color(1f, 0.97f, 0.92f);
        }

        // Accent glow from the floor ring, and a cool fill from behind the camera.
        var rim = new GameObject("RimGlow", r);
        rim.transform.position = new Vector3(0, 0.4f, 0);
        var rl = rim.AddComponent<Light>();
        rl.type = LightType.Point; rl.color = Accent; rl.intensity = 0.9f; rl.range = 7f;
        // The still lamps' light is baked into the room; the rim glow goes dark with the turntable, so it stays live.
        room.AddComponent<RoomLightBake>().liveLights.Add(rl);

        var fill = new GameObject("FillLight", r);
        fill.transform.position = new Vector3(4f, 2.5f, 7f);
        var fl = fill.AddComponent<Light>();
        fl.type = LightType.Point; fl.color = new Color(0.7f, 0.78f, 1f); fl.intensity = 0.7f; fl.range = 14f;

        BuildTurntable(r);
        return room;
    }

    /// <summary>The turntable's base: plinth, glowing rim, deck, and a ramp down to the floor towards each shop.</summary>
    static void BuildTurntable(Transform room)
    {
        var table = new GameObject("Turntable", room);
        var t = table.transform;
        Solid("Plinth", t, Shapes.Cylinder(3.4f, 0.1f, 72), Surface("Plinth", new Color(0.02f, 0.02f, 0.025f), 0.6f, 0.4f), new Vector3(0, 0.05f, 0));
        Solid("Rim", t, Shapes.Cylinder(3.46f, 0.04f, 72), Glow("TurntableRim", Accent, 3f), new Vector3(0, 0.03f, 0));
        Solid("Deck", t, Shapes.Cylinder(3.3f, 0.04f, 72), Surface("Deck", new Color(0.13f, 0.135f, 0.15f), 0.85f, 0.85f), new Vector3(0, DeckHeight - 0.02f, 0));

        var ramp = Surface("Ramp", new Color(0.1f, 0.105f, 0.12f), 0.7f, 0.8f);
        var edge = Glow("RampEdge", Accent, 1.2f);
        foreach (var (name, yaw) in new[] { ("RampWest", -90f), ("RampNorth", 180f) })
        {
            // A wedge from the deck's edge down to the floor, along local +Z.
            var mb = new MeshBuilder();
            const float w = 1.25f, z0 = 3.3f, z1 = 4.6f, top = DeckHeight;
            var c = new[]
            {
                new Vector3(-w, 0, z1), new Vector3(w, 0, z1), new Vector3(w, top, z0), new Vector3(-w, top, z0),
                new Vector3(-w, 0, z1), new Vector3(w, 0, z1), new Vector3(w, 0, z0), new Vector3(-w, 0, z0),
            };
            mb.Quad(c[0], c[1], c[2], c[3]);
            mb.Tri(c[7], c[0], c[3]);
            mb.Tri(c[6], c[2], c[1]);
            var go = Solid(name, t, mb.ToMesh(name), ramp, Vector3.Zero, VMath.Euler(0, yaw, 0));
            foreach (float x in new[] { -w, w })
            {
                var eb = new MeshBuilder();
                eb.Beam(new Vector3(x, top + 0.004f, z0), new Vector3(x, 0.004f, z1), 0.04f, 0.01f, Vector3.UnitX);
                Solid("Edge", go.transform, eb.ToMesh("RampEdge"), edge, Vector3.Zero);
            }
        }
    }

    static OrbitCamera BuildCamera(Transform rig, Transform target)
    {
        var cam = new GameObject("Main Camera", rig) { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 42f;
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = new Color(0.015f, 0.016f, 0.02f);
        c.farClipPlane = 200f;
        cam.AddComponent<AudioListener>();
        var orbit = cam.AddComponent<OrbitCamera>();
        var view = GarageCutscenes.View(GarageRoom.Showroom);
        orbit.target = target;
        orbit.targetOffset = GarageCutscenes.LookOffset;
        orbit.yaw = view.yaw; orbit.pitch = view.pitch; orbit.distance = view.distance;
        orbit.minDistance = 5f; orbit.maxDistance = view.maxDistance;
        orbit.keepOutRadius = 3.6f;
        orbit.floorHeight = 0f; orbit.floorClearance = 0.35f;
        return orbit;
    }
}

/// <summary>A car has a front and a rear plate; the paint shop writes the front one and this keeps the rear in step.</summary>
public sealed class PlateTextMirror : Behaviour
{
    public TextMesh? source;
    public TextMesh[] copies = Array.Empty<TextMesh>();

    public override void LateUpdate()
    {
        if (source == null) return;
        foreach (var c in copies) if (c != source) c.text = source.text;
    }
}

/// <summary>The garage's sound clips, made once from the game's synthesised sounds.</summary>
public sealed class GarageSounds
{
    public AudioClip Click = null!, Purchase = null!, Refusal = null!, Spray = null!;
    public AudioClip[] Fit = Array.Empty<AudioClip>();

    static GarageSounds? cached;

    static readonly GameSound[] Used = { GameSound.Click, GameSound.Purchase, GameSound.Refusal, GameSound.Spray, GameSound.Fit1, GameSound.Fit2, GameSound.Fit3 };

    /// <summary>Starts rendering the garage's sounds on a worker (the samples are cached where <see cref="Get"/> finds them).</summary>
    public static void Prepare()
    {
        if (cached == null) ContentWorkers.Run(() => { foreach (var s in Used) GameSounds.Pcm(s); });
    }

    public static GarageSounds Get() => cached ??= new GarageSounds
    {
        Click = Clip(GameSound.Click),
        Purchase = Clip(GameSound.Purchase),
        Refusal = Clip(GameSound.Refusal),
        Spray = Clip(GameSound.Spray),
        Fit = new[] { Clip(GameSound.Fit1), Clip(GameSound.Fit2), Clip(GameSound.Fit3) },
    };

    static AudioClip Clip(GameSound s)
    {
        var pcm = GameSounds.Pcm(s);
        return AudioClip.Create(s.ToString(), pcm.Samples, pcm.Channels, pcm.SampleRate);
    }
}
