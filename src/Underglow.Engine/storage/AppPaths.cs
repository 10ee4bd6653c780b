namespace Underglow.Engine;

/// <summary>Where the game keeps its files: the data folder (progress store, liveries, log) and the pictures folder (screenshots).</summary>
public static class AppPaths
{
    public const string AppFolderName = "underglow";

    static string? dataFolder;
    static string? picturesFolder;

    /// <summary>The game's data folder. Set it from the command line (<c>--data DIR</c>) before anything opens files.</summary>
    public static string DataFolder
    {
        get => dataFolder ??= DefaultDataFolder();
        set => dataFolder = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The user's pictures folder; screenshots go to <see cref="ScreenshotsFolder"/> inside it.</summary>
    public static string PicturesFolder
    {
        get => picturesFolder ??= DefaultPicturesFolder();
        set => picturesFolder = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    public static string ScreenshotsFolder => Path.Combine(PicturesFolder, "Underglow");

    public static string LiveryFolder => Combine("Livery");

    /// <summary>A path inside the data folder, e.g. <c>Combine("Livery", "Livery_30.png")</c>.</summary>
    public static string Combine(params string[] parts) => Path.Combine([DataFolder, .. parts]);

    /// <summary>Creates the data folder if needed. False (and a log line) when it cannot be made.</summary>
    public static bool EnsureDataFolder()
    {
        try
        {
            Directory.CreateDirectory(DataFolder);
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"data folder {DataFolder} cannot be created: {e.Message}");
            return false;
        }
    }

    public static string DefaultDataFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            string appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            if (appData.Length > 0) return Path.Combine(appData, AppFolderName);
        }
        // Relative XDG values are invalid by the XDG rules and must be ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        return Path.Combine(Home(), ".local", "share", AppFolderName);
    }

    public static string DefaultPicturesFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (pictures.Length > 0) return pictures;
        }
        string? env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(env) && Path.IsPathRooted(env)) return env;
        // Desktops usually set this in user-dirs.dirs rather than the environment.
        string? fromUserDirs = PicturesFromUserDirs();
        if (fromUserDirs != null) return fromUserDirs;
        return Path.Combine(Home(), "Pictures");
    }

    static string? PicturesFromUserDirs()
    {
        try
        {
            string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(Home(), ".config");
            string file = Path.Combine(config, "user-dirs.dirs");
            if (!File.Exists(file)) return null;
            foreach (string raw in File.ReadLines(file))
            {
                string line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                string value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = Home() + value["$HOME".Length..];
                return Path.IsPathRooted(value) ? value : null;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    static string Home()
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }
}
