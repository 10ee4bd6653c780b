/*
 * Turns a BodyForm into the body meshes of a car and stores them in a CarGeometry with their
 * material slots. Build works on the right half first (X ≤ 0): it sweeps the lower and greenhouse
 * rings, sorts each strip into a shell, underbody or glass builder, and adds door mirrors and door
 * lines. Then it mirrors that half, and only afterwards adds what is made at full width, the end
 * caps and the tubs. Grilles and Lights run once g.body exists, because both add pieces to it and
 * take their heights from the same bumper-top functions.
 */
namespace Underglow.Game;

/// <summary>The painted shell, underbody, glass, cabin and lights of one car.</summary>
static class CarBodyBuilder
{
    public const float HoodGap = 0.004f;

    /// <summary>
    /// Front edge of the engine-bay opening, 9 or 12 cm behind the nose. Build cuts the shell here,
    /// so a new value moves the hole as well as this line.
    /// </summary>
    public static float HoodFront(CarShape s) => s.FrontZ - (s.kind is "pickup" or "suv" or "muscle" ? 0.09f : 0.12f);
    /// <summary>
    /// Rear end of the bed opening. The 7 cm between it and RearZ stay painted, and both the cut in
    /// Build and the bed walls in Tubs use it.
    /// </summary>
    public static float BedRear(CarShape s) => s.RearZ + 0.07f;

    public static void Build(CarGeometry g, BodyForm f)
    {
        var s = f.s;
        var shell = new MeshBuilder();
        var under = new MeshBuilder();
        var wind = new MeshBuilder();
        var rear = new MeshBuilder();
        var sideR = new MeshBuilder();
        float hoodFront = HoodFront(s);

        // Lower body -------------------------------------------------------------------------------
        var extra = new List<float> { s.zWind, s.zRearGlass, hoodFront, s.bedFront, BedRear(s) };
        // Corner stations bunch up towards the ends, where the rounding turns fastest: at t = 0.5
        // the offset is only 1 − cos 45° = 0.29 of the corner radius. The ends t = 0 and t = 1 are
        // left out.
        for (int i = 1; i < 8; i++)
        {
            float t = i / 8f;
            extra.Add(s.FrontZ - s.frontCorner * (1 - MathF.Cos(t * MathF.PI / 2)));
            extra.Add(s.RearZ + s.rearCorner * (1 - MathF.Cos(t * MathF.PI / 2)));
            extra.Add(s.FrontZ - s.noseRound * t);
            extra.Add(s.RearZ + s.tailRound * t);
        }
        foreach (float az in new[] { s.FrontAxleZ, s.RearAxleZ })
        {
            float ra = s.ArchRadius;
            // Steps of 15° give 13 stations evenly spaced around the arch curve instead of along
            // Z, so the steep ends of the arch stay round.
            for (int a = 0; a <= 180; a += 15) extra.Add(az + ra * MathF.Cos(a * MathF.PI / 180f));
            // SideBottom jumps at the arch edge, from the sill to about axle height. Stations at
            // 0.997 and 1.012 of the radius hold that jump within 1.5% of the radius; without them
            // it would smear into a long slope up to the next station.
            extra.Add(az - ra * 0.997f); extra.Add(az + ra * 0.997f);
            extra.Add(az - ra * 1.012f); extra.Add(az + ra * 1.012f);
        }
        var zs = Loft.Stations(s.RearZ, s.FrontZ, 0.11f, extra);

        // Judges a strip by its midpoint, which is only right if no strip crosses an opening edge.
        // That is why the edges tested here are also in the extra stations; a new opening needs
        // its edges added there too.
        bool Open(float z0, float z1)
        {
            float z = (z0 + z1) * 0.5f;
            if (z > s.zRearGlass && z < s.zWind) return true;            // cabin
            if (z > s.zWind && z < hoodFront) return true;                // engine bay, covered by the hood part
            if (s.openBed && z > BedRear(s) && z < s.bedFront) return true;
            return false;
        }
        // Segments are numbered by the ring point they start from, so 7 and up (sill to bottom
        // centre) are underbody. Over an opening only segments 0 and 1 are dropped; segment 2,
        // from the opening edge to the shoulder, stays as a painted rim. Livery coordinates go by
        // X up to segment 2 and by height below it.
        Loft.Sweep(zs, f.LowerRing, BodyForm.LowerCreases,
            (seg, z0, z1) => seg >= BodyForm.WellOuter ? under : seg <= BodyForm.TopMid && Open(z0, z1) ? null : shell,
            (p, seg) => f.LiveryUv(p, seg <= BodyForm.OpeningEdge));

        // Ends: the painted part of the nose and tail faces; the underbody ring part goes with the underbody.
        var frontRing = f.LowerRing(s.FrontZ);
        var rearRing = f.LowerRing(s.RearZ);
        // (Caps are added after the mirror below, full width, so each side keeps its own livery coordinates.)

        // Greenhouse -------------------------------------------------------------------------------
        float zB = s.BPillarZ, bw = 0.045f;
        // The side glass stops 7 cm behind the windscreen base, which leaves a painted front
        // pillar. On four-door cars a second gap of 2 × bw = 9 cm is kept around zB.
        float sideFront = s.zWind - 0.07f;
        var gExtra = new List<float> { zB - bw, zB + bw, s.sideGlassRear, sideFront };
        bool SideGlass(float z) => z > s.sideGlassRear && z < sideFront && !(s.fourDoors && MathF.Abs(z - zB) < bw);
        // GreenBody and GreenGlass must stay exact complements: whatever strip one returns null
        // for, the other has to claim, or the greenhouse gets a hole or a doubled face. Only the
        // top segments and the GRail segment ever switch to glass; the pillar, roof-edge and sill
        // strips stay painted.
        MeshBuilder? GreenBody(int seg, float z0, float z1)
        {
            float z = (z0 + z1) * 0.5f;
            if (seg <= BodyForm.GTopMid) return z > s.zRoofRear && z < s.zRoofFront ? shell : null;
            if (seg == BodyForm.GRail) return SideGlass(z) ? null : shell;
            return shell;
        }
        MeshBuilder? GreenGlass(int seg, float z0, float z1)
        {
            float z = (z0 + z1) * 0.5f;
            if (seg <= BodyForm.GTopMid) return z >= s.zRoofFront ? wind : z <= s.zRoofRear ? rear : null;
            if (seg == BodyForm.GRail) return SideGlass(z) ? sideR : null;
            return null;
        }
        float wb = f.GreenBaseWidth(s.zWind), rb = f.GreenBaseWidth(s.zRearGlass);
        Vector2 GlassUv(Vector3 p, int seg)
        {
            if (seg == BodyForm.GRail) return new Vector2(0.5f, 0.995f);   // side windows: a clear corner of the decal
            // On the windscreen u runs from 0 at X = −wb to 1 at X = wb. The rear window is seen
            // from behind, so its u runs the other way. In both, v is 0 at roof height and 1 at
            // the base of the glass.
            if (p.Z >= s.zRoofFront)
                return new Vector2(0.5f + p.X / (2 * wb), Math.Clamp((s.roofY - p.Y) / (s.roofY - f.Top(s.zWind)), 0, 1));
            return new Vector2(0.5f - p.X / (2 * rb), Math.Clamp((s.roofY - p.Y) / (s.roofY - f.Top(s.zRearGlass)), 0, 1));
        }
        // The three stretches meet where RoofLine changes formula, so no strip is part window and
        // part roof and the midpoint tests above are never ambiguous.
        foreach (var (z0, z1) in new[] { (s.zRearGlass, s.zRoofRear), (s.zRoofRear, s.zRoofFront), (s.zRoofFront, s.zWind) })
        {
            var gz = Loft.Stations(z0, z1, 0.06f, gExtra);
            Loft.Sweep(gz, f.GreenRing, BodyForm.GreenCreases, GreenBody, (p, seg) => f.LiveryUv(p, seg <= BodyForm.GPillarEdge));
            Loft.Sweep(gz, f.GreenRing, BodyForm.GreenCreases, GreenGlass, GlassUv, normalInset: 0.006f);
        }

        // Mirrors on the doors, just behind the A pillar.
        int mirrorsFrom = shell.Count;
        {
            float mz = s.zWind - 0.16f;
            float mx = f.ShoulderWidth(mz);
            float my = f.Top(mz) + 0.06f;
            shell.Ellipsoid(new Vector3(-(mx + 0.1f), my + 0.02f, mz), new Vector3(0.09f, 0.05f, 0.045f), 10, 6);
            shell.Beam(new Vector3(-(mx - 0.02f), my - 0.03f, mz + 0.02f), new Vector3(-(mx + 0.06f), my + 0.0f, mz), 0.03f, 0.02f, Vector3.UnitZ);
        }
        // Normals within about 45° of straight up count as top surface. This has to run before the
        // shell is mirrored, since Left derives the other side from these values.
        for (int i = mirrorsFrom; i < shell.Count; i++) shell.uvs[i] = f.LiveryUv(shell.verts[i], shell.norms[i].Y > 0.7f);

        // Door handles and shut lines are thin dark strips standing off the panel.
        var trim = new MeshBuilder();
        DoorLines(trim, f, zB);

        // Mirror the right half into the left with its own livery coordinates.
        Vector2 Left(Vector2 uv) => new(1 - uv.X, 0.5f + uv.Y);
        shell.MirrorX(Left);
        under.MirrorX();
        trim.MirrorX();
        wind.MirrorX(uv => new Vector2(1 - uv.X, uv.Y));
        rear.MirrorX(uv => new Vector2(1 - uv.X, uv.Y));
        // The left windows go into a builder of their own, because the two sides are stored as
        // separate glass pieces.
        var sideL = new MeshBuilder();
        sideR.MirrorXInto(sideL);
        // LiveryUv picks the side by the sign of X and counts X = 0 as right. The 1e-4 nudge makes
        // centre-line vertices follow the flag, so a left cap vertex at X = 0 gets left
        // coordinates instead of stretching the texture across both halves.
        Vector2 CapUv(Vector3 p, bool right) => f.LiveryUv(p with { X = right ? -MathF.Abs(p.X) - 1e-4f : MathF.Abs(p.X) + 1e-4f }, false);
        Loft.Cap(shell, frontRing, true, CapUv);
        Loft.Cap(shell, rearRing, false, CapUv);

        // Tubs: cabin and pickup bed, so looking in never shows the inside of the shell.
        Tubs(under, f);

        string k = s.kind;
        g.body = new PartDesign("Body");
        g.body.Add("Shell", shell.ToMesh(k + "Shell"), Slot.Body);
        g.body.Add("Underbody", under.ToMesh(k + "Underbody"), Slot.Under);
        g.body.Add("Trim", trim.ToMesh(k + "Trim"), Slot.Black);
        Grilles(g, f);
        g.glass.Add(new Piece("Windscreen", wind.ToMesh(k + "Windscreen"), Slot.Glass, default, "Glass"));
        g.glass.Add(new Piece("RearWindow", rear.ToMesh(k + "RearWindow"), Slot.Glass, default, "Glass"));
        g.glass.Add(new Piece("SideWindowsR", sideR.ToMesh(k + "SideWindowsR"), Slot.Glass, default, "Glass"));
        g.glass.Add(new Piece("SideWindowsL", sideL.ToMesh(k + "SideWindowsL"), Slot.Glass, default, "Glass"));
        Lights(g, f);
        // Taken from the shape's measures and starting at ground level, not from the mesh
        // vertices.
        g.bounds = Bounds.FromMinMax(new Vector3(-s.width / 2, 0, s.RearZ), new Vector3(s.width / 2, s.roofY + 0.04f, s.FrontZ));
    }

    /// <summary>
    /// Draws the right side only and leaves the other to trim.MirrorX in Build. Points come from
    /// LowerRing, so lines and handles follow the body and its wheel-arch flare.
    /// </summary>
    static void DoorLines(MeshBuilder b, BodyForm f, float zB)
    {
        var s = f.s;
        float off = 0.003f;
        // Vertical shut lines follow the side at that station, from the belt down to the sill.
        void Shut(float z)
        {
            var ring = f.LowerRing(z);
            var pts = new[] { ring[BodyForm.Shoulder], ring[BodyForm.SideUpper], ring[BodyForm.SideMid], ring[BodyForm.SideLow], ring[BodyForm.Sill] };
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                var a = pts[i] + new Vector3(-off, 0, 0); var c = pts[i + 1] + new Vector3(-off, 0, 0);
                b.Quad(a + new Vector3(0, 0, -0.004f), c + new Vector3(0, 0, -0.004f), c + new Vector3(0, 0, 0.004f), a + new Vector3(0, 0, 0.004f));
            }
        }
        float frontDoor = s.zWind - 0.08f;
        Shut(frontDoor);
        // The larger Z is the one further forward, so Max keeps the rear line ahead of the wheel
        // arch. With the glass ending at −1.0 and the arch at −0.9, Max(−0.98, −0.85) puts it at
        // −0.85, 5 cm in front of the arch.
        if (s.fourDoors) { Shut(zB - 0.02f); Shut(Math.Max(s.sideGlassRear + 0.02f, s.RearAxleZ + s.ArchRadius + 0.05f)); }
        else Shut(Math.Max(s.sideGlassRear - 0.05f, s.RearAxleZ + s.ArchRadius + 0.06f));
        // Handles
        foreach (float hz in s.fourDoors ? new[] { zB - 0.2f, s.sideGlassRear + 0.12f } : new[] { s.sideGlassRear + 0.2f })
        {
            var ring = f.LowerRing(hz);
            var p = ring[BodyForm.SideUpper] + new Vector3(-0.006f, -0.035f, 0);
            b.Box(p, new Vector3(0.012f, 0.025f, 0.14f));
        }
    }

    static void Tubs(MeshBuilder b, BodyForm f)
    {
        var s = f.s;
        float floor = s.floorY + 0.1f;
        // Cabin: door trims, floor, and the wall behind the last seats.
        Wall(b, f, s.zRearGlass, s.zWind, floor, 0f);
        float wIG = f.OpeningWidth(s.zRearGlass);
        // Faces forward into the cabin, 1 cm ahead of the rear edge of the opening. The winding
        // decides the facing, so keep the corner order.
        b.Quad(new Vector3(-wIG, floor, s.zRearGlass + 0.01f), new Vector3(wIG, floor, s.zRearGlass + 0.01f),
               new Vector3(wIG, f.Top(s.zRearGlass), s.zRearGlass + 0.01f), new Vector3(-wIG, f.Top(s.zRearGlass), s.zRearGlass + 0.01f));
        if (s.openBed)
        {
            float bedFloor = s.deckY - 0.5f;
            float z0 = BedRear(s), z1 = s.bedFront;
            Wall(b, f, z0, z1, bedFloor, 0f);
            float w0 = f.OpeningWidth(z0), w1 = f.OpeningWidth(z1);
            // The front wall of the bed faces backwards and the rear wall forwards, hence the
            // opposite corner orders.
            b.Quad(new Vector3(w1, bedFloor, z1), new Vector3(-w1, bedFloor, z1), new Vector3(-w1, f.Top(z1), z1), new Vector3(w1, f.Top(z1), z1));
            b.Quad(new Vector3(-w0, bedFloor, z0), new Vector3(w0, bedFloor, z0), new Vector3(w0, f.Top(z0), z0), new Vector3(-w0, f.Top(z0), z0));
            // ribs on the bed floor
            for (int i = -3; i <= 3; i++) b.Box(new Vector3(i * 0.22f, bedFloor + 0.008f, (z0 + z1) * 0.5f), new Vector3(0.05f, 0.016f, z1 - z0 - 0.04f));
        }
    }

    /// <summary>Inner side walls from <paramref name="floor"/> up to the opening edge, plus the floor, between z0 and z1.</summary>
    static void Wall(MeshBuilder b, BodyForm f, float z0, float z1, float floor, float inset)
    {
        // Uses the same OpeningWidth and Top functions as the shell rim, sampled every 12 cm, so
        // the walls follow the curve of the opening.
        var zs = Loft.Stations(z0, z1, 0.12f, Array.Empty<float>());
        for (int i = 0; i + 1 < zs.Count; i++)
        {
            float za = zs[i], zb = zs[i + 1];
            float wa = f.OpeningWidth(za) - inset, wb = f.OpeningWidth(zb) - inset;
            float ta = f.Top(za), tb = f.Top(zb);
            // right wall faces +X (inwards), left wall −X
            b.Quad(new Vector3(-wb, floor, zb), new Vector3(-wa, floor, za), new Vector3(-wa, ta, za), new Vector3(-wb, tb, zb));
            b.Quad(new Vector3(wa, floor, za), new Vector3(wb, floor, zb), new Vector3(wb, tb, zb), new Vector3(wa, ta, za));
            b.Quad(new Vector3(-wb, floor, zb), new Vector3(wb, floor, zb), new Vector3(wa, floor, za), new Vector3(-wa, floor, za));
        }
    }

    /// <summary>The upper grille on the nose (the bumpers carry the lower intakes) and the engine bay behind it.</summary>
    static void Grilles(CarGeometry g, BodyForm f)
    {
        var s = f.s;
        var grille = new MeshBuilder();
        var chrome = new MeshBuilder();
        float z = s.FrontZ;
        float top = f.Top(z) - 0.03f;
        float bottom = FrontBumperTop(f) + 0.01f;
        float half = f.HalfWidth(z) * (s.kind is "pickup" or "muscle" ? 0.95f : s.kind == "super" ? 0.35f : 0.45f);
        // At least 5 cm, so a low nose still gets a grille and the slat and corner sums below stay
        // positive.
        float h = Math.Max(0.05f, top - bottom);
        if (s.kind == "super") { top = bottom + 0.05f; h = 0.05f; }
        // Capping the radius at 0.4 h keeps two corners shorter than the height: h = 0.05 gives r
        // = 0.02 and leaves 1 cm of straight side.
        var outline = RoundRectOutline(half * 2, h, Math.Min(0.04f, h * 0.4f), 4);
        grille.Extrude(outline, new Vector3(0, bottom + h * 0.5f, z - 0.01f), Vector3.UnitX, Vector3.UnitY, 0.016f);
        // slats
        int slats = Math.Max(2, (int)(h / 0.035f));
        for (int i = 0; i < slats; i++)
        {
            float y = bottom + h * (i + 0.5f) / slats;
            (s.kind == "pickup" ? chrome : grille).Box(new Vector3(0, y, z + 0.008f), new Vector3(half * 1.9f, 0.008f, 0.012f));
        }
        if (s.kind is "pickup" or "muscle" or "suv")
        {
            // chrome surround
            var ring = RoundRectOutline(half * 2 + 0.04f, h + 0.04f, Math.Min(0.05f, h * 0.4f), 4);
            for (int i = 0; i < ring.Count; i++)
            {
                // The modulo joins the last point back to the first and closes the frame.
                var a = ring[i]; var c = ring[(i + 1) % ring.Count];
                chrome.Beam(new Vector3(-a.X, bottom + h * 0.5f + a.Y, z + 0.01f), new Vector3(-c.X, bottom + h * 0.5f + c.Y, z + 0.01f), 0.02f, 0.02f, Vector3.UnitZ);
            }
        }
        g.body.Add("Grille", grille.ToMesh(s.kind + "Grille"), Slot.Grille);
        // Kinds with neither chrome slats nor a surround leave this builder empty, so no piece is
        // added for them.
        if (chrome.Count > 0) g.body.Add("GrilleChrome", chrome.ToMesh(s.kind + "GrilleChrome"), Slot.Chrome);
    }

    /// <summary>
    /// Where the bumper ends and the nose face begins. Grille and headlights are both placed from
    /// it: with bottom 0.25 and top 0.65 it is 0.45, or 0.43 for "super".
    /// </summary>
    public static float FrontBumperTop(BodyForm f) { float b = f.Bottom(f.s.FrontZ), t = f.Top(f.s.FrontZ); return b + (t - b) * (f.s.kind == "super" ? 0.45f : 0.5f); }
    public static float RearBumperTop(BodyForm f) { float b = f.Bottom(f.s.RearZ), t = f.Top(f.s.RearZ); return b + (t - b) * 0.42f; }

    /// <summary>Rounded rectangle outline centred on the origin, counter-clockwise.</summary>
    public static List<Vector2> RoundRectOutline(float w, float h, float r, int cornerSteps)
    {
        var list = new List<Vector2>();
        // The radius must not exceed half the shorter side, or these go negative and the corner
        // arcs cross.
        float hx = w * 0.5f - r, hy = h * 0.5f - r;
        var centres = new[] { new Vector2(hx, -hy), new Vector2(hx, hy), new Vector2(-hx, hy), new Vector2(-hx, -hy) };
        for (int c = 0; c < 4; c++)
            for (int i = 0; i <= cornerSteps; i++)
            {
                // Corner c sweeps from (c − 1) · 90° over a quarter turn, starting at the lower
                // right. The result has 4 · (cornerSteps + 1) points; cornerSteps must be at least
                // 1, as 0 would divide zero by zero.
                float a = (c - 1) * MathF.PI / 2 + i * (MathF.PI / 2) / cornerSteps;
                list.Add(centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        return list;
    }

    static void Lights(CarGeometry g, BodyForm f)
    {
        var s = f.s;
        float zF = s.FrontZ, zR = s.RearZ;
        float capHalfF = f.HalfWidth(zF), capHalfR = f.HalfWidth(zR);
        float bumperTop = FrontBumperTop(f);
        float topF = f.Top(zF);
        // Headlights: a lens on the nose face near each corner, with a dark housing behind it.
        float lh = Math.Clamp((topF - bumperTop) * 0.6f, 0.06f, 0.13f);
        float lw = s.kind switch { "super" => 0.34f, "muscle" => 0.2f, "pickup" => 0.3f, _ => 0.3f };
        float ly = bumperTop + (topF - bumperTop) * 0.5f;
        if (s.kind == "super") ly = bumperTop + 0.07f;
        // Leaves the outer edge of the lamp 2 cm inside the corner of the nose face.
        float lx = capHalfF - lw * 0.5f - 0.02f;
        var head = new MeshBuilder();
        var housing = new MeshBuilder();
        var housingR = new MeshBuilder();
        if (s.kind == "muscle")
        {
            // Twin round lamps in the grille.
            foreach (float x in new[] { lx - 0.05f, lx - 0.25f })
            {
                // The turn of −90° about Y takes local +X to the car's +Z, so the lamp profile
                // points forwards. The rotation comes first in the product and so is applied
                // before the move; each Push needs its Pop before the next lamp.
                head.Push(Matrix4x4.CreateRotationY(-MathF.PI / 2) * Matrix4x4.CreateTranslation(-x, ly, zF + 0.014f));
                head.Lathe(new[] { new Vector2(-0.01f, 0.075f), new Vector2(0.0f, 0.07f), new Vector2(0.012f, 0.05f), new Vector2(0.016f, 0.0f) }, 16);
                head.Pop();
                housing.Push(Matrix4x4.CreateRotationY(-MathF.PI / 2) * Matrix4x4.CreateTranslation(-x, ly, zF + 0.014f));
                housing.TorusX(0.078f, 0.012f, 16, 6);
                housing.Pop();
            }
        }
        else
        {
            var outline = LampOutline(lw, lh, s.kind);
            head.Extrude(outline, new Vector3(-lx, ly, zF - 0.01f), Vector3.UnitX, Vector3.UnitY, 0.02f);
            // Scaling about the lamp centre gives a rim in proportion: a 0.3 wide lens gets 18 mm
            // at each end. The bezel is thinner and set further back, so the lens stands out of
            // it.
            var bezel = outline.Select(p => p * 1.12f).ToList();
            housing.Extrude(bezel, new Vector3(-lx, ly, zF - 0.012f), Vector3.UnitX, Vector3.UnitY, 0.016f);
            // daytime-running strip under the lens
            housing.Box(new Vector3(-lx, ly - lh * 0.5f - 0.012f, zF + 0.002f), new Vector3(lw * 0.85f, 0.008f, 0.012f));
        }
        // Left and right lenses stay separate meshes because each becomes its own headlight piece,
        // while the housings share one.
        var headL = new MeshBuilder(); head.MirrorXInto(headL);
        housing.MirrorX();

        // Taillights on the tail face.
        float tTop = f.Top(zR) - 0.03f;
        float tBottom = RearBumperTop(f) + 0.02f;
        float th = Math.Clamp(tTop - tBottom, 0.06f, 0.14f);
        float tw = s.kind switch { "muscle" => capHalfR * 0.9f, "pickup" => 0.12f, "suv" => 0.16f, _ => 0.34f };
        float ty = tTop - th * 0.5f;
        float tx = capHalfR - tw * 0.5f - 0.02f;
        var tail = new MeshBuilder();
        var rev = new MeshBuilder();
        // These lamps are extruded with u along −X, so +u is outwards here. FlipU moves the
        // blade's wide edge there and reverses the order, because mirroring alone would turn the
        // winding round. The rounded boxes are symmetric and need no flip.
        var outlineT = s.kind == "pickup" || s.kind == "suv"
            ? RoundRectOutline(tw, Math.Min(0.32f, (tTop - tBottom) * 0.9f + 0.1f), 0.02f, 2)
            : FlipU(LampOutline(tw, th, s.kind));
        // Repeats the height used for the outline above, and the two must stay equal for the top
        // edge to remain at tTop. With 0.2 free the lamp is 0.28 high and its centre 0.14 below
        // tTop.
        if (s.kind is "pickup" or "suv") ty = tTop - Math.Min(0.32f, (tTop - tBottom) * 0.9f + 0.1f) * 0.5f;
        // Rear lamps face −Z: extrude along −Z by using flipped axes.
        tail.Extrude(outlineT, new Vector3(-tx, ty, zR + 0.01f), -Vector3.UnitX, Vector3.UnitY, 0.02f);
        housingR.Extrude(outlineT.Select(p => p * 1.1f).ToList(), new Vector3(-tx, ty, zR + 0.012f), -Vector3.UnitX, Vector3.UnitY, 0.016f);
        rev.Box(new Vector3(-(tx - tw * 0.25f), ty - th * 0.25f, zR - 0.013f), new Vector3(tw * 0.3f, th * 0.22f, 0.006f));
        if (s.kind == "muscle")
            tail.Box(new Vector3(0, ty, zR - 0.008f), new Vector3(capHalfR * 0.15f, th * 0.5f, 0.01f));
        var tailL = new MeshBuilder(); tail.MirrorXInto(tailL);
        // The rear housings are mirrored on their own before joining the front ones, which are
        // already on both sides and would be doubled by a second mirror.
        rev.MirrorX(); housingR.MirrorX();
        housing.Append(housingR);
        g.body.Add("LightHousings", housing.ToMesh(s.kind + "LightHousings"), Slot.Black);
        g.body.Add("ReverseLights", rev.ToMesh(s.kind + "ReverseLights"), Slot.Reverse);
        // Right goes before left, and CarBuilder keeps that order in its light arrays.
        g.headLights.Add(new Piece("HeadLightR", head.ToMesh(s.kind + "HeadLightR"), Slot.HeadLight));
        g.headLights.Add(new Piece("HeadLightL", headL.ToMesh(s.kind + "HeadLightL"), Slot.HeadLight));
        g.tailLights.Add(new Piece("TailLightR", tail.ToMesh(s.kind + "TailLightR"), Slot.TailLight));
        g.tailLights.Add(new Piece("TailLightL", tailL.ToMesh(s.kind + "TailLightL"), Slot.TailLight));
    }

    /// <summary>The outline mirrored in u (still counter-clockwise).</summary>
    static List<Vector2> FlipU(List<Vector2> o) { var r = o.Select(p => new Vector2(-p.X, p.Y)).ToList(); r.Reverse(); return r; }

    /// <summary>Lamp outline (counter-clockwise) per car kind: swept shapes for sporty cars, rounded boxes otherwise.</summary>
    static List<Vector2> LampOutline(float w, float h, string kind)
    {
        // The blade is h high at the outer edge and 0.4 h at the inner one, so 0.13 narrows to
        // 0.052.
        if (kind is "super" or "coupe")
        {
            // A slanted blade, wider at the outer edge (−u is outwards for the right lamp as built).
            return new List<Vector2>
            {
                new(-w * 0.5f, -h * 0.5f), new(w * 0.5f, -h * 0.15f), new(w * 0.5f, h * 0.25f), new(w * 0.3f, h * 0.5f), new(-w * 0.5f, h * 0.5f),
            };
        }
        return RoundRectOutline(w, h, Math.Min(h * 0.35f, 0.03f), 3);
    }
}
