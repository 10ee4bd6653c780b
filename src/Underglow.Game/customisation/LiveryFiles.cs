namespace Underglow.Game;

/// <summary>
/// The player's own livery pictures, read from the data folder with bounds: only regular files, a size cap
/// checked before and while reading, pictures larger than the body texture scaled down while they decode
/// (a huge one refused from its header), and each file decoded once per change: browsing cars reuses the
/// picture until the file is written again.
/// </summary>
public static class LiveryFiles
{
    /// <summary>No painted livery needs more; a bigger file is refused before it is read.</summary>
    public const long MaxFileBytes = 32L << 20;

    /// <summary>Pictures beyond this many pixels are refused unread: decoding them would stall the garage.</summary>
    public const long MaxSourcePixels = 4096L * 4096;

    /// <summary>The body texture's own size; a bigger picture is scaled down to it.</summary>
    public static int MaxWidth => CarTextures.LiveryW;
    public static int MaxHeight => CarTextures.LiveryH;

    sealed record Entry(long Length, DateTime Changed, Texture2D? Texture, string Error);

    static readonly Dictionary<string, Entry> cache = new(StringComparer.Ordinal);

    /// <summary>How many pictures were actually decoded (not served from the cache) since start.</summary>
    public static int Decodes { get; private set; }

    /// <summary>The picture in <paramref name="file"/>, or null with the reason. Never throws.</summary>
    public static Texture2D? Load(string file, out string error)
    {
        string full = Path.GetFullPath(file);
        if (!BoundedFile.TryStat(full, out long length, out var changed, out error))
        {
            cache.Remove(full);
            return null;
        }
        if (cache.TryGetValue(full, out var hit) && hit.Length == length && hit.Changed == changed)
        {
            error = hit.Error;
            return hit.Texture;
        }
        var entry = Decode(full, length, changed);
        cache[full] = entry;
        error = entry.Error;
        return entry.Texture;
    }

    public static void ClearCache() => cache.Clear();

    static Entry Decode(string file, long length, DateTime changed)
    {
        byte[]? bytes = BoundedFile.Read(file, MaxFileBytes, out string error);
        if (bytes == null) return new Entry(length, changed, null, $"cannot be read ({error})");
        Decodes++;
        var tex = new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(file), wrapMode = TextureWrapMode.Clamp };
        if (!tex.LoadImageScaled(bytes, MaxWidth, MaxHeight, MaxSourcePixels, out error))
            return new Entry(length, changed, null, $"is not a usable PNG ({error})");
        return new Entry(length, changed, tex, "");
    }
}
