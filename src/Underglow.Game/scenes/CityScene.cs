using System.Collections;

namespace Underglow.Game;

/// <summary>
/// "City": a grid of streets between blocks of towers and flats, parks, a ramp plaza and a harbour, walled in
/// on three sides and open to the sea on the fourth. Four spawn points (the tracks "Downtown", "Harbour Front",
/// "Old Town" and a fourth on the west side) and four repair pads.
/// </summary>
public static class CityScene
{
    public const string Name = "City";

    public static readonly SceneLight Light = new(
        zenith: new Color(0.22f, 0.44f, 0.82f), horizon: new Color(0.74f, 0.8f, 0.88f), ground: new Color(0.35f, 0.34f, 0.33f),
        sun: new Color(1f, 0.95f, 0.86f), sunIntensity: 1.15f, sunAngles: new Vector3(48f, 35f, 0f),
        ambient: new Color(0.42f, 0.46f, 0.54f), fog: new Color(0.72f, 0.78f, 0.86f), fogDensity: 0.0016f, clouds: 0.35f);

    /// <summary>Built in steps: the light, the world chunk by chunk, then the driving kit.</summary>
    public static IEnumerable Build(Scene scene)
    {
        DrivingSceneKit.Lighting(Light);
        yield return 0.02f;
        yield return BuildSteps.Within(CityBuilder.Steps(), 0.02f, 0.8f);
        var plan = CityLayout.Plan;
        var spawner = DrivingSceneKit.Common(scene, Name, plan.Spawns, plan.Fixes, chaseHeight: 2.2f, groundHeight: _ => 0f);
        CityWorld.Build(spawner);
        CityActivities.Build();
        CityTraffic.Build();
        SceneryMerge.MergeScene(scene);
    }
}
