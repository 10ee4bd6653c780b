/*
 * Pins down how PrefsStore reads, writes and keeps values: typed reads with defaults, exact values
 * after reopening, commits before a setter returns, and failed writes that are saved later. Tests
 * about durability write through one store, dispose it and open a second on the same folder, so
 * the second can only know what reached the disk. RawQuery looks into the database over a separate
 * connection while the store is still open. The last test shortens the static BusyTimeoutSeconds,
 * which other stores in the process share, and therefore has to restore it.
 */
using Microsoft.Data.Sqlite;

namespace Underglow.Engine.Tests.Storage;

public class PrefsStoreTests
{
    static PrefsStore Reopen(TempFolder dir) => new(dir.Path);

    /// <summary>
    /// Returns the first column of the first row as culture-independent text, so a stored integer
    /// 45000 compares equal to "45000". Read-only mode keeps the probe from creating or changing
    /// the file, and without pooling the file handle is released on dispose, so the temporary
    /// folder can be deleted.
    /// </summary>
    static string RawQuery(TempFolder dir, string sql)
    {
        using var conn = new SqliteConnection($"Data Source={dir.Db};Mode=ReadOnly;Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "(null)";
    }

    [Fact]
    public void Absent_keys_read_the_reader_default_or_zero_and_empty()
    {
        using var dir = new TempFolder();
        using var store = Reopen(dir);
        Assert.Equal(0, store.GetInt("Money"));
        Assert.Equal(5000, store.GetInt("Money", 5000));
        Assert.Equal(0f, store.GetFloat("0GlossMat"));
        Assert.Equal(0.95f, store.GetFloat("0GlossMat", 0.95f));
        Assert.Equal("", store.GetString("Plate_Text0"));
        Assert.Equal("RAVO", store.GetString("Plate_Text0", "RAVO"));
        Assert.False(store.HasKey("Money"));
        // Starting in an empty folder is a normal first run and not a recovery, so there is no
        // notice.
        Assert.Null(store.RecoveryNotice);
        Assert.True(store.IsPersistent);
    }

    [Fact]
    public void A_key_reads_only_as_its_type_and_the_last_written_type_wins_on_disk_too()
    {
        using var dir = new TempFolder();
        using (var store = Reopen(dir))
        {
            store.SetInt("Quality", 3);
            Assert.Equal(3, store.GetInt("Quality", -1));
            // A read of another type is treated as if the key were absent: the int 3 is not
            // converted to 3f, and the caller's default comes back.
            Assert.Equal(-1f, store.GetFloat("Quality", -1f));
            Assert.Equal("x", store.GetString("Quality", "x"));

            // The float replaces the int under the same key. That is why the count after reopening
            // is 2, for Quality and Name, and not 3.
            store.SetFloat("Quality", 2.5f);
            Assert.Equal(-1, store.GetInt("Quality", -1));
            Assert.Equal(2.5f, store.GetFloat("Quality"));

            store.SetString("Name", "7");
            Assert.Equal(0, store.GetInt("Name"));
        }
        using (var store = Reopen(dir))
        {
            Assert.Equal(-1, store.GetInt("Quality", -1));
            Assert.Equal(2.5f, store.GetFloat("Quality"));
            Assert.Equal("7", store.GetString("Name"));
            // The text "7" looks like a number, but the type is stored with it, so an int read
            // still falls back to -7 after a restart.
            Assert.Equal(-7, store.GetInt("Name", -7));
            Assert.Equal(2, store.Count);
        }
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        using var dir = new TempFolder();
        using (var store = Reopen(dir))
        {
            store.SetInt("Money", 1);
            store.SetInt("money", 2);
            store.SetInt("MONEY", 3);
            // A spelling that was never written must be absent; a lookup that ignored case would
            // find one of the other three.
            Assert.False(store.HasKey("moNey"));
        }
        using (var store = Reopen(dir))
        {
            Assert.Equal([1, 2, 3], new[] { store.GetInt("Money"), store.GetInt("money"), store.GetInt("MONEY") });
            Assert.Equal(3, store.Count);
        }
    }

    [Fact]
    public void Values_come_back_bit_for_bit_after_reopening()
    {
        // The fixed seed gives the same sequence on each run, so a failure can be repeated.
        var rng = new System.Random(1234);
        var floats = new List<float>
        {
            0f, -0f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue, float.PositiveInfinity, float.NegativeInfinity,
            float.NaN, 0.1f, 0.95f, 1f / 3f, 1e-38f, 16777217f, 3.4028235e38f,
        };
        for (int i = 0; i < 300; i++)
        {
            // Random bit patterns reach very small and very large exponents alike, which random
            // values from a range would rarely do. NaN patterns are left out because a NaN need
            // not return with the same bits, as the check after reopening also allows.
            float f = BitConverter.Int32BitsToSingle(rng.Next(int.MinValue, int.MaxValue));
            if (!float.IsNaN(f)) floats.Add(f);
        }
        var texts = new[] { "", " ", "RAVO", "ünïcödé ✓ 日本", "line1\nline2\ttab", "quote \" and 'apostrophe' and \\", new string('z', 20000) };
        var ints = new[] { 0, 1, -1, int.MaxValue, int.MinValue, 50000 };

        using var dir = new TempFolder();
        using (var store = Reopen(dir))
        {
            for (int i = 0; i < floats.Count; i++) store.SetFloat("f" + i, floats[i]);
            for (int i = 0; i < texts.Length; i++) store.SetString("t" + i, texts[i]);
            for (int i = 0; i < ints.Length; i++) store.SetInt("i" + i, ints[i]);
        }
        using (var store = Reopen(dir))
        {
            // Bits are compared so that -0 cannot pass for 0, while for NaN any NaN will do. The
            // unusual defaults 12345, "absent" and 77 expose a missing key: with a default of 0, a
            // lost 0 would go unnoticed.
            for (int i = 0; i < floats.Count; i++)
                Assert.True(BitConverter.SingleToInt32Bits(floats[i]) == BitConverter.SingleToInt32Bits(store.GetFloat("f" + i, 12345f)) || (float.IsNaN(floats[i]) && float.IsNaN(store.GetFloat("f" + i))),
                    $"float {floats[i]:R} came back as {store.GetFloat("f" + i):R}");
            for (int i = 0; i < texts.Length; i++) Assert.Equal(texts[i], store.GetString("t" + i, "absent"));
            for (int i = 0; i < ints.Length; i++) Assert.Equal(ints[i], store.GetInt("i" + i, 77));
        }
    }

    [Fact]
    public void Every_write_is_in_the_file_before_the_setter_returns()
    {
        using var dir = new TempFolder();
        using var store = Reopen(dir);
        // True means the value is on disk. The in-memory store returns false for the same call
        // although the value can be read.
        Assert.True(store.SetInt("Money", 45000));
        // A separate connection sees the row while the store is still open: committed, not buffered.
        Assert.Equal("45000", RawQuery(dir, "SELECT value FROM prefs WHERE key = 'Money'"));
        Assert.True(store.SetInt("Money", 44000));
        Assert.Equal("44000", RawQuery(dir, "SELECT value FROM prefs WHERE key = 'Money'"));
        // With write-ahead logging, a reader on another connection sees committed rows while the
        // store stays open, even before they are copied into the main file.
        Assert.Equal("wal", RawQuery(dir, "PRAGMA journal_mode"));
        // Rewriting the same value is free but still reports success.
        Assert.True(store.SetInt("Money", 44000));
    }

    [Fact]
    public void Erase_all_removes_every_key_for_good()
    {
        using var dir = new TempFolder();
        using (var store = Reopen(dir))
        {
            store.SetInt("2CarUnlocked", 1);
            store.SetFloat("0RedMat", 0.5f);
            store.SetString("PLayerName", "Kai");
            Assert.True(store.DeleteAll());
            Assert.False(store.HasKey("2CarUnlocked"));
            Assert.Equal(0, store.Count);
            Assert.Equal(50000, store.GetInt("Money", 50000));
        }
        using (var store = Reopen(dir))
        {
            Assert.Equal(0, store.Count);
            // Writing after the erase and reopening once more shows that the emptied store is
            // still usable.
            store.SetInt("CarSelected", 1);
        }
        using (var store = Reopen(dir)) Assert.Equal(1, store.GetInt("CarSelected"));
    }

    [Fact]
    public void Entries_list_every_key_with_its_type_in_key_order()
    {
        using var dir = new TempFolder();
        using var store = Reopen(dir);
        store.SetString("b", "x");
        store.SetInt("a", 5);
        store.SetFloat("B", 0.25f);
        // The order is by character code: B is 66, a is 97 and b is 98. A dictionary-like order
        // would put a first.
        Assert.Equal(
            [PrefEntry.OfFloat("B", 0.25f), PrefEntry.OfInt("a", 5), PrefEntry.OfText("b", "x")],
            store.Entries.ToArray());
        // Keys is sorted before the comparison, so this test relies on no order from it, unlike
        // Entries above.
        Assert.Equal(["B", "a", "b"], store.Keys.Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void In_memory_store_works_without_any_file()
    {
        using var store = PrefsStore.InMemory();
        Assert.Null(store.FilePath);
        Assert.False(store.IsPersistent);
        Assert.False(store.SetInt("Money", 10)); // not on disk, but readable
        Assert.Equal(10, store.GetInt("Money"));
        store.DeleteAll();
        Assert.False(store.HasKey("Money"));
    }

    [Fact]
    public void A_write_blocked_by_another_program_is_kept_and_saved_with_the_next_write()
    {
        int oldTimeout = PrefsStore.BusyTimeoutSeconds;
        // The write below is meant to wait for the lock and fail, so one second keeps the test
        // short. The finally block restores the static value even when an assertion throws.
        PrefsStore.BusyTimeoutSeconds = 1;
        try
        {
            using var dir = new TempFolder();
            using (var store = Reopen(dir))
            {
                store.SetInt("Money", 100);
                using (var other = new SqliteConnection($"Data Source={dir.Db};Pooling=False"))
                {
                    other.Open();
                    using var lockCmd = other.CreateCommand();
                    // Takes SQLite's write lock at once without changing any data, so the store
                    // can still read but cannot write. The transaction is not committed; disposing
                    // the connection rolls it back and frees the lock.
                    lockCmd.CommandText = "BEGIN IMMEDIATE";
                    lockCmd.ExecuteNonQuery();

                    Assert.False(store.SetInt("Money", 80));
                    Assert.Equal(80, store.GetInt("Money")); // the game carries on with the new balance
                    Assert.NotNull(store.RecoveryNotice);
                    Assert.Contains(Log.Recent, l => l.Contains("could not save \"Money\""));
                }
                // This call names another key, yet it also brings the waiting Money of 80 to disk:
                // the reopened store below has both values.
                Assert.True(store.SetInt("1CarUnlocked", 1));
                Assert.Null(store.RecoveryNotice); // saved after all: nothing left to warn about
            }
            using (var store = Reopen(dir))
            {
                Assert.Equal(80, store.GetInt("Money"));
                Assert.Equal(1, store.GetInt("1CarUnlocked"));
            }
        }
        finally
        {
            PrefsStore.BusyTimeoutSeconds = oldTimeout;
        }
    }
}
