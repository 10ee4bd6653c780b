using Underglow.Platform;

namespace Underglow.Game;

/// <summary>The garage's rooms, in the order of its screens (showroom, body kit, paint).</summary>
public enum GarageRoom { Showroom = 0, BodyShop = 1, PaintShop = 2 }

/// <summary>One camera-and-car move between the showroom and a shop.</summary>
public enum GarageFlight { None, ToBody, FromBody, ToPaint, FromPaint }

/// <summary>
/// How the orbit camera looks at the car in a room: the look point, the view, the side shift that frames the car
/// beside the room's panel, and the zoom and tilt limits that keep the camera inside the room.
/// </summary>
public readonly record struct RoomView(Vector3 centre, float yaw, float pitch, float distance, Vector2 frame, float maxDistance, float maxPitch);

/// <summary>
/// The garage cut-scenes, authored in code. The camera's controller sits on "CutsceneRig", which holds the camera
/// ("Main Camera") and the two doors ("BodyDoor", "PaintDoor"), so one clip flies the camera and works the shutters.
/// The car's controller sits on "CarMover", the object that carries the turntable's car container ("CarContainer")
/// from the showroom into a shop and back; an <see cref="anima5"/> picks its move. Rooms and screens switch at
/// points of the camera clips through the menu switchboards; each clip ends exactly where the orbit camera takes over.
/// </summary>
public static class GarageCutscenes
{
    public const string Rest = "Rest";
    public const string CameraToBodyShop = "CameraToBodyShop", CameraMoveFromBody = "CameraMoveFromBody";
    public const string CameraMovePaintShop = "CameraMovePaintShop", CameraMoveFromPaint = "CameraMoveFromPaint";
    public const string CarOnTurntable = "CarOnTurntable", CarMoveBodyShop = "CarMoveBodyShop", CarMoveFromBody = "CarMoveFromBody";
    public const string CarMoveToPaintShop = "CarMoveToPaintShop", CarMoveFromPaint = "CarMoveFromPaint";

    /// <summary>Degrees per frame of the turntable (about 8 degrees a second at 60 frames a second).</summary>
    public const float TurntableSpeed = 0.14f;
    /// <summary>Look point above the car's floor position, as the orbit camera uses it.</summary>
    public static readonly Vector3 LookOffset = new(0, 0.7f, 0);

    const float Sample = 0.05f;

    public static RoomView View(GarageRoom room) => room switch
    {
        // From behind the car's quarter, looking along it between the lift's posts.
        GarageRoom.BodyShop => new RoomView(GarageLayout.BodyBay + new Vector3(0, -GarageLayout.DeckHeight, 0) + LookOffset, 70f, 15f, 7.0f, new Vector2(-1.3f, 0), 7.6f, 40f),
        GarageRoom.PaintShop => new RoomView(GarageLayout.PaintBay + new Vector3(0, -GarageLayout.DeckHeight, 0) + LookOffset, 32f, 15f, 7.0f, new Vector2(1.7f, 0), 7.6f, 40f),
        _ => new RoomView(LookOffset, 38f, 13f, 6.9f, Vector2.Zero, 11.5f, 75f),
    };

    /// <summary>Where the orbit camera stands for a view without its side shift (how it lands from a cut-scene).</summary>
    public static (Vector3 position, Quaternion rotation) OrbitPose(RoomView v, bool framed = false)
    {
        float y = v.yaw * Mathf.Deg2Rad, x = v.pitch * Mathf.Deg2Rad;
        var dir = new Vector3(MathF.Sin(y) * MathF.Cos(x), MathF.Sin(x), MathF.Cos(y) * MathF.Cos(x));
        var look = v.centre;
        if (framed)
        {
            var right = Vector3.Normalize(Vector3.Cross(-dir, Vector3.UnitY));
            look += right * v.frame.X + Vector3.UnitY * v.frame.Y;
        }
        var pos = look + dir * v.distance;
        return (pos, VMath.LookRotation(look - pos, Vector3.UnitY));
    }

    public static string CameraState(GarageFlight f) => f switch
    {
        GarageFlight.ToBody => CameraToBodyShop,
        GarageFlight.FromBody => CameraMoveFromBody,
        GarageFlight.ToPaint => CameraMovePaintShop,
        GarageFlight.FromPaint => CameraMoveFromPaint,
        _ => Rest,
    };

    public static GarageRoom Destination(GarageFlight f) => f switch
    {
        GarageFlight.ToBody => GarageRoom.BodyShop,
        GarageFlight.ToPaint => GarageRoom.PaintShop,
        _ => GarageRoom.Showroom,
    };

    // ---------------------------------------------------------------- the car mover

    /// <summary>
    /// "CarMover": the controller, its five-move selector, the wheel roller and six light objects (head beams, tail
    /// glows and the beams' visible cones, all off until a drive); under it "CarContainer", the turntable that turns
    /// the displayed car. The scene puts the car models under <paramref name="container"/>.
    /// </summary>
    public static GameObject BuildCarMover(out Transform container)
    {
        var mover = new GameObject("CarMover");
        var animator = mover.AddComponent<Animator>();
        var selector = mover.AddComponent<anima5>();
        selector.animator = animator;
        var box = new GameObject("CarContainer", mover.transform);
        box.AddComponent<CarContainerAnimation>().RotationIntensity = TurntableSpeed;
        container = box.transform;

        var lights = mover.AddComponent<ButtonObjActivator>();
        // Unlit and see-through: the cone's own vertex colours fade it out along the beam.
        var beam = new Material("Unlit/Transparent", "HeadBeam") { color = Color.white, renderQueue = 3000 };
        var objects = new GameObject[6];
        for (int s = 0; s < 2; s++)
        {
            float x = s == 0 ? 0.62f : -0.62f;
            string side = s == 0 ? "L" : "R";
            var head = new GameObject("HeadBeam" + side, mover.transform);
            head.transform.localPosition = new Vector3(x, 0.72f, 2.15f);
            head.transform.localRotation = VMath.Euler(6f, 0, 0);
            var hl = head.AddComponent<Light>();
            hl.type = LightType.Spot; hl.color = new Color(1f, 0.96f, 0.86f); hl.intensity = 1.6f; hl.range = 14f; hl.spotAngle = 38f;
            var tail = new GameObject("TailGlow" + side, mover.transform);
            tail.transform.localPosition = new Vector3(x, 0.8f, -2.45f);
            var tl = tail.AddComponent<Light>();
            tl.type = LightType.Point; tl.color = new Color(1f, 0.1f, 0.06f); tl.intensity = 0.9f; tl.range = 2.6f;
            var cone = new GameObject("BeamCone" + side, mover.transform);
            cone.transform.localPosition = head.transform.localPosition;
            cone.transform.localRotation = head.transform.localRotation;
            cone.AddComponent<MeshRenderer>().Set(ConeAlongZ(), beam);
            objects[s] = head; objects[2 + s] = tail; objects[4 + s] = cone;
        }
        lights.Object0 = objects[0]; lights.Object1 = objects[1];
        lights.Object2 = objects[2]; lights.Object3 = objects[3];
        lights.Object4 = objects[4]; lights.Object5 = objects[5];
        foreach (var o in objects) o.SetActive(false);
        return mover;
    }

    /// <summary>
    /// An open cone along +Z from a small tip to a wide mouth, faint at the lamp and gone by the mouth: the glow of
    /// a headlight beam in dusty air.
    /// </summary>
    static Mesh ConeAlongZ()
    {
        const int sides = 20;
        const float length = 4.2f, tip = 0.07f, mouth = 1.1f;
        var mb = new MeshBuilder();
        var lamp = new Color(1f, 0.96f, 0.86f, 0.16f);
        var gone = new Color(1f, 0.96f, 0.86f, 0f);
        for (int i = 0; i <= sides; i++)
        {
            float a = i * MathF.Tau / sides;
            var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            mb.VertexColor = lamp;
            mb.V(radial * tip, radial);
            mb.VertexColor = gone;
            mb.V(radial * mouth + new Vector3(0, 0, length), radial);
        }
        for (int i = 0; i < sides; i++)
        {
            int a0 = i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            mb.Q(a0, b0, b1, a1);
        }
        return mb.ToMesh("BeamCone");
    }

    // ---------------------------------------------------------------- wiring

    /// <summary>What the cut-scenes drive and switch, filled in by the scene builder.</summary>
    public sealed class Parts
    {
        public Animator Camera = null!;
        public GarageCutscene Director = null!;
        public AcitveorDeacCall Rooms = null!;
        public CarMenuManager Cars = null!;
        public FindObjectOnStart Finder = null!;
        public ActiveOnjects Screens = null!;
        public Animator CarAnimator = null!;
        public ButtonObjActivator CarLights = null!;
        public Transform CarContainer = null!;
    }

    /// <summary>Builds both controllers with their clips and binds every point of them to its operation.</summary>
    public static void Wire(Parts p)
    {
        var d = p.Director;
        var rooms = p.Rooms;
        var cars = p.Cars;
        var gui = p.Finder;

        // Body shop: the car drives west through the body door; the paint shop is the same trip turned to the north.
        var toBody = Flight(CameraToBodyShop, BodyShots(), View(GarageRoom.BodyShop), "BodyDoor/Shutter", (0.2f, 1.4f), (5.0f, 6.2f));
        Cue(toBody, 0f, d, nameof(cars.DeactiveCanvas), cars.DeactiveCanvas);
        Cue(toBody, 0f, d, nameof(gui.GuiDisable), gui.GuiDisable);
        Cue(toBody, 0f, d, nameof(rooms.ActiveSkip), rooms.ActiveSkip);
        Cue(toBody, 0f, d, nameof(rooms.BodyActive), rooms.BodyActive);
        Cue(toBody, 0f, d, nameof(d.BeginFlight), d.BeginFlight);
        Cue(toBody, 0f, d, nameof(cars.CarAnim2), cars.CarAnim2);
        Cue(toBody, 2.0f, d, nameof(cars.Deactive), cars.Deactive);
        Cue(toBody, 6.35f, d, nameof(rooms.ShopDeactive), rooms.ShopDeactive);
        Landing(toBody, d, GarageRoom.BodyShop, nameof(rooms.CarTuningGuiActive), rooms.CarTuningGuiActive, rooms, gui);

        var fromBody = Flight(CameraMoveFromBody, BodyReturnShots(), View(GarageRoom.Showroom), "BodyDoor/Shutter", (0.1f, 1.3f), (5.4f, 6.5f));
        Cue(fromBody, 0f, d, nameof(p.Screens.DeactiveObj0), p.Screens.DeactiveObj0);
        Cue(fromBody, 0f, d, nameof(gui.GuiDisable), gui.GuiDisable);
        Cue(fromBody, 0f, d, nameof(rooms.ActiveSkip), rooms.ActiveSkip);
        Cue(fromBody, 0f, d, nameof(rooms.ShopActive), rooms.ShopActive);
        Cue(fromBody, 0f, d, nameof(d.BeginFlight), d.BeginFlight);
        Cue(fromBody, 0f, d, nameof(cars.CarAnim3), cars.CarAnim3);
        Cue(fromBody, 5.4f, d, nameof(cars.Active), cars.Active);
        Cue(fromBody, 6.6f, d, nameof(rooms.BodyDeactive), rooms.BodyDeactive);
        Landing(fromBody, d, GarageRoom.Showroom, nameof(rooms.MenuGuiAcite), rooms.MenuGuiAcite, rooms, gui);

        var toPaint = Flight(CameraMovePaintShop, Turned(BodyShots()), View(GarageRoom.PaintShop), "PaintDoor/Shutter", (0.2f, 1.4f), (5.0f, 6.2f));
        Cue(toPaint, 0f, d, nameof(cars.DeactiveCanvas), cars.DeactiveCanvas);
        Cue(toPaint, 0f, d, nameof(gui.GuiDisable), gui.GuiDisable);
        Cue(toPaint, 0f, d, nameof(rooms.ActiveSkip), rooms.ActiveSkip);
        Cue(toPaint, 0f, d, nameof(rooms.PaintActive), rooms.PaintActive);
        Cue(toPaint, 0f, d, nameof(d.BeginFlight), d.BeginFlight);
        Cue(toPaint, 0f, d, nameof(cars.CarAnim4), cars.CarAnim4);
        Cue(toPaint, 2.0f, d, nameof(cars.Deactive), cars.Deactive);
        Cue(toPaint, 6.35f, d, nameof(rooms.ShopDeactive), rooms.ShopDeactive);
        Landing(toPaint, d, GarageRoom.PaintShop, nameof(rooms.PaintGui), rooms.PaintGui, rooms, gui);

        var fromPaint = Flight(CameraMoveFromPaint, Turned(BodyReturnShots()), View(GarageRoom.Showroom), "PaintDoor/Shutter", (0.1f, 1.3f), (5.4f, 6.5f));
        Cue(fromPaint, 0f, d, nameof(p.Screens.DeactiveObj1), p.Screens.DeactiveObj1);
        Cue(fromPaint, 0f, d, nameof(gui.GuiDisable), gui.GuiDisable);
        Cue(fromPaint, 0f, d, nameof(rooms.ActiveSkip), rooms.ActiveSkip);
        Cue(fromPaint, 0f, d, nameof(rooms.ShopActive), rooms.ShopActive);
        Cue(fromPaint, 0f, d, nameof(d.BeginFlight), d.BeginFlight);
        Cue(fromPaint, 0f, d, nameof(cars.CarAnim5), cars.CarAnim5);
        Cue(fromPaint, 5.4f, d, nameof(cars.Active), cars.Active);
        Cue(fromPaint, 6.6f, d, nameof(rooms.PaintDeactive), rooms.PaintDeactive);
        Landing(fromPaint, d, GarageRoom.Showroom, nameof(rooms.MenuGuiAcite), rooms.MenuGuiAcite, rooms, gui);

        var camera = new AnimatorController("GarageCamera").State(Rest, null);
        foreach (var clip in new[] { toBody, fromBody, toPaint, fromPaint })
            camera.State(clip.name, clip).Chain(clip.name, Rest);
        p.Camera.runtimeAnimatorController = camera;

        // The car: one state per selector parameter, entered while it is set.
        var home = new AnimationClip(CarOnTurntable).Enabled<CarContainerAnimation>("CarContainer", (0f, true));
        var west = new Vector3(-1, 0, 0);
        var north = new Vector3(0, 0, -1);
        var car = new AnimatorController("GarageCar")
            .State(CarOnTurntable, home)
            .State(CarMoveBodyShop, Drive(CarMoveBodyShop, p, west, -90f, outward: true))
            .State(CarMoveFromBody, Drive(CarMoveFromBody, p, west, -90f, outward: false))
            .State(CarMoveToPaintShop, Drive(CarMoveToPaintShop, p, north, 180f, outward: true))
            .State(CarMoveFromPaint, Drive(CarMoveFromPaint, p, north, 180f, outward: false));
        string[] states = { CarOnTurntable, CarMoveBodyShop, CarMoveFromBody, CarMoveToPaintShop, CarMoveFromPaint };
        for (int k = 0; k < states.Length; k++)
        {
            string param = "anim" + (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            car.Bool(param).Transition(AnimatorController.Any, states[k], (param, true));
        }
        p.CarAnimator.runtimeAnimatorController = car;
    }

    static void Cue(AnimationClip clip, float time, GarageCutscene d, string name, Action action)
        => clip.Event(time, () => { d.Count(name); action(); }, name);

    /// <summary>The end of a flight: the room's screen, the interface back, the skip overlay gone, the orbit camera on.</summary>
    static void Landing(AnimationClip clip, GarageCutscene d, GarageRoom room, string screenName, Action screen, AcitveorDeacCall rooms, FindObjectOnStart gui)
    {
        float end = clip.length;
        Cue(clip, end, d, screenName, screen);
        Cue(clip, end, d, nameof(gui.GuiEnable), gui.GuiEnable);
        Cue(clip, end, d, nameof(rooms.DestroySkip), rooms.DestroySkip);
        // Last: landing may start the second leg of a trip from one shop to the other.
        Cue(clip, end, d, nameof(d.Landed), () => d.Landed(room));
    }

    // ---------------------------------------------------------------- camera paths

    /// <summary>A camera key: where it stands and what it looks at, at a time of the flight.</summary>
    readonly record struct Shot(float time, Vector3 position, Vector3 look);

    /// <summary>From behind the car on the turntable, past the shutter as it rolls up, through the door and round to the bay.</summary>
    static Shot[] BodyShots() => new Shot[]
    {
        new(0.0f, new(5.4f, 1.05f, 3.9f), new(-3f, 0.9f, 0f)),
        new(1.5f, new(3.9f, 1.35f, 3.4f), new(-5f, 1.0f, 0f)),
        new(2.5f, new(-1.0f, 1.7f, 2.3f), new(-8.5f, 0.9f, 0f)),
        new(3.5f, new(-7.5f, 2.0f, 1.6f), new(-15f, 0.9f, 0f)),
        new(4.3f, new(-12.4f, 2.2f, 1.2f), new(-20f, 0.8f, 0f)),
        new(5.2f, new(-15.2f, 2.35f, 2.0f), new(-22f, 0.7f, 0.1f)),
    };

    /// <summary>From in front of the parked car, watching it back out through the door, then round to the showroom view.</summary>
    static Shot[] BodyReturnShots() => new Shot[]
    {
        new(0.0f, new(-27.0f, 1.1f, 2.6f), new(-22.3f, 0.8f, 0f)),
        new(1.6f, new(-26.2f, 1.3f, 2.4f), new(-20.5f, 0.8f, 0f)),
        new(3.0f, new(-22.5f, 1.9f, 1.9f), new(-13f, 0.9f, 0f)),
        new(4.2f, new(-14.0f, 2.2f, 1.3f), new(-4.5f, 0.8f, 0f)),
        new(5.2f, new(-5.0f, 2.4f, 4.2f), new(0f, 0.75f, 0f)),
    };

    /// <summary>The body-shop trip mirrored onto the paint shop's axis (x and z swapped).</summary>
    static Shot[] Turned(Shot[] shots) => shots.Select(s => new Shot(s.time, Swap(s.position), Swap(s.look))).ToArray();

    static Vector3 Swap(Vector3 v) => new(v.Z, v.Y, v.X);

    /// <summary>
    /// A camera clip through the shots, ending on the orbit camera's pose for <paramref name="end"/> 1.4 seconds after
    /// the last shot. The path is a smooth curve through the positions; the rotation is sampled from the look
    /// points along the same curve, so the camera keeps its subject framed between keys. The door's shutter rolls
    /// up and down at the given times.
    /// </summary>
    static AnimationClip Flight(string name, Shot[] shots, RoomView end, string shutter, (float from, float to) open, (float from, float to) close)
    {
        var (endPos, endRot) = OrbitPose(end);
        float length = shots[^1].time + 1.4f;
        var pos = new AnimationTrack("Main Camera", AnimatedProperty.LocalPosition) { interpolation = Interpolation.Smooth };
        var look = new AnimationTrack("", AnimatedProperty.LocalPosition) { interpolation = Interpolation.Smooth };
        foreach (var s in shots) { pos.AddKey(s.time, new Vector4(s.position, 0)); look.AddKey(s.time, new Vector4(s.look, 0)); }
        pos.AddKey(length, new Vector4(endPos, 0));
        look.AddKey(length, new Vector4(end.centre, 0));

        var rot = new AnimationTrack("Main Camera", AnimatedProperty.LocalEuler) { interpolation = Interpolation.Smooth };
        float lastYaw = float.NaN;
        for (int i = 0; ; i++)
        {
            float t = Math.Min(i * Sample, length);
            var p = pos.Evaluate(t);
            var l = look.Evaluate(t);
            var dir = new Vector3(l.X - p.X, l.Y - p.Y, l.Z - p.Z);
            var e = t >= length ? VMath.ToEuler(endRot) : LookEuler(dir);
            float yaw = Unwrap(e.Y, lastYaw);
            float pitch = e.X > 180f ? e.X - 360f : e.X;
            lastYaw = yaw;
            rot.AddKey(t, new Vector4(pitch, yaw, 0, 0));
            if (t >= length) break;
        }

        var clip = new AnimationClip(name).AddTrack(pos).AddTrack(rot);
        clip.Position(shutter, (0f, GarageRooms.ShutterClosed), (open.from, GarageRooms.ShutterClosed), (open.to, GarageRooms.ShutterOpen),
            (close.from, GarageRooms.ShutterOpen), (close.to, GarageRooms.ShutterClosed)).Ease();
        return clip;
    }

    static Vector3 LookEuler(Vector3 dir)
    {
        float flat = MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z);
        float yaw = MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg;
        float pitch = MathF.Atan2(-dir.Y, flat) * Mathf.Rad2Deg;
        return new Vector3(pitch, yaw, 0);
    }

    /// <summary>The angle nearest to <paramref name="previous"/> that names the same heading, so sampled yaw never spins the long way.</summary>
    static float Unwrap(float angle, float previous)
    {
        if (float.IsNaN(previous)) return angle > 180f ? angle - 360f : angle;
        return previous + Mathf.DeltaAngle(previous, angle);
    }

    // ---------------------------------------------------------------- car paths

    /// <summary>
    /// A drive between the turntable and a bay along <paramref name="axis"/>, nose pointing down the axis: out
    /// forwards, back in reverse. The car rolls down the turntable's ramp (its height and pitch follow the wheels),
    /// the turntable stops and squares the car at the start, the lights come on, and a return hands the car back to
    /// the turning turntable once it stands on it again.
    /// </summary>
    static AnimationClip Drive(string name, Parts p, Vector3 axis, float yaw, bool outward)
    {
        float start = outward ? 0.9f : 1.0f, stop = outward ? 5.3f : 5.6f;
        float from = outward ? 0f : GarageLayout.BayDistance, to = outward ? GarageLayout.BayDistance : 0f;
        float length = stop + 0.1f;
        var clip = new AnimationClip(name);
        var position = new AnimationTrack("", AnimatedProperty.LocalPosition) { interpolation = Interpolation.Smooth };
        var rotation = new AnimationTrack("", AnimatedProperty.LocalEuler) { interpolation = Interpolation.Smooth };
        for (int i = 0; ; i++)
        {
            float t = Math.Min(i * Sample, length);
            float u = Math.Clamp((t - start) / (stop - start), 0f, 1f);
            float s = from + (to - from) * Travel(u);
            var (lift, pitch) = OnRamp(s);
            position.AddKey(t, new Vector4(axis * s + new Vector3(0, lift, 0), 0));
            rotation.AddKey(t, new Vector4(pitch, yaw, 0, 0));
            if (t >= length) break;
        }
        clip.AddTrack(position).AddTrack(rotation);
        clip.Enabled<CarContainerAnimation>("CarContainer", outward ? new[] { (0f, false) } : new[] { (0f, false), (length, true) });
        var container = p.CarContainer;
        clip.Event(0f, () => container.localRotation = Quaternion.Identity, "SquareUp");
        clip.Event(0.35f, p.CarLights.ActiveOb, nameof(p.CarLights.ActiveOb));
        return clip;
    }

    /// <summary>Share of the way covered at <paramref name="u"/> of the drive: gentle start, steady middle, gentle stop.</summary>
    public static float Travel(float u)
    {
        const float a = 0.3f;
        static float Ramp(float w) => (w - a / MathF.PI * MathF.Sin(MathF.PI * w / a)) / 2f;
        u = Math.Clamp(u, 0f, 1f);
        float s = u <= a ? Ramp(u) : u <= 1 - a ? a / 2 + (u - a) : 1 - a - Ramp(1 - u);
        return s / (1 - a);
    }

    const float Wheelbase = 2.6f, RampTop = 3.3f, RampFoot = 4.6f;

    /// <summary>Height of the ground under a wheel <paramref name="r"/> from the turntable's centre along an exit.</summary>
    static float Ground(float r)
    {
        r = MathF.Abs(r);
        if (r <= RampTop) return GarageLayout.DeckHeight;
        if (r >= RampFoot) return 0f;
        return GarageLayout.DeckHeight * (RampFoot - r) / (RampFoot - RampTop);
    }

    /// <summary>The car's height above the floor position and its nose-down pitch with its middle <paramref name="s"/> along the exit.</summary>
    static (float lift, float pitch) OnRamp(float s)
    {
        float front = Ground(s + Wheelbase / 2), rear = Ground(s - Wheelbase / 2);
        float lift = (front + rear) / 2 - GarageLayout.DeckHeight;
        float pitch = MathF.Atan2(rear - front, Wheelbase) * Mathf.Rad2Deg;
        return (lift, pitch);
    }
}

/// <summary>
/// Runs the garage's trips between rooms: plays the camera's flight (its points do the switching), queues the
/// second leg of a trip from one shop to the other, hands the view back to the orbit camera when it lands, and
/// skips to the end on the Skip button or the space bar.
/// </summary>
public sealed class GarageCutscene : Behaviour
{
    public Animator AnimCamera = null!;
    public SkipCutScene Skipper = null!;
    public CarMenuManager Cars = null!;
    public OrbitCamera? Orbit;
    public GarageNavigation? Navigation;
    /// <summary>Names the destination in the cut-scene's letterbox.</summary>
    public Text? Title;
    /// <summary>The flight under way; None at rest.</summary>
    public GarageFlight Playing;
    /// <summary>The room the last landing was in.</summary>
    public GarageRoom At = GarageRoom.Showroom;

    readonly Queue<GarageFlight> legs = new();
    readonly Dictionary<string, int> cues = new();

    public bool Flying => Playing != GarageFlight.None;

    /// <summary>How often each point of the cut-scenes has fired since the scene opened (for diagnostics and tests).</summary>
    public IReadOnlyDictionary<string, int> Cues => cues;

    internal void Count(string cue) => cues[cue] = cues.TryGetValue(cue, out var n) ? n + 1 : 1;

    public int CueCount(string cue) => cues.TryGetValue(cue, out var n) ? n : 0;

    /// <summary>Starts the trip between two rooms: one flight, or two by way of the showroom between the shops.</summary>
    public void Travel(GarageRoom from, GarageRoom to)
    {
        if (Flying || from == to) return;
        legs.Clear();
        if (from != GarageRoom.Showroom) legs.Enqueue(from == GarageRoom.BodyShop ? GarageFlight.FromBody : GarageFlight.FromPaint);
        if (to != GarageRoom.Showroom) legs.Enqueue(to == GarageRoom.BodyShop ? GarageFlight.ToBody : GarageFlight.ToPaint);
        if (Title != null) Title.text = to switch { GarageRoom.BodyShop => "BODY SHOP", GarageRoom.PaintShop => "PAINT SHOP", _ => "SHOWROOM" };
        Play(legs.Dequeue());
    }

    void Play(GarageFlight flight)
    {
        Playing = flight;
        AnimCamera.speed = 1f;
        // From rest, so the flight's first points fire even if its state was the last one played.
        AnimCamera.Play(GarageCutscenes.Rest);
        AnimCamera.Play(GarageCutscenes.CameraState(flight), 0, 0f);
    }

    /// <summary>First point of every flight: the cut-scene has the camera now.</summary>
    public void BeginFlight()
    {
        if (Orbit != null) Orbit.enabled = false;
    }

    /// <summary>Last point of every flight: the next leg, or the orbit camera back on in the room's view.</summary>
    public void Landed(GarageRoom room)
    {
        At = room;
        if (legs.Count > 0) { Play(legs.Dequeue()); return; }
        Playing = GarageFlight.None;
        // The car has come to rest: its lights go off.
        Cars.CarLightsOff();
        var v = GarageCutscenes.View(room);
        if (Orbit != null)
        {
            Orbit.maxDistance = v.maxDistance;
            Orbit.maxPitch = v.maxPitch;
            Orbit.enabled = true;
            // The clip ends on exactly this view, so taking over does not move the camera; then it eases the car
            // beside the room's panel.
            Orbit.SetView(v.yaw, v.pitch, v.distance);
            Orbit.GoTo(v.yaw, v.pitch, v.distance, v.frame);
        }
        Navigation?.Arrived(room);
    }

    /// <summary>Jumps the flight under way, and any leg after it, to the end.</summary>
    public void Skip()
    {
        for (int hop = 0; hop < 4 && Flying; hop++)
        {
            var f = Playing;
            switch (f)
            {
                case GarageFlight.ToBody: Skipper.SkipCarToBody(); Skipper.SkipToBody(); break;
                case GarageFlight.FromBody: Skipper.SkipCarFromBody(); Skipper.SkipToShop(); break;
                case GarageFlight.ToPaint: Skipper.SkipCarToPaint(); Skipper.SkipToPaint(); break;
                case GarageFlight.FromPaint: Skipper.SkipCarFromPaint(); Skipper.SkipToShop1(); break;
            }
            // A jump that did not land (a reference missing) leaves the flight as it is.
            if (Playing == f) break;
        }
        HandOverSelection();
    }

    /// <summary>
    /// A selector hands its choice to the car's controller at the next physics step; a frame without one would let
    /// the controller see the previous choice after the jump and drive the old move again, so hand it over now.
    /// </summary>
    void HandOverSelection()
    {
        foreach (var a in Skipper.CarAnim)
        {
            var s = a != null ? a.GetComponent<anima5>() : null;
            if (s == null) continue;
            a!.SetBool("anim1", s.anim1); a.SetBool("anim2", s.anim2); a.SetBool("anim3", s.anim3);
            a.SetBool("anim4", s.anim4); a.SetBool("anim5", s.anim5);
        }
    }

    public override void Update()
    {
        if (Flying && Input.GetKeyDown(KeyCode.Space) && !UISystem.IsTyping) Skip();
    }
}

/// <summary>Rolls the displayed car's wheels by the distance its carrier moves along the car's nose, so a drive does not slide.</summary>
public sealed class WheelRoll : Behaviour
{
    public CarModel[] models = Array.Empty<CarModel>();
    Vector3 last;
    bool hasLast;

    public override void LateUpdate()
    {
        var p = transform.position;
        if (!hasLast) { last = p; hasLast = true; return; }
        float along = Vector3.Dot(p - last, transform.forward);
        last = p;
        // A jump (a skipped drive) is not a roll.
        if (MathF.Abs(along) < 1e-5f || MathF.Abs(along) > 1.5f) return;
        foreach (var m in models)
        {
            if (m?.root == null || !m.root.activeSelf || m.wheelRadius <= 0) continue;
            float degrees = along / m.wheelRadius * Mathf.Rad2Deg;
            foreach (var spin in m.wheelSpins) spin?.Rotate(Vector3.UnitX, degrees);
        }
    }
}
