/*
 * Supplies two figures from one lazy read: the first use of either property parses the JSON,
 * checks each figure on its own and caches the pair, with constants as fallback.
 */
using System.Text.Json;

namespace Underglow.Game;

/// <summary>Tunable figures of the driving activities, read once from the embedded content/world/activities.json.</summary>
public static class ActivitySettings
{
    const int DefaultReward = 1500;
    const float DefaultSpawnDelay = 50f;

    /// <summary>
    /// Null until first use; a fallback result is cached too, so the read is not retried.
    /// </summary>
    static (int reward, float delay)? values;

    /// <summary>Money paid for each delivered trailer.</summary>
    public static int DeliveryReward => (values ??= Read()).reward;

    /// <summary>Seconds between two trailers at a pickup point.</summary>
    public static float TrailerSpawnDelay => (values ??= Read()).delay;

    static (int, float) Read()
    {
        int reward = DefaultReward;
        float delay = DefaultSpawnDelay;
        var doc = WorldData.Open("activities.json");
        if (doc == null) return (reward, delay);
        using (doc)
        {
            var r = doc.RootElement;
            // TryGetProperty throws on anything but an object, so this test comes first.
            if (r.ValueKind != JsonValueKind.Object) { Log.Warn("content/world/activities.json is not an object; using the built-in figures"); return (reward, delay); }
            // TryGetInt32 throws on a non-number, hence the kind test before it; 0 passes, while
            // -1 or 1500.5 keeps 1500.
            if (r.TryGetProperty("deliveryReward", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= 0) reward = i;
            else Log.Warn($"content/world/activities.json has no usable \"deliveryReward\"; paying {reward}");
            // A number beyond float range, such as 1e39, can parse as infinity, which IsFinite
            // rejects.
            if (r.TryGetProperty("trailerSpawnDelay", out var d) && d.ValueKind == JsonValueKind.Number && d.TryGetSingle(out float f) && float.IsFinite(f) && f >= 0f) delay = f;
            else Log.Warn($"content/world/activities.json has no usable \"trailerSpawnDelay\"; using {delay} s");
        }
        return (reward, delay);
    }
}
