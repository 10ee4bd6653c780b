using System.Collections;

namespace Underglow.Game;

/// <summary>
/// "Coast": rolling hills between mountains and the sea, a winding road loop past a lake, woods and rocks, and a
/// yard of ramps beside the road. Three spawn points (the tracks "Coast Road", "Lakeside", "Summit Pass") and
/// four repair pads along the road.
/// </summary>
public static class CoastScene
{
    public const string Name = "Coast";

    public static readonly SceneLight Light = new(
        zenith: new Color(0.2f, 0.42f, 0.8f), horizon: new Color(0.78f, 0.84f, 0.9f), ground: new Color(0.4f, 0.42f, 0.36f),
        sun: new Color(1f, 0.93f, 0.82f), sunIntensity: 1.2f, sunAngles: new Vector3(38f, -40f, 0f),
        ambient: new Color(0.45f, 0.5f, 0.56f), fog: new Color(0.76f, 0.82f, 0.88f), fogDensity: 0.0011f, clouds: 0.45f);

    /// <summary>Built in steps: the light, the world chunk by chunk, then the driving kit.</summary>
    public static IEnumerable Build(Scene scene)
    {
        DrivingSceneKit.Lighting(Light);
        yield return 0.02f;
        yield return BuildSteps.Within(CoastBuilder.Steps(), 0.02f, 0.8f);
        var plan = CoastLayout.Plan;
        var spawner = DrivingSceneKit.Common(scene, Name, plan.Spawns, plan.Fixes, chaseHeight: 2.4f, groundHeight: p => RoadOrGround(plan, p));
        CoastWorld.Build(spawner);
        CoastActivities.Build();
        CoastTraffic.Build();
        // open country seen from far off: patches of two City blocks join four times the props for a few more triangles
        SceneryMerge.MergeScene(scene, 2f * SceneryMerge.CellSize);
    }

    /// <summary>The surface height under a point: the road where a road sample is near, the land elsewhere.</summary>
    static float RoadOrGround(CoastLayout plan, Vector3 p)
    {
        float best = float.MaxValue, y = plan.Height(p.X, p.Z);
        foreach (var r in plan.Road)
        {
            float d = (r.X - p.X) * (r.X - p.X) + (r.Z - p.Z) * (r.Z - p.Z);
            if (d < best) { best = d; if (d < 36f) y = r.Y; }
        }
        return y;
    }
}
