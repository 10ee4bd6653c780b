namespace Underglow.Game;

/// <summary>
/// Build tool: writes the advertiser's application identifier into the SDK plug-in's manifest, and puts the manifest
/// back as it was before the first change of this run. Where the manifest is missing (on a player's machine) it
/// says so and changes nothing.
/// </summary>
public static class ManifestChanger
{
    /// <summary>Path of the plug-in's manifest; from the ads settings.</summary>
    public static string manifest = AdsSettings.Load().manifest;

    /// <summary>The manifest's lines before the first change; empty until the first backup.</summary>
    public static List<string> backupManifest = new();

    const string EmptyValue = "    android:value=''/>";

    public static void ManifestChange(string appID)
    {
        var lines = Read();
        if (lines == null) return;
        BackupManifest();
        for (int i = 0; i < lines.Length; i++)
            if (lines[i] == EmptyValue) lines[i] = "    android:value='" + appID + "'/>";
        Write(lines);
    }

    public static void ManifestRestore()
    {
        BackupManifest();
        if (backupManifest.Count == 0 && Read() == null) return;
        Write(backupManifest.ToArray());
    }

    static void BackupManifest()
    {
        if (backupManifest.Count > 0) return;
        var lines = Read();
        if (lines != null) backupManifest = lines.ToList();
    }

    static string[]? Read()
    {
        if (string.IsNullOrEmpty(manifest)) { Log.Warn("manifest tool: no manifest path is set"); return null; }
        try { return File.ReadAllLines(manifest); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"manifest tool: {manifest} cannot be read: {e.Message}");
            return null;
        }
    }

    static void Write(string[] lines)
    {
        try { File.WriteAllLines(manifest, lines); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"manifest tool: {manifest} cannot be written: {e.Message}");
        }
    }
}
