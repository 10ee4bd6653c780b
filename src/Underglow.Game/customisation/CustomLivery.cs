namespace Underglow.Game;

/// <summary>The player's own painted liveries, read from the data folder.</summary>
public static class CustomLivery
{
    /// <summary>
    /// The picture of livery slot <paramref name="slot"/> of car <paramref name="car"/>, or null (with a log line)
    /// when the folder or file is missing or the picture is refused or does not decode.
    /// </summary>
    public static Texture2D? Load(int car, int slot)
    {
        string folder = AppPaths.LiveryFolder;
        string file = Path.Combine(folder, Keys.LiveryFile(car, slot));
        if (!Directory.Exists(folder))
        {
            Log.Warn($"custom livery {slot} of car {car}: folder {folder} does not exist; body texture left as it was");
            return null;
        }
        var tex = LiveryFiles.Load(file, out string error);
        if (tex == null)
        {
            Log.Warn($"custom livery {slot} of car {car}: {file} {error}; body texture left as it was");
            return null;
        }
        return tex;
    }
}
