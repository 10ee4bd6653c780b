namespace Underglow.Game;

/// <summary>
/// The body surface of one car as functions of Z: profile heights, plan widths, wheel arches and the
/// cross-section rings that <see cref="Loft"/> sweeps. Parts that sit on the body (hood, skirts, lights)
/// ask it for heights and widths so they follow the same surface.
/// </summary>
sealed class BodyForm
{
    public readonly CarShape s;
    public BodyForm(CarShape shape) { s = shape; }

    // Lower ring indices (right half, x ≤ 0, from the top centre to the bottom centre).
    public const int TopCentre = 0, TopMid = 1, OpeningEdge = 2, Shoulder = 3, SideUpper = 4, SideMid = 5, SideLow = 6, Sill = 7, WellOuter = 7, WellInner = 8, FloorEdge = 9, BottomCentre = 10;
    public static readonly bool[] LowerCreases = { false, false, false, true, false, false, false, true, true, true, false };

    public float Top(float z)
    {
        float y;
        float zF = s.FrontZ, zR = s.RearZ, zW = s.zWind, zG = s.zRearGlass;
        if (z >= zW)
        {
            float t = Math.Clamp((z - zW) / (zF - zW), 0, 1);
            y = s.bonnetY - (s.bonnetY - s.noseY) * MathF.Pow(t, 1.7f);
        }
        else if (z >= zG)
        {
            float t = (zW - z) / (zW - zG);
            float mid = 2 * s.beltY - 0.5f * (s.bonnetY + s.deckY);
            y = (1 - t) * (1 - t) * s.bonnetY + 2 * t * (1 - t) * mid + t * t * s.deckY;
        }
        else
        {
            float t = Math.Clamp((zG - z) / (zG - zR), 0, 1);
            y = s.deckY - (s.deckY - s.tailY) * MathF.Pow(t, 1.8f);
        }
        return y - EndDrop(z, s.noseRound, s.tailRound);
    }

    /// <summary>How far the top edge (and bottom edge) rounds off at the nose and the tail.</summary>
    float EndDrop(float z, float rn, float rt)
    {
        float d = 0;
        if (z > s.FrontZ - rn) { float dz = z - (s.FrontZ - rn); d = rn - MathF.Sqrt(Math.Max(0, rn * rn - dz * dz)); }
        if (z < s.RearZ + rt) { float dz = (s.RearZ + rt) - z; d = rt - MathF.Sqrt(Math.Max(0, rt * rt - dz * dz)); }
        return d;
    }

    public float Bottom(float z)
    {
        float y = s.floorY;
        if (z > s.FrontAxleZ) { float t = (z - s.FrontAxleZ) / (s.FrontZ - s.FrontAxleZ); y += 0.09f * t * t; }
        if (z < s.RearAxleZ) { float t = (s.RearAxleZ - z) / (s.RearAxleZ - s.RearZ); y += 0.12f * t * t; }
        return y + EndDrop(z, 0.05f, 0.05f);
    }

    /// <summary>Widest half-width at this station (plan view with rounded corners).</summary>
    public float HalfWidth(float z)
    {
        float w = s.width * 0.5f;
        float rc = s.frontCorner, rr = s.rearCorner;
        if (z > s.FrontZ - rc) { float dz = z - (s.FrontZ - rc); w -= rc - MathF.Sqrt(Math.Max(0, rc * rc - dz * dz)); }
        if (z < s.RearZ + rr) { float dz = (s.RearZ + rr) - z; w -= rr - MathF.Sqrt(Math.Max(0, rr * rr - dz * dz)); }
        if (z > s.FrontAxleZ) { float t = (z - s.FrontAxleZ) / (s.FrontZ - s.FrontAxleZ); w -= s.frontTaper * t * t; }
        return w;
    }

    public float ShoulderWidth(float z) => HalfWidth(z) - 0.035f;
    public float OpeningWidth(float z) => Math.Max(0.1f, ShoulderWidth(z) - 0.075f);
    /// <summary>Inner face of the wheel wells (inboard of the tyres).</summary>
    public float WellInnerWidth => s.track * 0.5f - s.tyreWidth * 0.5f - 0.05f;

    /// <summary>Bottom edge of the body side: the sill, rising over the wheels as arches.</summary>
    public float SideBottom(float z)
    {
        float y = Bottom(z) + 0.07f;
        float ra = s.ArchRadius;
        foreach (float az in new[] { s.FrontAxleZ, s.RearAxleZ })
        {
            float dz = z - az;
            if (MathF.Abs(dz) < ra) y = Math.Max(y, s.AxleY + MathF.Sqrt(ra * ra - dz * dz));
        }
        return Math.Min(y, Top(z) - 0.14f);
    }

    /// <summary>Extra width around the wheel arches.</summary>
    public float Flare(float z)
    {
        float f = 0;
        float reach = s.ArchRadius + 0.25f;
        foreach (float az in new[] { s.FrontAxleZ, s.RearAxleZ })
        {
            float dz = MathF.Abs(z - az);
            if (dz < reach) f = Math.Max(f, 0.5f + 0.5f * MathF.Cos(MathF.PI * dz / reach));
        }
        return f * s.flare;
    }

    public Vector3[] LowerRing(float z)
    {
        float top = Top(z);
        float c = s.crown * Math.Clamp(MathF.Min(s.FrontZ - z, z - s.RearZ) / 0.3f, 0.3f, 1f);
        float wM = HalfWidth(z), wB = ShoulderWidth(z), wI = OpeningWidth(z);
        float yL = SideBottom(z), yF = Bottom(z);
        float fl = Flare(z);
        float wIn = Math.Min(WellInnerWidth, wM - 0.06f);
        float upper = top - 0.07f;
        return new[]
        {
            new Vector3(0, top + c, z),
            new Vector3(-0.5f * wI, top + 0.75f * c, z),
            new Vector3(-wI, top + 0.15f * c, z),
            new Vector3(-wB, top - 0.012f, z),
            new Vector3(-(wM + fl * 0.3f), upper, z),
            new Vector3(-(wM + fl * 0.9f + 0.004f), upper + (yL - upper) * 0.45f, z),
            new Vector3(-(wM + fl), upper + (yL - upper) * 0.85f, z),
            new Vector3(-(wM + fl - 0.015f), yL, z),
            new Vector3(-wIn, yL, z),
            new Vector3(-wIn, yF, z),
            new Vector3(0, yF, z),
        };
    }

    // Greenhouse ----------------------------------------------------------------------------------

    public const int GTop = 0, GTopMid = 1, GPillarEdge = 2, GRoofEdge = 3, GRail = 4, GSill = 5, GBase = 6;
    public static readonly bool[] GreenCreases = { false, false, false, true, true, true, true };

    public float GreenBaseWidth(float z) => OpeningWidth(z) + 0.022f;

    /// <summary>Roof line height over the greenhouse (equals the belt at the windscreen base and the rear-glass base).</summary>
    public float RoofLine(float z)
    {
        float zW = s.zWind, zRF = s.zRoofFront, zRR = s.zRoofRear, zG = s.zRearGlass;
        static float Curve(float t) => t * (1.25f - 0.25f * t);
        if (z >= zRF)
        {
            float t = Math.Clamp((zW - z) / (zW - zRF), 0, 1);
            return Top(zW) + (s.roofY - Top(zW)) * Curve(t);
        }
        if (z <= zRR)
        {
            float t = Math.Clamp((z - zG) / (zRR - zG), 0, 1);
            return Top(zG) + (s.roofY - Top(zG)) * Curve(t);
        }
        float u = (z - zRR) / (zRF - zRR);
        return s.roofY + (s.boxyRoof ? 0.008f : 0.018f) * MathF.Sin(MathF.PI * u);
    }

    /// <summary>0 at the belt, 1 at full roof height.</summary>
    public float GreenFraction(float z)
    {
        float baseY = Top(z);
        return Math.Clamp((RoofLine(z) - baseY) / Math.Max(0.05f, s.roofY - s.beltY), 0, 1);
    }

    public Vector3[] GreenRing(float z)
    {
        float baseY = Top(z);
        float h = Math.Max(baseY, RoofLine(z));
        float frac = GreenFraction(z);
        float xb = GreenBaseWidth(z);
        float xe = xb - s.tumble * frac;
        float height = h - baseY;
        float cr = (s.boxyRoof ? 0.015f : 0.035f) * frac;
        float xp = Math.Max(0.05f, xe - 0.065f);
        float rail = height <= 1e-4f ? 0 : Math.Min(0.3f, 0.045f / height);
        float sill = height <= 1e-4f ? 0 : Math.Min(0.3f, 0.035f / height);
        Vector3 Side(float a) => new(-(xe + (xb - xe) * a), h + (baseY - h) * a, z);
        return new[]
        {
            new Vector3(0, h + cr, z),
            new Vector3(-0.55f * xp, h + 0.72f * cr, z),
            new Vector3(-xp, h + 0.2f * cr, z),
            new Vector3(-xe, h - 0.015f * frac, z),
            Side(rail),
            Side(1 - sill),
            new Vector3(-xb, baseY, z),
        };
    }

    // Texture coordinates -------------------------------------------------------------------------

    /// <summary>
    /// Livery coordinates: u runs along the car, the upper half of the texture is the right side seen from the
    /// right (front at the right edge), the lower half the left side seen from the left; row 0 of each half is the
    /// roof centre line and the half's last row the sill. Text drawn normally in either half reads correctly on the car.
    /// </summary>
    public Vector2 LiveryUv(Vector3 p, bool top)
    {
        float uz = Math.Clamp((p.Z - s.RearZ) / s.length, 0, 1);
        float g = Girth(p, top);
        return p.X <= 0 ? new Vector2(uz, g * 0.5f) : new Vector2(1 - uz, 0.5f + g * 0.5f);
    }

    /// <summary>0 on the centre line of the top surfaces, 0.25 at the shoulders, 1 at the bottom of the sills.</summary>
    public float Girth(Vector3 p, bool top)
    {
        if (top) return Math.Clamp(MathF.Abs(p.X) / (s.width * 0.5f), 0, 1) * 0.25f;
        float yTop = s.beltY + 0.05f, yBot = s.floorY;
        return 0.25f + 0.75f * Math.Clamp((yTop - p.Y) / (yTop - yBot), 0, 1);
    }
}
