/*
 * Turns the JSON embedded in the assembly into a web address and a list of tracks. Both are read
 * on first access and kept in static fields, so later reads do no parsing. WebLinks and WorldData
 * share Open, which logs its own failures and returns null; on success the caller owns the
 * document and must dispose it, so plain strings and numbers are taken out first.
 */
using System.Text.Json;

namespace Underglow.Game;

/// <summary>Web addresses the game opens, read once from the embedded content/world/links.json.</summary>
public static class WebLinks
{
    /// <summary>
    /// Null means not read yet. A failed read stores an empty string, so it is not tried again.
    /// </summary>
    static string? project;

    /// <summary>The game's own project page, which the Web buttons open; empty when the settings name none.</summary>
    public static string ProjectPage => project ??= Read();

    static string Read()
    {
        var doc = WorldData.Open("links.json");
        if (doc == null) return "";
        using (doc)
        {
            // TryGetProperty throws on anything but an object, so the kind is tested first. A
            // relative address is refused.
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("projectPage", out var p)
                && p.ValueKind == JsonValueKind.String && Uri.TryCreate(p.GetString(), UriKind.Absolute, out _))
                return p.GetString()!;
        }
        Log.Warn("content/world/links.json has no usable \"projectPage\"; the Web buttons open nothing");
        return "";
    }
}

/// <summary>One driving track of the track screen, as the catalogue lists it.</summary>
public sealed record TrackInfo(string name, int price, string scene, int spawnIndex, string blurb);

/// <summary>The embedded world data (track catalogue, links).</summary>
public static class WorldData
{
    static List<TrackInfo>? tracks;

    public static IReadOnlyList<TrackInfo> Tracks => tracks ??= ReadTracks();

    static List<TrackInfo> ReadTracks()
    {
        var list = new List<TrackInfo>();
        var doc = Open("tracks.json");
        if (doc != null)
            using (doc)
            {
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("tracks", out var arr) && arr.ValueKind == JsonValueKind.Array)
                    foreach (var t in arr.EnumerateArray())
                    {
                        // Str and Int need an object, so other array entries are skipped.
                        if (t.ValueKind != JsonValueKind.Object) continue;
                        string name = Str(t, "name"), scene = Str(t, "scene");
                        if (name.Length == 0 || scene.Length == 0) { Log.Warn("content/world/tracks.json: a track without a name or scene was left out"); continue; }
                        // A missing or negative number becomes 0: a price of -50 makes the track
                        // free.
                        list.Add(new TrackInfo(name, Math.Max(0, Int(t, "price")), scene, Math.Max(0, Int(t, "spawnIndex")), Str(t, "blurb")));
                    }
            }
        // Guarantees that callers get at least one track, even when the file is missing or broken.
        if (list.Count == 0)
        {
            Log.Error("content/world/tracks.json lists no usable track; offering the city alone");
            list.Add(new TrackInfo("Downtown", 0, "City", 0, ""));
        }
        return list;
    }

    static string Str(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
    /// <summary>
    /// A fraction such as 2.5, or a number beyond the int range, gives 0 just as a missing key
    /// does.
    /// </summary>
    static int Int(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : 0;

    /// <summary>Parses an embedded file of content/world, or logs why not and returns null.</summary>
    internal static JsonDocument? Open(string file)
    {
        var asm = typeof(WorldData).Assembly;
        // Resource names carry a prefix, so only the ending is matched, with case respected.
        string? name = asm.GetManifestResourceNames().FirstOrDefault(n => n.EndsWith("world." + file, StringComparison.Ordinal));
        if (name == null) { Log.Error($"content/world/{file} is not embedded"); return null; }
        try
        {
            using var stream = asm.GetManifestResourceStream(name)!;
            // Parse reads the stream to its end, so the stream may close before the document is
            // used.
            return JsonDocument.Parse(stream);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Error($"content/world/{file} unreadable ({e.Message})");
            return null;
        }
    }
}
