using Underglow.Platform;

namespace Underglow.Game;

/// <summary>The look of a driving scene: sky, sun, ambient light and haze.</summary>
public sealed record SceneLight(Color zenith, Color horizon, Color ground, Color sun, float sunIntensity, Vector3 sunAngles,
    Color ambient, Color fog, float fogDensity, float clouds);

/// <summary>
/// What every driving scene has besides its world: sky and sun, the car spawner with one drivable template per
/// catalogue car and its spawn and repair points, the repair control with painted repair pads, the camera rig
/// (chase camera with zoom, overhead and trackside views switched with C), the pause menu and the music marker.
/// </summary>
public static class DrivingSceneKit
{
    public const string SpawnerName = "CarSpawner";

    public static void Lighting(SceneLight l)
    {
        RenderSettings.Reset();
        var sky = new Material("Skybox/Procedural", "Sky");
        sky.SetColor("_SkyTint", l.zenith);
        sky.SetColor("_HorizonColor", l.horizon);
        sky.SetColor("_GroundColor", l.ground);
        sky.SetFloat("_Exposure", 1.05f);
        sky.SetFloat("_SunSize", 0.045f);
        sky.SetFloat("_CloudCover", l.clouds);
        sky.SetFloat("_Rotation", 0f);
        RenderSettings.skybox = sky;
        RenderSettings.ambientLight = l.ambient;
        RenderSettings.ambientIntensity = 1f;
        RenderSettings.fog = true;
        RenderSettings.fogColor = l.fog;
        RenderSettings.fogDensity = l.fogDensity;

        var go = new GameObject("Sun");
        go.transform.rotation = VMath.Euler(l.sunAngles);
        var sun = go.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = l.sun;
        sun.intensity = l.sunIntensity;
        sun.shadows = LightShadows.Soft;
        sun.shadowStrength = 0.8f;
        RenderSettings.sun = sun;
    }

    /// <summary>The spawner with its points; the car is placed when the scene starts.</summary>
    public static CarSpawner Spawner(IReadOnlyList<Pose> spawns, IReadOnlyList<Pose> fixes)
    {
        var go = new GameObject(SpawnerName);
        var s = go.AddComponent<CarSpawner>();
        s.ObjSelected = DrivableCar.AllTemplates();
        for (int i = 0; i < spawns.Count; i++) s.SpawnPoints.Add(Point(go.transform, "SpawnPoint" + i, spawns[i]));
        for (int i = 0; i < fixes.Count; i++) s.FixPoints.Add(Point(go.transform, "FixPoint" + i, fixes[i]));
        var repair = go.AddComponent<RepairControl>();
        repair.Spawner = s;
        return s;

        static GameObject Point(Transform parent, string name, Pose p)
        {
            var point = new GameObject(name, parent);
            point.transform.SetPositionAndRotation(p.position, p.rotation);
            return point;
        }
    }

    /// <summary>A repair pad painted on the ground at each repair point, with a turning sign over it.</summary>
    public static void RepairPads(IReadOnlyList<Pose> fixes, Func<Vector3, float> groundHeight)
    {
        var root = new GameObject("RepairPads").transform;
        var pad = new Geo();
        for (int i = 0; i < fixes.Count; i++)
        {
            var f = fixes[i];
            float y = groundHeight(f.position) + 0.03f;
            var fwd = WorldBuild.Heading(f.yaw) * 3.2f;
            var side = Vector3.Cross(Vector3.UnitY, WorldBuild.Heading(f.yaw)) * 3.2f;
            var c = f.position with { Y = y };
            // side points to the left of the heading: the picture's left edge goes on +side, so the word reads from the car.
            pad.Quad(c - fwd - side, c - fwd + side, c + fwd + side, c + fwd - side, Vector3.UnitY, new(1, 1), new(0, 1), new(0, 0), new(1, 0));

            var sign = new GameObject("Sign" + i, root);
            sign.transform.position = c + new Vector3(0, 4.2f, 0);
            var label = new GameObject("Label", sign.transform);
            var text = label.AddComponent<TextMesh>();
            text.text = "REPAIR";
            text.characterSize = 0.7f;
            text.color = new Color(0.3f, 0.8f, 1f);
            text.bold = true;
            label.AddComponent<BilboardRender>();
        }
        WorldBuild.Draw(root, "Pads", pad, WorldAssets.RepairPad, shadows: false);
    }

    /// <summary>
    /// Cameras: the chase camera (active), an overhead view and a trackside view that follows with a lag and turns
    /// towards the car; C steps through them, Z zooms the chase camera.
    /// </summary>
    public static Switch Cameras(float chaseHeight)
    {
        var rig = new GameObject("Cameras");
        var chase = MakeCamera("Main Camera", null);
        var follow = chase.AddComponent<ChaseCamera>();
        follow.distance = 6.2f;
        chase.AddComponent<CameraZoom>();

        var overheadRig = new GameObject("OverheadRig");
        overheadRig.AddComponent<CameraController>().FollowIntensity = 3f;
        var overhead = MakeCamera("Overhead Camera", overheadRig.transform);
        // Nearly straight down over the car, so the view never ends up inside a building beside the street.
        overhead.transform.localPosition = new Vector3(0, 42f, -6f);
        overhead.transform.localRotation = VMath.Euler(80f, 0, 0);

        var sideRig = new GameObject("TracksideRig");
        sideRig.AddComponent<CameraController>().FollowIntensity = 0.7f;
        var side = MakeCamera("Trackside Camera", sideRig.transform);
        side.transform.localPosition = new Vector3(10f, 5.5f, 16f);
        var look = side.AddComponent<LookTarget>();
        look.Target = overheadRig.transform;
        look.SmoothTime = 4f;

        var sw = rig.AddComponent<Switch>();
        sw.objects = new[] { chase, overhead, side };
        overhead.SetActive(false);
        side.SetActive(false);
        rig.AddComponent<CameraKeys>().cameras = sw;
        rig.AddComponent<CarCameraConfig>().CarCameraHeight = chaseHeight;
        return sw;

        static GameObject MakeCamera(string name, Transform? parent)
        {
            var go = new GameObject(name, parent) { tag = "MainCamera" };
            var cam = go.AddComponent<Camera>();
            cam.fieldOfView = 45f;
            cam.nearClipPlane = 0.2f;
            cam.farClipPlane = 1800f;
            go.AddComponent<AudioListener>();
            return go;
        }
    }

    /// <summary>Everything but the world itself.</summary>
    public static CarSpawner Common(Scene scene, string sceneName, IReadOnlyList<Pose> spawns, IReadOnlyList<Pose> fixes, float chaseHeight, Func<Vector3, float> groundHeight)
    {
        CarAssets.EnsureLoaded();
        var spawner = Spawner(spawns, fixes);
        RepairPads(fixes, groundHeight);
        Cameras(chaseHeight);
        PauseMenu.Build(sceneName, spawner.GetComponent<RepairControl>());
        MusicSetup.AddTo(scene, MusicPlayer.Race);
        return spawner;
    }
}
