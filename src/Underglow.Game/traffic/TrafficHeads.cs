using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// Traffic-light poles with their three-lamp heads. Poles and housings are one mesh each per tile of 2 × 2 blocks,
/// so the tiles out of view or behind buildings are not drawn; the lamps are merged per light and road and colour,
/// so a whole half of the city changes with one material swap (merged per tile as well, they came to two dozen more
/// draws a frame for 2.4k fewer triangles, with no gain to be measured).
/// </summary>
public static class TrafficHeads
{
    /// <summary>A pole at <paramref name="foot"/> whose head looks along <paramref name="facing"/> (towards the drivers it serves).</summary>
    public readonly record struct Head(Vector3 foot, Vector3 facing, int light, int group);

    public const float PoleHeight = 3.4f;
    /// <summary>
    /// Nearer than this a tile's poles and housings are drawn in full, farther as four-sided poles and plain
    /// housings: a visor is then under a pixel thick at 2560 × 1440.
    /// </summary>
    public const float Detail = 60f;

    static Material? housing, pole, red, amber, green, dark;
    public static Material RedLit => red ??= Lamp("TrafficRed", new Color(1f, 0.12f, 0.08f), new Color(2.2f, 0.15f, 0.08f));
    public static Material AmberLit => amber ??= Lamp("TrafficAmber", new Color(1f, 0.62f, 0.05f), new Color(2.0f, 1.05f, 0.05f));
    public static Material GreenLit => green ??= Lamp("TrafficGreen", new Color(0.1f, 1f, 0.45f), new Color(0.1f, 1.9f, 0.7f));
    public static Material Dark => dark ??= Lamp("TrafficLampOff", new Color(0.09f, 0.09f, 0.1f), Color.black);

    public static void Build(Transform parent, IReadOnlyList<Head> heads, TrafficLight[] lights)
    {
        var root = new GameObject("LightHeads", parent).transform;
        var colliders = new GameObject("Poles", root).transform;
        var metals = new Dictionary<(int, int), Geo>();
        var boxes = new Dictionary<(int, int), Geo>();
        var farMetals = new Dictionary<(int, int), Geo>();
        var farBoxes = new Dictionary<(int, int), Geo>();
        var lamps = new Geo[lights.Length, 2, 3];
        for (int l = 0; l < lights.Length; l++)
            for (int g = 0; g < 2; g++)
                for (int c = 0; c < 3; c++) lamps[l, g, c] = new Geo();

        foreach (var h in heads)
        {
            var f = Vector3.Normalize(h.facing);
            var side = new Vector3(-f.Z, 0f, f.X);
            var tile = TileOf(h.foot);
            if (!metals.TryGetValue(tile, out var metal))
            {
                metals[tile] = metal = new Geo(); boxes[tile] = new Geo();
                farMetals[tile] = new Geo(); farBoxes[tile] = new Geo();
            }
            var box = boxes[tile];
            RoundPole(metal, h.foot + new Vector3(0, CityLayout.Kerb, 0), 0.09f, PoleHeight);
            // Four round-shaded sides, a little wider so the pole looks as thick from every side.
            farMetals[tile].Column(h.foot + new Vector3(0, CityLayout.Kerb, 0), 0.09f * 1.1f, PoleHeight, 4);
            WorldBuild.Solid(colliders, "Pole", h.foot - new Vector3(0.12f, 0, 0.12f), h.foot + new Vector3(0.12f, PoleHeight, 0.12f));
            var top = h.foot + new Vector3(0, CityLayout.Kerb + PoleHeight, 0);
            var centre = top + f * 0.22f;
            Slab(box, centre, f, side, 0.2f, 0.56f, 0.16f);
            Slab(farBoxes[tile], centre, f, side, 0.2f, 0.56f, 0.16f);
            for (int c = 0; c < 3; c++)
            {
                var at = centre + Vector3.UnitY * (0.36f - c * 0.36f) + f * 0.17f;
                Lens(lamps[h.light % lights.Length, h.group & 1, c], at, f, side, 0.12f, 0.02f);
                // A visor over each lamp.
                Visor(box, at + Vector3.UnitY * 0.15f + f * 0.07f, f, side, 0.15f, 0.02f, 0.09f);
            }
        }
        foreach (var (tile, metal) in metals)
        {
            var holder = new GameObject($"Tile{tile.Item1}{tile.Item2}", root).transform;
            // The coarse shapes cast the sun's shadow at every distance, so the still shadow map holds as the camera moves.
            WorldBuild.DrawPair(holder, "PolesMesh", metal, farMetals[tile], Pole, Detail, caster: farMetals[tile], casterName: "PoleCasters");
            WorldBuild.DrawPair(holder, "Housings", boxes[tile], farBoxes[tile], Housing, Detail, caster: farBoxes[tile], casterName: "HousingCasters");
        }
        for (int l = 0; l < lights.Length; l++)
        {
            var light = lights[l];
            light.red = new List<Renderer>[2]; light.amber = new List<Renderer>[2]; light.green = new List<Renderer>[2];
            for (int g = 0; g < 2; g++)
            {
                light.red[g] = Lamps(root, $"Red{l}{g}", lamps[l, g, 0]);
                light.amber[g] = Lamps(root, $"Amber{l}{g}", lamps[l, g, 1]);
                light.green[g] = Lamps(root, $"Green{l}{g}", lamps[l, g, 2]);
            }
            light.redLit = RedLit; light.amberLit = AmberLit; light.greenLit = GreenLit; light.dark = Dark;
        }
    }

    const int TileBlocks = 2;

    static (int, int) TileOf(Vector3 p)
    {
        int last = (CityLayout.N - 1) / TileBlocks;
        int At(float x) => Math.Clamp((int)MathF.Floor((x + CityLayout.Half) / (CityLayout.Pitch * TileBlocks)), 0, last);
        return (At(p.X), At(p.Z));
    }

    static List<Renderer> Lamps(Transform root, string name, Geo g)
    {
        var holder = new GameObject(name, root).transform;
        WorldBuild.Draw(holder, name, g, Dark, shadows: false);
        return holder.GetComponentsInChildren<MeshRenderer>(true).Cast<Renderer>().ToList();
    }

    const int PoleSides = 6;

    /// <summary>
    /// A round pole: one ring of vertices at the foot and one at the top, shared round the side so it shades smooth,
    /// and a flat cap (the foot stands in the kerb).
    /// </summary>
    static void RoundPole(Geo g, Vector3 foot, float radius, float height)
    {
        var up = Vector3.UnitY * height;
        int first = g.VertexCount;
        for (int i = 0; i < PoleSides; i++)
        {
            float a = i * MathF.Tau / PoleSides;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            g.Vertex(foot + d * radius, d, new(i / (float)PoleSides, 1));
            g.Vertex(foot + d * radius + up, d, new(i / (float)PoleSides, 0));
        }
        for (int i = 0; i < PoleSides; i++)
        {
            int j = (i + 1) % PoleSides;
            int a = first + i * 2, b = first + j * 2;
            // Counter-clockwise seen from outside (the ring turns from +X towards +Z).
            g.Triangle(a, b + 1, b);
            g.Triangle(a, a + 1, b + 1);
        }
        int cap = g.VertexCount;
        for (int i = 0; i < PoleSides; i++)
        {
            float a = i * MathF.Tau / PoleSides;
            g.Vertex(foot + up + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius, Vector3.UnitY, new(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        for (int i = 1; i + 1 < PoleSides; i++) g.Triangle(cap, cap + i + 1, cap + i);
    }

    /// <summary>
    /// A lamp standing proud of the housing: its lit face along <paramref name="f"/> and the two sides seen from the
    /// cross street; its top and bottom sit under the visor and its back inside the housing.
    /// </summary>
    static void Lens(Geo g, Vector3 c, Vector3 f, Vector3 side, float half, float halfDepth)
    {
        var up = Vector3.UnitY;
        Vector3 P(float s, float u, float d) => c + side * (s * half) + up * (u * half) + f * (d * halfDepth);
        void Face(Vector3 a, Vector3 b, Vector3 cc, Vector3 dd, Vector3 n) => g.Quad(a, b, cc, dd, n, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        Face(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), f);
        Face(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), side);
        Face(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -side);
    }

    /// <summary>A visor: a thin plate out from the housing face, drawn as its top, front edge and underside (its back is inside the housing).</summary>
    static void Visor(Geo g, Vector3 c, Vector3 f, Vector3 side, float halfSide, float halfUp, float halfDepth)
    {
        var up = Vector3.UnitY;
        Vector3 P(float s, float u, float d) => c + side * (s * halfSide) + up * (u * halfUp) + f * (d * halfDepth);
        void Face(Vector3 a, Vector3 b, Vector3 cc, Vector3 dd, Vector3 n) => g.Quad(a, b, cc, dd, n, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        Face(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), f);
        Face(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), up);
        Face(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -up);
    }

    /// <summary>A box centred at <paramref name="c"/>: half-widths across, up and along the facing direction.</summary>
    static void Slab(Geo g, Vector3 c, Vector3 f, Vector3 side, float halfSide, float halfUp, float halfDepth)
    {
        var up = Vector3.UnitY;
        Vector3 P(float s, float u, float d) => c + side * (s * halfSide) + up * (u * halfUp) + f * (d * halfDepth);
        void Face(Vector3 a, Vector3 b, Vector3 cc, Vector3 dd, Vector3 n) => g.Quad(a, b, cc, dd, n, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        Face(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), f);
        Face(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), -f);
        Face(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), side);
        Face(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -side);
        Face(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), up);
        Face(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -up);
    }

    static Material Housing => housing ??= Plain("TrafficHousing", new Color(0.07f, 0.075f, 0.08f), 0.5f);
    static Material Pole => pole ??= Plain("TrafficPole", new Color(0.32f, 0.34f, 0.36f), 0.55f, 0.7f);

    static Material Plain(string name, Color c, float gloss, float metal = 0f)
    {
        var m = new Material("Standard", name) { color = c };
        m.SetFloat("_Glossiness", gloss);
        m.SetFloat("_Metallic", metal);
        return m;
    }

    static Material Lamp(string name, Color c, Color emission)
    {
        var m = Plain(name, c, 0.9f);
        m.SetColor("_EmissionColor", emission);
        return m;
    }
}
