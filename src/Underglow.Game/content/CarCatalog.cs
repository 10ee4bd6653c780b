using System.Reflection;
using System.Text.Json;

namespace Underglow.Game;

/// <summary>One catalogue entry: what the garage shows and what the driving scenes need to drive it.</summary>
public sealed class CarData
{
    public string name = "";
    public string kind = "hatchback";
    public int price;
    public float torque, horsePower, brakeTorque;
    /// <summary>Name under which body-kit ownership is stored; a car and its sport version share one.</summary>
    public string bodyKitName = "";
    /// <summary>[category][variant] price; variant 0 is the stock part and costs nothing.</summary>
    public int[][] partPrices = Array.Empty<int[]>();
    public float mass = 1200f;
    /// <summary>"" for the plain model, "sport" for a lowered version on bigger stock wheels with twin pipes.</summary>
    public string trim = "";
}

/// <summary>The car catalogue, read once from the embedded content/cars.json.</summary>
public static class CarCatalog
{
    public const int CategoryCount = 10;
    public const int MinVariants = 3, MaxVariants = 6;

    /// <summary>Body-kit categories in shop order.</summary>
    public static readonly string[] CategoryNames =
    {
        "Front bumper", "Rear bumper", "Side skirts", "Hood", "Roof", "Spoiler", "Wheels", "Steering wheel", "Trunk", "Brake calipers",
    };

    // Category numbers, so builders and shops do not scatter magic numbers.
    public const int FrontBumper = 0, RearBumper = 1, SideSkirts = 2, Hood = 3, Roof = 4, Spoiler = 5, Wheels = 6, SteeringWheel = 7, Trunk = 8, BrakeCalipers = 9;

    static List<CarData>? cars;
    static string[][]? partNames;

    /// <summary>
    /// The shop name of a body-kit variant, from the embedded content/bodykit.json (one list per category, in
    /// variant order); a variant past its list is named by its number.
    /// </summary>
    public static string PartName(int category, int variant)
    {
        partNames ??= LoadPartNames();
        if (category < 0 || category >= CategoryCount) return "";
        var list = partNames[category];
        return variant >= 0 && variant < list.Length && list[variant].Length > 0 ? list[variant] : CategoryNames[category] + " " + (variant + 1);
    }

    static string[][] LoadPartNames()
    {
        var names = new string[CategoryCount][];
        for (int k = 0; k < CategoryCount; k++) names[k] = Array.Empty<string>();
        var asm = typeof(CarCatalog).Assembly;
        string? res = asm.GetManifestResourceNames().FirstOrDefault(n => n.EndsWith("bodykit.json", StringComparison.Ordinal));
        if (res == null) { Log.Warn("body-kit names content/bodykit.json are not embedded; parts are named by number"); return names; }
        try
        {
            using var stream = asm.GetManifestResourceStream(res)!;
            var map = JsonSerializer.Deserialize<Dictionary<string, string[]>>(stream, options) ?? new();
            for (int k = 0; k < CategoryCount; k++)
                if (map.TryGetValue(CategoryNames[k], out var l) && l != null) names[k] = l.Select(x => x ?? "").ToArray();
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            Log.Warn($"body-kit names unreadable ({e.Message}); parts are named by number");
        }
        return names;
    }

    // Start-up reads the catalogue on a worker thread while the window opens; whoever comes first reads it.
    static readonly object loadGate = new();

    public static IReadOnlyList<CarData> Cars
    {
        get
        {
            var list = Volatile.Read(ref cars);
            if (list != null) return list;
            lock (loadGate) return cars ??= Load();
        }
    }

    /// <summary>Number of variants of a category for a car (what the builder makes and the shop lists).</summary>
    public static int VariantCount(int carIndex, int category) => Cars[carIndex].partPrices[category].Length;

    static List<CarData> Load()
    {
        const string resource = "content/cars.json";
        var asm = typeof(CarCatalog).Assembly;
        string? name = asm.GetManifestResourceNames().FirstOrDefault(n => n.EndsWith("content.cars.json", StringComparison.Ordinal) || n.EndsWith("cars.json", StringComparison.Ordinal));
        if (name == null)
        {
            Log.Error($"car catalogue {resource} is not embedded; using one fallback car");
            return new List<CarData> { Sanitise(new CarData { name = "Car", bodyKitName = "Car" }, 0) };
        }
        try
        {
            using var stream = asm.GetManifestResourceStream(name)!;
            return Parse(stream);
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            Log.Error($"car catalogue {resource} unreadable ({e.Message}); using one fallback car");
            return new List<CarData> { Sanitise(new CarData { name = "Car", bodyKitName = "Car" }, 0) };
        }
    }

    static readonly JsonSerializerOptions options = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses a catalogue and repairs what would break the shops (missing categories, variant counts, stock price).</summary>
    public static List<CarData> Parse(Stream json)
    {
        var list = JsonSerializer.Deserialize<List<CarData>>(json, options) ?? new List<CarData>();
        for (int i = 0; i < list.Count; i++) list[i] = Sanitise(list[i] ?? new CarData(), i);
        if (list.Count == 0)
        {
            Log.Error("car catalogue is empty; using one fallback car");
            list.Add(Sanitise(new CarData { name = "Car", bodyKitName = "Car" }, 0));
        }
        return list;
    }

    static CarData Sanitise(CarData c, int index)
    {
        c.name ??= "";
        c.kind ??= "hatchback";
        c.trim ??= "";
        if (string.IsNullOrEmpty(c.bodyKitName)) c.bodyKitName = string.IsNullOrEmpty(c.name) ? "Car" + index : c.name;
        var prices = c.partPrices ?? Array.Empty<int[]>();
        if (prices.Length != CategoryCount) Log.Warn($"car {index} ({c.name}): {prices.Length} part categories, expected {CategoryCount}");
        var fixedPrices = new int[CategoryCount][];
        for (int k = 0; k < CategoryCount; k++)
        {
            var p = k < prices.Length && prices[k] != null ? prices[k] : Array.Empty<int>();
            if (p.Length < MinVariants || p.Length > MaxVariants)
            {
                Log.Warn($"car {index} ({c.name}) {CategoryNames[k]}: {p.Length} variants, expected {MinVariants}..{MaxVariants}");
                var q = new int[Math.Clamp(p.Length, MinVariants, MaxVariants)];
                for (int j = 0; j < q.Length; j++) q[j] = j < p.Length ? p[j] : (j == 0 ? 0 : 500 * j);
                p = q;
            }
            else p = (int[])p.Clone();
            if (p[0] != 0) { Log.Warn($"car {index} ({c.name}) {CategoryNames[k]}: stock part priced {p[0]}, set to 0"); p[0] = 0; }
            for (int j = 1; j < p.Length; j++) if (p[j] < 0) p[j] = 0;
            fixedPrices[k] = p;
        }
        c.partPrices = fixedPrices;
        if (c.mass <= 0) c.mass = 1200f;
        return c;
    }
}
