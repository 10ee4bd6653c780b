namespace Underglow.Game;

/// <summary>
/// Things to do on the coast, placed beside the road on its levellest stretches: a boat-trailer pickup near the
/// start, a fenced depot with a boom gate half way round where boats are dropped for pay, explosive barrels on
/// two bends, a crate stack and a bus stop with breakable glass. Leaving the playable land puts the car back at
/// the start; a car stuck in the lake is put back on the lakeside road after a countdown. The drone flies from
/// anywhere.
/// </summary>
public static class CoastActivities
{
    /// <summary>Surface of the lake or the sea under a point.</summary>
    public static float WaterHeight(Vector3 p)
    {
        var plan = CoastLayout.Plan;
        return Vector2.Distance(new Vector2(p.X, p.Z), CoastLayout.LakeCentre) < CoastLayout.LakeRadius ? plan.LakeLevel : CoastLayout.SeaLevel;
    }

    public static void Build()
    {
        var plan = CoastLayout.Plan;
        var root = new GameObject("Activities").transform;
        var hud = ActivityHud.Build();

        var start = plan.Spawns[0];
        var startPoint = ActivityKit.Point(root, "StartPoint", start.position, start.yaw);
        // Thin walls just past the playable land (a slab, not the whole outside, keeps the volumes off most of the terrain).
        const float wall = 24f, edge = CoastLayout.PlayHalf + 10f, mid = edge + wall / 2f, span = 2f * (edge + wall);
        foreach (var (n, c, s) in new[]
        {
            ("EdgeNorth", new Vector3(0, 100f, mid), new Vector3(span, 400f, wall)),
            ("EdgeSouth", new Vector3(0, 100f, -mid), new Vector3(span, 400f, wall)),
            ("EdgeEast", new Vector3(mid, 100f, 0), new Vector3(wall, 400f, span)),
            ("EdgeWest", new Vector3(-mid, 100f, 0), new Vector3(wall, 400f, span)),
        })
            ActivityKit.Respawn(root, n, c, s, startPoint);

        var lake = new Vector3(CoastLayout.LakeCentre.X, plan.LakeLevel, CoastLayout.LakeCentre.Y);
        var (shore, shoreYaw) = NearestRoad(plan, lake);
        var shorePoint = ActivityKit.Point(root, "LakesidePoint", shore + new Vector3(0, 0.3f, 0), shoreYaw);
        float inner = CoastLayout.LakeRadius * 1.3f;
        ActivityKit.Countdown(root, "Lake", lake + new Vector3(0, -1.5f, 0), new Vector3(inner, 5f, inner), shorePoint, hud);

        var (pickup, _, _) = Beside(plan, 0.06f, 16f);
        var (ret, retYaw, _) = Beside(plan, 0.08f, 16f);
        var (depot, _, toRoad) = Beside(plan, 0.45f, 26f);
        float depotYaw = CoastLayout.YawOf(toRoad);
        float Land(Vector3 p) => plan.Height(p.X, p.Z);
        ActivityKit.Yard(root, "Depot", depot, new Vector2(26f, 20f), depotYaw, ground: Land);
        var gate = depot + toRoad * 10f;
        var across = Vector3.Cross(toRoad, Vector3.UnitY);
        ActivityKit.Beacon(root, "GateBeacon", Ground(plan, gate + toRoad * 2f + across * 6.5f), new Vector3(14f, 4f, 12f));
        ActivityKit.Trailers(root, "TrailerRun", TrailerTemplates.BoatTrailer, pickup, new Pose(depot - toRoad * 2f, depotYaw), new Pose(ret, retYaw), hud, Land);

        var along = Vector3.Cross(Vector3.UnitY, toRoad);
        ActivityKit.SpareTrailer(root, "SpareTrailerBay", TrailerTemplates.BoatTrailer, Ground(plan, depot - along * 7f - toRoad * 4f), depotYaw);
        ActivityKit.ParkedCar(root, 5, Ground(plan, depot + along * 8f - toRoad * 3f), depotYaw);
        ActivityKit.Barrels(root, Beside(plan, 0.2f, 8f).p, 5, 7);
        ActivityKit.Barrels(root, Beside(plan, 0.7f, 8f).p, 4, 9);
        ActivityKit.CrateStack(root, Beside(plan, 0.3f, -11f).p, 0f);
        var (stop, _, stopToRoad) = Beside(plan, 0.13f, 7.8f);
        ActivityKit.BusShelter(root, "BusShelter", stop, CoastLayout.YawOf(stopToRoad));

        DroneRig.Build(WaterHeight);
    }

    static Vector3 Ground(CoastLayout plan, Vector3 p) => p with { Y = plan.Height(p.X, p.Z) };

    static (Vector3 point, float yaw) NearestRoad(CoastLayout plan, Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < plan.Road.Count; i++)
        {
            float d = Vector2.DistanceSquared(new Vector2(plan.Road[i].X, plan.Road[i].Z), new Vector2(p.X, p.Z));
            if (d < bestD) { bestD = d; best = i; }
        }
        var (pt, f) = plan.RoadAt(best);
        return (pt, CoastLayout.YawOf(f));
    }

    /// <summary>
    /// A spot <paramref name="offset"/> metres to the right of the road (left when negative) near the given share of
    /// the loop: the levellest of the nearby candidates that no other stretch of road comes close to. Also the
    /// road's heading there and the way back to the road.
    /// </summary>
    static (Vector3 p, float yaw, Vector3 toRoad) Beside(CoastLayout plan, float share, float offset)
    {
        int m = plan.Road.Count, wanted = (int)(share * m);
        float bestScore = float.MaxValue;
        (Vector3, float, Vector3) best = default;
        for (int k = -40; k <= 40; k += 2)
        {
            var (pt, f) = plan.RoadAt(wanted + k);
            var side = Vector3.Cross(f, Vector3.UnitY);
            var q = pt + side * offset;
            float clear = float.MaxValue;
            foreach (var r in plan.Road) clear = MathF.Min(clear, Vector2.Distance(new Vector2(r.X, r.Z), new Vector2(q.X, q.Z)));
            if (clear < MathF.Abs(offset) - 1f) continue;
            float h = plan.Height(q.X, q.Z);
            float score = plan.Slope(q.X, q.Z) * 10f + MathF.Abs(k) * 0.01f;
            for (int a = 0; a < 4; a++)
            {
                var d = new Vector3(MathF.Cos(a * MathF.PI / 2), 0, MathF.Sin(a * MathF.PI / 2)) * 8f;
                score += MathF.Abs(plan.Height(q.X + d.X, q.Z + d.Z) - h);
            }
            if (score < bestScore) { bestScore = score; best = (q with { Y = h }, CoastLayout.YawOf(f), -Vector3.Normalize(side) * MathF.Sign(offset)); }
        }
        if (bestScore == float.MaxValue)
        {
            var (pt, f) = plan.RoadAt(wanted);
            var side = Vector3.Cross(f, Vector3.UnitY);
            return (Ground(plan, pt + side * offset), CoastLayout.YawOf(f), -side * MathF.Sign(offset));
        }
        return best;
    }
}
