/*
 * Puts the data folder into states that PrefsStore cannot use as they are and checks how it copes.
 * An unreadable database is moved aside and a fresh one started, unreadable rows go to a table of
 * their own, a newer format is refused and left alone, and a folder that cannot hold files leaves
 * the store in memory. Damage and RawExec prepare these states without the store's knowledge.
 * Several tests then open the folder again, to show that a notice is not repeated and that later
 * writes are on disk.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Underglow.Engine.Tests.Storage;

public class StoreRecoveryTests
{
    /// <summary>
    /// The default open mode creates a missing database, which the cases with foreign tables rely
    /// on. Without pooling the handle is closed on return, so the store is free to move the file.
    /// </summary>
    static void RawExec(string db, string sql)
    {
        using var conn = new SqliteConnection($"Data Source={db};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Lays a damaged or foreign file where the store lives.</summary>
    static void Damage(TempFolder dir, string kind)
    {
        switch (kind)
        {
            case "garbage bytes":
                // A fixed pattern that starts 0, 138, 25, whereas an SQLite file starts with
                // readable text, so the header is already wrong.
                File.WriteAllBytes(dir.Db, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray());
                break;
            case "truncated database":
            {
                // The store is disposed before the cut, so a complete file is shortened. The 300
                // values make up 60,000 characters over many pages; halving the file keeps its
                // header but loses pages.
                using (var store = new PrefsStore(dir.Path))
                    for (int i = 0; i < 300; i++) store.SetString("k" + i, new string('v', 200));
                using var fs = new FileStream(dir.Db, FileMode.Open);
                fs.SetLength(fs.Length / 2);
                break;
            }
            case "header only":
            {
                using (var store = new PrefsStore(dir.Path)) store.SetInt("Money", 1);
                using var fs = new FileStream(dir.Db, FileMode.Open);
                // SQLite's file header is exactly 100 bytes long, so it survives whole while the
                // table behind it is gone.
                fs.SetLength(100);
                break;
            }
            case "folder in the way":
                Directory.CreateDirectory(dir.Db);
                // The file inside means the folder cannot be removed as an empty one; it has to be
                // moved with its content.
                File.WriteAllText(Path.Combine(dir.Db, "note.txt"), "not a database");
                break;
            case "another program's database":
                // This is a healthy SQLite file without a prefs table, so being able to open the
                // database is not enough for it to count as a store.
                RawExec(dir.Db, "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1)");
                break;
            case "wrong table layout":
                // Here the table name matches but the key, type and value columns are missing, so
                // the name alone is not enough either.
                RawExec(dir.Db, "CREATE TABLE prefs (k TEXT, v TEXT)");
                break;
            case "empty file":
                // What a full disk or an interrupted copy leaves: it once held progress, so it is damage, not a new store.
                File.WriteAllBytes(dir.Db, []);
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("garbage bytes")]
    [InlineData("truncated database")]
    [InlineData("header only")]
    [InlineData("folder in the way")]
    [InlineData("another program's database")]
    [InlineData("wrong table layout")]
    [InlineData("empty file")]
    public void A_store_that_cannot_be_read_is_moved_aside_and_a_fresh_one_started(string kind)
    {
        using var dir = new TempFolder();
        Damage(dir, kind);
        // Must be read before the store opens, because opening moves the file away. For the folder
        // case there are no bytes to compare, hence the null.
        byte[]? original = File.Exists(dir.Db) ? File.ReadAllBytes(dir.Db) : null;

        using (var store = new PrefsStore(dir.Path))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(0, store.Count);
            Assert.NotNull(store.RecoveryNotice);
            string aside = Assert.Single(dir.AsideFiles());
            Assert.Equal(aside, store.MovedAsidePath);
            // The end anchor allows nothing after the digits, so a first damaged copy has to get
            // the plain name.
            Assert.Matches(new Regex(@"progress\.db\.corrupt-\d{8}-\d{6}$"), aside);
            Assert.Contains(Path.GetFileName(aside), store.RecoveryNotice);
            Assert.Contains(Log.Recent, l => l.Contains(" warn: ") && l.Contains(Path.GetFileName(aside)));
            // The damaged file is kept untouched for support.
            if (original != null) Assert.Equal(original, File.ReadAllBytes(aside));
            Assert.True(store.SetInt("Money", 1234));
        }
        using (var store = new PrefsStore(dir.Path))
        {
            // The second opening meets the healthy new store, so the player is not warned again.
            Assert.Null(store.RecoveryNotice);
            Assert.Equal(1234, store.GetInt("Money"));
        }
    }

    [Fact]
    public void Repeated_damage_keeps_every_damaged_copy_under_its_own_name()
    {
        using var dir = new TempFolder();
        // The rounds follow each other so quickly that a name made only from the time in seconds
        // could repeat, yet no copy may overwrite an earlier one.
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(dir.Db, "garbage " + i);
            // SQLite keeps its write-ahead log beside the database under this suffix. It has to
            // move together with its database and keep the matching name, so that the two can
            // still be paired.
            File.WriteAllText(dir.Db + "-wal", "wal garbage " + i);
            using var store = new PrefsStore(dir.Path);
            Assert.NotNull(store.MovedAsidePath);
            Assert.Equal("wal garbage " + i, File.ReadAllText(store.MovedAsidePath + "-wal"));
        }
        // AsideFiles lists the moved logs as well, so they are filtered out to count databases
        // only.
        var aside = dir.AsideFiles().Where(f => !f.EndsWith("-wal", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, aside.Length);
        Assert.Equal(["garbage 0", "garbage 1", "garbage 2"], aside.Select(File.ReadAllText).Order().ToArray());
    }

    [Fact]
    public void A_save_from_a_newer_version_is_refused_and_left_untouched()
    {
        using var dir = new TempFolder();
        // The table and its row are in good order; only user_version 9 marks the file as newer.
        // The refusal must therefore rest on that number and not on a failed read.
        RawExec(dir.Db, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value) WITHOUT ROWID; " +
            "INSERT INTO prefs VALUES ('Money', 'int', 123456); PRAGMA user_version = 9");
        byte[] original = File.ReadAllBytes(dir.Db);

        using (var store = new PrefsStore(dir.Path))
        {
            Assert.NotNull(store.Refusal);
            Assert.Contains("newer version", store.Refusal);
            Assert.Contains("format 9", store.Refusal);
            Assert.False(store.IsPersistent);
            Assert.False(store.SetInt("Money", 1));
            // Refused writes are not queued, unlike writes that fail on a lock, so no later retry
            // can carry them into the newer file.
            Assert.False(store.HasPendingWrites);
        }
        Assert.Empty(dir.AsideFiles());
        // Comparing bytes also catches quiet changes made by merely opening the file, such as
        // switching its journal mode, which alters the header.
        Assert.Equal(original, File.ReadAllBytes(dir.Db));
    }

    [Fact]
    public void A_journal_left_without_its_database_is_moved_aside_not_replayed()
    {
        using var dir = new TempFolder();
        // SQLite finds a log by the name of its database, so a leftover one would lie right beside
        // the new database and must be out of the way first.
        File.WriteAllText(dir.Db + "-wal", "stale journal");
        using (var store = new PrefsStore(dir.Path))
        {
            Assert.True(store.IsPersistent);
            Assert.True(store.SetInt("Money", 5));
        }
        Assert.Contains(dir.AsideFiles(), f => f.EndsWith("-wal", StringComparison.Ordinal) && File.ReadAllText(f) == "stale journal");
        using (var store = new PrefsStore(dir.Path)) Assert.Equal(5, store.GetInt("Money"));
    }

    [Fact]
    public void A_folder_that_cannot_hold_files_leaves_the_game_running_in_memory()
    {
        using var dir = new TempFolder();
        string blocker = dir.File("blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        // The parent in this path is a file, so the data folder cannot be created.
        string folder = Path.Combine(blocker, "underglow");

        using var store = new PrefsStore(folder);
        Assert.False(store.IsPersistent);
        Assert.NotNull(store.RecoveryNotice);
        Assert.Contains(Log.Recent, l => l.Contains(" error: ") && l.Contains("in memory"));
        // False says the value is not on disk, but it stays readable for the session.
        Assert.False(store.SetInt("Money", 300));
        Assert.Equal(300, store.GetInt("Money"));
        store.DeleteAll();
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public void Rows_that_cannot_be_read_are_kept_aside_unchanged_told_once_and_read_as_defaults()
    {
        using var dir = new TempFolder();
        using (var store = new PrefsStore(dir.Path))
        {
            store.SetInt("Money", 700);
            store.SetInt("CarSelected", 1);
        }
        // Money as text, a blob, an unknown type, an int too wide for 32 bits.
        RawExec(dir.Db, "UPDATE prefs SET value = 'lots' WHERE key = 'Money'; " +
            "INSERT INTO prefs VALUES ('Blob', 'int', x'00ff'), ('Odd', 'colour', 3), ('Huge', 'int', 9999999999), ('Nan', 'float', NULL)");

        using (var store = new PrefsStore(dir.Path))
        {
            // The row exists, but text under the type int cannot be read, so the caller gets the
            // default as if the key were absent.
            Assert.Equal(50000, store.GetInt("Money", 50000));
            Assert.Equal(1, store.GetInt("CarSelected"));
            // SQLite stores a NaN as NULL, so NULL under the type float is a valid value. That is
            // why Nan is not in the list of damaged keys below.
            Assert.True(float.IsNaN(store.GetFloat("Nan")));
            Assert.Equal(["Blob", "Huge", "Money", "Odd"], store.DamagedKeys.Order(StringComparer.Ordinal).ToArray());
            Assert.NotNull(store.RecoveryNotice);
            Assert.Contains("\"Money\"", store.RecoveryNotice);
            // A full rewrite (the erase) must not cost the kept rows.
            Assert.True(store.DeleteAll());
            // Uses the same key as a kept row. Because kept rows live in another table, the new 5
            // and the old 'lots' can exist side by side.
            Assert.True(store.SetInt("Money", 5));
        }
        using (var store = new PrefsStore(dir.Path))
        {
            Assert.Null(store.RecoveryNotice);
            Assert.Equal(5, store.GetInt("Money"));
        }
        using var conn = new SqliteConnection($"Data Source={dir.Db};Mode=ReadOnly;Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        // typeof gives the storage class and quote gives the exact literal, so a kept row that had
        // been converted on the way, such as a blob turned into text, would show up in the
        // comparison.
        cmd.CommandText = $"SELECT key || ':' || type || ':' || typeof(value) || ':' || quote(value) FROM {PrefsStore.DamagedTable} ORDER BY key";
        using var r = cmd.ExecuteReader();
        var kept = new List<string>();
        while (r.Read()) kept.Add(r.GetString(0));
        Assert.Equal(["Blob:int:blob:X'00FF'", "Huge:int:integer:9999999999", "Money:int:text:'lots'", "Odd:colour:integer:3"], kept);
    }

    [Fact]
    public void Damage_found_while_playing_is_moved_aside_and_the_session_rewritten()
    {
        using var dir = new TempFolder();
        using (var store = new PrefsStore(dir.Path))
        {
            store.SetInt("Money", 900);
            store.SetString("PLayerName", "Kai");
            // Another program mangles the schema under the running game.
            RawExec(dir.Db, "PRAGMA writable_schema = ON; UPDATE sqlite_master SET sql = 'CREATE TABLE prefs (garbage' WHERE name = 'prefs'; PRAGMA writable_schema = OFF");
            using (var conn = new SqliteConnection($"Data Source={dir.Db};Pooling=False"))
            {
                conn.Open();
                using var cmd = conn.CreateCommand();
                // An open connection keeps the schema it has parsed until this number changes, and
                // a direct edit does not change it. Raising it by one makes the running store read
                // the broken definition at its next statement.
                cmd.CommandText = "PRAGMA schema_version";
                long v = (long)cmd.ExecuteScalar()!;
                cmd.CommandText = $"PRAGMA writable_schema = ON; PRAGMA schema_version = {v + 1}";
                cmd.ExecuteNonQuery();
            }

            // Succeeds although the file was broken, because the store moves it aside and writes
            // its whole session to a new one. The name Kai is not set again, so its presence after
            // reopening shows that the other values were carried over from memory.
            Assert.True(store.SetInt("Money", 850));
            Assert.NotNull(store.MovedAsidePath);
            Assert.NotNull(store.RecoveryNotice);
        }
        using (var store = new PrefsStore(dir.Path))
        {
            Assert.Null(store.RecoveryNotice);
            Assert.Equal(850, store.GetInt("Money"));
            Assert.Equal("Kai", store.GetString("PLayerName"));
        }
    }
}
