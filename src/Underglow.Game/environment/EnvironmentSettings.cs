using System.Text.Json;

namespace Underglow.Game;

/// <summary>
/// The world's timing, read once from the embedded content/world/environment.json: how long a day lasts, the time
/// of day a scene starts at, how often the weather changes, and how the roads wet and dry. A missing, malformed or
/// out-of-range value keeps its default, with a log line.
/// </summary>
public sealed record EnvironmentSettings(float dayLengthSeconds, float startTimeOfDay, float weatherTossSeconds, float wetGrip,
    float wettingSeconds, float dryingSeconds, float skyTurnDegreesPerSecond)
{
    public static readonly EnvironmentSettings Defaults = new(720f, 0f, 40f, 0.7f, 12f, 60f, 0.3f);

    static EnvironmentSettings? loaded;

    public static EnvironmentSettings Current => loaded ??= Parse(WorldData.Open("environment.json"));

    public static EnvironmentSettings Parse(JsonDocument? doc)
    {
        var d = Defaults;
        if (doc == null) return d;
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Log.Warn("content/world/environment.json is not an object; using the defaults"); return d; }
            float Get(string key, float fallback, float min, float max)
            {
                if (!root.TryGetProperty(key, out var v)) return fallback;
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) && f >= min && f <= max) return f;
                Log.Warn($"content/world/environment.json: \"{key}\" must be a number from {min} to {max}; using {fallback}");
                return fallback;
            }
            return new EnvironmentSettings(
                Get("dayLengthSeconds", d.dayLengthSeconds, 10f, 86400f),
                Get("startTimeOfDay", d.startTimeOfDay, 0f, 1f),
                Get("weatherTossSeconds", d.weatherTossSeconds, 0.5f, 3600f),
                Get("wetGrip", d.wetGrip, 0.2f, 1f),
                Get("wettingSeconds", d.wettingSeconds, 0.1f, 3600f),
                Get("dryingSeconds", d.dryingSeconds, 0.1f, 3600f),
                Get("skyTurnDegreesPerSecond", d.skyTurnDegreesPerSecond, -90f, 90f));
        }
    }
}
