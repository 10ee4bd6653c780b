namespace Underglow.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Base of textures; hosts keep their uploaded copy in <see cref="hostData"/>.</summary>
public abstract class Texture
{
    public string name = "Texture";
    public int width { get; protected set; }
    public int height { get; protected set; }
    public FilterMode filterMode = FilterMode.Trilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    public int version { get; protected set; }
    public object? hostData;
}

/// <summary>An RGBA picture in memory (top row first), drawn by hosts after <see cref="Apply"/>.</summary>
public sealed class Texture2D : Texture
{
    byte[] pixels;

    public Texture2D(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        pixels = new byte[this.width * this.height * 4];
    }

    /// <summary>RGBA bytes, top row first; call <see cref="Apply"/> after writing.</summary>
    public byte[] Pixels => pixels;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = c.R8; pixels[i + 1] = c.G8; pixels[i + 2] = c.B8; pixels[i + 3] = c.A8;
    }

    /// <summary>Bilinear sample at texture coordinates (0..1, v down from the top row).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * width - 0.5f, y = v * height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.Lerp(a, b, fy);
    }

    public void Fill(Color c)
    {
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = c.R8; pixels[i + 1] = c.G8; pixels[i + 2] = c.B8; pixels[i + 3] = c.A8; }
    }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != pixels.Length) throw new ArgumentException($"expected {pixels.Length} bytes, got {rgba.Length}");
        Buffer.BlockCopy(rgba, 0, pixels, 0, rgba.Length);
    }

    /// <summary>Marks the pixels changed so hosts upload them again.</summary>
    public void Apply() => version++;

    /// <summary>Replaces size and pixels from PNG bytes; false (texture unchanged) when they cannot be decoded.</summary>
    public bool LoadImage(byte[] png)
    {
        if (!PngCodec.TryDecode(png, out int w, out int h, out var rgba, out var error))
        {
            Log.Warn($"texture {name}: PNG not decoded ({error})");
            return false;
        }
        width = w; height = h; pixels = rgba;
        Apply();
        return true;
    }

    /// <summary>
    /// Like <see cref="LoadImage"/>, but a picture bigger than <paramref name="maxWidth"/> × <paramref name="maxHeight"/>
    /// is scaled down while it decodes, and one over <paramref name="maxSourcePixels"/> is refused from its header.
    /// </summary>
    public bool LoadImageScaled(byte[] png, int maxWidth, int maxHeight, long maxSourcePixels, out string error)
    {
        if (!PngCodec.TryDecodeScaled(png, maxWidth, maxHeight, maxSourcePixels, out int w, out int h, out var rgba, out error)) return false;
        width = w; height = h; pixels = rgba;
        Apply();
        return true;
    }

    public byte[] EncodeToPNG() => PngCodec.Encode(width, height, pixels);

    public Texture2D Copy()
    {
        var t = new Texture2D(width, height) { name = name, filterMode = filterMode, wrapMode = wrapMode };
        Buffer.BlockCopy(pixels, 0, t.pixels, 0, pixels.Length);
        t.Apply();
        return t;
    }

    /// <summary>A 1×1 texture of one colour.</summary>
    public static Texture2D Solid(Color c, string name = "Solid")
    {
        var t = new Texture2D(1, 1) { name = name };
        t.Fill(c); t.Apply();
        return t;
    }
}

/// <summary>A texture the host draws into (cameras, image effects). Data only here.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height) { this.width = Math.Max(1, width); this.height = Math.Max(1, height); }
    public void Resize(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); version++; }
}

/// <summary>Six faces of an environment, used for reflections. Faces may be null when the sky material stands in.</summary>
public sealed class Cubemap : Texture
{
    public readonly Texture2D?[] faces = new Texture2D?[6];
    public Cubemap(int size) { width = height = size; }
    public void Apply() => version++;
}
