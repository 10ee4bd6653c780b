using System.Text.Json;
using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// The advertiser account's settings: the three identifiers, the manifest the build tool edits and the game's own
/// promotions. Read from "ads.json" in the data folder when there is one, otherwise from the embedded content/ads.json.
/// A broken file is logged and the embedded settings stand in.
/// </summary>
public sealed class AdsSettings
{
    public string appId = "";
    public string bannerId = "";
    public string interstitialId = "";
    public string manifest = "";
    public List<PromotionData> promotions = new();

    public sealed class PromotionData
    {
        public string title = "";
        public string text = "";
        public string action = "";
        public float[] accent = { 0f, 0.85f, 1f };
    }

    public const string FileName = "ads.json";

    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = true,
    };

    const long MaxFileBytes = 1L << 20;

    /// <summary>The settings in force: the data folder's file, else the embedded one.</summary>
    public static AdsSettings Load()
    {
        string local = AppPaths.Combine(FileName);
        if (File.Exists(local))
        {
            try
            {
                // A pipe or device in the data folder must not hang the start.
                byte[]? bytes = BoundedFile.Read(local, MaxFileBytes, out string error);
                if (bytes == null) throw new IOException(error);
                using var f = new MemoryStream(bytes);
                return Parse(f);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warn($"ads: {local} cannot be read ({e.Message}); using the built-in settings");
            }
        }
        return Embedded();
    }

    public static AdsSettings Embedded()
    {
        var asm = typeof(AdsSettings).Assembly;
        string? name = asm.GetManifestResourceNames().FirstOrDefault(n => n.EndsWith("content.ads.json", StringComparison.Ordinal));
        if (name == null) { Log.Error("ads: the built-in settings are missing"); return new AdsSettings(); }
        try
        {
            using var stream = asm.GetManifestResourceStream(name)!;
            return Parse(stream);
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException)
        {
            Log.Error($"ads: the built-in settings cannot be read: {e.Message}");
            return new AdsSettings();
        }
    }

    public static AdsSettings Parse(Stream json) =>
        JsonSerializer.Deserialize<AdsSettings>(json, options) ?? throw new InvalidDataException("empty settings");

    public static AdsSettings Parse(string json) =>
        JsonSerializer.Deserialize<AdsSettings>(json, options) ?? throw new InvalidDataException("empty settings");

    /// <summary>The promotions as the advertising service shows them.</summary>
    public IEnumerable<AdPromotion> Promotions()
    {
        foreach (var p in promotions)
        {
            var a = p.accent ?? Array.Empty<float>();
            var color = a.Length >= 3 ? new Color(a[0], a[1], a[2]) : new Color(0f, 0.85f, 1f);
            yield return new AdPromotion(p.title ?? "", p.text ?? "", p.action ?? "", color);
        }
    }
}
