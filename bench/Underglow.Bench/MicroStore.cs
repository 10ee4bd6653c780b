using BenchmarkDotNet.Attributes;
using Underglow.Engine;

namespace Underglow.Bench;

/// <summary>
/// One durable write through the game's store (<c>PlayerPrefs.SetInt</c>: the in-memory copy, the prepared upsert,
/// a commit in WAL with synchronous FULL) against the same prepared upsert on a bare connection with the same
/// settings, on the same disk. Every value differs from the last, so the store skips no write.
/// </summary>
[MemoryDiagnoser]
public class StoreWrites
{
    static readonly string[] Keys = Enumerable.Range(0, 16).Select(i => i + "CarUnlocked").Append("Money").ToArray();
    string root = "";
    StoreBench.RawUpsert? raw;
    int value, next;

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        root = Path.Combine(Path.GetTempPath(), "underglow-microstore-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "store"));
        Directory.CreateDirectory(Path.Combine(root, "raw"));
        var store = PlayerPrefs.Open(Path.Combine(root, "store"));
        if (!store.IsPersistent) throw new InvalidOperationException("store did not open: " + store.RecoveryNotice);
        raw = new StoreBench.RawUpsert(Path.Combine(root, "raw", "raw.db"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PlayerPrefs.Close();
        raw?.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Benchmark(Baseline = true)]
    public void RawUpsert() => raw!.Upsert(Keys[next++ % Keys.Length], ++value);

    [Benchmark]
    public void StoreSetInt() => PlayerPrefs.SetInt(Keys[next++ % Keys.Length], ++value);
}

/// <summary>
/// Reads of the three value types through the game's store (<c>PlayerPrefs.Get*</c>, served from its in-memory
/// copy with a type check) against the same lookups by hand: a dictionary of typed slots.
/// </summary>
public class StoreReads
{
    const int Reads = 1000;
    static readonly string[] Keys = ["Money", "0GlossMat", "Plate_Text0", "3CarUnlocked"];
    enum Kind { Int, Float, Text }
    readonly record struct Slot(Kind Kind, int Number, string? Text);
    readonly Dictionary<string, Slot> byHand = new(StringComparer.Ordinal);

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        PlayerPrefs.UseMemory();
        PlayerPrefs.SetInt("Money", 45000);
        PlayerPrefs.SetFloat("0GlossMat", 0.95f);
        PlayerPrefs.SetString("Plate_Text0", "RAVO");
        PlayerPrefs.SetInt("3CarUnlocked", 1);
        byHand["Money"] = new(Kind.Int, 45000, null);
        byHand["0GlossMat"] = new(Kind.Float, BitConverter.SingleToInt32Bits(0.95f), null);
        byHand["Plate_Text0"] = new(Kind.Text, 0, "RAVO");
        byHand["3CarUnlocked"] = new(Kind.Int, 1, null);
    }

    [GlobalCleanup]
    public void Cleanup() => PlayerPrefs.Close();

    [Benchmark(Baseline = true, OperationsPerInvoke = Reads * 3)]
    public long ByHand()
    {
        long sink = 0;
        for (int i = 0; i < Reads; i++)
        {
            string k = Keys[i & 3];
            sink += byHand.TryGetValue(k, out var s) && s.Kind == Kind.Int ? s.Number : 1;
            sink += (long)(byHand.TryGetValue(k, out s) && s.Kind == Kind.Float ? BitConverter.Int32BitsToSingle(s.Number) : 1f);
            sink += (byHand.TryGetValue(k, out s) && s.Kind == Kind.Text ? s.Text! : "").Length;
        }
        return sink;
    }

    [Benchmark(OperationsPerInvoke = Reads * 3)]
    public long Store()
    {
        long sink = 0;
        for (int i = 0; i < Reads; i++)
        {
            string k = Keys[i & 3];
            sink += PlayerPrefs.GetInt(k, 1);
            sink += (long)PlayerPrefs.GetFloat(k, 1f);
            sink += PlayerPrefs.GetString(k, "").Length;
        }
        return sink;
    }
}
