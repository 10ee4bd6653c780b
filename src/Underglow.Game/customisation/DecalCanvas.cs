using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Underglow.Game;

/// <summary>
/// The decal painter's canvas, composed on the CPU so it looks the same headless and in the window and a saved
/// picture's pixels can be checked: a base picture with the placed decals stamped over it, in placing order,
/// into <see cref="Texture"/>. Positions are texture coordinates of the car body (0..1, v down).
/// </summary>
public sealed class DecalCanvas
{
    /// <summary>Canvas side in pixels at a brush size of 1 the decal spans this share of the canvas.</summary>
    public const float DecalShare = 0.125f;

    public readonly int Size;
    readonly byte[] basePixels, committed;
    /// <summary>What the car shows: the committed picture, with the cursor's preview when there is one.</summary>
    public readonly Texture2D Texture;

    public DecalCanvas(int size = 1024)
    {
        Size = Math.Max(16, size);
        basePixels = new byte[Size * Size * 4];
        committed = new byte[Size * Size * 4];
        Texture = new Texture2D(Size, Size) { name = "DecalCanvas", wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        Array.Fill(basePixels, (byte)255);
        Reset();
    }

    /// <summary>Takes a picture as the base, stretched over the whole canvas (body liveries are 1024 × 512).</summary>
    public void SetBase(Texture2D? picture)
    {
        if (picture == null) { Array.Fill(basePixels, (byte)255); return; }
        var src = picture.Pixels;
        int w = picture.width, h = picture.height;
        for (int y = 0; y < Size; y++)
        {
            int sy = Math.Min(h - 1, (int)((y + 0.5f) * h / Size));
            for (int x = 0; x < Size; x++)
            {
                int sx = Math.Min(w - 1, (int)((x + 0.5f) * w / Size));
                Buffer.BlockCopy(src, (sy * w + sx) * 4, basePixels, (y * Size + x) * 4, 4);
            }
        }
    }

    /// <summary>The composed picture becomes the base (what a bake does).</summary>
    public void Flatten() => Buffer.BlockCopy(committed, 0, basePixels, 0, basePixels.Length);

    /// <summary>The committed picture: base plus the placed decals (no cursor), RGBA, top row first.</summary>
    public byte[] Committed => committed;

    /// <summary>The canvas shows the base alone.</summary>
    public void Reset()
    {
        Buffer.BlockCopy(basePixels, 0, committed, 0, basePixels.Length);
        Present(null);
    }

    /// <summary>Base plus every decal, in order.</summary>
    public void Compose(IEnumerable<DecalEntity> decals)
    {
        Buffer.BlockCopy(basePixels, 0, committed, 0, basePixels.Length);
        foreach (var d in decals) Stamp(committed, d);
    }

    /// <summary>Adds one decal on top of the committed picture.</summary>
    public void Stamp(DecalEntity d) => Stamp(committed, d);

    /// <summary>Puts the committed picture on show, with <paramref name="cursor"/> previewed over it.</summary>
    public void Present(DecalEntity? cursor)
    {
        Buffer.BlockCopy(committed, 0, Texture.Pixels, 0, committed.Length);
        if (cursor != null) Stamp(Texture.Pixels, cursor);
        Texture.Apply();
    }

    /// <summary>
    /// Stamps one decal over what the canvas shows: the picture tinted, turned, scaled (negative scale mirrors)
    /// and alpha-blended, sampling the picture at the nearest pixel of each canvas pixel's centre.
    /// </summary>
    void Stamp(byte[] dst, DecalEntity d)
    {
        var pic = d.picture;
        if (pic == null) return;
        var src = pic.Pixels;
        int pw = pic.width, ph = pic.height;
        float span = Size * DecalShare;
        float sx = d.scale.X * span, sy = d.scale.Y * span;
        if (MathF.Abs(sx) < 0.5f || MathF.Abs(sy) < 0.5f || !float.IsFinite(sx) || !float.IsFinite(sy)) return;
        float cx = d.position.X * Size, cy = d.position.Y * Size;
        var (sin, cos) = MathF.SinCos(d.rotation * Mathf.Deg2Rad);
        // Bounding box of the turned rectangle.
        float hx = MathF.Abs(sx) * 0.5f, hy = MathF.Abs(sy) * 0.5f;
        float ex = MathF.Abs(cos) * hx + MathF.Abs(sin) * hy, ey = MathF.Abs(sin) * hx + MathF.Abs(cos) * hy;
        int x0 = Math.Max(0, (int)MathF.Floor(cx - ex)), x1 = Math.Min(Size - 1, (int)MathF.Ceiling(cx + ex));
        int y0 = Math.Max(0, (int)MathF.Floor(cy - ey)), y1 = Math.Min(Size - 1, (int)MathF.Ceiling(cy + ey));
        if (x0 > x1 || y0 > y1) return;

        // Canvas pixel → picture coordinates: undo the turn, then the scale; (0,0) the picture's top-left.
        float ux = cos / sx * pw, uy = -sin / sy * ph;   // change per canvas x
        float vx = sin / sx * pw, vy = cos / sy * ph;    // change per canvas y
        int tr = (int)(d.tint.r * 256f), tg = (int)(d.tint.g * 256f), tb = (int)(d.tint.b * 256f), ta = (int)(Math.Clamp(d.tint.a, 0f, 1f) * 256f);
        if (src.Length < pw * ph * 4 || dst.Length < Size * Size * 4) return;
        ref byte s0 = ref MemoryMarshal.GetArrayDataReference(src);
        ref byte d0 = ref MemoryMarshal.GetArrayDataReference(dst);
        for (int y = y0; y <= y1; y++)
        {
            float dy = y + 0.5f - cy;
            float dx = x0 + 0.5f - cx;
            float u0 = dx * ux + dy * vx + pw * 0.5f;
            float v0 = dx * uy + dy * vy + ph * 0.5f;
            // The run of this row inside the turned picture: where 0 ≤ u < pw and 0 ≤ v < ph.
            float kLo = 0f, kHi = x1 - x0;
            if (!Clip(u0, ux, pw, ref kLo, ref kHi) || !Clip(v0, uy, ph, ref kLo, ref kHi)) continue;
            int k0 = (int)MathF.Ceiling(kLo), k1 = (int)MathF.Floor(kHi);
            float u = u0 + k0 * ux, v = v0 + k0 * uy;
            int di = (y * Size + x0 + k0) * 4;
            for (int k = k0; k <= k1; k++, u += ux, v += uy, di += 4)
            {
                int iu = (int)u, iv = (int)v;
                if ((uint)iu >= (uint)pw || (uint)iv >= (uint)ph) continue;
                // Indices are inside both pictures here (checked above and by the row's run), so no bounds checks.
                ref byte s = ref Unsafe.Add(ref s0, (iv * pw + iu) * 4);
                int a = Unsafe.Add(ref s, 3) * ta >> 8;
                if (a == 0) continue;
                int inv = 255 - a;
                ref byte p = ref Unsafe.Add(ref d0, di);
                p = Div255((s * tr >> 8) * a + p * inv);
                Unsafe.Add(ref p, 1) = Div255((Unsafe.Add(ref s, 1) * tg >> 8) * a + Unsafe.Add(ref p, 1) * inv);
                Unsafe.Add(ref p, 2) = Div255((Unsafe.Add(ref s, 2) * tb >> 8) * a + Unsafe.Add(ref p, 2) * inv);
                Unsafe.Add(ref p, 3) = (byte)Math.Min(255, a + Div255(Unsafe.Add(ref p, 3) * inv));
            }
        }
    }

    // x / 255 for 0 ≤ x ≤ 255·255, exact, without a division.
    static byte Div255(int x) => (byte)((x + 1 + (x >> 8)) >> 8);

    /// <summary>Narrows [lo, hi] to the steps k where 0 ≤ start + k·step &lt; limit; false when nothing is left.</summary>
    static bool Clip(float start, float step, int limit, ref float lo, ref float hi)
    {
        if (MathF.Abs(step) < 1e-6f) return start >= 0f && start < limit && lo <= hi;
        float a = (0f - start) / step, b = (limit - 1e-3f - start) / step;
        if (a > b) (a, b) = (b, a);
        lo = MathF.Max(lo, a);
        hi = MathF.Min(hi, b);
        return lo <= hi;
    }
}

/// <summary>One placed decal on the painter's canvas: picture, tint, canvas position, turn and scale.</summary>
public sealed class DecalEntity : Behaviour
{
    public Texture2D? picture;
    public Color tint = Color.white;
    /// <summary>Texture coordinates of the decal's centre (0..1, v down).</summary>
    public Vector2 position;
    public float rotation;
    /// <summary>Scale per axis, brush size included; negative mirrors.</summary>
    public Vector2 scale = Vector2.One;
    /// <summary>Drawing order: later decals cover earlier ones.</summary>
    public int sortingOrder;
}
