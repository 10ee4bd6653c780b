using System.Text.Json;

namespace Underglow.Game;

/// <summary>One performance stage as authored: its name, price and what it adds to the car's figure.</summary>
public sealed class StageData
{
    public string name = "";
    public int price;
    public float value;
}

/// <summary>The performance stages of one car, by category.</summary>
public sealed class PerformanceData
{
    public string CarName = "";
    public StageData[] Engine = Array.Empty<StageData>();
    public StageData[] Turbo = Array.Empty<StageData>();
    public StageData[] Brake = Array.Empty<StageData>();
    public StageData[] Clutch = Array.Empty<StageData>();
    public StageData[] N2O = Array.Empty<StageData>();

    public StageData[] Category(int c) => c switch
    {
        NameKeys.Engine => Engine,
        NameKeys.Turbo => Turbo,
        NameKeys.Brake => Brake,
        NameKeys.Clutch => Clutch,
        _ => N2O,
    };
}

/// <summary>
/// The performance catalogue, read once from the embedded content/performance.json, one record per garage car in
/// catalogue order. Missing records or lists become a stock level alone, so every car can open the shop.
/// </summary>
public static class PerformanceCatalog
{
    public static readonly string[] CategoryNames = { "Engine", "Turbo", "Brakes", "Clutch", "Nitrous" };

    static List<PerformanceData>? cars;

    // Start-up may read the catalogue on a worker thread while the window opens; whoever comes first reads it.
    static readonly object loadGate = new();

    public static IReadOnlyList<PerformanceData> Cars
    {
        get
        {
            var list = Volatile.Read(ref cars);
            if (list != null) return list;
            lock (loadGate) return cars ??= Load();
        }
    }

    /// <summary>The record of a garage car (a made-up stock-only record past the end of the file).</summary>
    public static PerformanceData Of(int car) => car >= 0 && car < Cars.Count ? Cars[car] : Stock(car < CarCatalog.Cars.Count && car >= 0 ? CarCatalog.Cars[car].name : "Car" + car);

    static List<PerformanceData> Load()
    {
        var asm = typeof(PerformanceCatalog).Assembly;
        string? name = asm.GetManifestResourceNames().FirstOrDefault(n => n.EndsWith("performance.json", StringComparison.Ordinal));
        List<PerformanceData> list = new();
        if (name == null) Log.Error("performance catalogue content/performance.json is not embedded; every car has its stock levels only");
        else
        {
            try
            {
                using var stream = asm.GetManifestResourceStream(name)!;
                list = Parse(stream);
            }
            catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
            {
                Log.Error($"performance catalogue unreadable ({e.Message}); every car has its stock levels only");
            }
        }
        for (int i = list.Count; i < CarCatalog.Cars.Count; i++)
        {
            Log.Warn($"performance catalogue has no record for car {i}; it has its stock levels only");
            list.Add(Stock(CarCatalog.Cars[i].name));
        }
        return list;
    }

    static readonly JsonSerializerOptions options = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static List<PerformanceData> Parse(Stream json)
    {
        var list = JsonSerializer.Deserialize<List<PerformanceData>>(json, options) ?? new List<PerformanceData>();
        for (int i = 0; i < list.Count; i++) list[i] = Sanitise(list[i] ?? new PerformanceData(), i);
        return list;
    }

    static PerformanceData Stock(string carName) => Sanitise(new PerformanceData { CarName = carName }, -1);

    // Level 0 is the stock level: always there, free, adding nothing.
    static PerformanceData Sanitise(PerformanceData d, int index)
    {
        if (string.IsNullOrEmpty(d.CarName)) d.CarName = index >= 0 && index < CarCatalog.Cars.Count ? CarCatalog.Cars[index].name : "Car" + index;
        StageData[] Fix(StageData[]? s, int c)
        {
            var l = (s ?? Array.Empty<StageData>()).Where(x => x != null).ToList();
            if (l.Count == 0) l.Add(new StageData { name = "Stock" });
            l[0].price = 0;
            l[0].value = 0;
            foreach (var x in l) { x.name ??= ""; if (x.price < 0) x.price = 0; if (!float.IsFinite(x.value)) x.value = 0; }
            for (int k = 0; k < l.Count; k++) if (l[k].name.Length == 0) l[k].name = k == 0 ? "Stock" : CategoryNames[c] + " stage " + k;
            return l.ToArray();
        }
        d.Engine = Fix(d.Engine, 0);
        d.Turbo = Fix(d.Turbo, 1);
        d.Brake = Fix(d.Brake, 2);
        d.Clutch = Fix(d.Clutch, 3);
        d.N2O = Fix(d.N2O, 4);
        return d;
    }
}
