using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// The on-screen parts the driving activities share: the stuck-car countdown and the delivery message, each a
/// canvas of its own that is off (and costs nothing) until it has something to show.
/// </summary>
public sealed class ActivityHud
{
    public const string CountdownName = "ActivityCountdown", MessageName = "ActivityMessage";
    public GameObject Countdown = null!;
    public Text CountdownText = null!;
    public GameObject Message = null!;
    public Text MessageText = null!;

    public static ActivityHud Build()
    {
        var h = new ActivityHud();
        var countdown = UI.Canvas(CountdownName, 20);
        var box = UI.Panel(countdown, "Countdown", new Color(0.03f, 0.035f, 0.05f, 0.82f)).Place(Anchor.Top, 0, 150, 360, 110);
        UI.Text(box, "Label", "Stuck? Back on the road in", 20, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.8f)).Dock(Edge.Top, 34, 8);
        h.CountdownText = UI.Text(box, "Seconds", "10", 52, TextAnchor.MiddleCenter, CarHud.Accent, bold: true).Dock(Edge.Bottom, 64, 6);
        h.Countdown = countdown.gameObject;
        h.Countdown.SetActive(false);
        var message = UI.Canvas(MessageName, 20);
        var msg = UI.Panel(message, "Delivery", new Color(0.05f, 0.3f, 0.12f, 0.88f)).Place(Anchor.Top, 0, 280, 440, 64);
        h.MessageText = UI.Text(msg, "Text", "Delivered!", 28, TextAnchor.MiddleCenter, Color.white, bold: true).Fill(8, 4, 8, 4);
        h.Message = message.gameObject;
        h.Message.SetActive(false);
        return h;
    }
}

/// <summary>
/// Builders for the activities of the driving scenes: respawn volumes, explosive barrels, crates that wake when the
/// car comes near, a fenced yard with a boom gate, bus shelters with breakable glass, a warning beacon, and the
/// trailer run from a pickup to a delivery point. Positions are world positions on the ground.
/// </summary>
public static class ActivityKit
{
    public static GameObject Point(Transform parent, string name, Vector3 position, float yaw)
    {
        var go = new GameObject(name, parent);
        go.transform.SetPositionAndRotation(position, VMath.Euler(0, yaw, 0));
        return go;
    }

    /// <summary>A trigger box, turned about the vertical by <paramref name="yaw"/>.</summary>
    public static GameObject Volume(Transform parent, string name, Vector3 centre, Vector3 size, float yaw = 0f)
    {
        var go = new GameObject(name, parent);
        go.transform.SetPositionAndRotation(centre, VMath.Euler(0, yaw, 0));
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = true;
        return go;
    }

    public static respawn Respawn(Transform parent, string name, Vector3 centre, Vector3 size, GameObject point)
    {
        var r = Volume(parent, name, centre, size).AddComponent<respawn>();
        r.respawnPoint = point;
        return r;
    }

    public static TimeRespawn Countdown(Transform parent, string name, Vector3 centre, Vector3 size, GameObject point, ActivityHud hud, float yaw = 0f)
    {
        var t = Volume(parent, name, centre, size, yaw).AddComponent<TimeRespawn>();
        t.respawnPoint = point;
        t.TimeObj = hud.Countdown;
        t.startText = hud.CountdownText;
        return t;
    }

    /// <summary>Explosive barrels in a loose cluster: touching one sets it off in a fireball.</summary>
    public static List<ExploOnCollision> Barrels(Transform parent, Vector3 centre, int count, int seed)
    {
        var rng = new System.Random(seed);
        var list = new List<ExploOnCollision>();
        var mesh = ActivityModels.Barrel();
        for (int i = 0; i < count; i++)
        {
            float a = i * 2.4f, r = 0.9f * MathF.Sqrt(i);
            var p = centre + new Vector3(MathF.Cos(a) * r + (float)rng.NextDouble() * 0.2f, 0, MathF.Sin(a) * r);
            var barrel = new GameObject("Barrel" + i, parent);
            barrel.transform.position = p;
            WorldBuild.Draw(barrel.transform, "Drum", mesh, WorldAssets.Painted);
            var trig = barrel.AddComponent<BoxCollider>();
            trig.isTrigger = true;
            trig.center = new Vector3(0, 0.6f, 0);
            trig.size = new Vector3(0.9f, 1.2f, 0.9f);

            // Sound and fire outlive the drum, which goes at once inside the fireball.
            var blast = new GameObject("Blast" + i, parent);
            blast.transform.position = p + new Vector3(0, 0.5f, 0);
            var fx = ParticlePresets.Explosion(blast.transform, 1.3f);
            fx.GetComponent<ParticleBurst>()!.fireOnStart = false;
            var fire = fx.transform.Find("Fireball")!.GetComponent<ParticleSystem>()!;
            var sound = blast.AddComponent<AudioSource>();
            sound.clip = GameSounds.Explosion;
            sound.spatialBlend = 1f;
            sound.minDistance = 8f;
            sound.maxDistance = 260f;

            var e = barrel.AddComponent<ExploOnCollision>();
            e.OBj = barrel;
            e.lifetime = 0.25f;
            e.zvuk = sound;
            e.ExploEffects = fire;
            list.Add(e);
        }
        return list;
    }

    /// <summary>A pyramid of crates held still until the car's body comes within the volume around them.</summary>
    public static List<Rigidbody> CrateStack(Transform parent, Vector3 centre, float yaw)
    {
        const float s = 1.1f;
        var root = Point(parent, "CrateStack", centre, yaw);
        var mesh = ActivityModels.Crate(s);
        var volume = Volume(root.transform, "Wake", centre + new Vector3(0, 2f, 0), new Vector3(18f, 5f, 18f), yaw);
        var crates = new List<Rigidbody>();
        int n = 0;
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 3 - row; i++)
                for (int k = 0; k < 2; k++)
                {
                    var c = new GameObject("Crate" + n++, root.transform);
                    c.transform.localPosition = new Vector3((i - (2 - row) / 2f) * (s + 0.02f), s / 2 + row * s, (k - 0.5f) * (s + 0.02f));
                    WorldBuild.Draw(c.transform, "Box", mesh, WorldAssets.Painted);
                    c.AddComponent<BoxCollider>().size = new Vector3(s, s, s);
                    var rb = c.AddComponent<Rigidbody>();
                    rb.mass = 45f;
                    rb.isKinematic = true;
                    rb.useGravity = false;
                    volume.AddComponent<PlayerTriggerEnterRigid>().rig = rb;
                    crates.Add(rb);
                }
        return crates;
    }

    /// <summary>
    /// A fenced yard, <paramref name="size"/> wide (x) and deep (z), turned by <paramref name="yaw"/>, with a boom gate in
    /// the middle of its front side (local +Z): the boom rises while anything is at the gate.
    /// </summary>
    public static Open_Gate Yard(Transform parent, string name, Vector3 centre, Vector2 size, float yaw, float gateWidth = 7f, Func<Vector3, float>? ground = null)
    {
        var root = Point(parent, name, centre, yaw).transform;
        // Height of the ground under a point of the yard's own space, above the yard's centre.
        float Local(Vector3 p) => ground == null ? 0f : ground(root.TransformPoint(p)) - centre.Y;
        float hx = size.X / 2, hz = size.Y / 2, gh = gateWidth / 2;
        void Run(string n, Vector3 from, float length, float turn)
        {
            var go = new GameObject(n, root);
            go.transform.localPosition = from;
            go.transform.localRotation = VMath.Euler(0, turn, 0);
            var along = Vector3.Transform(Vector3.UnitX, VMath.Euler(0, turn, 0));
            WorldBuild.Draw(go.transform, n, ActivityModels.Fence(length, x => Local(from + along * x)), WorldAssets.Painted);
            var mid = from + along * (length / 2);
            mid.Y = Local(mid) + 0.8f;
            var solid = new GameObject(n + "Solid", root);
            solid.transform.localPosition = mid;
            solid.transform.localRotation = VMath.Euler(0, turn, 0);
            solid.AddComponent<BoxCollider>().size = new Vector3(length, 1.6f, 0.2f);
        }
        // Front (with the gap), back, and the two sides (a run turned by −90° goes along +Z).
        Run("FrontLeft", new Vector3(-hx, 0, hz), hx - gh - 0.4f, 0f);
        Run("FrontRight", new Vector3(gh + 0.4f, 0, hz), hx - gh - 0.4f, 0f);
        Run("Back", new Vector3(-hx, 0, -hz), size.X, 0f);
        Run("Left", new Vector3(-hx, 0, -hz), size.Y, -90f);
        Run("Right", new Vector3(hx, 0, -hz), size.Y, -90f);

        var post = ActivityModels.GatePost();
        foreach (var (n, x) in new[] { ("PostL", -gh - 0.2f), ("PostR", gh + 0.2f) })
        {
            var p = new GameObject(n, root);
            p.transform.localPosition = new Vector3(x, Local(new Vector3(x, 0, hz)), hz);
            WorldBuild.Draw(p.transform, n, post, WorldAssets.Painted);
            var c = p.AddComponent<BoxCollider>();
            c.center = new Vector3(0, 0.55f, 0);
            c.size = new Vector3(0.4f, 1.1f, 0.4f);
        }
        var gate = new GameObject("Gate", root);
        gate.transform.localPosition = new Vector3(-gh - 0.2f, 0.95f + Local(new Vector3(-gh - 0.2f, 0, hz)), hz);
        var pivot = new GameObject("Boom", gate.transform);
        WorldBuild.Draw(pivot.transform, "BoomBar", ActivityModels.Boom(gateWidth + 0.3f), WorldAssets.Painted);
        var bar = new GameObject("BoomSolid", pivot.transform);
        bar.transform.localPosition = new Vector3((gateWidth + 0.3f) / 2, 0, 0);
        bar.AddComponent<BoxCollider>().size = new Vector3(gateWidth + 0.3f, 0.16f, 0.12f);

        var open = new AnimationClip("GateOpen", WrapMode.Once).Rotation("Boom", (0f, new Vector3(0, 0, 0)), (1.2f, new Vector3(0, 0, 82f)));
        var close = new AnimationClip("GateClose", WrapMode.Once).Rotation("Boom", (0f, new Vector3(0, 0, 82f)), (1.4f, new Vector3(0, 0, 0)));
        var shut = new AnimationClip("GateShut", WrapMode.Once).Rotation("Boom", (0f, new Vector3(0, 0, 0)));
        var animator = gate.AddComponent<Animator>();
        animator.runtimeAnimatorController = new AnimatorController("Gate")
            .State("Shut", shut).State("Opening", open).State("Closing", close).Default("Shut")
            .Bool(Open_Gate.IsOpen)
            .Transition("Shut", "Opening", (Open_Gate.IsOpen, true))
            .Transition("Closing", "Opening", (Open_Gate.IsOpen, true))
            .Transition("Opening", "Closing", (Open_Gate.IsOpen, false));

        // Long enough on both sides that a car is well through before the boom comes down.
        var sensor = Volume(root, "GateSensor", Vector3.Zero, new Vector3(gateWidth, 3f, 16f));
        sensor.transform.localPosition = new Vector3(0, 1.5f + Local(new Vector3(0, 0, hz)), hz);
        sensor.transform.localRotation = Quaternion.Identity;
        var g = sensor.AddComponent<Open_Gate>();
        g.animator = animator;
        return g;
    }

    /// <summary>
    /// A bus shelter whose three glass panes are held until the car comes close; a pane knocked out of its frame
    /// breaks with a crash.
    /// </summary>
    public static List<GlassBreak> BusShelter(Transform parent, string name, Vector3 position, float yaw)
    {
        var root = Point(parent, name, position, yaw).transform;
        WorldBuild.Draw(root, "Frame", ActivityModels.ShelterFrame(), WorldAssets.Painted);
        var roof = new GameObject("Roof", root);
        roof.transform.localPosition = new Vector3(0, 2.46f, 0);
        roof.AddComponent<BoxCollider>().size = new Vector3(3.9f, 0.12f, 1.7f);
        var wake = Volume(root, "Wake", position + new Vector3(0, 1.5f, 0), new Vector3(14f, 4f, 14f), yaw);
        var sound = root.gameObject.AddComponent<AudioSource>();
        sound.clip = GameSounds.GlassBreak;
        sound.spatialBlend = 1f;
        sound.minDistance = 5f;
        sound.maxDistance = 150f;
        var list = new List<GlassBreak>();
        (Vector3 at, float turn, float w)[] panes =
        {
            (new Vector3(0, 1.3f, -0.72f), 0f, 3.5f), (new Vector3(-1.82f, 1.3f, 0), 90f, 1.3f), (new Vector3(1.82f, 1.3f, 0), 90f, 1.3f),
        };
        for (int i = 0; i < panes.Length; i++)
        {
            var (at, turn, w) = panes[i];
            var pane = new GameObject("Pane" + i, root) { tag = GlassBreak.GlassTag };
            pane.transform.localPosition = at;
            pane.transform.localRotation = VMath.Euler(0, turn, 0);
            WorldBuild.Draw(pane.transform, "Glass", ActivityModels.Pane(w, 1.9f), WorldAssets.Glass, shadows: false);
            pane.AddComponent<BoxCollider>().size = new Vector3(w, 1.9f, 0.05f);
            var rb = pane.AddComponent<Rigidbody>();
            rb.mass = 30f;
            rb.isKinematic = true;
            rb.useGravity = false;
            wake.AddComponent<PlayerTriggerEnterRigid>().rig = rb;
            // The frame the pane sits in: leaving it is breaking.
            var frame = Volume(root, "PaneFrame" + i, Vector3.Zero, new Vector3(w + 0.3f, 2.1f, 0.5f));
            frame.transform.localPosition = at;
            frame.transform.localRotation = VMath.Euler(0, turn, 0);
            var gb = frame.AddComponent<GlassBreak>();
            gb.zvuk = sound;
            list.Add(gb);
        }
        return list;
    }

    /// <summary>A spinning amber beacon on a post, lit while the car's body is within the volume around it.</summary>
    public static OnPlayerTrubenie Beacon(Transform parent, string name, Vector3 position, Vector3 volumeSize)
    {
        var root = Point(parent, name, position, 0f).transform;
        var g = new Geo { color = ActivityModels.Steel };
        g.Column(Vector3.Zero, 0.06f, 2.6f, 8);
        WorldBuild.Draw(root, "Post", g, WorldAssets.Painted);
        var lamp = new GameObject("Lamp", root);
        lamp.transform.localPosition = new Vector3(0, 2.6f, 0);
        var bulb = new Geo();
        bulb.Column(Vector3.Zero, 0.16f, 0.26f, 12);
        WorldBuild.Draw(lamp.transform, "Bulb", bulb, ActivityModels.Marker, shadows: false);
        var light = new GameObject("Light", lamp.transform);
        light.transform.localPosition = new Vector3(0, 0.15f, 0);
        var l = light.AddComponent<Light>();
        l.type = LightType.Point;
        l.color = new Color(1f, 0.6f, 0.15f);
        l.intensity = 2.5f;
        l.range = 12f;
        lamp.AddComponent<Spin>().degreesPerSecond = 360f;
        lamp.SetActive(false);
        var t = Volume(root, "Sensor", position + new Vector3(0, volumeSize.Y / 2, 0), volumeSize).AddComponent<OnPlayerTrubenie>();
        t.obj = lamp;
        return t;
    }

    /// <summary>A floating sign shown while the car is inside the volume (entry to exit).</summary>
    public static PlayerTriggerEnter Hint(Transform parent, string name, Vector3 position, string text, Vector3 volumeSize)
    {
        var sign = new GameObject(name + "Sign", parent);
        sign.transform.position = position + new Vector3(0, 3.6f, 0);
        var label = new GameObject("Label", sign.transform);
        var tm = label.AddComponent<TextMesh>();
        tm.text = text;
        tm.characterSize = 0.45f;
        tm.color = new Color(1f, 0.85f, 0.3f);
        tm.bold = true;
        label.AddComponent<BilboardRender>();
        sign.SetActive(false);
        var v = Volume(parent, name, position + new Vector3(0, volumeSize.Y / 2, 0), volumeSize).AddComponent<PlayerTriggerEnter>();
        v.obj = sign;
        return v;
    }

    /// <summary>A glowing ring on the ground with a lamp, shown while the car stays inside.</summary>
    public static PlayerTriggerStay Marker(Transform parent, string name, Vector3 position, float radius, Material m, Func<Vector3, float>? ground = null)
    {
        var mark = new GameObject(name + "Lights", parent);
        mark.transform.position = position + new Vector3(0, 0.04f, 0);
        WorldBuild.Draw(mark.transform, "Ring", ActivityModels.Ring(radius, groundAt: Lift(position, ground)), m, shadows: false);
        var lg = new GameObject("Light", mark.transform);
        lg.transform.localPosition = new Vector3(0, 3f, 0);
        var l = lg.AddComponent<Light>();
        l.type = LightType.Point;
        l.color = m.GetColor("_EmissionColor");
        l.intensity = 1.6f;
        l.range = radius * 2.5f;
        mark.SetActive(false);
        var v = Volume(parent, name, position + new Vector3(0, 1.5f, 0), new Vector3(radius * 2, 3f, radius * 2)).AddComponent<PlayerTriggerStay>();
        v.obj = mark;
        return v;
    }

    /// <summary>
    /// A parked catalogue car: a solid body held where it stands (no engine, no suspension to work out every step),
    /// with a hood that opens and comes off when knocked. Set <paramref name="drivable"/> for one the code drives.
    /// </summary>
    public static GameObject ParkedCar(Transform parent, int carIndex, Vector3 position, float yaw, bool drivable = false)
    {
        var model = CarBuilder.Build(carIndex);
        var root = model.root;
        root.name = "Parked " + root.name;
        var data = CarCatalog.Cars[model.index];
        var vc = VehicleSetup.MakeDrivable(new VehicleBody
        {
            root = root,
            wheelPivots = model.wheelPivots,
            wheelSpins = model.wheelSpins,
            wheelRadius = model.wheelRadius,
            localBounds = model.localBounds,
            steeringWheelPivot = model.steeringWheelPivot,
        }, new VehicleFigures(data.torque, data.horsePower, data.brakeTorque, data.mass));
        var input = root.GetComponent<VehicleInput>()!;
        input.manual = true;
        input.handbrake = true;
        BreakableParts.Hood(model);
        CarProxy.Attach(model, Array.Empty<Renderer>(), null).merge = new CarMerge(model, share: true);
        root.transform.SetParent(parent, false);
        if (drivable) root.transform.SetPositionAndRotation(position + new Vector3(0, 0.3f, 0), VMath.Euler(0, yaw, 0));
        else
        {
            vc.enabled = false;
            root.GetComponent<Rigidbody>()!.isKinematic = true;
            root.transform.SetPositionAndRotation(position, VMath.Euler(0, yaw, 0));
        }
        return root;
    }

    /// <summary>A spare trailer out of sight until anything comes into the volume around its bay.</summary>
    public static ActiveTow SpareTrailer(Transform parent, string name, Prefab template, Vector3 position, float yaw)
    {
        var spare = EngineObject.Instantiate(template, position + new Vector3(0, 0.15f, 0), VMath.Euler(0, yaw, 0));
        spare.SetActive(false);
        var tow = Volume(parent, name, position + new Vector3(0, 2f, 0), new Vector3(20f, 4f, 20f), yaw).AddComponent<ActiveTow>();
        tow.Trailer = spare;
        return tow;
    }

    /// <summary>What one trailer run is made of.</summary>
    public sealed class TrailerRun
    {
        public SpawnTrailers Spawner = null!;
        public ScriptActivator Guard = null!;
        public TargetTrailerPoint Delivery = null!;
        public DeliveryReward Reward = null!;
        public GameObject Return = null!;
    }

    /// <summary>
    /// A trailer pickup at <paramref name="pickup"/> (spawner and its guard volume, a marker and a hint), a delivery
    /// point at <paramref name="delivery"/> that pays the reward and sends the trailer to <paramref name="returnPoint"/>.
    /// </summary>
    public static TrailerRun Trailers(Transform parent, string name, Prefab template, Vector3 pickup, Pose delivery, Pose returnPoint, ActivityHud hud, Func<Vector3, float>? ground = null)
    {
        var run = new TrailerRun();
        var root = new GameObject(name, parent).transform;
        var spawner = new GameObject("TrailerSpawner", root);
        var point = Point(root, "PickupPoint", pickup + new Vector3(0, 0.15f, 0), 0f);
        run.Spawner = spawner.AddComponent<SpawnTrailers>();
        run.Spawner.myTemplate = template;
        run.Spawner.Point = point;
        run.Spawner.spawnDelay = ActivitySettings.TrailerSpawnDelay;
        run.Guard = Volume(root, "PickupGuard", pickup + new Vector3(0, 1.5f, 0), new Vector3(7f, 3f, 9f)).AddComponent<ScriptActivator>();
        run.Guard.script = spawner;
        Hint(root, "PickupHint", pickup, "T: couple the trailer", new Vector3(14f, 4f, 16f));
        Marker(root, "Pickup", pickup, 4.2f, ActivityModels.Glow, ground);

        run.Return = Point(root, "ReturnPoint", returnPoint.position + new Vector3(0, 0.15f, 0), returnPoint.yaw);
        var drop = Volume(root, "DeliveryPoint", delivery.position + new Vector3(0, 1.5f, 0), new Vector3(5f, 3f, 5f), delivery.yaw);
        run.Delivery = drop.AddComponent<TargetTrailerPoint>();
        run.Delivery.respawnPoint = run.Return;
        run.Reward = drop.AddComponent<DeliveryReward>();
        run.Reward.reward = ActivitySettings.DeliveryReward;
        run.Reward.message = hud.MessageText;
        run.Reward.messageRoot = hud.Message;
        var chime = drop.AddComponent<AudioSource>();
        chime.clip = GameSounds.Purchase;
        run.Reward.chime = chime;
        var ring = new GameObject("DeliveryRing", root);
        ring.transform.position = delivery.position + new Vector3(0, 0.04f, 0);
        WorldBuild.Draw(ring.transform, "Ring", ActivityModels.Ring(3f, groundAt: Lift(delivery.position, ground)), ActivityModels.Marker, shadows: false);
        var sign = new GameObject("DeliverySign", root);
        sign.transform.position = delivery.position + new Vector3(0, 4f, 0);
        var label = new GameObject("Label", sign.transform);
        var tm = label.AddComponent<TextMesh>();
        tm.text = "TRAILER DROP";
        tm.characterSize = 0.6f;
        tm.color = new Color(1f, 0.7f, 0.2f);
        tm.bold = true;
        label.AddComponent<BilboardRender>();
        Marker(root, "Delivery", delivery.position, 6f, ActivityModels.Marker, ground);
        return run;
    }

    /// <summary>Ground height at an offset from <paramref name="centre"/>, measured from the centre's own height.</summary>
    static Func<Vector3, float>? Lift(Vector3 centre, Func<Vector3, float>? ground) =>
        ground == null ? null : d => ground(centre + d) - centre.Y + 0.03f;
}
