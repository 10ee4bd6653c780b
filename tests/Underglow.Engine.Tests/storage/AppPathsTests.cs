/*
 * Checks how AppPaths picks the data and pictures folders from environment variables, the
 * user-dirs file and the home folder, and how it creates the data folder. The tests change state
 * that belongs to the whole process, namely the environment and two static AppPaths properties.
 * The fields therefore record the old folders before a test body runs, Env records each variable
 * it touches, and Dispose puts them all back.
 */
namespace Underglow.Engine.Tests.Storage;

public sealed class AppPathsTests : IDisposable
{
    readonly Dictionary<string, string?> saved = new();
    readonly TempFolder dir = new();
    readonly string oldData = AppPaths.DataFolder, oldPictures = AppPaths.PicturesFolder;

    void Env(string name, string? value)
    {
        // Only the first call for a name records its value, since a later one would save what the
        // test itself had set. An unset variable is saved as null, and setting null again removes
        // it.
        if (!saved.ContainsKey(name)) saved[name] = Environment.GetEnvironmentVariable(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    public void Dispose()
    {
        foreach (var (k, v) in saved) Environment.SetEnvironmentVariable(k, v);
        AppPaths.DataFolder = oldData;
        AppPaths.PicturesFolder = oldPictures;
        dir.Dispose();
    }

    [Fact]
    public void Data_folder_follows_xdg_data_home_else_the_home_share_folder()
    {
        if (OperatingSystem.IsWindows()) return;
        Env("HOME", "/home/player");
        Env("XDG_DATA_HOME", "/data/xdg");
        Assert.Equal("/data/xdg/underglow", AppPaths.DefaultDataFolder());
        Env("XDG_DATA_HOME", "relative/ignored");
        Assert.Equal("/home/player/.local/share/underglow", AppPaths.DefaultDataFolder());
        Env("XDG_DATA_HOME", null);
        Assert.Equal("/home/player/.local/share/underglow", AppPaths.DefaultDataFolder());
    }

    [Fact]
    public void Pictures_folder_follows_the_environment_then_user_dirs_then_home()
    {
        if (OperatingSystem.IsWindows()) return;
        Env("HOME", dir.Path);
        // Cleared so that the lookup reaches .config under the temporary home folder, where the
        // user-dirs file is written below.
        Env("XDG_CONFIG_HOME", null);
        Env("XDG_PICTURES_DIR", "/shots");
        Assert.Equal("/shots", AppPaths.DefaultPicturesFolder());
        Env("XDG_PICTURES_DIR", null);
        Assert.Equal(Path.Combine(dir.Path, "Pictures"), AppPaths.DefaultPicturesFolder());
        Directory.CreateDirectory(dir.File(".config"));
        File.WriteAllText(Path.Combine(dir.Path, ".config", "user-dirs.dirs"), "# made by the desktop\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        Assert.Equal(dir.Path + "/Bilder", AppPaths.DefaultPicturesFolder());
    }

    [Fact]
    public void An_overridden_data_folder_is_used_for_subfolders_and_created_on_demand()
    {
        AppPaths.DataFolder = dir.File("game-data");
        Assert.Equal(Path.Combine(dir.Path, "game-data", "Livery", "Livery_30.png"), AppPaths.Combine("Livery", "Livery_30.png"));
        Assert.Equal(AppPaths.Combine("Livery"), AppPaths.LiveryFolder);
        Assert.True(AppPaths.EnsureDataFolder());
        Assert.True(Directory.Exists(dir.File("game-data")));

        // A regular file stands where a parent folder would be needed, so creation must fail; the
        // result is false and a log line, not an exception.
        File.WriteAllText(dir.File("file"), "");
        AppPaths.DataFolder = Path.Combine(dir.File("file"), "sub");
        Assert.False(AppPaths.EnsureDataFolder());
        Assert.Contains(Log.Recent, l => l.Contains("cannot be created"));
    }
}
