namespace Underglow.Game;

/// <summary>
/// Procedural props of the driving scenes' activities: explosive barrels, crates, a yard fence with a boom gate,
/// a bus shelter with glass panes, the box and boat trailers, markers and the camera drone. Vertex-coloured
/// geometry on the shared painted material, glass on the glass material, glowing bits on their own.
/// </summary>
public static class ActivityModels
{
    public static readonly Color BarrelRed = new(0.72f, 0.1f, 0.07f), HazardYellow = new(0.95f, 0.75f, 0.1f);
    public static readonly Color Dark = new(0.1f, 0.1f, 0.11f), Steel = new(0.55f, 0.57f, 0.6f), Wood = new(0.62f, 0.45f, 0.26f);

    static Material? glow, marker, rotor;

    /// <summary>Emissive cyan for markers and signal lamps.</summary>
    public static Material Glow => glow ??= Emissive("ActivityGlow", new Color(0.3f, 0.85f, 1f), new Color(0.4f, 1.2f, 1.5f));
    /// <summary>Emissive amber for delivery marks and warning beacons.</summary>
    public static Material Marker => marker ??= Emissive("ActivityMarker", new Color(1f, 0.7f, 0.2f), new Color(1.6f, 0.9f, 0.2f));
    /// <summary>Half-clear discs for spinning rotors.</summary>
    public static Material RotorBlur => rotor ??= new Material("Standard", "RotorBlur") { color = new Color(0.15f, 0.15f, 0.17f, 0.45f), renderQueue = 3000 };

    static Material Emissive(string name, Color c, Color e)
    {
        var m = new Material("Standard", name) { color = c };
        m.SetColor("_EmissionColor", e);
        m.SetFloat("_Glossiness", 0.3f);
        return m;
    }

    public static GameObject Draw(Transform parent, string name, Geo g, Material? m = null, bool shadows = true)
    {
        var go = new GameObject(name, parent);
        WorldBuild.Draw(go.transform, name, g, m ?? WorldAssets.Painted, shadows);
        return go;
    }

    /// <summary>An oil drum, 0.9 m tall: red with yellow hazard bands and a dark lid.</summary>
    public static Geo Barrel()
    {
        var g = new Geo();
        const float r = 0.32f;
        g.color = BarrelRed; g.Column(Vector3.Zero, r, 0.9f, 16, capTop: false);
        g.color = HazardYellow; g.Column(new Vector3(0, 0.2f, 0), r + 0.01f, 0.08f, 16, capTop: false);
        g.Column(new Vector3(0, 0.62f, 0), r + 0.01f, 0.08f, 16, capTop: false);
        g.color = Dark; g.Column(new Vector3(0, 0.9f, 0), r - 0.02f, 0.02f, 16);
        return g;
    }

    /// <summary>A wooden crate of <paramref name="size"/> metres a side, centred on its origin, with dark battens.</summary>
    public static Geo Crate(float size)
    {
        var g = new Geo();
        float h = size / 2f;
        g.color = Wood; g.Box(new Vector3(-h, -h, -h), new Vector3(h, h, h), size, bottom: true);
        g.color = new Color(0.4f, 0.28f, 0.15f);
        float b = 0.06f, o = h + 0.01f;
        foreach (float y in new[] { -h + b, h - b })
        {
            g.Box(new Vector3(-o, y - b, -o), new Vector3(o, y + b, -o + 0.02f), 1f);
            g.Box(new Vector3(-o, y - b, o - 0.02f), new Vector3(o, y + b, o), 1f);
            g.Box(new Vector3(-o, y - b, -o), new Vector3(-o + 0.02f, y + b, o), 1f);
            g.Box(new Vector3(o - 0.02f, y - b, -o), new Vector3(o, y + b, o), 1f);
        }
        return g;
    }

    /// <summary>
    /// A run of fence along +X from the origin: posts every 2.5 m and two rails. <paramref name="groundAt"/> gives
    /// the ground's height at a distance along the run (flat when null), so the fence follows a slope.
    /// </summary>
    public static Geo Fence(float length, Func<float, float>? groundAt = null)
    {
        var g = new Geo();
        float Y(float x) => groundAt?.Invoke(x) ?? 0f;
        g.color = Steel;
        int n = Math.Max(1, (int)MathF.Round(length / 2.5f));
        float step = length / n;
        for (int i = 0; i <= n; i++)
        {
            float x = i * step, y = Y(x);
            g.Box(new Vector3(x - 0.05f, y - 0.3f, -0.05f), new Vector3(x + 0.05f, y + 1.6f, 0.05f), 1f);
        }
        g.color = new Color(0.2f, 0.45f, 0.3f);
        for (int i = 0; i < n; i++)
        {
            float x0 = i * step, x1 = (i + 1) * step, y0 = Y(x0), y1 = Y(x1);
            foreach (float h in new[] { 0.6f, 1.4f })
            {
                Vector3 A(float x, float y, float dy, float z) => new(x, y + h + dy, z);
                g.Quad(A(x0, y0, -0.05f, 0.03f), A(x1, y1, -0.05f, 0.03f), A(x1, y1, 0.05f, 0.03f), A(x0, y0, 0.05f, 0.03f), Vector3.UnitZ, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
                g.Quad(A(x0, y0, -0.05f, -0.03f), A(x1, y1, -0.05f, -0.03f), A(x1, y1, 0.05f, -0.03f), A(x0, y0, 0.05f, -0.03f), -Vector3.UnitZ, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
                g.Quad(A(x0, y0, 0.05f, -0.03f), A(x1, y1, 0.05f, -0.03f), A(x1, y1, 0.05f, 0.03f), A(x0, y0, 0.05f, 0.03f), Vector3.UnitY, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
            }
        }
        return g;
    }

    /// <summary>The boom of a barrier gate along +X from its pivot: red and white stripes.</summary>
    public static Geo Boom(float length)
    {
        var g = new Geo();
        int n = Math.Max(2, (int)(length / 0.8f));
        for (int i = 0; i < n; i++)
        {
            g.color = i % 2 == 0 ? new Color(0.85f, 0.1f, 0.08f) : new Color(0.95f, 0.95f, 0.93f);
            float x0 = 0.2f + i * (length - 0.2f) / n, x1 = 0.2f + (i + 1) * (length - 0.2f) / n;
            g.Box(new Vector3(x0, -0.07f, -0.05f), new Vector3(x1, 0.07f, 0.05f), 1f, bottom: true);
        }
        g.color = Dark; g.Box(new Vector3(-0.5f, -0.12f, -0.1f), new Vector3(0.2f, 0.12f, 0.1f), 1f, bottom: true);
        return g;
    }

    /// <summary>A gate post with a small control box.</summary>
    public static Geo GatePost()
    {
        var g = new Geo();
        g.color = HazardYellow; g.Box(new Vector3(-0.2f, 0, -0.2f), new Vector3(0.2f, 1.05f, 0.2f), 1f);
        g.color = Dark; g.Box(new Vector3(-0.24f, 1.05f, -0.24f), new Vector3(0.24f, 1.12f, 0.24f), 1f);
        return g;
    }

    /// <summary>A bus shelter's frame and roof (3.6 m wide, open at the front, +Z).</summary>
    public static Geo ShelterFrame()
    {
        var g = new Geo();
        g.color = new Color(0.25f, 0.27f, 0.3f);
        foreach (var x in new[] { -1.8f, 1.8f })
            foreach (var z in new[] { -0.7f, 0.7f })
                g.Box(new Vector3(x - 0.05f, 0, z - 0.05f), new Vector3(x + 0.05f, 2.4f, z + 0.05f), 1f);
        g.color = new Color(0.9f, 0.9f, 0.92f);
        g.Box(new Vector3(-1.95f, 2.4f, -0.85f), new Vector3(1.95f, 2.52f, 0.85f), 1f, bottom: true);
        g.color = new Color(0.35f, 0.22f, 0.14f);
        g.Box(new Vector3(-1.4f, 0.45f, -0.6f), new Vector3(1.4f, 0.5f, -0.25f), 1f);
        return g;
    }

    /// <summary>A flat glass pane, centred, <paramref name="w"/> × <paramref name="h"/>.</summary>
    public static Geo Pane(float w, float h)
    {
        var g = new Geo();
        g.Box(new Vector3(-w / 2, -h / 2, -0.012f), new Vector3(w / 2, h / 2, 0.012f), 1f, bottom: true);
        return g;
    }

    /// <summary>
    /// A glowing ring on the ground, <paramref name="radius"/> metres, its points lifted to <paramref name="groundAt"/>
    /// (a height for an offset from the centre; flat when null).
    /// </summary>
    public static Geo Ring(float radius, float width = 0.35f, Func<Vector3, float>? groundAt = null)
    {
        var g = new Geo();
        const int n = 40;
        Vector3 P(float a, float r)
        {
            var p = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            return p with { Y = groundAt?.Invoke(p) ?? 0f };
        }
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            g.Quad(P(a0, radius - width), P(a1, radius - width), P(a1, radius), P(a0, radius), Vector3.UnitY, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        }
        return g;
    }

    /// <summary>Wheel of <paramref name="radius"/> on an axle along X, centred on <paramref name="c"/>.</summary>
    static void Wheel(Geo g, Vector3 c, float radius, float width)
    {
        var w = new Geo { color = Dark };
        w.Column(new Vector3(0, -width / 2, 0), radius, width, 14);
        w.color = Steel; w.Column(new Vector3(0, width / 2, 0), radius * 0.55f, 0.01f, 10);
        var m = Matrix4x4.CreateRotationZ(c.X > 0 ? -MathF.PI / 2 : MathF.PI / 2) * Matrix4x4.CreateTranslation(c);
        g.Append(w, m);
    }

    public static readonly Vector3 TrailerHitch = new(0, 0.5f, 3.3f);

    /// <summary>Chassis, tow bar, axle and mudguards shared by both trailers (front along +Z).</summary>
    static Geo Chassis(float length, float width, float wheelR, Vector3[] wheels)
    {
        var g = new Geo { color = Dark };
        float l = length / 2;
        g.Box(new Vector3(-width / 2, 0.42f, -l), new Vector3(width / 2, 0.52f, l), 1f, bottom: true);
        g.color = Steel;
        g.Box(new Vector3(-0.05f, 0.44f, l), new Vector3(0.05f, 0.52f, TrailerHitch.Z), 1f, bottom: true);
        g.Box(new Vector3(-0.09f, 0.42f, TrailerHitch.Z - 0.15f), new Vector3(0.09f, 0.56f, TrailerHitch.Z + 0.05f), 1f, bottom: true);
        foreach (var w in wheels)
        {
            Wheel(g, w, wheelR, 0.22f);
            g.color = Dark;
            float sx = MathF.Sign(w.X);
            g.Box(new Vector3(w.X - 0.14f, w.Y + wheelR + 0.04f, w.Z - wheelR - 0.1f), new Vector3(w.X + 0.14f, w.Y + wheelR + 0.08f, w.Z + wheelR + 0.1f), 1f, bottom: true);
            _ = sx;
        }
        g.color = new Color(0.9f, 0.15f, 0.1f);
        g.Box(new Vector3(-width / 2, 0.5f, -l - 0.03f), new Vector3(-width / 2 + 0.2f, 0.6f, -l), 1f);
        g.Box(new Vector3(width / 2 - 0.2f, 0.5f, -l - 0.03f), new Vector3(width / 2, 0.6f, -l), 1f);
        return g;
    }

    public const float BoxLength = 4f, BoxWidth = 1.9f, TrailerWheelR = 0.34f;
    public static Vector3[] TrailerWheels => new[] { new Vector3(0.85f, TrailerWheelR, -0.2f), new Vector3(-0.85f, TrailerWheelR, -0.2f) };

    /// <summary>The box trailer without its rear door: chassis and a white box body with a blue stripe.</summary>
    public static Geo BoxTrailer()
    {
        var g = Chassis(BoxLength, BoxWidth, TrailerWheelR, TrailerWheels);
        float l = BoxLength / 2, w = BoxWidth / 2;
        g.color = new Color(0.93f, 0.93f, 0.9f);
        // Four walls and the roof; the back is the door.
        g.Box(new Vector3(-w, 0.52f, -l), new Vector3(w, 2.35f, l), 1f);
        g.color = new Color(0.1f, 0.3f, 0.7f);
        g.Box(new Vector3(-w - 0.01f, 1.1f, -l + 0.1f), new Vector3(w + 0.01f, 1.35f, l - 0.1f), 1f, top: false);
        return g;
    }

    /// <summary>The box trailer's rear door, hinged on its left edge (its origin), swinging about the vertical.</summary>
    public static Geo TrailerDoor()
    {
        var g = new Geo { color = new Color(0.85f, 0.85f, 0.82f) };
        g.Box(new Vector3(0, -0.9f, -0.04f), new Vector3(BoxWidth - 0.04f, 0.9f, 0f), 1f, bottom: true);
        g.color = Dark;
        g.Box(new Vector3(BoxWidth - 0.3f, -0.1f, -0.07f), new Vector3(BoxWidth - 0.14f, -0.04f, -0.04f), 1f);
        return g;
    }

    /// <summary>The boat trailer: chassis with bunks and a small speedboat on it.</summary>
    public static Geo BoatTrailer()
    {
        var g = Chassis(BoxLength, 1.4f, TrailerWheelR, TrailerWheels);
        g.color = Wood;
        g.Box(new Vector3(-0.5f, 0.52f, -1.8f), new Vector3(-0.38f, 0.66f, 1.6f), 1f);
        g.Box(new Vector3(0.38f, 0.52f, -1.8f), new Vector3(0.5f, 0.66f, 1.6f), 1f);
        // The hull: a lofted V with a pointed bow.
        var hull = new Color(0.95f, 0.95f, 0.97f);
        const int n = 10;
        for (int i = 0; i < n; i++)
        {
            float z0 = -2.1f + 4.4f * i / n, z1 = -2.1f + 4.4f * (i + 1) / n;
            float W(float z) => z < 0.9f ? 0.95f : 0.95f * MathF.Sqrt(MathF.Max(0f, 1f - (z - 0.9f) / 1.4f));
            float K(float z) => 0.66f + (z > 0.9f ? (z - 0.9f) * 0.25f : 0f);
            float top = 1.55f;
            Vector3 Keel(float z) => new(0, K(z), z);
            Vector3 Chine(float z, float s) => new(s * W(z), K(z) + 0.42f, z);
            Vector3 Rail(float z, float s) => new(s * W(z) * 0.98f, top, z);
            foreach (float s in new[] { 1f, -1f })
            {
                g.color = hull;
                Quad(g, Keel(z0), Keel(z1), Chine(z1, s), Chine(z0, s), s);
                g.color = new Color(0.8f, 0.1f, 0.12f);
                Quad(g, Chine(z0, s), Chine(z1, s), Rail(z1, s), Rail(z0, s), s);
            }
            g.color = new Color(0.75f, 0.72f, 0.66f);
            g.Quad(Rail(z0, -1), Rail(z1, -1), Rail(z1, 1), Rail(z0, 1), Vector3.UnitY, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        }
        g.color = new Color(0.2f, 0.3f, 0.4f);
        g.Box(new Vector3(-0.6f, 1.55f, -0.3f), new Vector3(0.6f, 1.9f, 0.2f), 1f);
        g.color = Dark;
        g.Box(new Vector3(-0.18f, 0.9f, -2.45f), new Vector3(0.18f, 1.7f, -2.1f), 1f, bottom: true);
        return g;

        static void Quad(Geo g, Vector3 a, Vector3 b, Vector3 c, Vector3 d, float side)
        {
            var nrm = Vector3.Cross(b - a, d - a);
            nrm = nrm.LengthSquared() < 1e-10f ? new Vector3(side, 0, 0) : Vector3.Normalize(nrm);
            // Outward: to its own side and a little down.
            if (Vector3.Dot(nrm, new Vector3(side, -0.3f, 0)) < 0) nrm = -nrm;
            g.Quad(a, b, c, d, nrm, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        }
    }

    /// <summary>The drone's body: a dark shell, four arms, motor pods, legs and a camera under the nose (+Z).</summary>
    public static Geo DroneBody()
    {
        var g = new Geo { color = new Color(0.12f, 0.13f, 0.15f) };
        g.Box(new Vector3(-0.1f, -0.04f, -0.14f), new Vector3(0.1f, 0.05f, 0.14f), 1f, bottom: true);
        g.color = new Color(0.9f, 0.9f, 0.92f);
        g.Box(new Vector3(-0.07f, 0.05f, -0.1f), new Vector3(0.07f, 0.08f, 0.1f), 1f);
        foreach (var p in DroneRotorHubs)
        {
            var dir = Vector3.Normalize(p with { Y = 0 });
            var side = Vector3.Cross(Vector3.UnitY, dir) * 0.018f;
            var a = dir * 0.08f; var b = p with { Y = 0 };
            g.color = new Color(0.2f, 0.21f, 0.24f);
            g.Quad(a + side + Vector3.UnitY * 0.02f, b + side + Vector3.UnitY * 0.02f, b - side + Vector3.UnitY * 0.02f, a - side + Vector3.UnitY * 0.02f, Vector3.UnitY, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
            g.Quad(a - side - Vector3.UnitY * 0.01f, b - side - Vector3.UnitY * 0.01f, b + side - Vector3.UnitY * 0.01f, a + side - Vector3.UnitY * 0.01f, -Vector3.UnitY, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
            g.color = Dark; g.Column(b - Vector3.UnitY * 0.02f, 0.03f, 0.07f, 10);
            g.color = new Color(0.5f, 0.5f, 0.52f); g.Box(b + new Vector3(-0.006f, -0.11f, -0.006f), b + new Vector3(0.006f, -0.02f, 0.006f), 1f);
        }
        g.color = Dark;
        g.Box(new Vector3(-0.035f, -0.1f, 0.09f), new Vector3(0.035f, -0.04f, 0.15f), 1f, bottom: true);
        g.color = new Color(0.2f, 0.4f, 0.9f);
        g.Box(new Vector3(-0.02f, -0.085f, 0.15f), new Vector3(0.02f, -0.055f, 0.155f), 1f);
        return g;
    }

    public static readonly Vector3[] DroneRotorHubs =
    {
        new(0.24f, 0.05f, 0.24f), new(-0.24f, 0.05f, 0.24f), new(0.24f, 0.05f, -0.24f), new(-0.24f, 0.05f, -0.24f),
    };

    /// <summary>Two rotor blades through the origin.</summary>
    public static Geo RotorBlades()
    {
        var g = new Geo { color = new Color(0.85f, 0.86f, 0.9f) };
        g.Box(new Vector3(-0.13f, 0f, -0.012f), new Vector3(0.13f, 0.006f, 0.012f), 1f, bottom: true);
        return g;
    }

    /// <summary>The blur disc of a spinning rotor.</summary>
    public static Geo RotorDisc()
    {
        var g = new Geo();
        const int n = 20;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            g.Tri(new Vector3(0, 0.003f, 0), new Vector3(MathF.Cos(a1) * 0.13f, 0.003f, MathF.Sin(a1) * 0.13f), new Vector3(MathF.Cos(a0) * 0.13f, 0.003f, MathF.Sin(a0) * 0.13f),
                Vector3.UnitY, new(0.5f, 0.5f), new(1, 0), new(0, 0));
        }
        return g;
    }
}
