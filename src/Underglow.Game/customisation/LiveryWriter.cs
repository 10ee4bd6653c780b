namespace Underglow.Game;

/// <summary>
/// Writes the decal painter's slot pictures into the data folder atomically: a temporary file in the same folder,
/// flushed to disk, then renamed over the old one, so a crash mid-save never leaves a half-written livery.
/// </summary>
public static class LiveryWriter
{
    public static string PathOf(int car, int slot) => Path.Combine(AppPaths.LiveryFolder, Keys.LiveryFile(car, slot));

    public static bool Exists(int car, int slot) => File.Exists(PathOf(car, slot));

    /// <summary>Writes a slot's PNG; false (with a log line, the old file untouched) when it cannot.</summary>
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
