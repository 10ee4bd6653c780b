/*
 * Builds the interchangeable outer parts of a car, and the things carried in its trunk or bed, as
 * lists of part designs whose index is the variant number. Each public builder first measures the
 * body through BodyForm and CarShape, then loops over the variants, sorts the geometry into one
 * mesh builder per material and adds the finished meshes to the design under a slot. Outlines are
 * put into counter-clockwise order before extrusion, and tapered blocks go through FixHexa, so
 * that faces point outwards. Skirts, hoods, roof items and spoilers get their livery coordinates
 * from the final vertex positions, after any mirroring. The class holds no state of its own, so no
 * builder here relies on another having run; TrunkItems does need a finished spare wheel design
 * passed in.
 */
namespace Underglow.Game;

/// <summary>
/// Body-kit variants of one car (bumpers, skirts, hood, roof, spoiler, trunk items). Every part is built
/// in car-root space; painted parts use the body slot so the paint shop colours them, carbon and black
/// trim keep their own materials. Variant 0 of each category is the stock part.
/// </summary>
static class CarKit
{
    /// <summary>
    /// How far the bumper shell stands out from the body at the sides and the end. The plate
    /// outlines, canards, intakes and exhaust point add the same amount to find the shell's
    /// surface, so they move with it when this value changes.
    /// </summary>
    public const float BumperGrow = 0.016f;

    // Front bumpers ------------------------------------------------------------------------------

    public static float FrontBumperStart(CarShape s) => Math.Max(s.FrontZ - 0.5f, s.FrontAxleZ + s.ArchRadius + 0.025f);
    /// <summary>
    /// Where the rear bumper meets the body: 0.5 ahead of the tail, or further back if that would
    /// cut into the wheel arch. With RearZ −2.2, rear axle −1.35 and arch radius 0.36 the choices
    /// are −1.7 and −1.735, and Min takes −1.735. The front version uses Max because +Z points to
    /// the nose.
    /// </summary>
    public static float RearBumperEnd(CarShape s) => Math.Min(s.RearZ + 0.5f, s.RearAxleZ - s.ArchRadius - 0.025f);

    /// <summary>The bumper cover: the lower nose of the body, puffed out by <see cref="BumperGrow"/>.</summary>
    static MeshBuilder BumperShell(BodyForm f, bool front, float grow)
    {
        var s = f.s;
        // The shell's upper edge is one fixed height for its whole length, while its lower edge
        // follows the body station by station.
        float top = front ? CarBodyBuilder.FrontBumperTop(f) : CarBodyBuilder.RearBumperTop(f);
        float zIn = front ? FrontBumperStart(s) : RearBumperEnd(s);
        float zEnd = front ? s.FrontZ : s.RearZ;
        float zOut = zEnd + (front ? grow : -grow);
        // Maps a position on the lengthened shell back to the body, so the outermost ring samples
        // the body at its very end and not beyond it. With zIn 1.7, zEnd 2.2 and zOut 2.216, z =
        // 1.958 reads the body at 1.95.
        float BodyZ(float z) => zIn + (z - zIn) * (zEnd - zIn) / (zOut - zIn);
        // Half a cross-section on the −X side, running from top centre down the flank to bottom
        // centre. The first and last points must stay at x = 0, or the mirrored half would leave a
        // gap along the centre line.
        Vector3[] Ring(float z)
        {
            float zb = BodyZ(z);
            float w = f.HalfWidth(zb) + f.Flare(zb) + grow;
            float bottom = f.Bottom(zb) - 0.012f;
            // The upper and lower edge roundings are limited to a fifth of this height, so a
            // shallow bumper keeps its points in order: at h = 0.1 they take 0.02 instead of 0.03.
            float h = top - bottom;
            return new[]
            {
                new Vector3(0, top + 0.004f, z),
                new Vector3(-(w - 0.05f), top, z),
                new Vector3(-(w - 0.006f), top - Math.Min(0.03f, h * 0.2f), z),
                new Vector3(-(w + 0.004f), bottom + h * 0.55f, z),
                new Vector3(-(w - 0.004f), bottom + Math.Min(0.03f, h * 0.2f), z),
                new Vector3(-(w - 0.05f), bottom, z),
                new Vector3(0, bottom, z),
            };
        }
        // One flag for each ring point, so this array must change together with Ring. The flagged
        // point, index 5, is the lower outer edge.
        var creases = new[] { false, false, false, false, false, true, false };
        // At the rear zOut is the smaller value, so the two ends are sorted before stations are
        // made.
        float z0 = Math.Min(zIn, zOut), z1 = Math.Max(zIn, zOut);
        var extra = new List<float>();
        float rc = front ? s.frontCorner : s.rearCorner;
        for (int i = 1; i < 8; i++)
        {
            // Equal angle steps of 11.25 degrees turned into distances along a quarter circle. t
            // runs from about 0.02 at i = 1 through 0.29 at i = 4 to 0.80 at i = 7, which crowds
            // the extra rings near the outer end, where a rounded corner turns in fastest.
            float t = 1 - MathF.Cos(i / 8f * MathF.PI / 2);
            extra.Add(front ? zOut - rc * t : zOut + rc * t);
        }
        var zs = Loft.Stations(z0, z1, 0.07f, extra);
        var full = new MeshBuilder();
        var sides = new MeshBuilder();
        // The first strip, next to the centre line, is the nearly level top, so it alone is passed
        // to LiveryUv as upward-facing.
        Loft.Sweep(zs, Ring, creases, (seg, a, c) => sides, (p, seg) => f.LiveryUv(p, seg == 0));
        full.Append(sides);
        // The swept half lives in its own builder so that the mirror copies just that half; the
        // caps come later and are not doubled. The copy's u is flipped and its v shifted by 0.5,
        // so (0.3, 0.2) becomes (0.7, 0.7).
        sides.MirrorXInto(full, uv => new Vector2(1 - uv.X, 0.5f + uv.Y));
        // Cap vertices may lie exactly on x = 0, so each is nudged by 0.0001 to the side being
        // drawn; that gives it a definite sign of X before the livery lookup.
        Vector2 CapUv(Vector3 p, bool right) => f.LiveryUv(p with { X = right ? -MathF.Abs(p.X) - 1e-4f : MathF.Abs(p.X) + 1e-4f }, false);
        // The outer face looks along the car's end direction and the inner cap the opposite way,
        // which is why the flag is inverted for the second one. Together they close the shell.
        Loft.Cap(full, Ring(zOut), front, CapUv);
        Loft.Cap(full, Ring(zIn), !front, CapUv);
        return full;
    }

    /// <summary>Plan outline (x, z) of the bumper end grown by <paramref name="offset"/> at the face and <paramref name="sideOffset"/> at the sides, counter-clockwise.</summary>
    static List<Vector2> PlanOutline(BodyForm f, bool front, float offset, float sideOffset, float zBack)
    {
        var s = f.s;
        float zEnd = front ? s.FrontZ + BumperGrow : s.RearZ - BumperGrow;
        float sign = front ? 1 : -1;
        var right = new List<Vector2>();
        int n = 10;
        for (int i = 0; i < n; i++)
        {
            // t stops at 0.9; the corner at the face is added separately below with its own width
            // and overhang.
            float t = i / (float)n;
            float z = zBack + (zEnd - zBack) * t;
            // The outline aims for a face that lies BumperGrow beyond the body, so the lookup is
            // clamped to the body's length.
            float zb = Math.Clamp(z, s.RearZ, s.FrontZ);
            float w = f.HalfWidth(zb) + f.Flare(zb) + BumperGrow;
            // The overhang stays near sideOffset along the flank and grows with the cube of t
            // towards the face. With sideOffset 0.03 and offset 0.085 it is about 0.037 halfway
            // along and 0.070 at t = 0.9.
            right.Add(new Vector2(-(w + sideOffset + (offset - sideOffset) * t * t * t), z));
        }
        float wEnd = f.HalfWidth(front ? s.FrontZ : s.RearZ) + BumperGrow;
        // The front corner gets half the side overhang and the full offset beyond the face. The
        // line from here to its mirror image forms the straight leading edge of the plate.
        right.Add(new Vector2(-(wEnd + sideOffset * 0.5f), zEnd + sign * offset));
        var list = new List<Vector2>(right);
        // The second side is walked backwards so that the outline goes round the plate without
        // crossing itself. Front and rear outlines turn opposite ways, which Ccw evens out.
        for (int i = right.Count - 1; i >= 0; i--) list.Add(new Vector2(-right[i].X, right[i].Y));
        return Ccw(list);
    }

    /// <summary>The outline in counter-clockwise order (positive area).</summary>
    static List<Vector2> Ccw(List<Vector2> o)
    {
        // Sums twice the signed area, with the modulo closing the loop from the last point to the
        // first. The triangle (0,0), (1,0), (0,1) gives +1 and is kept; listed backwards it gives
        // −1 and is reversed. The caller's own list is changed and returned.
        float area = 0;
        for (int i = 0; i < o.Count; i++) { var a = o[i]; var c = o[(i + 1) % o.Count]; area += a.X * c.Y - c.X * a.Y; }
        if (area < 0) o.Reverse();
        return o;
    }

    /// <summary>A flat plate (lip, splitter, diffuser floor) under the bumper, from a plan outline.</summary>
    static void Plate(MeshBuilder b, List<Vector2> outline, float yTop, float thickness)
    {
        // (u, v) = (x, z) gives w = x × z = −y: the plate grows downwards from yTop.
        b.Extrude(outline, new Vector3(0, yTop, 0), Vector3.UnitX, Vector3.UnitZ, thickness);
    }

    /// <summary>
    /// Returns one design for each v below count, and an empty list for zero. Variants from 4
    /// upwards share the same geometry and differ just in their names.
    /// </summary>
    public static List<PartDesign> FrontBumpers(BodyForm f, int count)
    {
        var s = f.s;
        var list = new List<PartDesign>();
        float top = CarBodyBuilder.FrontBumperTop(f);
        float zFace = s.FrontZ + BumperGrow;
        // Uses the same 0.012 drop as the shell's ring, so heights given as fractions of h line up
        // with the shell's real lower edge.
        float bottom = f.Bottom(s.FrontZ) - 0.012f;
        float h = top - bottom;
        float half = f.HalfWidth(s.FrontZ);
        // The shell does not depend on the variant, so one mesh is built and shared by every
        // design; a change to it affects them all.
        var shellMesh = BumperShell(f, true, BumperGrow).ToMesh(s.kind + "FrontBumperShell");
        // Plates begin 0.06 ahead of the shell's rear edge, which keeps their back edge tucked
        // under the bumper and clear of the wheel arch.
        float zBack = FrontBumperStart(s) + 0.06f;
        bool chromeStock = s.kind == "pickup";
        for (int v = 0; v < count; v++)
        {
            var d = new PartDesign("FrontBumper" + v);
            var black = new MeshBuilder();
            var carbon = new MeshBuilder();
            var chrome = new MeshBuilder();
            var fog = new MeshBuilder();
            d.Add("Shell", shellMesh, v == 0 && chromeStock ? Slot.Chrome : Slot.Body);
            float plateY = bottom + h * 0.55f;
            // Intakes either side of the plate and a slot under it.
            float intakeW = v >= 3 ? half * 0.42f : half * 0.32f;
            float intakeH = v >= 3 ? h * 0.55f : h * 0.38f;
            // Centre and width are chosen together to keep the intakes inside the nose: the outer
            // edge falls at 0.66 + 0.16 = 0.82 of the half-width on early variants and at 0.62 +
            // 0.21 = 0.83 from variant 3. Widen one and the other has to give way.
            float ix = half * (v >= 3 ? 0.62f : 0.66f);
            foreach (float x in new[] { -ix, ix })
                Intake(black, new Vector3(x, bottom + h * 0.45f, zFace), intakeW, intakeH, v >= 3 ? 0.02f : 0.012f);
            Intake(black, new Vector3(0, bottom + h * 0.17f, zFace), half * (v >= 3 ? 0.8f : 0.6f), h * 0.16f, 0.008f);
            // The word or belongs to the pattern, so this reads as (pickup or suv) and v == 0; the
            // variant test holds for both kinds.
            if (s.kind is "pickup" or "suv" && v == 0)
            {
                // tow hooks and a skid plate
                chrome.Box(new Vector3(-half * 0.55f, bottom + 0.03f, zFace + 0.02f), new Vector3(0.05f, 0.04f, 0.05f));
                chrome.Box(new Vector3(half * 0.55f, bottom + 0.03f, zFace + 0.02f), new Vector3(0.05f, 0.04f, 0.05f));
            }
            // fog lamps on the stock and lip bumpers
            if (v <= 1)
                foreach (float x in new[] { -ix, ix })
                {
                    // DiscX faces +X, and this quarter turn brings it round to +Z; the turn comes
                    // first in the product, so the lamp spins about its own centre. At 0.016 ahead
                    // of the face the disc clears the intake slats, which reach 0.013 on these two
                    // variants.
                    fog.Push(Matrix4x4.CreateRotationY(-MathF.PI / 2) * Matrix4x4.CreateTranslation(x, bottom + h * 0.45f, zFace + 0.016f));
                    fog.DiscX(0, 0, Math.Min(0.035f, intakeH * 0.35f), 12, true);
                    fog.Pop();
                }
            switch (v)
            {
                case 1: // lip
                    Plate(carbon, PlanOutline(f, true, 0.035f, 0.012f, zBack), bottom + 0.006f, 0.014f);
                    break;
                case 2: // splitter with end plates
                    Plate(carbon, PlanOutline(f, true, 0.085f, 0.03f, zBack), bottom + 0.004f, 0.012f);
                    foreach (float x in new[] { -1f, 1f })
                        carbon.Box(new Vector3(x * (half + 0.01f), bottom + 0.035f, zFace + 0.02f), new Vector3(0.008f, 0.07f, 0.1f));
                    break;
                case 3: // aggressive: canards and a lip
                    Plate(carbon, PlanOutline(f, true, 0.05f, 0.02f, zBack), bottom + 0.006f, 0.014f);
                    Canards(carbon, f, top, bottom, zFace);
                    break;
                default:
                    // The default arm also receives v = 0, so this test is what keeps the stock
                    // bumper free of aero parts.
                    if (v >= 4)
                    {
                        // time-attack: a deep splitter on struts, canards, and big corner vents
                        Plate(carbon, PlanOutline(f, true, 0.14f, 0.045f, zBack), bottom - 0.01f, 0.012f);
                        // Each strut leans forwards from just inside the face and ends at the
                        // splitter's top surface, 0.1 ahead. The splitter reaches 0.14 ahead, so
                        // the foot lands on it; shorten one and the other must follow.
                        foreach (float x in new[] { -0.35f, 0.35f })
                            black.Rod(new Vector3(x, bottom + 0.04f, zFace - 0.01f), new Vector3(x, bottom - 0.01f, zFace + 0.1f), 0.006f, 6);
                        Canards(carbon, f, top, bottom, zFace);
                        // A lowered top moves this second pair down: canards sit at 0.6 of the
                        // height they are given, so these come out at 0.45 of h instead of 0.6.
                        Canards(carbon, f, top - h * 0.25f, bottom, zFace);
                    }
                    break;
            }
            // Builders that stayed empty for this variant are skipped, so a design holds just the
            // pieces it needs.
            if (black.Count > 0) d.Add("Intakes", black.ToMesh($"{s.kind}FrontBumperBlack{v}"), Slot.Grille);
            if (carbon.Count > 0) d.Add("Aero", carbon.ToMesh($"{s.kind}FrontBumperCarbon{v}"), Slot.Carbon);
            if (chrome.Count > 0) d.Add("Chrome", chrome.ToMesh($"{s.kind}FrontBumperChrome{v}"), Slot.Chrome);
            if (fog.Count > 0) d.Add("FogLamps", fog.ToMesh($"{s.kind}FrontBumperFog{v}"), Slot.HeadLight);
            list.Add(d);
        }
        return list;
    }

    /// <summary>A dark intake on a face looking along ±Z (front when zFace is at the nose).</summary>
    static void Intake(MeshBuilder b, Vector3 centre, float w, float h, float depth, bool rear = false)
    {
        // The corner radius is limited to 35 percent of the height, so the low slot under the
        // number plate does not round away to nothing.
        var o = CarBodyBuilder.RoundRectOutline(w, h, Math.Min(h * 0.35f, 0.03f), 3);
        // The block starts 0.01 inside the shell, so no gap shows on a curved face, and ends 0.004
        // short of depth, behind the front of the slats. The rear branch negates the u axis
        // because −X × Y gives −Z, which sends the extrusion out of the tail.
        if (!rear) b.Extrude(o, centre - new Vector3(0, 0, 0.01f), Vector3.UnitX, Vector3.UnitY, depth + 0.01f - 0.004f);
        else b.Extrude(o, centre + new Vector3(0, 0, 0.01f), -Vector3.UnitX, Vector3.UnitY, depth + 0.01f - 0.004f);
        // horizontal slats across the opening
        int n = Math.Max(1, (int)(h / 0.035f));
        // Slats divide the height into n + 1 equal parts, so none lies on the rim. An opening 0.16
        // high gets four, at fifths of the height, and a very low one still gets one.
        for (int i = 1; i <= n; i++)
        {
            float y = centre.Y - h * 0.5f + h * i / (n + 1);
            b.Box(new Vector3(centre.X, y, centre.Z + (rear ? -1 : 1) * (depth - 0.002f)), new Vector3(w * 0.92f, 0.005f, 0.006f));
        }
    }

    /// <summary>
    /// Adds one sloping blade per side. The top and bottom arguments serve just to set the height,
    /// and stepping back by subtracting from zFace makes this fit for the nose end.
    /// </summary>
    static void Canards(MeshBuilder b, BodyForm f, float top, float bottom, float zFace)
    {
        // The body width is read 0.12 behind the face, where the blade really sits, because the
        // nose narrows towards its end. The root is then sunk 0.01 into the shell.
        float z = zFace - 0.12f;
        float half = f.HalfWidth(z) + BumperGrow;
        foreach (float sgn in new[] { -1f, 1f })
        {
            var root = new Vector3(sgn * (half - 0.01f), bottom + (top - bottom) * 0.6f, z);
            var tip = root + new Vector3(sgn * 0.07f, 0.025f, -0.03f);
            b.Beam(root, tip, 0.12f, 0.008f, Vector3.UnitZ);
        }
    }

    // Rear bumpers ------------------------------------------------------------------------------

    public static Vector3 ExhaustPoint(BodyForm f)
    {
        var s = f.s;
        // A super has its exhaust on the centre line; other kinds have it at 62 percent of the
        // half-width on the −X side. RearBumpers makes the opposite pipe by negating X.
        float x = f.HalfWidth(s.RearZ) * (s.kind == "super" ? 0.0f : 0.62f);
        return new Vector3(-x, f.Bottom(s.RearZ) + (s.kind == "super" ? 0.12f : 0.05f), s.RearZ - BumperGrow - 0.03f);
    }

    /// <summary>
    /// Follows FrontBumpers with Z turned round: zFace is the lowest Z here, so moving outwards
    /// means subtracting. Variants from 3 upwards share the default arm.
    /// </summary>
    public static List<PartDesign> RearBumpers(BodyForm f, int count)
    {
        var s = f.s;
        var list = new List<PartDesign>();
        float top = CarBodyBuilder.RearBumperTop(f);
        float zFace = s.RearZ - BumperGrow;
        float bottom = f.Bottom(s.RearZ) - 0.012f;
        float h = top - bottom;
        float half = f.HalfWidth(s.RearZ);
        var shellMesh = BumperShell(f, false, BumperGrow).ToMesh(s.kind + "RearBumperShell");
        float zFront = RearBumperEnd(s) - 0.06f;
        var ex = ExhaustPoint(f);
        for (int v = 0; v < count; v++)
        {
            var d = new PartDesign("RearBumper" + v);
            var black = new MeshBuilder();
            var carbon = new MeshBuilder();
            var chrome = new MeshBuilder();
            var light = new MeshBuilder();
            d.Add("Shell", shellMesh, v == 0 && s.kind == "pickup" ? Slot.Chrome : Slot.Body);
            // reflectors
            foreach (float x in new[] { -half * 0.8f, half * 0.8f })
                light.Box(new Vector3(x, bottom + h * 0.6f, zFace - 0.002f), new Vector3(0.1f, 0.018f, 0.006f));
            var tips = new List<Vector3>();
            // Settings for the diffuser block after the switch; leaving fins at 0 means no
            // diffuser is built.
            int fins = 0; float finH = 0.05f; bool carbonDiffuser = false;
            switch (v)
            {
                case 0:
                    tips.Add(ex);
                    if (s.sport) tips.Add(ex with { X = -ex.X });
                    black.Box(new Vector3(0, bottom + 0.02f, zFace + 0.004f), new Vector3(half * 1.4f, 0.04f, 0.02f));
                    break;
                case 1:
                    tips.Add(ex); tips.Add(ex with { X = -ex.X });
                    fins = 4; finH = 0.06f;
                    break;
                case 2:
                    // For a super, ex lies at x = 0, where a mirrored pair would fall on top of
                    // the first, so it gets two tips 0.12 apart. Other kinds get a pair on each
                    // side, four in all.
                    if (s.kind == "super") { tips.Add(ex + new Vector3(-0.06f, 0, 0)); tips.Add(ex + new Vector3(0.06f, 0, 0)); }
                    else { tips.Add(ex + new Vector3(0.07f, 0, 0)); tips.Add(ex + new Vector3(-0.07f, 0, 0)); tips.Add(ex with { X = -ex.X + 0.07f }); tips.Add(ex with { X = -ex.X - 0.07f }); }
                    fins = 6; finH = 0.09f; carbonDiffuser = true;
                    light.Box(new Vector3(0, bottom + h * 0.45f, zFace - 0.004f), new Vector3(0.08f, 0.05f, 0.008f));
                    break;
                default:
                    foreach (float dx in new[] { -0.05f, 0.05f }) { tips.Add(ex + new Vector3(dx, 0, 0)); tips.Add(ex with { X = -ex.X + dx }); }
                    fins = 5; finH = 0.075f;
                    break;
            }
            if (fins > 0)
            {
                var diff = carbonDiffuser ? carbon : black;
                float dw = half * 0.7f;
                // The floor panel runs from the bumper face to just under the body, and its 0.012
                // thickness overlaps the tops of the fins, which start at bottom − 0.006.
                diff.Box(new Vector3(0, bottom - 0.002f, (zFace + zFront) * 0.5f + 0.03f), new Vector3(dw * 2, 0.012f, Math.Abs(zFace - zFront) + 0.02f));
                for (int i = 0; i < fins; i++)
                {
                    // Fins stand in the middle of equal cells, so the outer ones keep half a cell
                    // from the edge. Four fins with dw = 0.6 stand at −0.45, −0.15, 0.15 and 0.45.
                    float x = -dw + 2 * dw * (i + 0.5f) / fins;
                    var a = new Vector3(x, bottom - 0.006f, zFace - 0.04f);
                    var c = new Vector3(x, bottom - 0.006f, zFace + 0.25f);
                    // The first four corners are one flat side of the fin and the last four the
                    // same side moved 0.006 in X. The fin is finH deep at the tail and 0.01 deep
                    // at its forward end, so it grows towards the rear.
                    diff.Hexa(FixHexa(new[]
                    {
                        a, a + new Vector3(0, -finH, 0), c + new Vector3(0, -0.01f, 0), c,
                        a + new Vector3(0.006f, 0, 0), a + new Vector3(0.006f, -finH, 0), c + new Vector3(0.006f, -0.01f, 0), c + new Vector3(0.006f, 0, 0),
                    }));
                }
            }
            foreach (var t in tips) ExhaustTip(chrome, black, t, v >= 2 ? 0.045f : 0.036f);
            // No emptiness test is needed for these pieces: every arm of the switch adds at least
            // one tip, ExhaustTip writes to both chrome and black, and the reflectors are made for
            // each variant.
            d.Add("Valance", black.ToMesh($"{s.kind}RearBumperBlack{v}"), Slot.Grille);
            if (carbon.Count > 0) d.Add("Diffuser", carbon.ToMesh($"{s.kind}RearBumperCarbon{v}"), Slot.Carbon);
            d.Add("Exhaust", chrome.ToMesh($"{s.kind}RearBumperChrome{v}"), Slot.Chrome);
            d.Add("Reflectors", light.ToMesh($"{s.kind}RearBumperLights{v}"), Slot.TailLight);
            list.Add(d);
        }
        return list;
    }

    /// <summary>Orders eight corners so Hexa's faces point outwards whatever way they were listed.</summary>
    static Vector3[] FixHexa(Vector3[] c)
    {
        // Takes the normal of the first quad and compares it with the direction from the block's
        // centre to that quad. A negative dot product means the quad faces inwards.
        var n = Vector3.Cross(c[1] - c[0], c[2] - c[0]);
        var centre = c.Aggregate(Vector3.Zero, (a, b) => a + b) / 8f;
        var nearCentre = (c[0] + c[1] + c[2] + c[3]) * 0.25f;
        // Swaps corners 1 and 3, and 5 and 7, to reverse both quads while corner i still pairs
        // with corner i + 4. Callers must list the two ends in matching order, since this corrects
        // direction and not pairing. If nothing has to change, the caller's own array is returned.
        if (Vector3.Dot(n, nearCentre - centre) < 0) return new[] { c[0], c[3], c[2], c[1], c[4], c[7], c[6], c[5] };
        return c;
    }

    /// <summary>
    /// Builds one pipe around p. Transforms are pushed on each builder separately and must be
    /// popped again, or whatever is added next to the shared builder would be turned and moved as
    /// well.
    /// </summary>
    static void ExhaustTip(MeshBuilder chrome, MeshBuilder black, Vector3 p, float r)
    {
        // tube along Z, opening towards −Z
        chrome.Push(Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(p));
        // after the turn, +X points along −Z
        chrome.Lathe(new[] { new Vector2(-0.12f, r), new Vector2(0.0f, r), new Vector2(0.004f, r - 0.004f) }, 14);
        // The inner wall is traced from the rim back into the pipe, opposite to the outer wall, so
        // its faces look towards the axis.
        chrome.Lathe(new[] { new Vector2(0.004f, r - 0.006f), new Vector2(-0.03f, r - 0.006f) }, 14);
        chrome.Pop();
        black.Push(Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(p));
        // A dark disc closes the pipe at −0.03, exactly where the inner wall stops, so the short
        // tube looks hollow. Moving one without the other opens a gap.
        black.DiscX(-0.03f, 0, r - 0.006f, 14, true);
        black.Pop();
    }

    // Side skirts -------------------------------------------------------------------------------

    public static List<PartDesign> SideSkirts(BodyForm f, int count)
    {
        var s = f.s;
        var list = new List<PartDesign>();
        // The skirt fills the space between the wheel arches with 0.01 of clearance at each end.
        // z0 is the rear end, because Z grows towards the nose.
        float z0 = s.RearAxleZ + s.ArchRadius + 0.01f, z1 = s.FrontAxleZ - s.ArchRadius - 0.01f;
        float zm = (z0 + z1) * 0.5f;
        // Width and underside are read once, halfway between the arches, and the same profile is
        // then used along the full length.
        float w = f.HalfWidth(zm), bottom = f.Bottom(zm);
        for (int v = 0; v < count; v++)
        {
            var d = new PartDesign("SideSkirt" + v);
            var paint = new MeshBuilder();
            var dark = new MeshBuilder();
            // Outward reach and height by variant; from 3 upwards the last pair applies.
            var (outBy, height) = v switch { 0 => (0.01f, 0.06f), 1 => (0.03f, 0.13f), 2 => (0.03f, 0.12f), _ => (0.05f, 0.16f) };
            var outline = new List<Vector2>
            {
                new(-(w - 0.08f), bottom - 0.012f),
                new(-(w - 0.01f), bottom + height),
                new(-(w + outBy * 0.6f), bottom + height * 0.8f),
                new(-(w + outBy), bottom + height * 0.3f),
                new(-(w + outBy * 0.9f), bottom - 0.012f),
            };
            // (x, y) extruded along +Z needs counter-clockwise seen from +Z.
            outline = Ccw(outline);
            // The stock skirt goes to the black trim builder, which leaves paint empty, so variant
            // 0 gets no body-coloured piece.
            var target = v == 0 ? dark : paint;
            target.Extrude(outline, new Vector3(0, 0, z0), Vector3.UnitX, Vector3.UnitY, z1 - z0);
            if (v == 2)
            {
                var blade = Ccw(new List<Vector2>
                {
                    new(-(w + 0.075f), bottom - 0.016f), new(-(w + 0.075f), bottom - 0.004f), new(-(w + 0.02f), bottom - 0.002f), new(-(w + 0.02f), bottom - 0.016f),
                });
                var carbon = new MeshBuilder();
                // The blade stops 0.05 short of the skirt at each end: it starts that much later
                // and is 0.1 shorter.
                carbon.Extrude(blade, new Vector3(0, 0, z0 + 0.05f), Vector3.UnitX, Vector3.UnitY, z1 - z0 - 0.1f);
                carbon.MirrorX();
                d.Add("Blade", carbon.ToMesh($"{s.kind}SkirtBlade{v}"), Slot.Carbon);
            }
            if (v >= 3)
            {
                // a vent ahead of the rear wheel
                dark.Box(new Vector3(-(w + outBy * 0.8f + 0.002f), bottom + height * 0.5f, z0 + 0.12f), new Vector3(0.01f, height * 0.45f, 0.16f));
            }
            paint.MirrorX(uv => new Vector2(1 - uv.X, 0.5f + uv.Y));
            dark.MirrorX();
            // Must come after MirrorX, because it walks over the vertices present at that moment;
            // run earlier, it would miss the mirrored side.
            SetSideUv(paint, f);
            if (paint.Count > 0) d.Add("Skirts", paint.ToMesh($"{s.kind}Skirt{v}"), Slot.Body);
            if (dark.Count > 0) d.Add("Trim", dark.ToMesh($"{s.kind}SkirtTrim{v}"), Slot.Black);
            list.Add(d);
        }
        return list;
    }

    /// <summary>Livery coordinates for a part from its vertex positions and normals.</summary>
    static void SetSideUv(MeshBuilder b, BodyForm f)
    {
        // A normal with Y above 0.7 points within about 45 degrees of straight up and counts as
        // top surface. The loop relies on verts, norms and uvs having equal length.
        for (int i = 0; i < b.Count; i++) b.uvs[i] = f.LiveryUv(b.verts[i], b.norms[i].Y > 0.7f);
    }

    // Hoods -------------------------------------------------------------------------------------

    public static List<PartDesign> Hoods(BodyForm f, int count)
    {
        var s = f.s;
        var list = new List<PartDesign>();
        float z0 = s.zWind, z1 = CarBodyBuilder.HoodFront(s);
        float len = z1 - z0;
        float mid = f.OpeningWidth((z0 + z1) * 0.5f);
        for (int v = 0; v < count; v++)
        {
            var d = new PartDesign("Hood" + v);
            // Extra height of the panel at (x, z). HoodPanel, Vent and Scoop all receive the same
            // function, so fittings ride on the raised surface. Variant 4 fades out at both ends:
            // on the centre line it reaches the full 0.05 between 80 and 85 percent of the way
            // from the windscreen to the nose, and at a quarter of its full width off centre, x =
            // 0.225 × mid, it has half of that.
            Func<float, float, float> bulge = v switch
            {
                4 => (x, z) => 0.05f * Smooth(1 - MathF.Abs(x) / (mid * 0.45f)) * Smooth((z - z0) / (len * 0.8f)) * Smooth((z1 - z) / (len * 0.15f)),
                _ when v == 0 && s.kind == "muscle" => (x, z) => 0.025f * Smooth(1 - MathF.Abs(x) / (mid * 0.5f)) * Smooth((z1 - z) / (len * 0.3f)),
                3 => (x, z) => 0.012f * Smooth(1 - MathF.Abs(x) / (mid * 0.25f)),
                _ => (x, z) => 0f,
            };
            var panel = HoodPanel(f, z0, z1, bulge);
            // HoodPanel leaves its coordinates at default, so this call has to come before the
            // mesh is made.
            SetTopUv(panel, f);
            d.Add("Panel", panel.ToMesh($"{s.kind}Hood{v}"), v == 3 ? Slot.Carbon : Slot.Body);
            var dark = new MeshBuilder();
            var paint = new MeshBuilder();
            switch (v)
            {
                case 1: // twin louvred vents
                    foreach (float x in new[] { -mid * 0.5f, mid * 0.5f })
                        Vent(dark, f, x, z0 + len * 0.35f, 0.28f, 0.3f, bulge);
                    break;
                case 2: // centre scoop facing forward
                    Scoop(paint, dark, f, 0, z0 + len * 0.45f, 0.42f, 0.3f, 0.07f, bulge);
                    break;
                case 3: // carbon with small vents near the windscreen
                    foreach (float x in new[] { -mid * 0.6f, mid * 0.6f })
                        Vent(dark, f, x, z0 + len * 0.2f, 0.18f, 0.15f, bulge);
                    break;
                case 4: // cowl bulge open towards the windscreen
                    {
                        // The bulge is zero right at the windscreen, so its height is read a fifth
                        // of the way along the hood. There Smooth(0.25) gives 0.156, which lifts
                        // the dark strip by about 0.008.
                        float y = f.Top(z0 + 0.04f) + CarBodyBuilder.HoodGap + bulge(0, z0 + len * 0.2f);
                        dark.Box(new Vector3(0, y - 0.005f, z0 + 0.05f), new Vector3(mid * 0.75f, 0.04f, 0.01f));
                    }
                    break;
            }
            if (paint.Count > 0) { SetTopUv(paint, f); d.Add("Scoop", paint.ToMesh($"{s.kind}HoodScoop{v}"), v == 3 ? Slot.Carbon : Slot.Body); }
            if (dark.Count > 0) d.Add("Vents", dark.ToMesh($"{s.kind}HoodVents{v}"), Slot.Grille);
            list.Add(d);
        }
        return list;
    }

    /// <summary>
    /// An S-curve from 0 to 1 with level ends: 0.25 gives 0.156 and 0.5 gives 0.5. The clamp
    /// matters to the bulges, whose arguments turn negative beyond their edges and must then add
    /// nothing.
    /// </summary>
    static float Smooth(float t) { t = Math.Clamp(t, 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>
    /// Lofts one half of the panel from the body's own rings, mirrors it and closes both ends.
    /// </summary>
    static MeshBuilder HoodPanel(BodyForm f, float z0, float z1, Func<float, float, float> bulge)
    {
        var s = f.s;
        Vector3[] Ring(float z)
        {
            var r = f.LowerRing(z);
            // A point is added midway between the first two ring points so that a narrow centre
            // bulge has vertices to lift. The last entry is a placeholder, filled in once its
            // neighbour has been raised.
            var pts = new[] { r[0], (r[0] + r[1]) * 0.5f, r[1], r[BodyForm.OpeningEdge], Vector3.Zero };
            for (int j = 0; j < 4; j++) pts[j] = pts[j] with { Y = pts[j].Y + CarBodyBuilder.HoodGap + bulge(pts[j].X, z) };
            // Turns the side edge down by 0.025, which gives the panel visible thickness at the
            // gap. It is built from the raised point 3, so this must follow the loop.
            pts[4] = pts[3] + new Vector3(0.004f, -0.025f, 0);
            return pts;
        }
        var creases = new[] { false, false, false, true, false };
        var zs = Loft.Stations(z0, z1, 0.07f, Array.Empty<float>());
        var b = new MeshBuilder();
        Loft.Sweep(zs, Ring, creases, (seg, a, c) => b, (p, seg) => default);
        // The mirror is made before the caps, because each Cap call covers both halves from a half
        // ring; capping first would double the end faces.
        var half = new MeshBuilder(); half.Append(b);
        half.MirrorX();
        Loft.Cap(half, Ring(z1), true, (p, right) => default);
        Loft.Cap(half, Ring(z0), false, (p, right) => default);
        return half;
    }

    static void SetTopUv(MeshBuilder b, BodyForm f)
    {
        // The threshold of 0.5 accepts faces up to 60 degrees from level, more than the 45 or so
        // that SetSideUv allows, so the sloping flanks of scoops and bulges still count as top.
        for (int i = 0; i < b.Count; i++) b.uvs[i] = f.LiveryUv(b.verts[i], b.norms[i].Y > 0.5f);
    }

    /// <summary>
    /// Estimates the height of the hood surface at any point, so fittings can be placed without
    /// searching the mesh.
    /// </summary>
    static float HoodY(BodyForm f, float x, float z, Func<float, float, float> bulge)
    {
        var r = f.LowerRing(z);
        float w = MathF.Abs(r[BodyForm.OpeningEdge].X);
        float t = Math.Clamp(MathF.Abs(x) / Math.Max(0.01f, w), 0, 1);
        // The crown is treated as a parabola between the centre and the opening edge: halfway out,
        // a quarter of the drop has been used up. Beyond the edge t is held at 1, and the 0.01
        // minimum above guards against dividing by a zero width.
        float y = r[0].Y + (r[BodyForm.OpeningEdge].Y - r[0].Y) * t * t;
        return y + CarBodyBuilder.HoodGap + bulge(x, z);
    }

    /// <summary>
    /// Here x is the centre of the vent, while z is its rear edge and l runs forwards from there.
    /// </summary>
    static void Vent(MeshBuilder b, BodyForm f, float x, float z, float w, float l, Func<float, float, float> bulge)
    {
        int n = 6;
        for (int i = 0; i < n; i++)
        {
            // Slats sit in the middle of six equal steps, each at the hood's height for its own z.
            // With l = 0.3 the pitch is 0.05 and a slat takes up 0.03 of it, leaving gaps that
            // show the plate below.
            float zz = z + l * (i + 0.5f) / n;
            float y = HoodY(f, x, zz, bulge);
            b.Beam(new Vector3(x - w * 0.5f, y + 0.004f, zz), new Vector3(x + w * 0.5f, y + 0.004f, zz), 0.012f, l / n * 0.6f, Vector3.UnitY);
        }
        // The backing plate is a flat box, so it takes one height, from the middle of the vent.
        float yc = HoodY(f, x, z + l * 0.5f, bulge);
        b.Box(new Vector3(x, yc + 0.001f, z + l * 0.5f), new Vector3(w + 0.02f, 0.004f, l + 0.02f));
    }

    static void Scoop(MeshBuilder paint, MeshBuilder dark, BodyForm f, float x, float z, float w, float l, float h, Func<float, float, float> bulge)
    {
        // A wedge rising towards the front; the open mouth faces forward.
        float yBack = HoodY(f, x, z, bulge), yFront = HoodY(f, x, z + l, bulge);
        // The front quad comes first and the rear quad after it in the same corner order, as
        // FixHexa requires. Lower corners go 0.01 under the surface to hide the joint, and the
        // rear edge rises by just 0.01, which makes the wedge.
        var c = new[]
        {
            new Vector3(x - w * 0.5f, yFront - 0.01f, z + l), new Vector3(x + w * 0.5f, yFront - 0.01f, z + l), new Vector3(x + w * 0.45f, yFront + h, z + l), new Vector3(x - w * 0.45f, yFront + h, z + l),
            new Vector3(x - w * 0.5f, yBack - 0.01f, z), new Vector3(x + w * 0.5f, yBack - 0.01f, z), new Vector3(x + w * 0.3f, yBack + 0.01f, z), new Vector3(x - w * 0.3f, yBack + 0.01f, z),
        };
        paint.Hexa(FixHexa(c));
        // The height works out as yFront + h / 2, the middle of the mouth. The panel is 0.006
        // thick and centred 0.002 ahead, so it stands 0.005 proud of the painted face.
        dark.Box(new Vector3(x, (yFront + yFront + h) * 0.5f, z + l + 0.002f), new Vector3(w * 0.8f, h * 0.7f, 0.006f));
    }

    // Roofs -------------------------------------------------------------------------------------

    public static List<PartDesign> Roofs(BodyForm f, int count)
    {
        var s = f.s;
        var list = new List<PartDesign>();
        float zr0 = s.zRoofRear, zr1 = s.zRoofFront;
        // One height, taken at the middle of the roof, serves for all the fittings; boxy roofs get
        // a smaller allowance on top. Parts that touch the roof reach slightly below this level so
        // that no gap shows.
        float roofTop = f.RoofLine((zr0 + zr1) * 0.5f) + (s.boxyRoof ? 0.015f : 0.035f);
        // A half-width: the base of the glasshouse less its inward lean. Items are placed at plus
        // and minus fractions of it.
        float rw = f.GreenBaseWidth((zr0 + zr1) * 0.5f) - s.tumble;
        bool utility = s.kind is "suv" or "pickup";
        for (int v = 0; v < count; v++)
        {
            var d = new PartDesign("Roof" + v);
            var paint = new MeshBuilder();
            var black = new MeshBuilder();
            var carbon = new MeshBuilder();
            var glow = new MeshBuilder();
            int design = v;
            switch (design)
            {
                case 0:
                    if (utility)
                    {
                        foreach (float sx in new[] { -1f, 1f })
                        {
                            float x = sx * (rw - 0.07f);
                            black.Beam(new Vector3(x, roofTop + 0.04f, zr0 + 0.1f), new Vector3(x, roofTop + 0.04f, zr1 - 0.1f), 0.03f, 0.025f, Vector3.UnitX);
                            foreach (float z in new[] { zr0 + 0.12f, zr1 - 0.12f })
                                black.Box(new Vector3(x, roofTop + 0.02f, z), new Vector3(0.04f, 0.04f, 0.08f));
                        }
                    }
                    else
                    {
                        // shark-fin antenna
                        float z = zr0 + 0.12f;
                        var c = new[]
                        {
                            new Vector3(-0.025f, roofTop - 0.01f, z + 0.16f), new Vector3(0.025f, roofTop - 0.01f, z + 0.16f), new Vector3(0.008f, roofTop + 0.06f, z - 0.02f), new Vector3(-0.008f, roofTop + 0.06f, z - 0.02f),
                            new Vector3(-0.03f, roofTop - 0.01f, z - 0.02f), new Vector3(0.03f, roofTop - 0.01f, z - 0.02f), new Vector3(0.01f, roofTop + 0.055f, z - 0.03f), new Vector3(-0.01f, roofTop + 0.055f, z - 0.03f),
                        };
                        paint.Hexa(FixHexa(c));
                    }
                    break;
                case 1: // roof scoop
                {
                    float z = zr1 - 0.45f, l = 0.38f, w = 0.36f, h = 0.08f;
                    var c = new[]
                    {
                        new Vector3(-w * 0.5f, roofTop - 0.02f, z + l), new Vector3(w * 0.5f, roofTop - 0.02f, z + l), new Vector3(w * 0.42f, roofTop + h, z + l), new Vector3(-w * 0.42f, roofTop + h, z + l),
                        new Vector3(-w * 0.5f, roofTop - 0.02f, z), new Vector3(w * 0.5f, roofTop - 0.02f, z), new Vector3(w * 0.3f, roofTop + 0.0f, z), new Vector3(-w * 0.3f, roofTop + 0.0f, z),
                    };
                    paint.Hexa(FixHexa(c));
                    black.Box(new Vector3(0, roofTop + h * 0.45f, z + l + 0.003f), new Vector3(w * 0.75f, h * 0.7f, 0.006f));
                    break;
                }
                case 2: // roof rack with crossbars (and a basket on utility cars)
                {
                    float x = rw - 0.1f;
                    foreach (float sx in new[] { -1f, 1f })
                        black.Beam(new Vector3(sx * x, roofTop + 0.05f, zr0 + 0.08f), new Vector3(sx * x, roofTop + 0.05f, zr1 - 0.08f), 0.035f, 0.03f, Vector3.UnitX);
                    int bars = utility ? 5 : 3;
                    for (int i = 0; i < bars; i++)
                    {
                        // Spreads the bars evenly, with the first and last 0.15 in from the roof's
                        // ends. Dividing by bars − 1 puts three bars at 0, 1/2 and 1 of the span,
                        // and needs at least two bars.
                        float z = zr0 + 0.15f + (zr1 - zr0 - 0.3f) * i / (bars - 1);
                        black.Beam(new Vector3(-x - 0.02f, roofTop + 0.075f, z), new Vector3(x + 0.02f, roofTop + 0.075f, z), 0.03f, 0.025f, Vector3.UnitY);
                        foreach (float sx in new[] { -1f, 1f })
                            black.Box(new Vector3(sx * x, roofTop + 0.03f, z), new Vector3(0.05f, 0.06f, 0.05f));
                    }
                    if (utility)
                    {
                        float by = roofTop + 0.16f;
                        foreach (float sx in new[] { -1f, 1f })
                            black.Rod(new Vector3(sx * (x - 0.02f), by, zr0 + 0.15f), new Vector3(sx * (x - 0.02f), by, zr1 - 0.15f), 0.012f, 6);
                        foreach (float z in new[] { zr0 + 0.15f, zr1 - 0.15f })
                            black.Rod(new Vector3(-(x - 0.02f), by, z), new Vector3(x - 0.02f, by, z), 0.012f, 6);
                        // a couple of bags strapped to it
                        black.BevelBox(new Vector3(-0.2f, roofTop + 0.16f, (zr0 + zr1) * 0.5f), new Vector3(0.4f, 0.16f, 0.5f), 0.05f);
                    }
                    break;
                }
                case 3: // vortex generators along the rear edge of the roof
                {
                    float z = zr0 + 0.06f;
                    for (int i = 0; i < 9; i++)
                    {
                        // Nine fins from −0.8 to +0.8 of the half-width, 0.2 apart, so the fifth
                        // stands on the centre line. The divisor 8 is the fin count less one and
                        // must change with the loop limit.
                        float x = -rw * 0.8f + 1.6f * rw * i / 8f;
                        var c = new[]
                        {
                            new Vector3(x - 0.004f, roofTop - 0.01f, z + 0.1f), new Vector3(x + 0.004f, roofTop - 0.01f, z + 0.1f), new Vector3(x + 0.003f, roofTop + 0.045f, z), new Vector3(x - 0.003f, roofTop + 0.045f, z),
                            new Vector3(x - 0.004f, roofTop - 0.01f, z - 0.01f), new Vector3(x + 0.004f, roofTop - 0.01f, z - 0.01f), new Vector3(x + 0.003f, roofTop + 0.04f, z - 0.012f), new Vector3(x - 0.003f, roofTop + 0.04f, z - 0.012f),
                        };
                        carbon.Hexa(FixHexa(c));
                    }
                    break;
                }
                default: // light bar over the windscreen
                {
                    float z = zr1 - 0.08f;
                    float w = rw * 0.85f;
                    black.BevelBox(new Vector3(0, roofTop + 0.08f, z), new Vector3(w * 2, 0.08f, 0.09f), 0.015f);
                    // The lens is centred 0.047 ahead of the bar's middle and is 0.006 thick,
                    // while the housing ends at 0.045; it is therefore sunk 0.001 and projects
                    // 0.005, which avoids two faces in the same plane.
                    glow.Box(new Vector3(0, roofTop + 0.08f, z + 0.047f), new Vector3(w * 2 - 0.05f, 0.05f, 0.006f));
                    // The legs start at the underside of the housing, 0.04 above the roof, and run
                    // down and back to 0.02 below roof height.
                    foreach (float sx in new[] { -1f, 1f })
                        black.Beam(new Vector3(sx * (w - 0.05f), roofTop + 0.04f, z), new Vector3(sx * (w - 0.05f), roofTop - 0.02f, z - 0.1f), 0.03f, 0.02f, Vector3.UnitX);
                    break;
                }
            }
            if (paint.Count > 0) { SetTopUv(paint, f); d.Add("Shell", paint.ToMesh($"{s.kind}Roof{v}"), Slot.Body); }
            if (black.Count > 0) d.Add("Rack", black.ToMesh($"{s.kind}RoofBlack{v}"), Slot.Black);
            if (carbon.Count > 0) d.Add("Fins", carbon.ToMesh($"{s.kind}RoofCarbon{v}"), Slot.Carbon);
            if (glow.Count > 0) d.Add("Lamps", glow.ToMesh($"{s.kind}RoofLamps{v}"), Slot.LightBar);
            list.Add(d);
        }
        return list;
    }

    // Spoilers ----------------------------------------------------------------------------------

    public static List<PartDesign> Spoilers(BodyForm f, int count)
    {
        var s = f.s;
        var list = new List<PartDesign>();
        // The kind of car selects one of three sets of designs, so the same variant number means a
        // different spoiler on a hatch, a pickup or any other body. Deck and roof measurements are
        // both taken up front, and each set uses the ones it needs.
        bool roofMount = s.kind is "hatchback" or "suv";
        bool bed = s.kind == "pickup";
        float zDeck = s.RearZ + 0.12f;
        float deckY = f.Top(zDeck) + 0.01f;
        float wDeck = f.ShoulderWidth(zDeck);
        float zRoof = s.zRoofRear + 0.02f;
        float roofY = f.RoofLine(zRoof) + 0.02f;
        float wRoof = f.GreenBaseWidth(zRoof) - s.tumble;
        for (int v = 0; v < count; v++)
        {
            var d = new PartDesign("Spoiler" + v);
            var paint = new MeshBuilder();
            var carbon = new MeshBuilder();
            var black = new MeshBuilder();
            if (roofMount)
            {
                // Hatch spoilers grow out of the roof's rear edge over the rear glass.
                var (reach, drop, fins) = v switch { 0 => (0.12f, 0.02f, false), 1 => (0.2f, 0.03f, false), 2 => (0.26f, 0.03f, true), _ => (0.32f, 0.05f, true) };
                var target = v >= 3 ? carbon : paint;
                // The leading edge starts slightly below the roof measurement, and the drop is
                // passed as a negative kick, so the tail of the section falls towards the rear
                // glass.
                Airfoil(target, new Vector3(0, roofY - 0.015f, zRoof), wRoof + 0.02f, reach, 0.025f, -drop);
                if (fins)
                    foreach (float sx in new[] { -1f, 1f })
                        target.Box(new Vector3(sx * (wRoof + 0.02f), roofY - 0.04f, zRoof - reach * 0.5f), new Vector3(0.012f, 0.08f, reach));
                // Variant 4 and above keep the carbon element and fins made above and add a second
                // element over them.
                if (v >= 4)
                {
                    // a second element above on short stands
                    Airfoil(carbon, new Vector3(0, roofY + 0.09f, zRoof - 0.1f), wRoof, 0.2f, 0.02f, 0.02f);
                    foreach (float sx in new[] { -0.5f, 0.5f })
                        black.Beam(new Vector3(sx * wRoof, roofY, zRoof - 0.08f), new Vector3(sx * wRoof, roofY + 0.09f, zRoof - 0.15f), 0.02f, 0.02f, Vector3.UnitX);
                }
            }
            else if (bed)
            {
                switch (v)
                {
                    // Adds no pieces, but the empty design still goes into the list, so a list
                    // index remains equal to its variant number.
                    case 0: break;
                    case 1: Airfoil(paint, new Vector3(0, deckY, s.RearZ + 0.06f), wDeck, 0.08f, 0.02f, -0.03f); break;
                    case 2: // sports bar behind the cab
                    {
                        float z = s.bedFront - 0.12f, y0 = f.Top(z), y1 = y0 + 0.42f, w = f.OpeningWidth(z) - 0.03f;
                        foreach (float sx in new[] { -1f, 1f })
                            black.Rod(new Vector3(sx * w, y0, z), new Vector3(sx * (w - 0.08f), y1, z), 0.035f, 10);
                        black.Rod(new Vector3(-(w - 0.08f), y1, z), new Vector3(w - 0.08f, y1, z), 0.035f, 10);
                        // By this height the legs have leaned in by 0.08 × 0.22 / 0.42, about
                        // 0.042. Ending the bar at w − 0.03 hides its ends inside legs of radius
                        // 0.035.
                        black.Rod(new Vector3(-(w - 0.03f), y0 + 0.22f, z), new Vector3(w - 0.03f, y0 + 0.22f, z), 0.03f, 10);
                        break;
                    }
                    default: // wing on the bed rails
                        Wing(carbon, black, new Vector3(0, deckY, s.RearZ + 0.3f), wDeck, 0.34f, 0.24f, true);
                        break;
                }
            }
            else
            {
                switch (v)
                {
                    case 0:
                        // Just the super has a small stock lip; for other bodies handled here
                        // variant 0 is an empty design.
                        if (s.kind == "super") Airfoil(paint, new Vector3(0, deckY - 0.005f, s.RearZ + 0.03f), wDeck, 0.06f, 0.015f, -0.02f);
                        break;
                    case 1: // duck-tail lip
                        Airfoil(paint, new Vector3(0, deckY - 0.005f, s.RearZ + 0.16f), wDeck, 0.17f, 0.02f, -0.05f);
                        break;
                    case 2: // wing on two posts
                        Wing(paint, black, new Vector3(0, deckY, s.RearZ + 0.2f), wDeck - 0.04f, 0.16f, 0.24f, false);
                        break;
                    case 3: // GT wing with end plates
                        Wing(carbon, black, new Vector3(0, deckY, s.RearZ + 0.22f), wDeck + 0.02f, 0.3f, 0.36f, true);
                        break;
                    case 4: // swan-neck, two elements
                        Wing(carbon, black, new Vector3(0, deckY, s.RearZ + 0.25f), wDeck + 0.04f, 0.28f, 0.42f, true, swan: true);
                        // Stands 0.07 above the main wing, whose height of 0.42 is repeated here
                        // and has to match the call above. The main trailing edge lies at RearZ +
                        // 0.082, so this element starts almost directly over it.
                        Airfoil(carbon, new Vector3(0, deckY + 0.42f + 0.07f, s.RearZ + 0.1f), wDeck, 0.12f, 0.015f, -0.02f);
                        break;
                    default: // big body-colour wing with carbon plates
                        // Passing carbon as the mounts builder makes the posts carbon too, not
                        // just the end plates, and leaves black empty.
                        Wing(paint, carbon, new Vector3(0, deckY, s.RearZ + 0.26f), wDeck + 0.06f, 0.36f, 0.46f, true, swan: true);
                        break;
                }
            }
            if (paint.Count > 0) { SetTopUv(paint, f); d.Add("Wing", paint.ToMesh($"{s.kind}Spoiler{v}"), Slot.Body); }
            if (carbon.Count > 0) d.Add("Carbon", carbon.ToMesh($"{s.kind}SpoilerCarbon{v}"), Slot.Carbon);
            if (black.Count > 0) d.Add("Mounts", black.ToMesh($"{s.kind}SpoilerMounts{v}"), Slot.Black);
            list.Add(d);
        }
        return list;
    }

    /// <summary>
    /// A wing section spanning ±halfSpan in X, its leading edge at <paramref name="lead"/> and running back by
    /// <paramref name="chord"/>; <paramref name="kick"/> raises (or, negative, lowers) the trailing edge.
    /// </summary>
    static void Airfoil(MeshBuilder b, Vector3 lead, float halfSpan, float chord, float thick, float kick)
    {
        // profile in (z, y): leading edge round, flat-ish bottom, upturned tail
        var prof = new List<Vector2>();
        int n = 6;
        // The outline goes back along the top and returns along the bottom, 14 points in all, so
        // it forms a closed loop.
        for (int i = 0; i <= n; i++) // top surface from leading to trailing
        {
            float t = i / (float)n;
            // The hump is finished by t = 0.71, where the capped sine reaches zero; after that
            // just the kick shapes the surface. As the kick grows with t squared, the nose stays
            // put and the tail gets all of it. With thick 0.03 and kick 0.04, t = 0.5 gives about
            // 0.010 + 0.010.
            float y = thick * (0.6f * MathF.Sin(MathF.PI * MathF.Min(1, t * 1.4f)) * (1 - t * 0.6f)) + kick * t * t;
            prof.Add(new Vector2(-chord * t, y + thick * 0.2f));
        }
        for (int i = n; i >= 0; i--) // bottom from trailing back to leading
        {
            float t = i / (float)n;
            float y = -thick * 0.2f * MathF.Sin(MathF.PI * t) + kick * t * t;
            // The last bottom point is raised by a quarter of the thickness to thin the tail: top
            // and bottom end 0.15 × thick apart, 0.0045 for a thickness of 0.03, against 0.4 ×
            // thick at the nose.
            prof.Add(new Vector2(-chord * t, y - thick * 0.2f + (i == n ? thick * 0.25f : 0)));
        }
        // profile points are (dz, dy); extrude across the span. uAxis = Z, vAxis = Y gives w = Z × Y = −X.
        var outline = prof.Select(p => new Vector2(p.X, p.Y)).ToList();
        float area = 0;
        for (int i = 0; i < outline.Count; i++) { var a = outline[i]; var c = outline[(i + 1) % outline.Count]; area += a.X * c.Y - c.X * a.Y; }
        if (area < 0) outline.Reverse();
        // The extrusion runs towards −X, so it has to start at +halfSpan to end up centred on the
        // car.
        b.Extrude(outline, lead + new Vector3(halfSpan, 0, 0), Vector3.UnitZ, Vector3.UnitY, halfSpan * 2);
    }

    /// <summary>
    /// Places one airfoil above the deck, two posts at 62 percent of the half-span and, if asked,
    /// end plates. Posts and plates share the mounts builder and so get the same material.
    /// </summary>
    static void Wing(MeshBuilder wing, MeshBuilder mounts, Vector3 deck, float halfSpan, float chord, float height, bool endPlates, bool swan = false)
    {
        float y = deck.Y + height;
        // The deck point lies under the wing, not at its front: 40 percent of the chord is ahead
        // of it and 60 percent behind.
        var lead = new Vector3(0, y, deck.Z + chord * 0.4f);
        Airfoil(wing, lead, halfSpan, chord, 0.03f, 0.04f);
        foreach (float sx in new[] { -0.62f, 0.62f })
        {
            float x = sx * halfSpan;
            if (swan)
            {
                // posts rise behind and hook over to hold the wing from above
                var p0 = new Vector3(x, deck.Y, deck.Z - 0.05f);
                var p1 = new Vector3(x, y + 0.06f, deck.Z - 0.02f);
                var p2 = new Vector3(x, y + 0.06f, lead.Z - chord * 0.45f);
                mounts.Beam(p0, p1, 0.014f, 0.07f, Vector3.UnitX);
                mounts.Beam(p1, p2, 0.014f, 0.03f, Vector3.UnitX);
            }
            else
                mounts.Beam(new Vector3(x, deck.Y - 0.01f, deck.Z), new Vector3(x, y, lead.Z - chord * 0.5f), 0.014f, 0.07f, Vector3.UnitX);
        }
        if (endPlates)
            foreach (float sx in new[] { -1f, 1f })
            {
                // Corners are (dz, dy) from the leading edge: the plate begins 0.04 ahead of it,
                // ends 0.02 behind the trailing edge and steps up towards the rear, following the
                // wing's kick.
                var o = new List<Vector2> { new(0.04f, -0.09f), new(0.04f, 0.06f), new(-chord - 0.02f, 0.1f), new(-chord - 0.02f, -0.05f) };
                float area = 0;
                for (int i = 0; i < o.Count; i++) { var a = o[i]; var c = o[(i + 1) % o.Count]; area += a.X * c.Y - c.X * a.Y; }
                if (area < 0) o.Reverse();
                // Thickness grows towards −X on both sides, so the +X plate starts 0.006 further
                // out. Both plates then fill the band from 0.005 to 0.011 beyond the wing tips.
                mounts.Extrude(o, new Vector3(sx * (halfSpan + 0.005f) + (sx > 0 ? 0.006f : 0), y, lead.Z), Vector3.UnitZ, Vector3.UnitY, 0.006f);
            }
    }

    // Trunk items -------------------------------------------------------------------------------

    public static List<PartDesign> TrunkItems(BodyForm f, int count, PartDesign spareWheel)
    {
        // Finds one resting point for the kind of car and builds each variant around it. The
        // spareWheel argument is read for variant 3 alone.
        var s = f.s;
        var list = new List<PartDesign>();
        float floor = CarInterior.CabinFloor(s);
        float cz, cy, maxW;
        float rearSeatZ = CarInterior.RearSeatZ(s);
        // Each arm must set all three values: cz is the centre along the car, cy the surface
        // things stand on, and maxW half the usable width, which is why box widths below are
        // limited by maxW × 2.
        switch (s.kind)
        {
            case "pickup": cz = (s.bedFront + CarBodyBuilder.BedRear(s)) * 0.5f; cy = s.deckY - 0.5f; maxW = f.OpeningWidth(cz) - 0.05f; break;
            case "hatchback": case "suv": cz = (rearSeatZ - 0.25f + s.zRearGlass) * 0.5f; cy = floor + 0.05f; maxW = f.OpeningWidth(cz) - 0.05f; break;
            case "super": cz = s.HipZ - 0.7f; cy = floor; maxW = f.OpeningWidth(cz) - 0.1f; break;
            default: cz = rearSeatZ + 0.06f; cy = floor + 0.27f; maxW = f.OpeningWidth(cz) - 0.12f; break;
        }
        float depth = s.kind is "hatchback" ? 0.4f : 0.5f;
        // This point is shared by all passes of the loop, so a variant that moves it has to put it
        // back.
        var c = new Vector3(0, cy, cz);
        for (int v = 0; v < count; v++)
        {
            var d = new PartDesign("TrunkThing" + v);
            var box = new MeshBuilder();
            var dark = new MeshBuilder();
            var chrome = new MeshBuilder();
            var accent = new MeshBuilder();
            Slot boxSlot = Slot.Speaker, accentSlot = Slot.Caliper3;
            switch (v)
            {
                case 0: break; // an empty boot
                case 1: // speaker box with two woofers facing the rear glass
                {
                    float w = Math.Min(0.9f, maxW * 2), h = 0.36f, dd = 0.34f;
                    box.BevelBox(c + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, dd), 0.02f);
                    foreach (float x in new[] { -w * 0.25f, w * 0.25f })
                    {
                        // Turns +X to −Z, so the round parts, which are built around the X axis,
                        // face the rear from the back of the box.
                        var m = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(c + new Vector3(x, h * 0.5f, -dd * 0.5f));
                        chrome.Push(m); chrome.TorusX(0.13f, 0.012f, 16, 4); chrome.Pop();
                        dark.Push(m);
                        // Points are (position along the axis, radius): the cone sinks from the
                        // rim to −0.04 and rises to −0.03 at the centre, giving a dished speaker.
                        dark.Lathe(new[] { new Vector2(0.002f, 0.125f), new Vector2(-0.04f, 0.05f), new Vector2(-0.03f, 0.0f) }, 16);
                        dark.Pop();
                        accent.Push(m); accent.Ellipsoid(new Vector3(-0.025f, 0, 0), new Vector3(0.015f, 0.045f, 0.045f), 10, 4); accent.Pop();
                    }
                    accentSlot = Slot.Chrome;
                    break;
                }
                case 2: // toolbox
                {
                    float w = Math.Min(0.62f, maxW * 2), h = 0.24f, dd = 0.3f;
                    // A pickup gets a chest across the whole bed with 0.01 to spare on each side.
                    // Its centre is 0.22 behind the front of the bed and it is 0.4 deep, which
                    // leaves a gap of 0.02.
                    if (s.kind == "pickup") { w = maxW * 2 - 0.02f; dd = 0.4f; c = new Vector3(0, cy, s.bedFront - 0.22f); h = 0.38f; }
                    box.BevelBox(c + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, dd), 0.015f);
                    dark.Beam(c + new Vector3(-w * 0.25f, h + 0.04f, 0), c + new Vector3(w * 0.25f, h + 0.04f, 0), 0.02f, 0.02f, Vector3.UnitY);
                    foreach (float x in new[] { -w * 0.25f, w * 0.25f })
                        dark.Box(c + new Vector3(x, h + 0.02f, 0), new Vector3(0.02f, 0.04f, 0.02f));
                    foreach (float x in new[] { -w * 0.38f, w * 0.38f })
                        chrome.Box(c + new Vector3(x, h * 0.8f, -dd * 0.5f - 0.004f), new Vector3(0.05f, 0.03f, 0.008f));
                    chrome.Box(c + new Vector3(0, h, 0), new Vector3(w + 0.004f, 0.008f, dd + 0.004f));
                    boxSlot = Slot.Toolbox;
                    // Restores the centre of the bed for the variants that follow in this loop;
                    // without it they would be built up against the cab.
                    if (s.kind == "pickup") c = new Vector3(0, cy, cz);
                    break;
                }
                case 3: // spare wheel lying flat
                    // Reuses the wheel's own meshes and slots. After a quarter turn about Z the
                    // tyre's width is vertical, so the wheel is lifted by half of it plus 0.01: a
                    // width of 0.22 puts the centre 0.12 above the floor.
                    foreach (var p in spareWheel.pieces)
                        d.Add(new Piece("Spare" + p.name, p.mesh, p.slot, c + new Vector3(0, s.tyreWidth * 0.5f + 0.01f, 0)) { rotation = VMath.Euler(0, 0, 90) });
                    break;
                case 4: // cargo: crates and a bag
                {
                    float w = Math.Min(0.36f, maxW * 0.6f);
                    box.BevelBox(c + new Vector3(-w * 0.6f, 0.15f, 0.02f), new Vector3(w, 0.3f, Math.Min(0.4f, depth)), 0.01f);
                    // The upper crate's base is at 0.42 − 0.12 = 0.30, exactly the top of the
                    // lower one. Change one height and the other must follow.
                    box.BevelBox(c + new Vector3(-w * 0.55f, 0.42f, 0.0f), new Vector3(w * 0.8f, 0.24f, Math.Min(0.32f, depth)), 0.01f);
                    dark.Ellipsoid(c + new Vector3(w * 0.55f, 0.13f, 0), new Vector3(0.28f, 0.13f, 0.16f), 12, 6);
                    dark.Rod(c + new Vector3(w * 0.35f, 0.25f, 0), c + new Vector3(w * 0.75f, 0.25f, 0), 0.012f, 6);
                    boxSlot = Slot.Wood;
                    break;
                }
                default: // nitrous bottles
                {
                    foreach (float x in new[] { -0.12f, 0.12f })
                    {
                        var a = c + new Vector3(x, 0.1f, depth * 0.4f);
                        var m = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(a);
                        accent.Push(m);
                        // The profile starts and ends at radius 0, which closes the bottle at both
                        // ends. Its length is 0.8 of depth, 0.4 when depth is 0.5, and at radius
                        // 0.085 the two bottles keep 0.07 between them.
                        accent.Lathe(new[] { new Vector2(-depth * 0.8f, 0.0f), new Vector2(-depth * 0.8f + 0.005f, 0.08f), new Vector2(-0.05f, 0.085f), new Vector2(0.0f, 0.04f), new Vector2(0.0f, 0.0f) }, 14);
                        accent.Pop();
                        chrome.Push(m); chrome.Rod(new Vector3(0, 0, 0), new Vector3(0.06f, 0, 0), 0.02f, 8); chrome.Pop();
                        dark.Box(a + new Vector3(0, -0.08f, -depth * 0.4f), new Vector3(0.05f, 0.02f, 0.06f));
                    }
                    accentSlot = Slot.Caliper3;
                    break;
                }
            }
            if (box.Count > 0) d.Add("Box", box.ToMesh($"{s.kind}Trunk{v}"), boxSlot);
            // In the cargo variant this builder holds the soft bag, so it takes the cargo
            // material; elsewhere it holds black fittings.
            if (dark.Count > 0) d.Add("Dark", dark.ToMesh($"{s.kind}TrunkDark{v}"), v == 4 ? Slot.Cargo : Slot.Black);
            if (chrome.Count > 0) d.Add("Chrome", chrome.ToMesh($"{s.kind}TrunkChrome{v}"), Slot.Chrome);
            if (accent.Count > 0) d.Add("Accent", accent.ToMesh($"{s.kind}TrunkAccent{v}"), accentSlot);
            list.Add(d);
        }
        return list;
    }
}
