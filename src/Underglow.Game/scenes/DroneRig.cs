/*
 * Assembles the flyable drone of a driving scene out of separate object trees: the drone body, its
 * camera view, its screen and a launcher. Build makes them in that order, because the range-limit
 * component needs references into the first three and the launcher is handed those same objects.
 * The drone, the view and the screen end up inactive, while the launcher's own object stays
 * active. City and coast both call Build at the end of their activities, each passing its own
 * water-height function.
 */
using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// The camera drone of a driving scene: the drone itself (flight controller, rotors, hum, range limit, splash and
/// sparks), its camera with the damaged-footage effect for the edge of its range, its screen (signal bars, warnings,
/// the fix button, controls) and the launcher on F and in the pause menu. Everything starts put away.
/// </summary>
public static class DroneRig
{
    public const string Name = "Drone", ViewName = "DroneCamera", HudName = "DroneHud", LauncherName = "DroneLauncher";
    /// <summary>The signal panel's distance from the top of a 1280×720 screen.</summary>
    public const float SignalTop = 138f;

    /// <summary>
    /// The water function takes a world position and returns the height of the water surface there.
    /// The city's version returns negative infinity over land, so no finite height can lie below
    /// it; the coast's returns the lake or sea level for every point.
    /// </summary>
    public static DroneLauncher Build(Func<Vector3, float> waterHeight)
    {
        // One marker shared by the range limit and the launcher, so a move made through either
        // reference is seen by both. It gets no position here.
        var respawnPoint = new GameObject("DroneRespawnPoint");

        var drone = new GameObject(Name);
        var rb = drone.AddComponent<Rigidbody>();
        rb.mass = 1.4f;
        rb.drag = 0.25f;
        rb.angularDrag = 1.5f;
        // Without gravity the physics step does not pull the body down, so vertical movement has
        // to come from forces or velocities set by components.
        rb.useGravity = false;
        var frame = new GameObject("Frame", drone.transform);
        // The box sits on a child but collides as part of the drone's rigidbody. With the child
        // lowered by 0.02 it spans -0.10 to 0.06 in the drone's height.
        frame.AddComponent<BoxCollider>().size = new Vector3(0.56f, 0.16f, 0.56f);
        frame.transform.localPosition = new Vector3(0, -0.02f, 0);
        WorldBuild.Draw(drone.transform, "Body", ActivityModels.DroneBody(), WorldAssets.Painted);
        var rotors = new Transform[4];
        var blades = ActivityModels.RotorBlades();
        var disc = ActivityModels.RotorDisc();
        // Rotor i stands at hub i, and the same hub array becomes the controller's thrust points
        // below, so index and position must stay matched between the two arrays.
        for (int i = 0; i < 4; i++)
        {
            var r = new GameObject("Rotor" + i, drone.transform);
            r.transform.localPosition = ActivityModels.DroneRotorHubs[i];
            WorldBuild.Draw(r.transform, "Blades", blades, WorldAssets.Painted, shadows: false);
            WorldBuild.Draw(r.transform, "Blur", disc, ActivityModels.RotorBlur, shadows: false);
            rotors[i] = r.transform;
        }
        var led = new GameObject("Lights", drone.transform);
        var ledGeo = new Geo();
        ledGeo.Box(new Vector3(-0.09f, -0.045f, 0.14f), new Vector3(0.09f, -0.03f, 0.145f), 1f);
        WorldBuild.Draw(led.transform, "Led", ledGeo, ActivityModels.Glow, shadows: false);

        drone.AddComponent<DroneInput>();
        var controller = drone.AddComponent<DroneController>();
        controller.rotors = rotors;
        controller.thrustPoints = ActivityModels.DroneRotorHubs;
        var hum = drone.AddComponent<AudioSource>();
        hum.clip = DroneSounds.MotorHum;
        hum.loop = true;
        hum.playOnAwake = true;
        // The loop runs silently from activation; it is heard only once the volume is raised on
        // this source, which the motor sound component holds.
        hum.volume = 0f;
        hum.spatialBlend = 0.6f;
        hum.minDistance = 2f;
        hum.maxDistance = 80f;
        drone.AddComponent<DroneMotorSound>().source = hum;

        var splash = ParticlePresets.Splash(drone.transform, 0.6f);
        // Firing on enable, with the object then switched off, makes activation the trigger:
        // whoever holds the splash shows it with SetActive(true). The sparks work the same way.
        splash.GetComponent<ParticleBurst>()!.fireOnEnable = true;
        splash.SetActive(false);
        var sparks = ParticlePresets.Sparks(drone.transform, 30);
        sparks.transform.localRotation = VMath.Euler(-90f, 0, 0);
        var crackle = sparks.GetComponent<ParticleSystem>()!;
        // Keeps sparks coming at 40 a second while the system runs, on top of the burst fired on
        // enable.
        crackle.rateOverTime = 40f;
        var sparkBurst = sparks.GetComponent<ParticleBurst>()!;
        sparkBurst.fireOnEnable = true;
        sparks.SetActive(false);
        // Added once the splash is already inactive, so playOnAwake waits for the splash to be
        // shown and sound and particles start together.
        var splashSound = splash.AddComponent<AudioSource>();
        splashSound.clip = GameSounds.Splash;
        splashSound.playOnAwake = true;
        splashSound.spatialBlend = 0.5f;

        // The pilot's view; the glitch look lives on it, off until the link gets weak.
        var view = new GameObject(ViewName) { tag = "MainCamera" };
        var cam = view.AddComponent<Camera>();
        cam.fieldOfView = 62f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 1800f;
        // Cameras draw in rising depth order, so this view covers full-screen cameras with a depth
        // below 5.
        cam.depth = 5f;
        view.AddComponent<AudioListener>();
        // The view is not a child of the drone; it follows through this target, so it can be
        // switched on and off separately.
        view.AddComponent<DroneCamera>().target = drone.transform;
        var glitch = view.AddComponent<GlitchCameraShader>();
        glitch.GlitchTint = new Color(0.85f, 1f, 0.9f, 1f);
        glitch.GlitchInterval = 1.2f;
        glitch.GlitchRate = 0.95f;
        glitch.WhiteNoiseIntensity = 0.6f;
        glitch.WaveNoiseIntensity = 0.5f;
        glitch.RGBShiftIntensity = 1.4f;
        glitch.enabled = false;
        view.SetActive(false);

        // As a child of the view, the noise also stops whenever the view is switched off, whatever
        // its own active flag says.
        var glitchSound = new GameObject("GlitchSound", view.transform);
        var noise = glitchSound.AddComponent<AudioSource>();
        noise.clip = DroneSounds.GlitchNoise;
        noise.loop = true;
        noise.playOnAwake = true;
        noise.volume = 0.55f;
        glitchSound.SetActive(false);

        var hud = BuildHud(out var bars, out var low, out var water, out var fix);

        var limit = drone.AddComponent<DroneDistanceLimit>();
        limit.DroneSamOSebe = drone;
        limit.RespawnPoint = respawnPoint;
        limit.DroneEffect = view;
        limit.GlitchSoundEffect = glitchSound;
        limit.LowSingalText = low;
        limit.SignalBars = bars.root;
        (limit.Bar1, limit.Bar2, limit.Bar3, limit.Bar4, limit.Bar5) = (bars.b[0], bars.b[1], bars.b[2], bars.b[3], bars.b[4]);
        limit.WaterDroneStatus = water;
        limit.FixButton = fix.gameObject;
        limit.DroneWaterSplash = splash;
        limit.DroneElectricDamage = sparks;
        limit.WaterHeight = waterHeight;
        // BuildHud creates the button with no action because the limit does not exist yet at that
        // point, so the click is connected here.
        fix.onClick.AddListener(limit.FixAndRespawn);
        drone.SetActive(false);

        // The launcher has an object of its own so that it keeps running while the drone, view and
        // screen it controls are inactive.
        var launcher = new GameObject(LauncherName).AddComponent<DroneLauncher>();
        launcher.Drone = drone;
        launcher.DroneView = view;
        launcher.DroneHud = hud;
        launcher.RespawnPoint = respawnPoint;
        AddPauseButton(launcher);
        return launcher;
    }

    /// <summary>
    /// Builds the screen and returns its inactive root. The two warnings and the fix button are
    /// also hidden individually, so they need both the root and their own object active; the signal
    /// panel shows as soon as the root does.
    /// </summary>
    static GameObject BuildHud(out (GameObject root, GameObject[] b) bars, out GameObject low, out GameObject water, out Button fix)
    {
        var canvas = UI.Canvas(HudName, 30);
        // Under the driving scene's clock and sky name, which stay up while the drone flies.
        var panel = UI.Panel(canvas, "SignalBars", new Color(0.03f, 0.035f, 0.05f, 0.75f)).Place(Anchor.TopRight, -20, SignalTop, 190, 86);
        UI.Text(panel, "Label", "SIGNAL", 16, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.75f), bold: true).Place(Anchor.TopLeft, 14, 8, 120, 22);
        var b = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            // Bars rise from 10 to 46 in steps of 9 and start 32 apart, so the fifth covers 144 to
            // 166 of the 190-wide panel. Their order here is the order of Bar1 to Bar5 on the
            // limit.
            float h = 10 + i * 9;
            var bar = UI.Panel(panel, "Bar" + (i + 1), CarHud.Accent).Place(Anchor.BottomLeft, 16 + i * 32, -12, 22, h);
            // Keeps the bars from catching pointer clicks.
            bar.raycastTarget = false;
            b[i] = bar.gameObject;
        }
        bars = (panel.gameObject, b);
        var lowText = UI.Panel(canvas, "LowSignal", new Color(0.5f, 0.3f, 0.02f, 0.85f)).Place(Anchor.Top, 0, 70, 420, 48);
        UI.Text(lowText, "Text", "Weak signal - fly back towards the car", 20, TextAnchor.MiddleCenter, Color.white, bold: true).Fill(6, 2, 6, 2);
        low = lowText.gameObject;
        low.SetActive(false);
        var status = UI.Panel(canvas, "WaterStatus", new Color(0.55f, 0.04f, 0.03f, 0.9f)).Place(Anchor.Center, 0, -60, 460, 70);
        UI.Text(status, "Text", "Drone in the water - motors flooded", 24, TextAnchor.MiddleCenter, Color.white, bold: true).Fill(8, 4, 8, 4);
        water = status.gameObject;
        water.SetActive(false);
        fix = UI.Button(canvas, "FixButton", "Fix the drone", null, 22);
        fix.GetComponent<RectTransform>()!.Place(Anchor.Center, 0, 30, 260, 56);
        fix.gameObject.SetActive(false);
        var hint = UI.Text(canvas, "Controls", "Drone: W/S forward  A/D sideways  Up/Down climb  Left/Right turn  F back to the car", 15,
            TextAnchor.UpperLeft, new Color(1, 1, 1, 0.75f)).Place(Anchor.TopLeft, 20, 44, 900, 24);
        hint.wrap = false;
        canvas.gameObject.SetActive(false);
        return canvas.gameObject;
    }

    /// <summary>The pause menu's drone button, after its others: it closes the menu and launches or calls back the drone.</summary>
    static void AddPauseButton(DroneLauncher launcher)
    {
        // The pause menu must already exist when this runs. Without it, or without its "Buttons"
        // list, no button is added and the rest of the rig is unaffected.
        var menu = GameObject.Find(PauseMenu.Name)?.GetComponent<PauseMenu>();
        if (menu == null) return;
        var list = menu.Panel.transform.Find("Buttons");
        if (list == null) return;
        UI.Button(list.GetComponent<RectTransform>()!, "Drone", "Drone (F)", () => { menu.Resume(); launcher.Toggle(); }).Size(0, 48);
        var rect = menu.Panel.GetComponent<RectTransform>()!;
        // Makes room for the added row: 48 for the button and 10 more, so a panel 400 high becomes
        // 458 with its width unchanged. Each call adds another button and another 58.
        rect.sizeDelta = rect.sizeDelta with { Y = rect.sizeDelta.Y + 58f };
    }
}
