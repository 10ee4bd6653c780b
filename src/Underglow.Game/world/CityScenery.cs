namespace Underglow.Game;

/// <summary>
/// What moves in the City besides the traffic: rippling harbour water and ponds, boats that come into the bay one
/// by one, a cargo ship at the cranes (a different one each visit), gulls over the harbour, the channel lights at
/// the pier end, an open edge of the quay, the ferry to the Coast, and the quay's seasonal decorations.
/// </summary>
public static class CityScenery
{
    public static void Build(Transform world)
    {
        var root = new GameObject("Scenery", world).transform;
        float qz = CityLayout.QuayEdge, sea = CityLayout.WaterLevel;
        if (GameObject.Find("City") is { } city) HarbourProps.Ripple(city.transform, 0.012f, 0.007f, "Sea", "Pond");

        // Boats: two moored by the pier from the start, five more sail in over the minutes.
        var moored = new GameObject("Moored", root);
        HarbourProps.Boat(moored.transform, "Boat", new Vector3(CityLayout.PierX0 - 6f, sea, qz - 30f), 5f, new Color(0.85f, 0.2f, 0.15f));
        HarbourProps.Boat(moored.transform, "Boat", new Vector3(CityLayout.PierX1 + 6f, sea, qz - 55f), 172f, new Color(0.15f, 0.35f, 0.7f));
        moored.SetActive(false);
        root.gameObject.AddComponent<Start_Activator>().ActiveThis = moored;
        var arriving = new List<GameObject>();
        var rng = new System.Random(31);
        Color[] hulls = { new(0.95f, 0.95f, 0.93f), new(0.2f, 0.5f, 0.35f), new(0.9f, 0.7f, 0.15f), new(0.6f, 0.2f, 0.5f), new(0.2f, 0.2f, 0.25f) };
        for (int i = 0; i < hulls.Length; i++)
        {
            var at = new Vector3(-220f + i * 90f + (float)rng.NextDouble() * 30f, sea, qz - 70f - (float)rng.NextDouble() * 90f);
            var b = HarbourProps.Boat(root, "SailBoat" + i, at, (float)rng.NextDouble() * 360f, hulls[i], 1.2f);
            b.SetActive(false);
            arriving.Add(b);
        }
        root.gameObject.AddComponent<RandomActivaotrTime>().ObjectsList = arriving.ToArray();

        // A ship alongside under the cranes; which one is in port is picked each time the berth comes alive.
        var berth = new GameObject("Berth", root);
        berth.SetActive(false);
        var ships = new[]
        {
            HarbourProps.Ship(berth.transform, "ShipRed", new Vector3(192f, sea, qz - 17f), 90f, new Color(0.6f, 0.12f, 0.1f), new Color(0.2f, 0.4f, 0.7f)),
            HarbourProps.Ship(berth.transform, "ShipBlue", new Vector3(192f, sea, qz - 17f), 90f, new Color(0.12f, 0.22f, 0.45f), new Color(0.85f, 0.55f, 0.12f)),
            HarbourProps.Ship(berth.transform, "ShipGreen", new Vector3(192f, sea, qz - 17f), 90f, new Color(0.15f, 0.35f, 0.25f), new Color(0.8f, 0.8f, 0.78f)),
        };
        berth.AddComponent<RandomActivaotr>().ObjectsList = ships;
        root.gameObject.AddComponent<Start_Activator>().ActiveThis = berth;

        // Gulls: three flocks set off two seconds apart and keep circling the harbour.
        var flocks = new[]
        {
            HarbourProps.Flock(root, "Gulls0", new Vector3(-300f, 28f, qz - 40f), new Vector3(300f, 34f, qz - 120f), 40f, 1),
            HarbourProps.Flock(root, "Gulls1", new Vector3(260f, 22f, qz - 200f), new Vector3(-200f, 30f, qz + 10f), 36f, 2),
            HarbourProps.Flock(root, "Gulls2", new Vector3(0f, 40f, qz - 300f), new Vector3(60f, 26f, qz + 60f), 30f, 3),
        };
        root.gameObject.AddComponent<TimeReaActivator>().Objects = flocks;

        OpenEdge(root, qz);
        ChannelLights(root, sea);
        HarbourProps.Ferry(root, new Vector3(-292f, 0f, qz + 1.5f), new Vector3(-272f, 3f, qz + 10f), CoastScene.Name, "Coast");

        var posts = new List<(Vector3, Vector3)>();
        var g = new Geo { color = new Color(0.3f, 0.32f, 0.34f) };
        Vector3? last = null;
        for (float x = -250f; x <= 40f; x += 16f)
        {
            var foot = new Vector3(x, 0f, qz + 1.4f);
            g.Column(foot, 0.09f, 5f, 8);
            var top = foot + new Vector3(0, 4.9f, 0);
            if (last is { } l) posts.Add((l, top));
            last = top;
        }
        WorldBuild.Draw(root, "DecorationPosts", g, WorldAssets.Metal);
        var treeAt = new Vector3(-140f, 0f, qz + 20f);
        WorldBuild.Solid(root, "TreeTrunk", treeAt - new Vector3(0.5f, 0, 0.5f), treeAt + new Vector3(0.5f, 3, 0.5f));
        var k = Decorations.Build(root, "Decorations", posts, treeAt, new Vector3((CityLayout.PierX0 + CityLayout.PierX1) / 2f, 7.5f, qz - 8f), 180f);
        foreach (var t in k.transform.GetComponentsInChildren<TextMesh>(includeInactive: true)) t.gameObject.AddComponent<BilboardRender>();
    }

    /// <summary>The open edge in the quay's barrier: hazard stripes along the drop and a bollard at each side.</summary>
    static void OpenEdge(Transform root, float qz)
    {
        var g = new Geo();
        g.Floor(CityLayout.QuayGapX0, qz, CityLayout.QuayGapX1, qz + 0.6f, 0.012f, 1f);
        WorldBuild.Draw(root, "EdgeStripes", g, WorldAssets.Chevron, shadows: false);
        var b = new Geo { color = new Color(0.95f, 0.75f, 0.1f) };
        foreach (float x in new[] { CityLayout.QuayGapX0 - 0.4f, CityLayout.QuayGapX1 + 0.4f }) b.Column(new Vector3(x, 0, qz + 0.4f), 0.25f, 0.9f, 10);
        WorldBuild.Draw(root, "EdgeBollards", b, WorldAssets.Painted);
    }

    /// <summary>A red and a green light on the pier end's corners, blinking out of step, as harbour mouths have.</summary>
    static void ChannelLights(Transform root, float sea)
    {
        var lights = new GameObject("ChannelLights", root);
        foreach (var (x, colour, phase) in new[] { (CityLayout.PierX0 + 0.6f, new Color(1f, 0.1f, 0.08f), 0f), (CityLayout.PierX1 - 0.6f, new Color(0.1f, 1f, 0.3f), 1f) })
        {
            var at = new Vector3(x, 0f, CityLayout.PierEnd + 0.6f);
            var g = new Geo { color = new Color(0.9f, 0.9f, 0.88f) };
            g.Column(at, 0.15f, 2.6f, 8);
            WorldBuild.Draw(lights.transform, "Post", g, WorldAssets.Painted);
            var lamp = new GameObject("Lamp", lights.transform);
            lamp.transform.position = at + new Vector3(0, 2.8f, 0);
            var glass = new Geo();
            glass.Column(Vector3.Zero, 0.22f, 0.35f, 10);
            var m = new Material("Standard", "ChannelLamp") { color = colour };
            m.SetColor("_EmissionColor", new Color(colour.r * 2f, colour.g * 2f, colour.b * 2f));
            lamp.AddComponent<MeshRenderer>().Set(glass.ToMesh("ChannelLamp"), m);
            var blink = lamp.AddComponent<Blink>();
            blink.Phase = phase;
        }
    }
}
