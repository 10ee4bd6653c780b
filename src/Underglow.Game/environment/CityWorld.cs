namespace Underglow.Game;

/// <summary>The City's living world: its harbour water, street lamps, lit towers and its scenery.</summary>
public static class CityWorld
{
    public static GameObject Build(CarSpawner spawner)
    {
        var plan = CityLayout.Plan;
        float w = CityLayout.WallLine, qz = CityLayout.QuayEdge, sea = CityLayout.WaterLevel;
        var world = new DrivingWorldPlan
        {
            scene = CityScene.Name,
            light = CityScene.Light,
            noonYaw = CityScene.Light.sunAngles.Y,
            windows = WorldAssets.Facades,
            wetSurfaces = new[] { WorldAssets.Asphalt, WorldAssets.Paving },
            lostBelow = CityLayout.SeaBed + 1.5f,
        };
        // The harbour: everything seaward of the quay, down past the bed.
        var harbour = new WaterVolume("Harbour", new Vector3(-1600f, CityLayout.SeaBed - 30f, -1600f), new Vector3(1600f, sea, qz));
        world.water.Add(harbour);
        world.levels.Add(harbour with { name = "HarbourLevel" });
        // Past the pier the water is deep: a car out there is lost. So is one round the end of the walls, where no bed lies.
        world.deadly.Add((new Vector3(-1600f, -80f, -1600f), new Vector3(1600f, sea, CityLayout.PierEnd - 70f)));
        world.deadly.Add((new Vector3(-1600f, -80f, CityLayout.PierEnd - 70f), new Vector3(-w - 40f, sea, qz)));
        world.deadly.Add((new Vector3(w + 40f, -80f, CityLayout.PierEnd - 70f), new Vector3(1600f, sea, qz)));
        foreach (var (foot, arm) in plan.Lamps) world.lampLights.Add(foot + new Vector3(0, 5.9f, 0) + arm * 1.8f);
        var root = DrivingWorld.Build(world, spawner);
        CityScenery.Build(root.transform);
        return root;
    }
}
