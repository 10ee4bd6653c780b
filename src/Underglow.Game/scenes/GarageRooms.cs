namespace Underglow.Game;

/// <summary>
/// Where the garage's rooms are. The showroom is centred on the origin; the body shop lies beyond its west wall
/// (−X) and the paint shop beyond its north wall (−Z), each behind a door in the showroom wall and one in its own.
/// The roller shutter between them lives with the cut-scenes, so either room can be switched off while the other
/// is seen.
/// </summary>
public static class GarageLayout
{
    public const float ShowroomHalf = 13f, ShowroomHeight = 7f;
    /// <summary>Top of the turntable deck, where the cars' wheels stand in the showroom.</summary>
    public const float DeckHeight = 0.14f;
    /// <summary>Clear width and height of the doors between the rooms.</summary>
    public const float DoorHalfWidth = 2.6f, DoorHeight = 4.4f;
    /// <summary>Centre line of the gap between the showroom wall and a shop's own wall, where the shutter runs.</summary>
    public const float DoorLine = 13.25f;
    /// <summary>Inner face of a shop's wall on the showroom side (distance from the origin).</summary>
    public const float ShopNear = 13.65f, ShopFar = 31f, ShopHalfWidth = 9f;
    /// <summary>How far from the turntable a car parks in either shop.</summary>
    public const float BayDistance = 22.3f;

    public static readonly Vector3 BodyBay = new(-BayDistance, 0, 0);
    public static readonly Vector3 PaintBay = new(0, 0, -BayDistance);
    public static readonly Vector3 BodyDoor = new(-DoorLine, 0, 0);
    public static readonly Vector3 PaintDoor = new(0, 0, -DoorLine);
}

/// <summary>Boxes and shapes collected per material, drawn as one object per material: a room of many parts stays a few draws.</summary>
sealed class Kit
{
    readonly List<(Material mat, MeshBuilder mb)> parts = new();

    public MeshBuilder this[Material m]
    {
        get
        {
            for (int i = parts.Count - 1; i >= 0; i--)
                if (parts[i].mat == m && parts[i].mb.Count < 60000) return parts[i].mb;
            var mb = new MeshBuilder();
            parts.Add((m, mb));
            return mb;
        }
    }

    public void Box(Material m, Vector3 centre, Vector3 size) => this[m].Box(centre, size);

    /// <summary>A box turned about the vertical axis through its centre.</summary>
    public void Box(Material m, Vector3 centre, Vector3 size, float yawDegrees)
    {
        var mb = this[m];
        mb.Push(Matrix4x4.CreateRotationY(yawDegrees * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(centre));
        mb.Box(Vector3.Zero, size);
        mb.Pop();
    }

    /// <summary>A closed cylinder along <paramref name="axis"/> from its centre.</summary>
    public void Cylinder(Material m, Vector3 centre, Vector3 axis, float radius, float length, int sides = 16)
    {
        var d = Vector3.Normalize(axis) * (length * 0.5f);
        this[m].Rod(centre - d, centre + d, radius, sides);
    }

    public void Emit(Transform parent, string name)
    {
        for (int i = 0; i < parts.Count; i++)
        {
            var (mat, mb) = parts[i];
            if (mb.Count == 0) continue;
            var go = new GameObject($"{name}{mat.name}{(i > 0 && parts[i - 1].mat == mat ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : "")}", parent);
            go.AddComponent<MeshRenderer>().Set(mb.ToMesh(go.name), mat);
        }
        parts.Clear();
    }
}

/// <summary>The body shop, the paint shop and the doors between them and the showroom, all procedural.</summary>
public static class GarageRooms
{
    // ---------------------------------------------------------------- materials and textures

    static Material Surface(string name, Color color, float gloss, float metal = 0f)
    {
        var m = new Material("Standard", name) { color = color };
        m.SetFloat("_Glossiness", gloss);
        m.SetFloat("_Metallic", metal);
        return m;
    }

    static Material Glow(string name, Color color, float strength)
    {
        var m = new Material("Standard", name) { color = color };
        m.SetColor("_EmissionColor", new Color(color.r * strength, color.g * strength, color.b * strength));
        m.SetFloat("_Glossiness", 0.2f);
        return m;
    }

    static Material Textured(string name, Texture2D tex, Vector2 tiling, float gloss, float metal = 0f)
    {
        var m = Surface(name, Color.white, gloss, metal);
        m.mainTexture = tex;
        m.mainTextureScale = tiling;
        return m;
    }

    /// <summary>Perforated hardboard for the tool wall: dark holes on a grid.</summary>
    static Texture2D Pegboard()
    {
        var c = new Canvas2D(64, 64);
        c.Clear(new Color(0.36f, 0.38f, 0.42f));
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                c.Circle(new Vector2(8 + x * 16, 8 + y * 16), 2.6f, new Color(0.07f, 0.07f, 0.08f));
        return c.ToTexture("Pegboard", TextureWrapMode.Repeat);
    }

    /// <summary>Floor grating of the paint booth: bars over a dark pit.</summary>
    static Texture2D Grating()
    {
        var c = new Canvas2D(64, 64);
        c.Clear(new Color(0.05f, 0.05f, 0.055f));
        for (int k = 0; k < 4; k++)
        {
            c.Rect(k * 16, 0, 4, 64, new Color(0.42f, 0.43f, 0.45f));
            c.Rect(0, k * 16 + 6, 64, 3, new Color(0.34f, 0.35f, 0.37f));
        }
        return c.ToTexture("Grating", TextureWrapMode.Repeat);
    }

    /// <summary>Louvres of an extraction grille: slats with a shadow under each.</summary>
    static Texture2D Louvres()
    {
        var c = new Canvas2D(32, 64);
        c.Shade((x, y) =>
        {
            float f = (y % 16) / 16f;
            float v = f < 0.55f ? 0.55f - f * 0.35f : 0.08f + (f - 0.55f) * 0.3f;
            return new Color(v, v * 1.02f, v * 1.06f);
        });
        return c.ToTexture("Louvres", TextureWrapMode.Repeat);
    }

    static Texture2D? pegboard, grating, louvres;

    static GameObject Solid(string name, Transform parent, Mesh mesh, Material mat, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshRenderer>().Set(mesh, mat);
        go.transform.localPosition = position;
        if (rotation is { } r) go.transform.localRotation = r;
        return go;
    }

    static Light PointLight(Transform parent, string name, Vector3 at, Color color, float intensity, float range)
    {
        var go = new GameObject(name, parent);
        go.transform.position = at;
        var l = go.AddComponent<Light>();
        l.type = LightType.Point; l.color = color; l.intensity = intensity; l.range = range;
        return l;
    }

    static Light SpotLight(Transform parent, string name, Vector3 at, Vector3 lookAt, Color color, float intensity, float range, float angle)
    {
        var go = new GameObject(name, parent);
        go.transform.position = at;
        go.transform.LookAt(lookAt);
        var l = go.AddComponent<Light>();
        l.type = LightType.Spot; l.color = color; l.intensity = intensity; l.range = range; l.spotAngle = angle;
        return l;
    }

    static void KeyLight(Transform parent, float pitch, float yaw, float intensity)
    {
        var go = new GameObject("KeyLight", parent);
        var l = go.AddComponent<Light>();
        l.type = LightType.Directional;
        l.intensity = intensity;
        l.color = new Color(0.95f, 0.96f, 1f);
        l.shadows = LightShadows.Soft;
        go.transform.rotation = VMath.Euler(pitch, yaw, 0);
    }

    static void Sign(Transform parent, string text, Vector3 at, float yaw, Color color, float size)
    {
        var go = new GameObject("Sign", parent);
        go.transform.position = at;
        go.transform.rotation = VMath.Euler(0, yaw, 0);
        var t = go.AddComponent<TextMesh>();
        t.text = text;
        t.color = color;
        t.characterSize = size;
        t.bold = true;
        t.anchor = TextAnchor.MiddleCenter;
    }

    /// <summary>
    /// A room's shell in its own frame: local −Z runs from the showroom door into the room, local X across it.
    /// Floor and ceiling, the far wall, two side walls, and the near wall with the door opening.
    /// </summary>
    static void Shell(Kit kit, Material wall, Material floor, Material ceiling, float height)
    {
        const float t = 0.3f;
        float near = GarageLayout.ShopNear, far = GarageLayout.ShopFar, half = GarageLayout.ShopHalfWidth;
        float len = far - near, mid = -(near + far) / 2;
        kit.Box(floor, new Vector3(0, -0.1f, mid + 0.15f), new Vector3(half * 2 + 2 * t, 0.2f, len + 0.6f));
        kit.Box(ceiling, new Vector3(0, height + 0.1f, mid), new Vector3(half * 2 + 2 * t, 0.2f, len + 2 * t));
        kit.Box(wall, new Vector3(0, height / 2, -far - t / 2), new Vector3(half * 2 + 2 * t, height, t));
        kit.Box(wall, new Vector3(-half - t / 2, height / 2, mid), new Vector3(t, height, len + 2 * t));
        kit.Box(wall, new Vector3(half + t / 2, height / 2, mid), new Vector3(t, height, len + 2 * t));
        float dw = GarageLayout.DoorHalfWidth, dh = GarageLayout.DoorHeight, side = half + t - dw;
        kit.Box(wall, new Vector3(-(dw + side / 2), height / 2, -near + t / 2), new Vector3(side, height, t));
        kit.Box(wall, new Vector3(dw + side / 2, height / 2, -near + t / 2), new Vector3(side, height, t));
        kit.Box(wall, new Vector3(0, (dh + height) / 2, -near + t / 2), new Vector3(dw * 2, height - dh, t));
    }

    /// <summary>A room's root placed so that its frame's −Z points away from the showroom along <paramref name="yaw"/>.</summary>
    static GameObject Root(string name, float yaw)
    {
        var room = new GameObject(name);
        room.transform.rotation = VMath.Euler(0, yaw, 0);
        return room;
    }

    // ---------------------------------------------------------------- body shop

    /// <summary>
    /// A workshop: epoxy floor with the bay marked in yellow, a two-post floor-plate lift in the bay, steel beams and rows of
    /// bright strip lights, a pegboard tool wall over the workbench, red tool chests, a tyre rack, body-kit parts
    /// on the wall and oil drums. Built switched off; the cut-scenes switch it on.
    /// </summary>
    public static GameObject BuildBodyShop()
    {
        // Local −Z is world −X: the room's frame turned a quarter to the west.
        var room = Root("BodyShop", 90f);
        var r = room.transform;
        const float h = 6.5f;
        float near = GarageLayout.ShopNear, far = GarageLayout.ShopFar, half = GarageLayout.ShopHalfWidth;
        float bay = -GarageLayout.BayDistance;
        var kit = new Kit();

        var wall = Surface("ShopWall", new Color(0.72f, 0.73f, 0.75f), 0.25f);
        var band = Surface("ShopBand", new Color(0.13f, 0.15f, 0.19f), 0.5f, 0.15f);
        var floor = Surface("ShopFloor", new Color(0.29f, 0.3f, 0.32f), 0.62f, 0.05f);
        var ceiling = Surface("ShopCeiling", new Color(0.11f, 0.115f, 0.125f), 0.2f);
        var steel = Surface("Steel", new Color(0.2f, 0.23f, 0.28f), 0.55f, 0.6f);
        var yellow = Surface("SafetyYellow", new Color(0.95f, 0.72f, 0.05f), 0.45f);
        var black = Surface("SafetyBlack", new Color(0.03f, 0.03f, 0.035f), 0.4f);
        var tube = Glow("StripTube", new Color(0.94f, 0.97f, 1f), 3.2f);
        var housing = Surface("StripHousing", new Color(0.75f, 0.77f, 0.8f), 0.5f, 0.5f);
        var liftBlue = Surface("LiftBlue", new Color(0.07f, 0.22f, 0.55f), 0.7f, 0.3f);
        var chrome = Surface("Chrome", new Color(0.82f, 0.84f, 0.88f), 0.92f, 1f);
        var rubber = Surface("Rubber", new Color(0.035f, 0.035f, 0.04f), 0.3f);
        var chest = Surface("ToolChest", new Color(0.72f, 0.05f, 0.04f), 0.85f, 0.2f);
        var drawerLine = Surface("DrawerLine", new Color(0.18f, 0.02f, 0.02f), 0.5f);
        var wood = Surface("Bench", new Color(0.42f, 0.28f, 0.16f), 0.35f);
        var red = Surface("ToolRed", new Color(0.8f, 0.08f, 0.06f), 0.6f);
        var blue = Surface("ToolBlue", new Color(0.05f, 0.3f, 0.8f), 0.6f);
        var accent = Glow("ShopAccent", GarageScene.Accent, 1.6f);
        var partPaint = Surface("PartPaint", new Color(0.08f, 0.09f, 0.1f), 0.9f, 0.4f);
        var partAccent = Surface("PartAccent", GarageScene.Accent, 0.9f, 0.3f);
        var drumBlue = Surface("DrumBlue", new Color(0.05f, 0.2f, 0.5f), 0.55f, 0.3f);
        var drumRed = Surface("DrumRed", new Color(0.6f, 0.07f, 0.05f), 0.55f, 0.3f);

        Shell(kit, wall, floor, ceiling, h);

        // A dark band along the foot of every wall, kicked out a little from the face.
        float len = far - near, mid = -(near + far) / 2;
        kit.Box(band, new Vector3(0, 0.65f, -far + 0.03f), new Vector3(half * 2, 1.3f, 0.06f));
        kit.Box(band, new Vector3(-half + 0.03f, 0.65f, mid), new Vector3(0.06f, 1.3f, len));
        kit.Box(band, new Vector3(half - 0.03f, 0.65f, mid), new Vector3(0.06f, 1.3f, len));
        foreach (float s in new[] { -1f, 1f })
            kit.Box(band, new Vector3(s * (GarageLayout.DoorHalfWidth + (half - GarageLayout.DoorHalfWidth) / 2), 0.65f, -near - 0.03f), new Vector3(half - GarageLayout.DoorHalfWidth, 1.3f, 0.06f));

        // Floor markings: the bay outlined in yellow, a dashed lane from the door and a hatched strip inside it.
        const float line = 0.1f, lift = 0.004f;
        float bayHalfX = 1.9f, bayHalfZ = 3.3f;
        kit.Box(yellow, new Vector3(-bayHalfX, lift, bay), new Vector3(line, 0.008f, bayHalfZ * 2));
        kit.Box(yellow, new Vector3(bayHalfX, lift, bay), new Vector3(line, 0.008f, bayHalfZ * 2));
        kit.Box(yellow, new Vector3(0, lift, bay - bayHalfZ), new Vector3(bayHalfX * 2 + line, 0.008f, line));
        kit.Box(yellow, new Vector3(0, lift, bay + bayHalfZ), new Vector3(bayHalfX * 2 + line, 0.008f, line));
        for (float z = -near - 1.6f; z > bay + bayHalfZ + 0.6f; z -= 1.1f)
            foreach (float s in new[] { -1.5f, 1.5f })
                kit.Box(yellow, new Vector3(s, lift, z), new Vector3(line, 0.008f, 0.6f));
        for (int k = -4; k <= 4; k++)
        {
            float x = k * 0.55f;
            kit.Box(k % 2 == 0 ? yellow : black, new Vector3(x, lift, -near - 0.45f), new Vector3(0.55f, 0.008f, 0.7f));
        }

        // Steel beams across the room with strip lights hung between them.
        for (float z = -near - 1.6f; z > -far; z -= 3.4f)
        {
            kit.Box(steel, new Vector3(0, h - 0.28f, z), new Vector3(half * 2, 0.5f, 0.12f));
            kit.Box(steel, new Vector3(0, h - 0.52f, z), new Vector3(half * 2, 0.05f, 0.3f));
        }
        foreach (float x in new[] { -6.2f, -2.2f, 2.2f, 6.2f })
            for (float z = -near - 3.3f; z > -far + 1f; z -= 3.4f)
            {
                kit.Box(housing, new Vector3(x, h - 0.95f, z), new Vector3(0.26f, 0.09f, 2.5f));
                kit.Box(tube, new Vector3(x, h - 1.01f, z), new Vector3(0.16f, 0.04f, 2.4f));
                // Hangers up to the ceiling.
                kit.Box(steel, new Vector3(x, h - 0.45f, z - 1f), new Vector3(0.02f, 0.9f, 0.02f));
                kit.Box(steel, new Vector3(x, h - 0.45f, z + 1f), new Vector3(0.02f, 0.9f, 0.02f));
            }

        // Two-post lift in the bay: posts either side of the car, a crossbar over it, arms folded low under the sills.
        foreach (float s in new[] { -1f, 1f })
        {
            float x = s * 2.1f;
            kit.Box(liftBlue, new Vector3(x, 1.95f, bay), new Vector3(0.36f, 3.9f, 0.42f));
            kit.Box(steel, new Vector3(x, 0.02f, bay), new Vector3(0.7f, 0.04f, 0.8f));
            kit.Box(yellow, new Vector3(x - s * 0.2f, 1.2f, bay), new Vector3(0.06f, 2.2f, 0.12f));
            kit.Box(steel, new Vector3(x - s * 0.26f, 0.24f, bay), new Vector3(0.18f, 0.3f, 0.5f));
            foreach (float a in new[] { -28f, 28f })
            {
                float ax = x - s * 0.85f, az = bay + MathF.Sin(a * Mathf.Deg2Rad) * 0.9f * s;
                kit.Box(steel, new Vector3(ax, 0.12f, az), new Vector3(1.3f, 0.08f, 0.14f), a * s);
                kit.Box(rubber, new Vector3(x - s * 1.45f, 0.17f, bay + MathF.Sin(a * Mathf.Deg2Rad) * 1.35f * s), new Vector3(0.22f, 0.05f, 0.22f));
            }
        }
        // A floor-plate lift: the posts are tied by a low cover across the bay, not a bar overhead.
        kit.Box(steel, new Vector3(0, 0.015f, bay), new Vector3(3.9f, 0.03f, 0.5f));
        for (int k = -4; k <= 4; k++) kit.Box(yellow, new Vector3(k * 0.42f, 0.032f, bay), new Vector3(0.12f, 0.004f, 0.34f), 35f);

        // Tool wall on the far wall: pegboard, tools on it, the workbench under it and the room's sign above.
        pegboard ??= Pegboard();
        var peg = Textured("Pegboard", pegboard, new Vector2(22, 4), 0.3f);
        Solid("Pegboard", r, Shapes.Box(new Vector3(11f, 2.0f, 0.04f)), peg, new Vector3(0, 2.35f, -far + 0.05f));
        var rnd = new System.Random(7);
        for (int k = 0; k < 22; k++)
        {
            float x = -5.1f + k * 0.48f;
            float z = -far + 0.1f;
            switch (k % 4)
            {
                case 0: // spanners, short to long
                    for (int j = 0; j < 3; j++)
                    {
                        float l = 0.22f + j * 0.06f + (float)rnd.NextDouble() * 0.04f;
                        kit.Box(chrome, new Vector3(x + j * 0.1f - 0.1f, 2.95f - l / 2, z), new Vector3(0.025f, l, 0.012f));
                        kit.Box(chrome, new Vector3(x + j * 0.1f - 0.1f, 2.95f, z), new Vector3(0.06f, 0.04f, 0.014f));
                    }
                    break;
                case 1: // screwdrivers with coloured handles
                    for (int j = 0; j < 3; j++)
                    {
                        kit.Box(j == 1 ? blue : red, new Vector3(x + j * 0.1f - 0.1f, 2.85f, z), new Vector3(0.04f, 0.12f, 0.04f));
                        kit.Box(chrome, new Vector3(x + j * 0.1f - 0.1f, 2.69f, z), new Vector3(0.01f, 0.2f, 0.01f));
                    }
                    break;
                case 2: // hammer
                    kit.Box(wood, new Vector3(x, 2.75f, z), new Vector3(0.035f, 0.34f, 0.03f));
                    kit.Box(steel, new Vector3(x, 2.94f, z), new Vector3(0.16f, 0.05f, 0.05f));
                    break;
                default: // pliers
                    kit.Box(red, new Vector3(x - 0.025f, 2.72f, z), new Vector3(0.025f, 0.16f, 0.02f), 6f);
                    kit.Box(red, new Vector3(x + 0.025f, 2.72f, z), new Vector3(0.025f, 0.16f, 0.02f), -6f);
                    kit.Box(chrome, new Vector3(x, 2.84f, z), new Vector3(0.05f, 0.08f, 0.02f));
                    break;
            }
            // A lower row: sockets on rails.
            kit.Box(chrome, new Vector3(x, 1.72f, z + 0.02f), new Vector3(0.07f, 0.07f, 0.07f));
        }
        kit.Box(steel, new Vector3(0, 1.66f, -far + 0.1f), new Vector3(10.6f, 0.02f, 0.06f));
        // Workbench.
        float bz = -far + 0.45f;
        kit.Box(wood, new Vector3(0, 0.93f, bz), new Vector3(10.4f, 0.06f, 0.8f));
        kit.Box(steel, new Vector3(0, 0.87f, bz), new Vector3(10.4f, 0.06f, 0.78f));
        kit.Box(steel, new Vector3(0, 0.22f, bz), new Vector3(10.2f, 0.03f, 0.7f));
        foreach (float x in new[] { -5.1f, -1.7f, 1.7f, 5.1f })
            foreach (float dz in new[] { -0.34f, 0.34f })
                kit.Box(steel, new Vector3(x, 0.45f, bz + dz), new Vector3(0.05f, 0.9f, 0.05f));
        kit.Box(liftBlue, new Vector3(-3.8f, 1.05f, bz + 0.25f), new Vector3(0.22f, 0.18f, 0.2f));
        kit.Box(steel, new Vector3(-3.8f, 1.13f, bz + 0.25f), new Vector3(0.3f, 0.04f, 0.08f));
        kit.Box(red, new Vector3(2.6f, 1.08f, bz - 0.1f), new Vector3(0.55f, 0.24f, 0.26f));
        kit.Box(chrome, new Vector3(2.6f, 1.22f, bz - 0.1f), new Vector3(0.3f, 0.03f, 0.03f));
        for (int k = 0; k < 6; k++)
            kit.Box(k % 2 == 0 ? blue : yellow, new Vector3(-1.4f + k * 0.3f, 1.02f, bz - 0.18f), new Vector3(0.24f, 0.12f, 0.3f));
        kit.Box(accent, new Vector3(0, 4.6f, -far + 0.04f), new Vector3(6.4f, 0.05f, 0.04f));
        Sign(r, "BODY SHOP", Vector3.Zero, 0, GarageScene.Accent, 0.7f);

        // Red rolling tool chests along the right-hand wall, drawers and handles picked out.
        foreach (float z in new[] { -17.6f, -19.0f, -25.5f })
        {
            float x = half - 0.33f;
            kit.Box(chest, new Vector3(x, 0.55f, z), new Vector3(0.6f, 0.95f, 1.25f));
            kit.Box(chest, new Vector3(x, 1.3f, z), new Vector3(0.56f, 0.5f, 1.2f));
            kit.Box(steel, new Vector3(x, 1.06f, z), new Vector3(0.62f, 0.04f, 1.27f));
            for (int d = 0; d < 5; d++)
            {
                float y = 0.22f + d * 0.17f;
                kit.Box(drawerLine, new Vector3(x - 0.301f, y + 0.08f, z), new Vector3(0.004f, 0.012f, 1.2f));
                kit.Box(chrome, new Vector3(x - 0.315f, y, z), new Vector3(0.02f, 0.02f, 0.9f));
            }
            for (int d = 0; d < 2; d++)
                kit.Box(chrome, new Vector3(x - 0.295f, 1.18f + d * 0.18f, z), new Vector3(0.02f, 0.02f, 0.8f));
            foreach (float dz in new[] { -0.5f, 0.5f })
                kit.Box(rubber, new Vector3(x, 0.05f, z + dz), new Vector3(0.1f, 0.1f, 0.1f));
        }

        // Tyre rack on the left-hand wall: two shelves of tyres standing on their treads.
        float rx = -half + 0.45f;
        foreach (float y in new[] { 0.15f, 1.15f })
        {
            kit.Box(steel, new Vector3(rx, y, -24.5f), new Vector3(0.7f, 0.05f, 5.2f));
            for (int k = 0; k < 14; k++)
            {
                float z = -22.2f - k * 0.3f;
                kit.Cylinder(rubber, new Vector3(rx, y + 0.36f, z), Vector3.UnitZ, 0.33f, 0.24f, 20);
                kit.Cylinder(chrome, new Vector3(rx, y + 0.36f, z), Vector3.UnitZ, 0.2f, 0.25f, 14);
            }
        }
        foreach (float z in new[] { -21.9f, -27.1f })
            kit.Box(steel, new Vector3(rx, 1.1f, z), new Vector3(0.06f, 2.2f, 0.06f));

        // Body-kit parts hung on the left-hand wall near the door: wings and a front bumper.
        for (int k = 0; k < 3; k++)
        {
            float z = -15.4f - k * 1.7f;
            kit.Box(k == 1 ? partAccent : partPaint, new Vector3(-half + 0.12f, 3.2f, z), new Vector3(0.08f, 0.07f, 1.4f));
            kit.Box(partPaint, new Vector3(-half + 0.2f, 3.2f, z), new Vector3(0.18f, 0.03f, 1.45f));
            kit.Box(steel, new Vector3(-half + 0.06f, 2.95f, z - 0.5f), new Vector3(0.12f, 0.5f, 0.04f));
            kit.Box(steel, new Vector3(-half + 0.06f, 2.95f, z + 0.5f), new Vector3(0.12f, 0.5f, 0.04f));
        }
        kit[partPaint].BevelBox(new Vector3(-half + 0.22f, 2.05f, -17.1f), new Vector3(0.3f, 0.45f, 1.9f), 0.08f);
        kit[partAccent].BevelBox(new Vector3(-half + 0.38f, 1.95f, -17.1f), new Vector3(0.04f, 0.05f, 1.6f), 0.015f);

        // Oil drums in the far corner.
        int n = 0;
        foreach (var (x, z) in new[] { (half - 0.5f, -far + 0.5f), (half - 1.15f, -far + 0.5f), (half - 0.5f, -far + 1.15f) })
        {
            var m = n++ % 2 == 0 ? drumBlue : drumRed;
            kit.Cylinder(m, new Vector3(x, 0.45f, z), Vector3.UnitY, 0.3f, 0.9f, 20);
            foreach (float y in new[] { 0.3f, 0.6f })
                kit.Cylinder(steel, new Vector3(x, y, z), Vector3.UnitY, 0.31f, 0.03f, 20);
        }

        kit.Emit(r, "");

        // Bright, cool light everywhere and a spot straight down on the bay.
        var white = new Color(0.92f, 0.96f, 1f);
        foreach (float x in new[] { -4.2f, 4.2f })
            foreach (float z in new[] { -17.8f, -26.6f })
                PointLight(r, "Light", Vector3.Zero, white, 1.7f, 13f).transform.localPosition = new Vector3(x, h - 1.3f, z);
        var spot = SpotLight(r, "BaySpot", Vector3.Zero, Vector3.Zero, white, 1.6f, 9f, 75f);
        spot.transform.localPosition = new Vector3(0, h - 0.4f, bay);
        spot.transform.localRotation = VMath.Euler(90, 0, 0);
        KeyLight(r, 70, 110, 0.45f);

        // Sign and lights were placed in the room's frame: move them under it now that it is turned.
        PlaceLocal(r, "Sign", new Vector3(0, 5.2f, -far + 0.08f), 180f);
        // Its still lamps baked the first time a cut-scene opens it.
        room.AddComponent<RoomLightBake>();
        return room;
    }

    /// <summary>Sets a direct child's local place in the room frame (signs face back into the room).</summary>
    static void PlaceLocal(Transform room, string child, Vector3 local, float yaw)
    {
        var t = room.Find(child);
        if (t == null) return;
        t.localPosition = local;
        t.localRotation = VMath.Euler(0, yaw, 0);
    }

    // ---------------------------------------------------------------- paint shop

    /// <summary>
    /// A paint booth: white walls, grated extraction strips in the floor either side of the car, louvred
    /// extraction grilles low on the walls, a ceiling full of filter light, tall spray lights angled at the car,
    /// a paint-mixing rack and a colour-chip board. <paramref name="spray"/> gets the spray gun's emitter.
    /// </summary>
    public static GameObject BuildPaintShop(out ParticleSystem spray)
    {
        var room = Root("PaintShop", 0f);
        var r = room.transform;
        const float h = 6f;
        float far = GarageLayout.ShopFar, half = GarageLayout.ShopHalfWidth;
        float bay = -GarageLayout.BayDistance;
        var kit = new Kit();

        var wall = Surface("BoothWall", new Color(0.86f, 0.87f, 0.89f), 0.35f);
        var floor = Surface("BoothFloor", new Color(0.5f, 0.51f, 0.53f), 0.5f, 0.05f);
        var ceiling = Surface("BoothCeiling", new Color(0.8f, 0.81f, 0.83f), 0.2f);
        var frame = Surface("BoothFrame", new Color(0.55f, 0.57f, 0.6f), 0.6f, 0.7f);
        var dark = Surface("BoothDark", new Color(0.06f, 0.065f, 0.07f), 0.3f);
        var filter = Glow("CeilingFilter", new Color(0.96f, 0.97f, 1f), 1.25f);
        var lamp = Glow("SprayLamp", new Color(1f, 0.98f, 0.93f), 3.4f);
        var infrared = Glow("DryingLamp", new Color(1f, 0.38f, 0.08f), 2.6f);
        var accent = Glow("BoothAccent", GarageScene.Accent, 1.6f);
        var shelf = Surface("MixShelf", new Color(0.25f, 0.27f, 0.3f), 0.5f, 0.6f);
        var board = Surface("ChipBoard", new Color(0.95f, 0.95f, 0.96f), 0.2f);

        Shell(kit, wall, floor, ceiling, h);

        // Grated extraction strips along both sides of the car and across both ends.
        grating ??= Grating();
        var grate = Textured("Grating", grating, Vector2.One, 0.5f, 0.6f);
        void Grate(string name, Vector3 centre, float sx, float sz)
        {
            var m = new Material(grate);
            m.mainTextureScale = new Vector2(sx / 0.5f, sz / 0.5f);
            Solid(name, r, Shapes.Box(new Vector3(sx, 0.02f, sz)), m, centre);
            kit.Box(frame, centre + new Vector3(0, 0, sz / 2), new Vector3(sx + 0.1f, 0.025f, 0.05f));
            kit.Box(frame, centre - new Vector3(0, 0, sz / 2), new Vector3(sx + 0.1f, 0.025f, 0.05f));
            kit.Box(frame, centre + new Vector3(sx / 2, 0, 0), new Vector3(0.05f, 0.025f, sz));
            kit.Box(frame, centre - new Vector3(sx / 2, 0, 0), new Vector3(0.05f, 0.025f, sz));
        }
        Grate("GrateLeft", new Vector3(-3.1f, 0.005f, bay), 1.0f, 11f);
        Grate("GrateRight", new Vector3(3.1f, 0.005f, bay), 1.0f, 11f);
        Grate("GrateFront", new Vector3(0, 0.005f, bay - 5.9f), 7.2f, 0.8f);
        Grate("GrateBack", new Vector3(0, 0.005f, bay + 5.9f), 7.2f, 0.8f);

        // Louvred extraction grilles low on the side walls and the far wall.
        louvres ??= Louvres();
        var louvre = Textured("Louvres", louvres, new Vector2(10, 4), 0.4f, 0.5f);
        var grille = Shapes.Box(new Vector3(0.05f, 1.0f, 2.6f));
        int g = 0;
        foreach (float s in new[] { -1f, 1f })
            foreach (float z in new[] { -17.2f, -22.3f, -27.4f })
            {
                Solid("Grille" + g++, r, grille, louvre, new Vector3(s * (half - 0.04f), 0.75f, z));
                kit.Box(frame, new Vector3(s * (half - 0.05f), 0.75f, z), new Vector3(0.03f, 1.12f, 2.72f));
            }
        Solid("GrilleFar", r, Shapes.Box(new Vector3(4.2f, 1.0f, 0.05f)), new Material(louvre) { mainTextureScale = new Vector2(16, 4) }, new Vector3(0, 0.75f, -far + 0.04f));
        kit.Box(frame, new Vector3(0, 0.75f, -far + 0.03f), new Vector3(4.32f, 1.12f, 0.03f));

        // The ceiling is one big filter: glowing panels in a metal grid.
        for (int ix = -2; ix <= 2; ix++)
            for (int iz = 0; iz < 7; iz++)
            {
                float x = ix * 1.5f, z = bay + (iz - 3) * 1.55f;
                kit.Box(filter, new Vector3(x, h - 0.03f, z), new Vector3(1.42f, 0.04f, 1.47f));
            }
        for (int ix = -2; ix <= 3; ix++) kit.Box(frame, new Vector3(ix * 1.5f - 0.75f, h - 0.06f, bay), new Vector3(0.06f, 0.06f, 10.9f));
        for (int iz = 0; iz <= 7; iz++) kit.Box(frame, new Vector3(0, h - 0.06f, bay + (iz - 3.5f) * 1.55f), new Vector3(7.56f, 0.06f, 0.06f));
        // Lighting channels along the tops of the side walls, tilted towards the car.
        foreach (float s in new[] { -1f, 1f })
        {
            var mb = kit[lamp];
            mb.Push(Matrix4x4.CreateRotationZ(s * 45f * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(new Vector3(s * (half - 0.3f), h - 0.3f, bay)));
            mb.Box(Vector3.Zero, new Vector3(0.06f, 0.5f, 14f));
            mb.Pop();
            var mf = kit[frame];
            mf.Push(Matrix4x4.CreateRotationZ(s * 45f * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(new Vector3(s * (half - 0.27f), h - 0.27f, bay)));
            mf.Box(Vector3.Zero, new Vector3(0.04f, 0.7f, 14.2f));
            mf.Pop();
        }

        // Tall spray lights in the walls between the grilles, turned a little towards the car.
        foreach (float s in new[] { -1f, 1f })
            foreach (float z in new[] { -14.7f, -19.75f, -24.85f, -29.9f })
            {
                float x = s * (half - 0.1f);
                float yaw = s * (z < bay ? -12f : 12f);
                kit.Box(dark, new Vector3(x, 2.8f, z), new Vector3(0.12f, 3.4f, 0.55f), yaw);
                kit.Box(lamp, new Vector3(x - s * 0.05f, 2.8f, z), new Vector3(0.06f, 3.2f, 0.4f), yaw);
            }

        // Paint-mixing rack on the far wall: shelves of tins in every colour, and a mixing machine.
        float fz = -far + 0.3f;
        for (int k = 0; k < 4; k++) kit.Box(shelf, new Vector3(-6f, 0.4f + k * 0.55f, fz), new Vector3(3.2f, 0.04f, 0.5f));
        foreach (float x in new[] { -7.58f, -4.42f }) kit.Box(shelf, new Vector3(x, 1.1f, fz), new Vector3(0.04f, 2.2f, 0.5f));
        var tins = new Color[]
        {
            new(0.75f, 0.04f, 0.06f), new(0.95f, 0.42f, 0.02f), new(0.98f, 0.8f, 0.05f), new(0.05f, 0.55f, 0.25f),
            new(0.02f, 0.5f, 0.85f), new(0.08f, 0.1f, 0.35f), new(0.45f, 0.05f, 0.6f), new(0.92f, 0.93f, 0.95f),
            new(0.45f, 0.47f, 0.5f), new(0.04f, 0.04f, 0.05f), new(0f, 0.85f, 1f), new(0.9f, 0.2f, 0.55f),
        };
        var tinMats = tins.Select((c, i) => Surface("Tin" + i, c, 0.7f, 0.35f)).ToArray();
        for (int k = 0; k < 4; k++)
            for (int j = 0; j < 12; j++)
            {
                var m = tinMats[(j * 5 + k * 3) % tinMats.Length];
                kit.Cylinder(m, new Vector3(-7.35f + j * 0.27f, 0.52f + k * 0.55f, fz + ((j + k) % 2) * 0.1f - 0.05f), Vector3.UnitY, 0.1f, 0.2f, 14);
            }
        kit.Box(frame, new Vector3(-2.9f, 0.75f, fz + 0.05f), new Vector3(1.2f, 1.5f, 0.7f));
        kit.Box(dark, new Vector3(-2.9f, 1.2f, fz + 0.41f), new Vector3(0.7f, 0.35f, 0.02f));
        for (int j = 0; j < 8; j++)
            kit.Cylinder(tinMats[j], new Vector3(-3.35f + (j % 4) * 0.3f, 1.58f, fz - 0.15f + (j / 4) * 0.3f), Vector3.UnitY, 0.11f, 0.16f, 14);

        // Colour-chip board on the far wall.
        kit.Box(board, new Vector3(5.4f, 2.4f, -far + 0.03f), new Vector3(3.4f, 2.0f, 0.04f));
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 8; col++)
            {
                var m = tinMats[(col + row * 3) % tinMats.Length];
                kit.Box(m, new Vector3(4.0f + col * 0.4f, 3.15f - row * 0.37f, -far + 0.055f), new Vector3(0.32f, 0.28f, 0.01f));
            }
        kit.Box(accent, new Vector3(0, 4.3f, -far + 0.04f), new Vector3(6.4f, 0.05f, 0.04f));
        Sign(r, "PAINT SHOP", Vector3.Zero, 0, GarageScene.Accent, 0.65f);

        // Infra-red drying lamps on a stand against the right-hand wall.
        float dx = half - 0.9f, dzs = -28.6f;
        kit.Box(frame, new Vector3(dx, 1.2f, dzs), new Vector3(0.08f, 2.4f, 0.08f));
        kit.Box(frame, new Vector3(dx, 0.03f, dzs), new Vector3(0.8f, 0.06f, 0.8f));
        for (int k = 0; k < 3; k++)
        {
            kit.Box(dark, new Vector3(dx - 0.08f, 1.3f + k * 0.45f, dzs), new Vector3(0.12f, 0.38f, 0.9f), -35f);
            kit.Box(infrared, new Vector3(dx - 0.15f, 1.3f + k * 0.45f, dzs + 0.05f), new Vector3(0.02f, 0.3f, 0.8f), -35f);
        }

        // The spray arm hangs from the ceiling beside the car; its nozzle carries the spray emitter.
        var armX = -2.7f; var armZ = bay + 1.3f;
        kit.Box(frame, new Vector3(armX, (h + 1.6f) / 2, armZ), new Vector3(0.07f, h - 1.6f, 0.07f));
        kit.Box(dark, new Vector3(armX + 0.12f, 1.55f, armZ), new Vector3(0.3f, 0.12f, 0.12f));
        kit.Box(frame, new Vector3(armX + 0.3f, 1.55f, armZ), new Vector3(0.08f, 0.06f, 0.06f));

        kit.Emit(r, "");

        var white = new Color(1f, 0.99f, 0.97f);
        foreach (float x in new[] { -5f, 5f })
            foreach (float z in new[] { -17.2f, -27.4f })
                PointLight(r, "Light", new Vector3(x, h - 1.1f, z), white, 1.1f, 12f);
        SpotLight(r, "BoothSpot", new Vector3(0, h - 0.3f, bay), new Vector3(0, 0, bay), white, 1.2f, 9f, 80f);
        KeyLight(r, 72, 200, 0.5f);
        PlaceLocal(r, "Sign", new Vector3(0, 4.9f, -far + 0.08f), 180f);
        room.AddComponent<RoomLightBake>();

        var gun = new GameObject("PaintSpray", r);
        gun.transform.position = new Vector3(armX + 0.35f, 1.55f, armZ);
        gun.transform.LookAt(GarageLayout.PaintBay + new Vector3(0, 0.7f, 0));
        spray = gun.AddComponent<ParticleSystem>();
        spray.playOnAwake = false;
        spray.loop = false;
        spray.duration = 0.35f;
        spray.rateOverTime = 260f;
        spray.startLifetime = 0.7f;
        spray.startSpeed = 3.2f;
        spray.startSize = 0.07f;
        spray.endSizeFactor = 5f;
        spray.endAlpha = 0f;
        spray.drag = 2f;
        spray.shape = ParticleShape.Cone;
        spray.shapeAngle = 11f;
        spray.shapeRadius = 0.03f;
        spray.maxParticles = 400;
        return room;
    }

    // ---------------------------------------------------------------- doors

    /// <summary>
    /// The doorway between the showroom and a shop: a frame through both walls with a glowing edge on the showroom
    /// side and hazard stripes on the shop side, a threshold plate, and a ribbed roller shutter ("Shutter") that the
    /// cut-scenes raise into the gap between the walls. Local +Z faces the showroom.
    /// </summary>
    public static GameObject BuildDoor(string name, Transform parent, Vector3 position, float yaw)
    {
        var door = new GameObject(name, parent);
        door.transform.localPosition = position;
        door.transform.localRotation = VMath.Euler(0, yaw, 0);
        var d = door.transform;
        float w = GarageLayout.DoorHalfWidth, hgt = GarageLayout.DoorHeight;
        const float depth = 0.92f, jamb = 0.3f;
        var kit = new Kit();
        var frame = Surface("DoorFrame", new Color(0.16f, 0.17f, 0.2f), 0.6f, 0.6f);
        var glow = Glow("DoorGlow", GarageScene.Accent, 2.4f);
        var yellow = Surface("DoorYellow", new Color(0.95f, 0.72f, 0.05f), 0.45f);
        var black = Surface("DoorBlack", new Color(0.03f, 0.03f, 0.035f), 0.4f);
        var plate = Surface("Threshold", new Color(0.42f, 0.43f, 0.46f), 0.7f, 0.9f);
        var slat = Surface("ShutterSlat", new Color(0.58f, 0.6f, 0.63f), 0.55f, 0.7f);
        var rib = Surface("ShutterRib", new Color(0.36f, 0.38f, 0.41f), 0.5f, 0.7f);

        foreach (float s in new[] { -1f, 1f })
        {
            kit.Box(frame, new Vector3(s * (w + jamb / 2), (hgt + jamb) / 2, 0), new Vector3(jamb, hgt + jamb, depth));
            kit.Box(glow, new Vector3(s * (w + 0.02f), hgt / 2, depth / 2 + 0.005f), new Vector3(0.05f, hgt, 0.02f));
            for (int k = 0; k < 9; k++)
                kit.Box(k % 2 == 0 ? yellow : black, new Vector3(s * (w + jamb / 2), 0.25f + k * 0.5f, -depth / 2 - 0.005f), new Vector3(jamb, 0.5f, 0.01f));
        }
        kit.Box(frame, new Vector3(0, hgt + jamb / 2, 0), new Vector3(w * 2 + jamb * 2, jamb, depth));
        kit.Box(glow, new Vector3(0, hgt + 0.02f, depth / 2 + 0.005f), new Vector3(w * 2 + 0.05f, 0.05f, 0.02f));
        kit.Box(plate, new Vector3(0, 0.004f, 0), new Vector3(w * 2, 0.008f, depth));
        for (int k = -6; k <= 6; k++) kit.Box(rib, new Vector3(k * 0.4f, 0.01f, 0), new Vector3(0.03f, 0.006f, depth - 0.1f));
        kit.Emit(d, "");

        var shutter = new GameObject("Shutter", d);
        shutter.transform.localPosition = ShutterClosed;
        var sk = new Kit();
        sk.Box(slat, Vector3.Zero, new Vector3(w * 2, hgt, 0.05f));
        for (float y = -hgt / 2 + 0.2f; y < hgt / 2; y += 0.22f)
            foreach (float z in new[] { -0.03f, 0.03f })
                sk.Box(rib, new Vector3(0, y, z), new Vector3(w * 2, 0.035f, 0.012f));
        sk.Box(frame, new Vector3(0, -hgt / 2 + 0.04f, 0), new Vector3(w * 2, 0.08f, 0.09f));
        sk.Emit(shutter.transform, "");
        return door;
    }

    /// <summary>The shutter's place in its door: down, and raised into the gap between the walls above the opening.</summary>
    public static readonly Vector3 ShutterClosed = new(0, GarageLayout.DoorHeight / 2, 0);
    public static readonly Vector3 ShutterOpen = new(0, GarageLayout.DoorHeight * 1.5f + 0.15f, 0);
}
