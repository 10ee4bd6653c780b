using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Underglow.Engine;

/// <summary>
/// The persistent key-value store for the player's progress: one SQLite database, <c>progress.db</c>.
/// Reads come from an in-memory copy loaded at open; every write is committed (WAL, synchronous FULL)
/// before the setter returns, so a crash right after a purchase loses nothing. A damaged file is moved
/// aside and a fresh store started; if no file can be written at all the store keeps working in memory.
/// Main thread only.
/// </summary>
public sealed class PrefsStore : IDisposable
{
    public const string FileName = "progress.db";
    const int FormatVersion = 1;

    /// <summary>How long a write waits for another program holding the file before it counts as failed.</summary>
    internal static int BusyTimeoutSeconds = 3;

    const string CreateSql =
        "CREATE TABLE IF NOT EXISTS prefs (" +
        " key TEXT PRIMARY KEY NOT NULL," +
        // The type is checked when rows are loaded; a CHECK here would cost every write.
        " type TEXT NOT NULL," +
        // No declared type: values keep their own storage class, so a float stored as REAL keeps -0 and every bit.
        " value" +
        ") WITHOUT ROWID";

    const string UpsertSql =
        "INSERT INTO prefs (key, type, value) VALUES ($key, '{0}', $value) " +
        "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";

    // Int value, or the float's bits; Text only for text.
    readonly record struct Slot(PrefType Type, int Number, string? Text);

    readonly Dictionary<string, Slot> values = new(StringComparer.Ordinal);
    SqliteConnection? db;
    readonly Writer?[] writers = new Writer?[3];
    SqliteCommand? deleteAll;
    // A write failed: the file lags behind memory, so the next write rewrites everything.
    bool dirty;
    // The notice says "could not be saved"; it goes away (back to any earlier notice) once a retry succeeds.
    bool noticeIsSaveFailure;
    string? noticeBeforeFailure;

    /// <summary>The database file, or null for a store that was made in memory on purpose.</summary>
    public string? FilePath { get; }

    /// <summary>True while writes reach the file.</summary>
    public bool IsPersistent => db != null;

    /// <summary>Set when the store had to be moved aside, recreated or cannot save; the game shows it to the player.</summary>
    public string? RecoveryNotice { get; private set; }

    /// <summary>Where a damaged store was moved, if it was.</summary>
    public string? MovedAsidePath { get; private set; }

    PrefsStore() { }

    /// <summary>Opens (or creates) <c>progress.db</c> in <paramref name="folder"/>. Never throws for a bad file or folder.</summary>
    public PrefsStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        Open();
    }

    /// <summary>A store that lives only in memory (tests, or no usable data folder).</summary>
    public static PrefsStore InMemory() => new();

    public int Count => values.Count;

    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>Every key with its type and value, in ordinal key order.</summary>
    public IEnumerable<PrefEntry> Entries
    {
        get
        {
            var keys = values.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (string key in keys)
                if (values.TryGetValue(key, out var slot)) yield return ToEntry(key, slot);
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public bool TryGet(string key, out PrefEntry entry)
    {
        if (values.TryGetValue(key, out var slot))
        {
            entry = ToEntry(key, slot);
            return true;
        }
        entry = default;
        return false;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var s) && s.Type == PrefType.Int ? s.Number : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var s) && s.Type == PrefType.Float ? BitConverter.Int32BitsToSingle(s.Number) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var s) && s.Type == PrefType.Text ? s.Text! : defaultValue;

    // Setters return true when the value is safely on disk; the value is readable at once either way.
    public bool SetInt(string key, int value) => Write(key, new Slot(PrefType.Int, value, null));

    public bool SetFloat(string key, float value) => Write(key, new Slot(PrefType.Float, BitConverter.SingleToInt32Bits(value), null));

    public bool SetString(string key, string value) => Write(key, new Slot(PrefType.Text, 0, value ?? ""));

    public bool Set(PrefEntry entry) => Write(entry.Key, ToSlot(entry));

    /// <summary>Erases every key at once.</summary>
    public bool DeleteAll()
    {
        values.Clear();
        return Persist(null, default);
    }

    /// <summary>Makes the store hold exactly <paramref name="entries"/>, in one transaction.</summary>
    public bool ReplaceAll(IEnumerable<PrefEntry> entries)
    {
        var next = new Dictionary<string, Slot>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            ArgumentNullException.ThrowIfNull(e.Key);
            next[e.Key] = ToSlot(e);
        }
        values.Clear();
        foreach (var (k, v) in next) values[k] = v;
        if (db == null) return false;
        dirty = true;
        return Persist(null, default);
    }

    public void Dispose()
    {
        if (db == null) return;
        if (dirty) Persist(null, default);
        CloseDb();
    }

    bool Write(string key, Slot slot)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Screens rewrite the same value on every refresh; only real changes cost a disk sync.
        if (!dirty && db != null && values.TryGetValue(key, out var old) && old == slot) return true;
        values[key] = slot;
        return Persist(key, slot);
    }

    /// <summary>Commits one upsert (or, with a null key, the erase of everything) and deals with failure.</summary>
    bool Persist(string? key, Slot slot)
    {
        if (db == null) return false;
        try
        {
            if (dirty) RewriteAll();
            else if (key == null) deleteAll!.ExecuteNonQuery();
            else writers[(int)slot.Type]!.Run(key, slot);
            dirty = false;
            if (noticeIsSaveFailure)
            {
                Log.Info($"progress store {FilePath}: changes that could not be saved earlier are saved now");
                RecoveryNotice = noticeBeforeFailure;
                noticeIsSaveFailure = false;
            }
            return true;
        }
        catch (Exception e) when (IsDamage(e))
        {
            return Rebuild(Describe(e));
        }
        catch (Exception e)
        {
            dirty = true;
            string what = key == null ? "the erase of all keys" : $"\"{key}\"";
            Log.Error($"progress store {FilePath}: could not save {what}: {Describe(e)}; kept in memory, will retry on the next change");
            if (!noticeIsSaveFailure) noticeBeforeFailure = RecoveryNotice;
            noticeIsSaveFailure = true;
            RecoveryNotice = $"Progress could not be saved ({Describe(e)}). Changes are kept while the game runs.";
            return false;
        }
    }

    void RewriteAll()
    {
        var conn = db!;
        Exec(conn, "BEGIN IMMEDIATE");
        try
        {
            deleteAll!.ExecuteNonQuery();
            foreach (var (k, v) in values) writers[(int)v.Type]!.Run(k, v);
            Exec(conn, "COMMIT");
        }
        catch
        {
            try { Exec(conn, "ROLLBACK"); } catch (SqliteException) { }
            throw;
        }
    }

    /// <summary>The file went bad while the game was running: move it aside and save what memory holds into a fresh one.</summary>
    bool Rebuild(string reason)
    {
        string path = FilePath!;
        CloseDb();
        string? aside = MoveAside(path, out string moveError);
        if (aside == null)
        {
            Log.Error($"progress store {path} is damaged ({reason}) and cannot be moved aside ({moveError}); running in memory only");
            RecoveryNotice = $"Saved progress is damaged and cannot be replaced ({reason}). Progress made now will not be kept.";
            return false;
        }
        MovedAsidePath = aside;
        if (!TryCreateFresh(path, out string createError))
        {
            Log.Error($"progress store {path}: a fresh store cannot be made ({createError}); running in memory only");
            RecoveryNotice = $"Saved progress was damaged and a new store cannot be made ({createError}). Progress made now will not be kept.";
            return false;
        }
        try
        {
            RewriteAll();
            dirty = false;
        }
        catch (Exception e)
        {
            Log.Error($"progress store {path}: cannot write the fresh store ({Describe(e)}); running in memory only");
            CloseDb();
            RecoveryNotice = $"Progress cannot be saved ({Describe(e)}). Progress made now will not be kept.";
            return false;
        }
        Log.Warn($"progress store {path} was damaged while running ({reason}); moved aside to {Path.GetFileName(aside)} and rewritten from memory");
        noticeIsSaveFailure = false;
        RecoveryNotice = $"Saved progress was damaged and has been rebuilt from this session (old file kept as {Path.GetFileName(aside)}).";
        return true;
    }

    void Open()
    {
        string path = FilePath!;
        string folder = Path.GetDirectoryName(path)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e)
        {
            GoMemory($"folder {folder} cannot be created: {e.Message}");
            return;
        }

        if (File.Exists(path) || Directory.Exists(path))
        {
            // SQLite may delete the journal of a file it cannot read; keep a copy in case it holds the last commits.
            byte[]? journal = ReadSmallFile(path + "-wal");
            var outcome = TryLoad(path, out string reason);
            if (outcome == LoadOutcome.Loaded) return;
            if (outcome == LoadOutcome.Busy)
            {
                GoMemory($"it is in use by another program ({reason})");
                return;
            }
            string? aside = MoveAside(path, out string moveError);
            if (aside == null)
            {
                Log.Error($"progress store {path} cannot be read ({reason}) nor moved aside ({moveError}); running in memory only");
                RecoveryNotice = $"Saved progress cannot be read ({reason}). Progress made now will not be kept.";
                return;
            }
            MovedAsidePath = aside;
            if (journal != null && !File.Exists(aside + "-wal"))
            {
                try { File.WriteAllBytes(aside + "-wal", journal); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"progress store: journal copy not kept: {e.Message}"); }
            }
            Log.Warn($"progress store {path} cannot be read ({reason}); moved aside to {Path.GetFileName(aside)}, starting a fresh store");
            RecoveryNotice = $"Saved progress was damaged and could not be read. It was kept as {Path.GetFileName(aside)} and a fresh start was made.";
        }
        else if (File.Exists(path + "-wal") || File.Exists(path + "-shm"))
        {
            // A journal without its database would be replayed into the new file; keep it apart instead.
            string? aside = MoveAside(path, out string moveError);
            if (aside == null)
            {
                GoMemory($"a stray journal is in the way ({moveError})");
                return;
            }
            Log.Warn($"progress store {path}: journal files without a database moved aside to {Path.GetFileName(aside)}");
        }

        if (!TryCreateFresh(path, out string error)) GoMemory(error);
    }

    void GoMemory(string reason)
    {
        CloseDb();
        Log.Error($"progress store {FilePath} cannot be used: {reason}; running in memory only, progress will not be kept");
        RecoveryNotice = MovedAsidePath == null
            ? $"Progress cannot be saved ({reason}). Progress made now will not be kept."
            : $"Saved progress was damaged (kept as {Path.GetFileName(MovedAsidePath)}) and a new store cannot be made ({reason}). Progress made now will not be kept.";
    }

    enum LoadOutcome { Loaded, Damaged, Busy }

    LoadOutcome TryLoad(string path, out string reason)
    {
        reason = "";
        SqliteConnection? conn = null;
        try
        {
            conn = Connect(path);
            conn.Open();
            string check = Rows(conn, "PRAGMA quick_check");
            if (check != "ok") { reason = "integrity check failed: " + Shorten(check); return Close(LoadOutcome.Damaged); }

            long version = Convert.ToInt64(Scalar(conn, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version > FormatVersion) { reason = $"it was written by a newer version of the game (format {version})"; return Close(LoadOutcome.Damaged); }

            string columns = Rows(conn, "SELECT name || ':' || type || ':' || pk FROM pragma_table_info('prefs') ORDER BY cid");
            if (columns.Length == 0)
            {
                long tables = Convert.ToInt64(Scalar(conn, "SELECT count(*) FROM sqlite_master"), CultureInfo.InvariantCulture);
                if (tables > 0) { reason = "it is not a progress store"; return Close(LoadOutcome.Damaged); }
            }
            else if (columns != "key:TEXT:1|type:TEXT:0|value::0")
            {
                reason = "its table has an unexpected layout";
                return Close(LoadOutcome.Damaged);
            }
            else
            {
                LoadRows(conn, path);
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6) // SQLITE_BUSY, SQLITE_LOCKED
        {
            reason = Describe(e);
            return Close(LoadOutcome.Busy);
        }
        catch (Exception e)
        {
            reason = Describe(e);
            values.Clear();
            return Close(LoadOutcome.Damaged);
        }

        // The data is in memory now; a failure from here on only means we cannot save.
        try
        {
            Configure(conn);
            db = conn;
            return LoadOutcome.Loaded;
        }
        catch (Exception e)
        {
            conn.Dispose();
            string why = Describe(e);
            Log.Error($"progress store {path} was read but cannot be written ({why}); running in memory only");
            RecoveryNotice = $"Saved progress was loaded but cannot be updated ({why}). Progress made now will not be kept.";
            return LoadOutcome.Loaded;
        }

        LoadOutcome Close(LoadOutcome outcome)
        {
            conn?.Dispose();
            return outcome;
        }
    }

    void LoadRows(SqliteConnection conn, string path)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, type, value, typeof(value), typeof(key) FROM prefs";
        using var r = cmd.ExecuteReader();
        var bad = new List<string>();
        while (r.Read())
        {
            if (r.GetString(4) != "text") { bad.Add("(no key)"); continue; }
            string key = r.GetString(0);
            string? type = r.IsDBNull(1) ? null : r.GetString(1);
            string storage = r.GetString(3);
            Slot? slot = (type, storage) switch
            {
                ("int", "integer") when r.GetInt64(2) is >= int.MinValue and <= int.MaxValue => new Slot(PrefType.Int, (int)r.GetInt64(2), null),
                ("float", "real") => new Slot(PrefType.Float, BitConverter.SingleToInt32Bits((float)r.GetDouble(2)), null),
                ("float", "integer") => new Slot(PrefType.Float, BitConverter.SingleToInt32Bits(r.GetInt64(2)), null),
                // SQLite cannot hold NaN; it is stored as NULL.
                ("float", "null") => new Slot(PrefType.Float, BitConverter.SingleToInt32Bits(float.NaN), null),
                ("text", "text") => new Slot(PrefType.Text, 0, r.GetString(2)),
                _ => null,
            };
            if (slot is { } s) values[key] = s;
            else bad.Add(key);
        }
        if (bad.Count > 0)
        {
            Log.Warn($"progress store {path}: skipped {bad.Count} unreadable entr{(bad.Count == 1 ? "y" : "ies")}: {string.Join(", ", bad.Take(5))}{(bad.Count > 5 ? ", ..." : "")}");
            // Rewrite on the next change so the bad rows do not linger.
            dirty = true;
        }
    }

    bool TryCreateFresh(string path, out string error)
    {
        error = "";
        SqliteConnection? conn = null;
        try
        {
            conn = Connect(path);
            conn.Open();
            Configure(conn);
            db = conn;
            return true;
        }
        catch (Exception e)
        {
            conn?.Dispose();
            CloseDb();
            error = Describe(e);
            return false;
        }
    }

    void Configure(SqliteConnection conn)
    {
        string mode = Convert.ToString(Scalar(conn, "PRAGMA journal_mode = WAL"), CultureInfo.InvariantCulture) ?? "";
        if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
            Log.Warn($"progress store {FilePath}: write-ahead log unavailable, using journal mode {mode}");
        Exec(conn, "PRAGMA synchronous = FULL");
        if (OperatingSystem.IsMacOS()) Exec(conn, "PRAGMA fullfsync = ON");
        Exec(conn, CreateSql);
        if (Convert.ToInt64(Scalar(conn, "PRAGMA user_version"), CultureInfo.InvariantCulture) != FormatVersion)
            Exec(conn, $"PRAGMA user_version = {FormatVersion}");
        // Proves the file is writable now rather than at the first purchase.
        Exec(conn, "BEGIN IMMEDIATE");
        Exec(conn, "COMMIT");

        writers[(int)PrefType.Int] = new Writer(conn, "int", SqliteType.Integer);
        writers[(int)PrefType.Float] = new Writer(conn, "float", SqliteType.Real);
        writers[(int)PrefType.Text] = new Writer(conn, "text", SqliteType.Text);
        deleteAll = conn.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs";
        deleteAll.Prepare();
    }

    void CloseDb()
    {
        for (int i = 0; i < writers.Length; i++)
        {
            writers[i]?.Dispose();
            writers[i] = null;
        }
        deleteAll?.Dispose();
        deleteAll = null;
        db?.Dispose();
        db = null;
    }

    /// <summary>Renames the file and its journals to <c>progress.db.corrupt-YYYYMMDD-HHMMSS</c> (made unique). Null on failure.</summary>
    static string? MoveAside(string path, out string error)
    {
        error = "";
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = $"{path}.corrupt-{stamp}";
        string target = baseName;
        for (int n = 2; Taken(target); n++) target = $"{baseName}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else if (File.Exists(path)) File.Move(path, target);
            foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
            return target;
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }

        static bool Taken(string p) =>
            File.Exists(p) || Directory.Exists(p) || File.Exists(p + "-wal") || File.Exists(p + "-shm") || File.Exists(p + "-journal");
    }

    static byte[]? ReadSmallFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length <= 64L << 20 ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static SqliteConnection Connect(string path) => new(new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Cache = SqliteCacheMode.Private,
        // Pooled connections keep the file open after Dispose, which blocks moving it aside.
        Pooling = false,
        DefaultTimeout = Math.Max(1, BusyTimeoutSeconds),
    }.ToString());

    static bool IsDamage(Exception e) => e is SqliteException s && s.SqliteErrorCode is 11 or 26; // SQLITE_CORRUPT, SQLITE_NOTADB

    static string Describe(Exception e) => e is SqliteException s ? $"{s.Message.TrimEnd('.')}" : e.Message;

    static string Shorten(string s) => s.Length <= 120 ? s : s[..120] + "...";

    static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    static string Rows(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var parts = new List<string>();
        while (r.Read()) parts.Add(r.IsDBNull(0) ? "" : r.GetString(0));
        return string.Join("|", parts);
    }

    static PrefEntry ToEntry(string key, Slot s) => s.Type switch
    {
        PrefType.Int => PrefEntry.OfInt(key, s.Number),
        PrefType.Float => PrefEntry.OfFloat(key, BitConverter.Int32BitsToSingle(s.Number)),
        _ => PrefEntry.OfText(key, s.Text!),
    };

    static Slot ToSlot(PrefEntry e) => e.Type switch
    {
        PrefType.Int => new Slot(PrefType.Int, e.IntValue, null),
        PrefType.Float => new Slot(PrefType.Float, BitConverter.SingleToInt32Bits(e.FloatValue), null),
        _ => new Slot(PrefType.Text, 0, e.TextValue ?? ""),
    };

    /// <summary>A prepared one-row upsert for one value type, reused for every write.</summary>
    sealed class Writer : IDisposable
    {
        readonly SqliteCommand cmd;
        readonly SqliteParameter key;
        readonly SqliteParameter value;

        public Writer(SqliteConnection conn, string typeName, SqliteType valueType)
        {
            cmd = conn.CreateCommand();
            cmd.CommandText = string.Format(CultureInfo.InvariantCulture, UpsertSql, typeName);
            key = cmd.Parameters.Add("$key", SqliteType.Text);
            value = cmd.Parameters.Add("$value", valueType);
            cmd.Prepare();
        }

        public void Run(string k, Slot s)
        {
            key.Value = k;
            value.Value = s.Type switch
            {
                PrefType.Int => s.Number,
                PrefType.Float when float.IsNaN(BitConverter.Int32BitsToSingle(s.Number)) => DBNull.Value,
                PrefType.Float => (double)BitConverter.Int32BitsToSingle(s.Number),
                _ => s.Text!,
            };
            cmd.ExecuteNonQuery();
        }

        public void Dispose() => cmd.Dispose();
    }
}
