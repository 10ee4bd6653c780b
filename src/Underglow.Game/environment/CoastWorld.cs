namespace Underglow.Game;

/// <summary>The Coast's living world: the sea and the lake above it, lamps along the road, and its scenery.</summary>
public static class CoastWorld
{
    public static GameObject Build(CarSpawner spawner)
    {
        var plan = CoastLayout.Plan;
        float h = CoastLayout.PlayHalf, sea = CoastLayout.SeaLevel;
        var world = new DrivingWorldPlan
        {
            scene = CoastScene.Name,
            light = CoastScene.Light,
            noonYaw = CoastScene.Light.sunAngles.Y,
            wetSurfaces = new[] { WorldAssets.Asphalt },
            lostBelow = -30f,
        };
        // The sea to the east, out past the play area; its shallow edge meets the beach.
        var east = new WaterVolume("Sea", new Vector3(240f, -60f, -3000f), new Vector3(3000f, sea, 3000f));
        world.water.Add(east);
        world.levels.Add(east with { name = "SeaLevel" });
        var c = CoastLayout.LakeCentre;
        float r = CoastLayout.LakeRadius * 1.35f;
        var lake = new WaterVolume("Lake", new Vector3(c.X - r, plan.LakeLevel - 14f, c.Y - r), new Vector3(c.X + r, plan.LakeLevel, c.Y + r));
        world.water.Add(lake);
        world.levels.Add(lake with { name = "LakeLevel" });
        // Far out by the sea wall the water is deep.
        world.deadly.Add((new Vector3(h - 22f, -60f, -h - 10f), new Vector3(h + 10f, sea - 1.5f, h + 10f)));
        world.lampLights.AddRange(CoastScenery.LampPoints(plan));
        var root = DrivingWorld.Build(world, spawner);
        CoastScenery.Build(root.transform, plan);
        return root;
    }
}
