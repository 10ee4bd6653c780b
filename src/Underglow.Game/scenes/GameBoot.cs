namespace Underglow.Game;

/// <summary>Starts the game on a runtime: data folder, log, progress store, scenes, first scene.</summary>
public static class GameBoot
{
    public const string FirstScene = "TuningScene";

    /// <summary>Opens the store in <paramref name="dataFolder"/> and registers every scene (does not open one).</summary>
    public static void Prepare(string dataFolder, int? seed)
    {
        AppPaths.DataFolder = dataFolder;
        Log.OpenFile(dataFolder);
        StartupClock.Mark("log");
        PlayerPrefs.Open(dataFolder);
        StartupClock.Mark("save opened");
        if (seed.HasValue) Random.InitState(seed.Value);
        GameScenes.RegisterAll();
        Shell.EnsureCreated();
    }

    /// <summary>
    /// Starts making content that needs no window (car textures and meshes, the garage shops' pictures, its sounds) on worker
    /// threads, to be taken over when the scenes are built; optional, for the launcher to call before the window opens.
    /// </summary>
    public static void PrepareContent()
    {
        CarAssets.Prepare();
        GarageShops.Prepare();
        GarageSounds.Prepare();
    }

    /// <summary>Objects that stand above every scene; call after the runtime and store are ready.</summary>
    public static void ShowNotices() => StoreNotice.Ensure();

    public static bool HasScene(string name) => SceneManager.IndexOf(name) >= 0;
}
