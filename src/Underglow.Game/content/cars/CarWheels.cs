/*
 * Builds the meshes for a car's tyres, rims, hub caps, brake discs and calipers from its wheel
 * radius and tyre width, and tags wheel and caliper pieces with material slots. Wheels walks the
 * Styles table and joins a Tyre with the three meshes from Rim; Calipers does the same with
 * Caliper, mirroring the result for the left side. Disc and Caliper both take their size from
 * DiscRadius and their position from DiscX, so the two line up without passing data between them.
 * The methods change no shared state and can be called in any order.
 */
namespace Underglow.Game;

/// <summary>
/// Wheel, brake-disc and caliper designs for one car, built for the right-hand corners: the axle is the
/// X axis and the outboard face looks along −X. Left corners turn wheels 180° about Y and use mirrored calipers.
/// </summary>
static class CarWheels
{
    /// <summary>
    /// The tyre, rim lip, barrel and back disc use the same side count, so their flat facets line
    /// up around the wheel.
    /// </summary>
    const int TyreSides = 18;

    /// <summary>
    /// Equals the lowest ratio in Styles. A style with a smaller rim needs this lowered too, or the
    /// disc loses its clearance: at 0.60 the barrel wall lies at wheelRadius * 0.60 - 0.022, which
    /// is 0.018 outside DiscRadius.
    /// </summary>
    public static float MinRimRatio => 0.60f;

    /// <summary>Disc radius that fits inside the smallest rim of the set.</summary>
    public static float DiscRadius(CarShape s) => s.wheelRadius * MinRimRatio - 0.04f;
    /// <summary>
    /// Plane of the disc's outboard face. Caliper measures from it as well, so a change moves disc
    /// and caliper together.
    /// </summary>
    public static float DiscX => 0.0f;

    public static List<PartDesign> Wheels(CarShape s, int count)
    {
        var list = new List<PartDesign>();
        // Keyed by the exact ratio taken from Styles, so designs past the sixth, which repeat a
        // style, reuse its tyre mesh instead of building another.
        var tyres = new Dictionary<float, Mesh>();
        for (int v = 0; v < count; v++)
        {
            // Sport trims come on the Y-spoke design as stock; the others follow in turn.
            var style = Styles[(v + (s.sport ? 3 : 0)) % Styles.Length];
            float ratio = style.ratio;
            if (!tyres.TryGetValue(ratio, out var tyre)) tyres[ratio] = tyre = Tyre(s, ratio);
            var d = new PartDesign("Wheel" + v);
            d.Add("Tyre", tyre, Slot.Tyre);
            var (rim, back, cap) = Rim(s, style, v);
            d.Add("Rim", rim, Slot.Rim);
            d.Add("RimBack", back, Slot.Under);
            d.Add("Cap", cap, style.blackCap ? Slot.Black : Slot.Chrome);
            list.Add(d);
        }
        return list;
    }

    /// <summary>
    /// ratio is rim radius over wheel radius, and dish is how far the hub face lies inboard of the
    /// lip. For kind 2, spokes counts the vents.
    /// </summary>
    sealed record RimStyle(float ratio, int spokes, int kind, bool blackCap, float dish);

    // kind: 0 plain spokes, 1 twin spokes, 2 dished steel with holes, 3 Y spokes, 4 turbine, 5 split star
    static readonly RimStyle[] Styles =
    {
        new(0.60f, 5, 0, false, 0.035f),
        new(0.64f, 5, 1, false, 0.03f),
        new(0.61f, 8, 2, true, 0.06f),
        new(0.67f, 6, 3, false, 0.025f),
        new(0.70f, 14, 4, true, 0.02f),
        new(0.74f, 5, 5, false, 0.045f),
    };

    static Mesh Tyre(CarShape s, float ratio)
    {
        // With a wheel radius of 0.33 and ratio 0.60, rr is 0.198, side is 0.132 and the sidewall
        // is widest at radius 0.257.
        float R = s.wheelRadius, tw = s.tyreWidth, rr = R * ratio;
        float side = R - rr;
        float hw = tw * 0.5f;
        var b = new MeshBuilder();
        var profile = new List<Vector2>
        {
            new(-hw + 0.004f, rr - 0.004f),
            new(-hw - 0.006f, rr + side * 0.45f),
            new(-hw + 0.008f, R - 0.012f),
            new(-hw + 0.03f, R),
            new(hw - 0.03f, R),
            new(hw - 0.008f, R - 0.012f),
            new(hw + 0.006f, rr + side * 0.45f),
            new(hw - 0.004f, rr - 0.004f),
        };
        b.Lathe(profile, TyreSides);
        return b.ToMesh($"{s.kind}Tyre{ratio:0.00}");
    }

    /// <summary>
    /// Returns three meshes because each goes to a different material slot. Spoke adds to the same
    /// builder as lip, barrel and hub, so the rim mesh may only be made after the switch.
    /// </summary>
    static (Mesh rim, Mesh back, Mesh cap) Rim(CarShape s, RimStyle st, int v)
    {
        float R = s.wheelRadius, tw = s.tyreWidth, rr = R * st.ratio;
        float hw = tw * 0.5f;
        float face = -hw + 0.006f;           // outer lip plane
        float hubX = face + st.dish;          // hub face sits deeper (concave wheel)
        float hubR = 0.062f;
        float inner = rr - 0.022f;
        var b = new MeshBuilder();
        // lip and barrel
        b.DiscX(face, inner, rr + 0.012f, TyreSides, false);
        // The points run from the inboard end to the lip, opposite to the tyre tread, so this wall
        // faces the axle and shows between the spokes.
        b.Lathe(new[] { new Vector2(hw - 0.01f, inner), new Vector2(face, inner) }, TyreSides);
        // hub
        b.Lathe(new[] { new Vector2(hubX, hubR), new Vector2(hubX + 0.04f, hubR) }, 10);
        b.DiscX(hubX, 0.0f, hubR, 10, false);

        // Widths are arc lengths at each end, depth goes inboard, and twist turns only the rim
        // end, in radians.
        void Spoke(float angle, float wHub, float wRim, float depth = 0.018f, float twist = 0f)
        {
            // Eight corners: hub end and rim end, front (outboard) and back faces.
            Vector3 At(float x, float r, float a) => new(x, r * MathF.Cos(a), r * MathF.Sin(a));
            // Both ends are sunk into their neighbours, 15% inside the hub radius and 0.004 past
            // the barrel wall, so no gap opens at the joints.
            float r0 = hubR * 0.85f, r1 = inner + 0.004f;
            // Half-angle is width / (2 * radius): a hub width of 0.05 at r0 = 0.0527 gives about
            // 0.47 rad to each side.
            float a0 = wHub / (2 * r0), a1 = wRim / (2 * r1);
            float x0 = hubX - 0.004f, x1 = face + 0.006f;
            float t = twist;
            var c = new[]
            {
                At(x0, r0, angle - a0), At(x0, r0, angle + a0), At(x1, r1, angle + a1 + t), At(x1, r1, angle - a1 + t),
                At(x0 + depth, r0, angle - a0), At(x0 + depth, r0, angle + a0), At(x1 + depth, r1, angle + a1 + t), At(x1 + depth, r1, angle - a1 + t),
            };
            // c[0..3] runs counter-clockwise seen from −X (outboard), as Hexa wants.
            b.Hexa(c);
        }

        float step = MathF.Tau / st.spokes;
        switch (st.kind)
        {
            case 0:
                for (int i = 0; i < st.spokes; i++) Spoke(i * step, 0.05f, 0.07f, 0.022f);
                break;
            case 1:
                for (int i = 0; i < st.spokes; i++) { Spoke(i * step - 0.13f, 0.026f, 0.03f); Spoke(i * step + 0.13f, 0.026f, 0.03f); }
                break;
            // No holes are cut in this cone; the vents are dark discs added to the back mesh
            // further down.
            case 2:
            {
                // dished steel face with round vents
                b.Lathe(new[] { new Vector2(hubX, hubR + 0.05f), new Vector2(face + 0.012f, inner) }, TyreSides);
                b.DiscX(hubX, hubR, hubR + 0.05f, TyreSides, false);
                break;
            }
            // Each arm leaves the hub 0.12 rad from the stem and twists 0.08 further the same way,
            // reaching the rim 0.20 rad off, which opens the Y.
            case 3:
                for (int i = 0; i < st.spokes; i++)
                {
                    Spoke(i * step, 0.04f, 0.03f, 0.02f);
                    Spoke(i * step - 0.12f, 0.018f, 0.03f, 0.016f, -0.08f);
                    Spoke(i * step + 0.12f, 0.018f, 0.03f, 0.016f, 0.08f);
                }
                break;
            // All blades twist the same way by 0.22 rad, about half of the 0.449 rad between 14
            // blades.
            case 4:
                for (int i = 0; i < st.spokes; i++) Spoke(i * step, 0.02f, 0.034f, 0.014f, 0.22f);
                break;
            default:
                for (int i = 0; i < st.spokes; i++) { Spoke(i * step, 0.06f, 0.05f, 0.024f); Spoke(i * step + step * 0.5f, 0.02f, 0.03f, 0.014f); }
                break;
        }
        var rim = b.ToMesh($"{s.kind}Rim{v}");

        // Dark inside of the barrel: reads as depth between the spokes; the disc sits in front of it.
        var back = new MeshBuilder();
        back.DiscX(hw - 0.012f, 0, inner, TyreSides, false);
        if (st.kind == 2)
        {
            for (int i = 0; i < st.spokes; i++)
            {
                float a = i * MathF.Tau / st.spokes;
                float r = (inner + hubR + 0.05f) * 0.5f;
                // Fraction of the way up the cone, used to find its depth at r. As r is the
                // midpoint, t is 0.5; with a dish of 0.06 the vent centre lands at face + 0.0335,
                // just outboard of the cone so it is not hidden.
                float t = (r - (hubR + 0.05f)) / (inner - hubR - 0.05f);
                float x = hubX + (face + 0.012f - hubX) * t - 0.0025f;
                back.Push(Matrix4x4.CreateTranslation(0, r * MathF.Cos(a), r * MathF.Sin(a)));
                // The 32% limit keeps the vent's diameter under the width of the cone on small
                // rims.
                back.DiscX(x, 0, Math.Min(0.028f, (inner - hubR - 0.05f) * 0.32f), 10, false);
                back.Pop();
            }
        }
        var backMesh = back.ToMesh($"{s.kind}RimBack{v}");

        var cap = new MeshBuilder();
        cap.Lathe(new[] { new Vector2(hubX - 0.012f, 0.0f), new Vector2(hubX - 0.008f, 0.028f), new Vector2(hubX, 0.036f) }, 8);
        // Five nuts on every style, whatever the spoke count, at radius 0.048: outside the cap's
        // 0.036 and inside the hub's 0.062.
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5 + 0.3f;
            cap.Box(new Vector3(hubX - 0.006f, 0.048f * MathF.Cos(a), 0.048f * MathF.Sin(a)), new Vector3(0.014f, 0.013f, 0.013f));
        }
        return (rim, backMesh, cap.ToMesh($"{s.kind}Cap{v}"));
    }

    /// <summary>
    /// Needs DiscRadius above the hat's 0.07, so a wheel radius over about 0.184.
    /// </summary>
    public static Mesh Disc(CarShape s)
    {
        float r = DiscRadius(s), hat = 0.07f, t = 0.026f, x0 = DiscX;
        var b = new MeshBuilder();
        b.DiscX(x0, hat, r, 24, false);
        b.DiscX(x0 + t, hat, r, 24, true);
        b.Lathe(new[] { new Vector2(x0, r), new Vector2(x0 + t, r) }, 24);
        // hat
        b.Lathe(new[] { new Vector2(x0 - 0.018f, hat), new Vector2(x0, hat) }, 12);
        b.DiscX(x0 - 0.018f, 0, hat, 12, false);
        // vent slots on the outer face
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            var c = new Vector3(x0 - 0.0015f, (r - 0.03f) * MathF.Cos(a), (r - 0.03f) * MathF.Sin(a));
            // Slants each slot 0.5 rad from the radius; its outer end stops about 0.01 short of
            // the disc edge.
            var dir = new Vector3(0, MathF.Cos(a + 0.5f), MathF.Sin(a + 0.5f));
            b.Beam(c - dir * 0.022f, c + dir * 0.022f, 0.006f, 0.003f, Vector3.UnitX);
        }
        return b.ToMesh(s.kind + "BrakeDisc");
    }

    public static List<PartDesign> Calipers(CarShape s, int count, bool left)
    {
        var list = new List<PartDesign>();
        for (int v = 0; v < count; v++)
        {
            var d = new PartDesign("BrakeCaliper" + v);
            var (body, detail) = Caliper(s, v);
            // Turning a caliper 180° about Y would also flip Z and carry it from the rear of the
            // disc to the front; mirroring X alone keeps it at the rear.
            if (left) { body = MirrorX(body); detail = MirrorX(detail); }
            // Relies on six consecutive slots starting at Caliper0; designs from the sixth on
            // share the last.
            d.Add("Body", body, Slot.Caliper0 + Math.Min(v, 5));
            d.Add("Detail", detail, v == 0 ? Slot.Metal : Slot.Chrome);
            list.Add(d);
        }
        return list;
    }

    static (Mesh body, Mesh detail) Caliper(CarShape s, int v)
    {
        float rd = DiscRadius(s);
        // length along the disc edge, radial height, outboard thickness
        var (len, height, thick, pads) = v switch
        {
            0 => (0.10f, 0.05f, 0.026f, 1),
            1 => (0.15f, 0.055f, 0.03f, 2),
            2 => (0.19f, 0.05f, 0.028f, 3),
            3 => (0.16f, 0.06f, 0.032f, 2),
            4 => (0.18f, 0.055f, 0.03f, 3),
            _ => (0.2f, 0.06f, 0.034f, 3),
        };
        // Caps the arc below 1.3 rad on small discs: with rd = 0.13 the limit is 0.169, which
        // shortens the 0.19 caliper.
        len = Math.Min(len, rd * 1.3f);
        float centreAngle = 1.0f;            // radians from the top towards the rear
        float rOut = rd + 0.014f, rIn = rOut - height;
        float xOut = DiscX - 0.004f - thick;  // outboard face
        var b = new MeshBuilder();
        int segs = 4;
        float half = len / (2 * rOut);
        // Z is negated, unlike in Rim, so growing angles run from the top towards −Z, the rear.
        Vector3 At(float x, float r, float a) => new(x, r * MathF.Cos(a), -r * MathF.Sin(a));
        // Neighbouring blocks share their end angles and so meet exactly. The bridge's depth ends
        // at DiscX + 0.046, 0.02 past the inboard face; its 0.026 repeats the thickness t in Disc,
        // so change both together.
        for (int i = 0; i < segs; i++)
        {
            float a0 = centreAngle - half + 2 * half * i / segs, a1 = centreAngle - half + 2 * half * (i + 1) / segs;
            // Only the two outer ends narrow, by 0.008 at both the inner and outer edge: a height
            // of 0.05 becomes 0.034.
            float taper0 = i == 0 ? 0.008f : 0, taper1 = i == segs - 1 ? 0.008f : 0;
            // outboard body
            AddBlock(b, At(xOut, rIn + taper0, a0), At(xOut, rOut - taper0, a0), At(xOut, rOut - taper1, a1), At(xOut, rIn + taper1, a1), new Vector3(DiscX - 0.003f - xOut, 0, 0));
            // bridge over the disc edge
            AddBlock(b, At(xOut, rOut, a0), At(xOut, rOut + 0.014f, a0), At(xOut, rOut + 0.014f, a1), At(xOut, rOut, a1), new Vector3(0.026f + 0.004f + 0.02f + thick, 0, 0));
        }
        var detail = new MeshBuilder();
        // bolts / logo bar on the face
        if (v == 0)
        {
            foreach (float a in new[] { centreAngle - half * 0.55f, centreAngle + half * 0.55f })
                detail.Box(At(xOut - 0.003f, (rIn + rOut) * 0.5f, a), new Vector3(0.006f, 0.012f, 0.012f));
        }
        else
        {
            var p0 = At(xOut - 0.002f, (rIn + rOut) * 0.5f, centreAngle - half * 0.6f);
            var p1 = At(xOut - 0.002f, (rIn + rOut) * 0.5f, centreAngle + half * 0.6f);
            detail.Beam(p0, p1, 0.01f, 0.004f, new Vector3(0, MathF.Cos(centreAngle), -MathF.Sin(centreAngle)));
            for (int k = 0; k < pads; k++)
            {
                // Centres the pads in equal shares of the middle 80% of the arc: three pads sit at
                // −0.53, 0 and +0.53 of half.
                float a = centreAngle - half * 0.8f + 1.6f * half * (k + 0.5f) / pads;
                detail.Box(At(xOut + thick + 0.03f, rOut + 0.016f, a), new Vector3(0.01f, 0.006f, 0.01f));
            }
        }
        return (b.ToMesh($"{s.kind}Caliper{v}"), detail.ToMesh($"{s.kind}CaliperDetail{v}"));
    }

    /// <summary>A block from a face quad (counter-clockwise seen from −X) pushed along <paramref name="depth"/>.</summary>
    static void AddBlock(MeshBuilder b, Vector3 a, Vector3 c, Vector3 d, Vector3 e, Vector3 depth)
    {
        var q = new[] { a, c, d, e };
        var n = Vector3.Cross(q[1] - q[0], q[2] - q[0]);
        // The front face must point away from depth. If its normal points along it, the corners
        // are reversed with the first one kept, so callers may pass either winding.
        if (Vector3.Dot(n, -depth) < 0) q = new[] { a, e, d, c };
        b.Hexa(new[] { q[0], q[1], q[2], q[3], q[0] + depth, q[1] + depth, q[2] + depth, q[3] + depth });
    }

    public static Mesh MirrorX(Mesh m)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < m.vertices.Length; i++) b.V(m.vertices[i], m.normals[i], m.uv[i]);
        // Triangle indices can be copied unchanged because the builder started empty, so each
        // vertex keeps its number.
        b.tris.AddRange(m.triangles);
        var outB = new MeshBuilder();
        b.MirrorXInto(outB);
        return outB.ToMesh(m.name + "L");
    }
}
