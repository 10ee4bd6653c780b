namespace Underglow.Game;

/// <summary>
/// The look of a hurt car, built from the body box: scrapes along the flanks down to grey primer, dents in
/// darker primer, and a cracked, sooty front corner. "Light" shows at any damage; "Heavy" joins it once the car
/// is badly hurt. Everything starts hidden.
/// </summary>
public static class CarDamageLook
{
    static Material? scrape, primer, soot;

    public static GameObject Build(CarModel m)
    {
        scrape ??= Surface("DamageScrape", new Color(0.55f, 0.56f, 0.58f), 0.35f, 0.8f);
        primer ??= Surface("DamagePrimer", new Color(0.2f, 0.2f, 0.21f), 0.1f, 0f);
        soot ??= Surface("DamageSoot", new Color(0.04f, 0.035f, 0.03f), 0.05f, 0f);

        var b = m.localBounds;
        var root = new GameObject("Damage", m.body.transform);
        // The body sits at its stock local position; the box is in car-root space.
        root.transform.localPosition = -m.stockBodyLocal;
        var light = new GameObject("Light", root.transform);
        var heavy = new GameObject("Heavy", root.transform);

        float side = b.max.X * 0.995f, y = b.min.Y + b.size.Y * 0.36f, len = b.size.Z;
        var rnd = new System.Random(m.index * 7919 + 17);
        foreach (float s in new[] { 1f, -1f })
        {
            for (int k = 0; k < 4; k++)
            {
                float z = b.center.Z + (float)(rnd.NextDouble() - 0.5) * len * 0.5f;
                float w = 0.35f + (float)rnd.NextDouble() * 0.55f;
                float tilt = (float)(rnd.NextDouble() - 0.5) * 16f;
                Piece(light.transform, "Scrape", Shapes.Box(new Vector3(0.03f, 0.026f + k * 0.006f, w)), scrape,
                    new Vector3(s * side, y + k * 0.05f, z), VMath.Euler(tilt, 0, 0));
            }
            for (int k = 0; k < 3; k++)
            {
                float z = b.center.Z + (k - 1) * len * 0.28f;
                Piece(heavy.transform, "Dent", Shapes.Box(new Vector3(0.02f, 0.16f, 0.32f)), primer,
                    new Vector3(s * side * 0.99f, y - 0.02f + k * 0.03f, z), VMath.Euler(0, s * (8f + 6f * k), 7f * (k - 1)));
            }
        }
        // Scuffed corners at both ends, seen from the chase camera too.
        foreach (float z in new[] { b.max.Z * 0.992f, b.min.Z * 0.992f })
            foreach (float s in new[] { 1f, -1f })
                Piece(light.transform, "CornerScuff", Shapes.Box(new Vector3(b.size.X * 0.16f, b.size.Y * 0.07f, 0.03f)), scrape,
                    new Vector3(s * b.max.X * 0.62f, b.min.Y + b.size.Y * (z > 0 ? 0.26f : 0.3f), z), VMath.Euler(0, s * 14f, s * 9f));
        Piece(heavy.transform, "TailDent", Shapes.Box(new Vector3(b.size.X * 0.3f, b.size.Y * 0.12f, 0.04f)), primer,
            new Vector3(-b.max.X * 0.4f, b.min.Y + b.size.Y * 0.36f, b.min.Z * 0.995f), VMath.Euler(-6f, -10f, 5f));
        // The front corner took the worst of it.
        Piece(heavy.transform, "CrackedCorner", Shapes.Box(new Vector3(b.size.X * 0.34f, b.size.Y * 0.16f, 0.05f)), soot,
            new Vector3(b.max.X * 0.55f, b.min.Y + b.size.Y * 0.3f, b.max.Z * 0.99f), VMath.Euler(4f, 12f, -6f));
        Piece(heavy.transform, "Scorch", Shapes.Box(new Vector3(b.size.X * 0.5f, 0.01f, b.size.Z * 0.16f)), soot,
            new Vector3(0, b.max.Y * 0.72f, b.max.Z * 0.62f), VMath.Euler(-9f, 0, 0));
        heavy.SetActive(false);
        root.SetActive(false);
        return root;
    }

    /// <summary>Shows the look for a life: none at 90 or more, light scrapes below, everything at 50 or less.</summary>
    public static void Show(GameObject damage, float life)
    {
        damage.SetActive(life < CarRepairSystem.DamagedBelow);
        damage.transform.Find("Heavy")?.gameObject.SetActive(life <= 50f);
    }

    static void Piece(Transform parent, string name, Mesh mesh, Material mat, Vector3 at, Quaternion rot)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshRenderer>().Set(mesh, mat);
        go.transform.localPosition = at;
        go.transform.localRotation = rot;
    }

    static Material Surface(string name, Color color, float gloss, float metal)
    {
        var m = new Material("Standard", name) { color = color };
        m.SetFloat("_Glossiness", gloss);
        m.SetFloat("_Metallic", metal);
        return m;
    }
}
