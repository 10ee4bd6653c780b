/*
 * Times durable writes through the progress store and through a bare SQLite upsert, in alternating
 * rounds inside one throwaway temp directory, then times reads from the same store. Both sides
 * cycle through the same keys and draw on one rising counter, so they do like work. Means, medians
 * and maxima go to the writer, and the two judged figures also go to Ratios. The write phase has
 * to come first, because one of the keys read later is set only there.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Underglow.Engine;

namespace Underglow.Bench;

/// <summary>
/// Progress store write latency against a bare SQLite upsert with the same settings (WAL, synchronous FULL,
/// prepared command), measured in the same run on the same disk; and the cost of a cached read.
/// </summary>
public static class StoreBench
{
    public static void Run(TextWriter output) => Run(output, rounds: 8, writesPerRound: 250, reads: 20_000_000);

    /// <summary>
    /// Needs at least one round and one write per round, as the averages throw on an empty list.
    /// With 8 rounds of 250, each side gets 2000 timed writes.
    /// </summary>
    public static void Run(TextWriter output, int rounds, int writesPerRound, int reads)
    {
        string root = Path.Combine(Path.GetTempPath(), "underglow-storebench-" + Guid.NewGuid().ToString("N"));
        string storeDir = Path.Combine(root, "store"), rawDir = Path.Combine(root, "raw");
        Directory.CreateDirectory(storeDir);
        Directory.CreateDirectory(rawDir);
        // Seventeen keys, 0CarUnlocked to 15CarUnlocked and then Money, so the loops below mostly
        // overwrite existing rows: after the 50 warm-up writes every key is present on both sides.
        string[] keys = Enumerable.Range(0, 16).Select(i => i + "CarUnlocked").Append("Money").ToArray();
        try
        {
            // Both using variables are disposed when the try block ends, before the finally
            // deletes the directory, so the database files are closed by then.
            using var store = new PrefsStore(storeDir);
            // Without a store that persists, the timings would not be those of durable writes, so
            // the run stops here.
            if (!store.IsPersistent) throw new InvalidOperationException("store did not open: " + store.RecoveryNotice);
            using var raw = new RawUpsert(Path.Combine(rawDir, "raw.db"));

            var storeTimes = new List<double>();
            var rawTimes = new List<double>();
            int value = 0;
            // Warm both paths (JIT, file growth) before timing.
            for (int i = 0; i < 50; i++)
            {
                store.SetInt(keys[i % keys.Length], ++value);
                raw.Upsert(keys[i % keys.Length], ++value);
            }
            // Interleaved rounds so disk drift hits both sides alike; every value differs, so no write is skipped.
            for (int r = 0; r < rounds; r++)
            {
                for (int i = 0; i < writesPerRound; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    store.SetInt(keys[i % keys.Length], ++value);
                    storeTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                }
                for (int i = 0; i < writesPerRound; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    raw.Upsert(keys[i % keys.Length], ++value);
                    rawTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                }
            }

            double storeMean = storeTimes.Average(), rawMean = rawTimes.Average();
            double storeMedian = Median(storeTimes), rawMedian = Median(rawTimes);
            output.WriteLine($"store write: {storeTimes.Count} writes, mean {storeMean:F1} us, median {storeMedian:F1} us, max {storeTimes.Max():F0} us");
            output.WriteLine($"raw upsert : {rawTimes.Count} writes, mean {rawMean:F1} us, median {rawMedian:F1} us, max {rawTimes.Max():F0} us");
            // The verdict rests on the means, so slow outliers count: 1050 us against 1000 us is
            // 1.05x and passes. The median ratio is only printed.
            Ratios.Add("store", "write vs raw upsert (mean)", storeMean, rawMean, "us", "<= 1.1x", storeMean / rawMean <= 1.1);
            output.WriteLine($"store/raw write ratio: mean {storeMean / rawMean:F3}x, median {storeMedian / rawMedian:F3}x (goal <= 1.1x) {(storeMean / rawMean <= 1.1 ? "OK" : "OVER")}");

            store.SetInt("Money", 45000);
            store.SetFloat("0GlossMat", 0.95f);
            store.SetString("Plate_Text0", "RAVO");
            // Four keys, so that i & 3 can pick one without a division; another length would need
            // a different index. Every getter walks all four, including keys set as another type.
            string[] readKeys = ["Money", "0GlossMat", "Plate_Text0", "3CarUnlocked"];
            // Sums every result and is printed at the end, so the JIT cannot drop the reads as
            // unused.
            long sink = 0;
            for (int i = 0; i < 100_000; i++) sink += store.GetInt(readKeys[i & 3], 1);
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < reads; i++) sink += store.GetInt(readKeys[i & 3], 1);
            double intNs = Stopwatch.GetElapsedTime(start).TotalNanoseconds / reads;
            start = Stopwatch.GetTimestamp();
            for (int i = 0; i < reads; i++) sink += (long)store.GetFloat(readKeys[i & 3], 1f);
            double floatNs = Stopwatch.GetElapsedTime(start).TotalNanoseconds / reads;
            start = Stopwatch.GetTimestamp();
            for (int i = 0; i < reads; i++) sink += store.GetString(readKeys[i & 3], "").Length;
            double textNs = Stopwatch.GetElapsedTime(start).TotalNanoseconds / reads;
            double worst = Math.Max(intNs, Math.Max(floatNs, textNs));
            // The slowest of the three types is judged; a read has no raw counterpart, hence the
            // baseline of 0.
            Ratios.Add("store", "cached read, slowest type", worst, 0, "ns", "< 100 ns", worst < 100);
            output.WriteLine($"cached read: int {intNs:F1} ns, float {floatNs:F1} ns, text {textNs:F1} ns over {reads:N0} reads each (goal < 100 ns) {(worst < 100 ? "OK" : "OVER")} [{sink % 10}]");
        }
        finally
        {
            // A directory that cannot be deleted is left behind rather than failing the run or
            // hiding an earlier exception.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static double Median(List<double> values)
    {
        // Sorts a copy, leaving the caller's list in order. An even count takes the upper of the
        // two middle values: index 1000 of 2000.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>The baseline: what any program would do for one durable write.</summary>
    internal sealed class RawUpsert : IDisposable
    {
        readonly SqliteConnection conn;
        readonly SqliteCommand cmd;
        readonly SqliteParameter key, value;

        public RawUpsert(string path)
        {
            // Pooling is off so that Dispose really closes the file instead of keeping the
            // connection for reuse.
            conn = new SqliteConnection($"Data Source={path};Pooling=False");
            conn.Open();
            using (var setup = conn.CreateCommand())
            {
                // The table is created unconditionally, so the path must name a new database.
                setup.CommandText =
                    "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; " +
                    "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value) WITHOUT ROWID";
                setup.ExecuteNonQuery();
            }
            cmd = conn.CreateCommand();
            cmd.CommandText = "INSERT INTO prefs (key, type, value) VALUES ($key, 'int', $value) " +
                              "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
            key = cmd.Parameters.Add("$key", SqliteType.Text);
            value = cmd.Parameters.Add("$value", SqliteType.Integer);
            // Compiled once here; each later write only changes the two parameter values.
            cmd.Prepare();
        }

        public void Upsert(string k, int v)
        {
            key.Value = k;
            value.Value = v;
            // No transaction is opened, so each call commits on its own, which is the durable
            // write being timed.
            cmd.ExecuteNonQuery();
        }

        public void Dispose()
        {
            cmd.Dispose();
            conn.Dispose();
        }
    }
}
