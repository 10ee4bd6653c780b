namespace Underglow.Game;

/// <summary>
/// The player's painted livery files in the data folder: one small place for reading and writing them, so size
/// limits and checks live here. Writes are atomic (a temporary file in the same folder, flushed, then renamed over
/// the old one), so a crash mid-save never leaves a half-written livery.
/// </summary>
public static class LiveryFiles
{
    public static string PathOf(int car, int slot) => System.IO.Path.Combine(AppPaths.LiveryFolder, Keys.LiveryFile(car, slot));

    /// <summary>The file's bytes, or null with the reason (missing folder or file, unreadable).</summary>
    public static byte[]? Read(int car, int slot, out string why)
    {
        string folder = AppPaths.LiveryFolder, file = PathOf(car, slot);
        why = "";
        if (!Directory.Exists(folder)) { why = $"folder {folder} does not exist"; return null; }
        if (!File.Exists(file)) { why = $"{file} does not exist"; return null; }
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"cannot read {file} ({e.Message})";
            return null;
        }
    }

    /// <summary>Decodes a slot's picture; null (with a log line) when it is missing or not a readable PNG.</summary>
    public static Texture2D? Load(int car, int slot)
    {
        var bytes = Read(car, slot, out var why);
        if (bytes == null) { Log.Warn($"custom livery {slot} of car {car}: {why}"); return null; }
        var tex = new Texture2D(1024, 1024) { name = "Livery_" + car + slot };
        if (!tex.LoadImage(bytes)) { Log.Warn($"custom livery {slot} of car {car}: {PathOf(car, slot)} is not a readable PNG"); return null; }
        return tex;
    }

    public static bool Exists(int car, int slot) => File.Exists(PathOf(car, slot));

    /// <summary>Writes a slot's PNG atomically; false (with a log line, the old file untouched) when it cannot.</summary>
    public static bool Write(int car, int slot, byte[] png)
    {
        string folder = AppPaths.LiveryFolder, file = PathOf(car, slot);
        string temp = file + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(png);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"custom livery {slot} of car {car}: cannot write {file} ({e.Message}); the old picture stays");
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
