namespace Underglow.Game;

/// <summary>
/// What moves on the Coast: rippling sea and lake, lamps along the road, boats that come out onto the sea one by
/// one, birds over the lake and the hills, a ferry back to the City at the jump park, and seasonal decorations there.
/// </summary>
public static class CoastScenery
{
    const int LampEvery = 24; // road samples: one lamp every 72 m
    /// <summary>Lamps drawn as one mesh: a few along the road, so the far ones are left out.</summary>
    const int LampsPerPiece = 3;
    /// <summary>A pole (20 cm) is under a pixel wide at 2560×1440 this far off and its head three or four: the lamp is left out.</summary>
    public const float LampCull = 350f;

    /// <summary>Where the road lamps' lights hang: beside the road, on alternate sides.</summary>
    public static List<Vector3> LampPoints(CoastLayout plan)
    {
        var points = new List<Vector3>();
        foreach (var (foot, arm) in Lamps(plan)) points.Add(foot + new Vector3(0, 5.9f, 0) + arm * 1.8f);
        return points;
    }

    static IEnumerable<(Vector3 foot, Vector3 arm)> Lamps(CoastLayout plan)
    {
        var road = plan.Road;
        for (int i = 0; i < road.Count; i += LampEvery)
        {
            var p = road[i];
            var next = road[(i + 1) % road.Count];
            var dir = next - p;
            dir.Y = 0;
            if (dir.LengthSquared() < 1e-4f) continue;
            dir = Vector3.Normalize(dir);
            var side = Vector3.Cross(Vector3.UnitY, dir) * ((i / LampEvery) % 2 == 0 ? 1f : -1f);
            var foot = p + side * (CoastLayout.RoadWidth / 2f + CoastLayout.ShoulderWidth + 0.6f);
            foot.Y = MathF.Min(p.Y, plan.Height(foot.X, foot.Z)) - 0.2f;
            yield return (foot, -side);
        }
    }

    public static void Build(Transform world, CoastLayout plan)
    {
        var root = new GameObject("Scenery", world).transform;
        if (GameObject.Find("Coast") is { } coast) HarbourProps.Ripple(coast.transform, 0.01f, 0.006f, "Sea", "Lake");

        var metal = new Geo();
        var glow = new Geo();
        var colliders = new GameObject("LampColliders", root).transform;
        int n = 0;
        foreach (var (foot, arm) in Lamps(plan))
        {
            StreetLampModel.Add(metal, glow, foot, arm, 0.1f, 6.6f, plinth: false);
            WorldBuild.Solid(colliders, "Lamp", foot - new Vector3(0.15f, 0, 0.15f), foot + new Vector3(0.15f, 6.6f, 0.15f));
            if (++n % LampsPerPiece == 0) { WorldBuild.Draw(root, "RoadLamps" + n / LampsPerPiece, metal, WorldAssets.Metal, cullDistance: LampCull); metal = new Geo(); }
        }
        WorldBuild.Draw(root, "RoadLamps" + (n / LampsPerPiece + 1), metal, WorldAssets.Metal, cullDistance: LampCull);
        // The glass stays at every distance: the row of lights along the road at night.
        WorldBuild.Draw(root, "RoadLampGlow", glow, WorldAssets.LampGlow, shadows: false);

        var boats = new List<GameObject>();
        Color[] hulls = { new(0.95f, 0.95f, 0.93f), new(0.85f, 0.2f, 0.15f), new(0.15f, 0.35f, 0.7f), new(0.9f, 0.7f, 0.15f) };
        for (int i = 0; i < hulls.Length; i++)
        {
            var b = HarbourProps.Boat(root, "Boat" + i, new Vector3(470f + i * 35f, CoastLayout.SeaLevel, -260f + i * 170f), i * 70f, hulls[i], 1.3f);
            b.SetActive(false);
            boats.Add(b);
        }
        root.gameObject.AddComponent<RandomActivaotrTime>().ObjectsList = boats.ToArray();
        var lakeBoat = HarbourProps.Boat(root, "LakeBoat", new Vector3(CoastLayout.LakeCentre.X + 15f, plan.LakeLevel, CoastLayout.LakeCentre.Y - 10f), 40f, new Color(0.55f, 0.35f, 0.2f), 0.8f);
        lakeBoat.SetActive(false);
        root.gameObject.AddComponent<Start_Activator>().ActiveThis = lakeBoat;

        var lake = new Vector3(CoastLayout.LakeCentre.X, plan.LakeLevel, CoastLayout.LakeCentre.Y);
        var flocks = new[]
        {
            HarbourProps.Flock(root, "Birds0", lake + new Vector3(-150f, 30f, -60f), lake + new Vector3(160f, 40f, 80f), 34f, 4),
            HarbourProps.Flock(root, "Birds1", new Vector3(420f, 25f, 200f), new Vector3(250f, 35f, -250f), 38f, 5),
        };
        root.gameObject.AddComponent<TimeReaActivator>().Objects = flocks;

        // The jump park's yard: the ferry lane on its north side, decorations strung round its corners.
        var c = new Vector3(CoastLayout.JumpPark.X, plan.JumpParkHeight, CoastLayout.JumpPark.Y);
        HarbourProps.Ferry(root, c + new Vector3(30f, 0f, 18f), c + new Vector3(42f, 3f, 27f), CityScene.Name, "City");
        var posts = new List<(Vector3, Vector3)>();
        var pg = new Geo { color = new Color(0.3f, 0.32f, 0.34f) };
        var corners = new[] { c + new Vector3(-43f, 0, -28.5f), c + new Vector3(43f, 0, -28.5f), c + new Vector3(43f, 0, 28.5f), c + new Vector3(-43f, 0, 28.5f) };
        var tops = new List<Vector3>();
        foreach (var corner in corners)
            for (int s = 0; s < 4; s++)
            {
                var nextCorner = corners[(Array.IndexOf(corners, corner) + 1) % 4];
                var foot = Vector3.Lerp(corner, nextCorner, s / 4f);
                pg.Column(foot, 0.09f, 5f, 8);
                tops.Add(foot + new Vector3(0, 4.9f, 0));
            }
        for (int i = 0; i < tops.Count; i++) posts.Add((tops[i], tops[(i + 1) % tops.Count]));
        WorldBuild.Draw(root, "DecorationPosts", pg, WorldAssets.Metal);
        var treeAt = c + new Vector3(-30f, 0f, 18f);
        WorldBuild.Solid(root, "TreeTrunk", treeAt - new Vector3(0.5f, 0, 0.5f), treeAt + new Vector3(0.5f, 3, 0.5f));
        var k = Decorations.Build(root, "Decorations", posts, treeAt, c + new Vector3(0f, 8f, 30f), 180f);
        foreach (var t in k.transform.GetComponentsInChildren<TextMesh>(includeInactive: true)) t.gameObject.AddComponent<BilboardRender>();
    }
}
