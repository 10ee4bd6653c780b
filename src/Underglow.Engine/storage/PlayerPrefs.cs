namespace Underglow.Engine;

/// <summary>
/// The game's one store of saved progress, as the behaviours use it: <c>PlayerPrefs.GetInt("Money", 5000)</c>.
/// Until <see cref="Open(string)"/> is called it is an empty in-memory store, so tests need no files.
/// </summary>
public static class PlayerPrefs
{
    static PrefsStore? current;

    /// <summary>The store in use (created in memory on first use if nothing was opened).</summary>
    public static PrefsStore Store => current ??= PrefsStore.InMemory();

    /// <summary>Opens <c>progress.db</c> in <paramref name="folder"/>, closing the previous store.</summary>
    public static PrefsStore Open(string folder)
    {
        Close();
        current = new PrefsStore(folder);
        return current;
    }

    public static PrefsStore Open() => Open(AppPaths.DataFolder);

    /// <summary>Starts over with a fresh, empty in-memory store.</summary>
    public static PrefsStore UseMemory()
    {
        Close();
        current = PrefsStore.InMemory();
        return current;
    }

    public static void Close()
    {
        current?.Dispose();
        current = null;
    }

    public static int GetInt(string key) => Store.GetInt(key);
    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key) => Store.GetFloat(key);
    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key) => Store.GetString(key);
    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Nothing to do: every write is already committed when its setter returns.</summary>
    public static void Save() { }
}
