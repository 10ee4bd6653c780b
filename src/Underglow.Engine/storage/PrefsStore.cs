using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Underglow.Engine;

/// <summary>
/// The persistent key-value store for the player's progress: one SQLite database, <c>progress.db</c>.
/// Reads come from an in-memory copy loaded at open; every write is committed (WAL, synchronous FULL)
/// before the setter returns, so a crash right after a purchase loses nothing. A damaged file is moved
/// aside and a fresh store started; rows that cannot be read are moved to their own table, never dropped.
/// A save that can be read but not written is read, never replaced; a save from a newer version is refused
/// and left alone. A write that fails is kept in memory, pending, told through the notice and retried.
/// Main thread only.
/// </summary>
public sealed class PrefsStore : IDisposable
{
    public const string FileName = "progress.db";
    const int FormatVersion = 1;

    /// <summary>How long a write waits for another program holding the file before it counts as failed.</summary>
    public static int BusyTimeoutSeconds = 3;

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
    // The file was read but can only be read (read-only file or folder): writes wait in memory.
    bool readOnly;
    bool reopenLogged;
    // Keys of rows that could not be read as their type; they are moved to the damaged table, never dropped.
    readonly List<string> damagedKeys = new();

    /// <summary>The database file, or null for a store that was made in memory on purpose.</summary>
    public string? FilePath { get; }

    /// <summary>True while writes reach the file.</summary>
    public bool IsPersistent => db != null;

    /// <summary>Set when the store had to be moved aside, recreated or cannot save; the game shows it to the player.</summary>
    public string? RecoveryNotice
    {
        get => notice;
        private set
        {
            if (notice == value) return;
            notice = value;
            NoticeVersion++;
        }
    }
    string? notice;

    /// <summary>Where a damaged store was moved, if it was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Set when the store was refused and left untouched (a save from a newer version of the game); nothing is loaded or written.</summary>
    public string? Refusal { get; private set; }

    /// <summary>True while changes made in memory have not reached the file (a write failed, or the file is read-only).</summary>
    public bool HasPendingWrites => dirty && FilePath != null && Refusal == null;

    /// <summary>Goes up each time the notice changes, so the screen can show a new one at once.</summary>
    public int NoticeVersion { get; private set; }

    /// <summary>Rows kept aside in the save because they could not be read, in this session.</summary>
    public IReadOnlyList<string> DamagedKeys => damagedKeys;

    /// <summary>The table that keeps rows which could not be read, exactly as they were.</summary>
    public const string DamagedTable = "prefs_damaged";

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

    /// <summary>Tries once more to save what is waiting in memory; true when nothing is left pending.</summary>
    public bool RetryPending()
    {
        if (!HasPendingWrites) return true;
        if (db == null && !TryReopenForWriting()) return false;
        return Persist(null, default);
    }

    public void Dispose()
    {
        if (HasPendingWrites)
        {
            RetryPending();
            if (HasPendingWrites) Log.Error($"progress store {FilePath}: changes made in this session could not be saved");
        }
        CloseDb();
    }

    /// <summary>The file could not be written when it was opened (read-only, held, failed): see if it can be now.</summary>
    bool TryReopenForWriting()
    {
        // Only a save that was read can take what memory holds; one never read must not be overwritten by it.
        if (FilePath == null || Refusal != null || !readOnly) return false;
        // Cheap checks first: this runs every few seconds from the frame loop, and SQLite can wait a long while
        // on a file it may not write.
        if (!FolderWritable(Path.GetDirectoryName(FilePath)!) || !FileWritable(FilePath)) return false;
        SqliteConnection? conn = null;
        try
        {
            conn = Connect(FilePath);
            conn.Open();
            Configure(conn);
            KeepDamagedRows(conn);
            db = conn;
            readOnly = false;
            noticeBeforeFailure = null;
            Log.Info($"progress store {FilePath} can be written again");
            return true;
        }
        catch (Exception e)
        {
            conn?.Dispose();
            CloseDb();
            if (!reopenLogged) Log.Info($"progress store {FilePath}: still cannot be written ({Describe(e)}); retrying");
            reopenLogged = true;
            return false;
        }
    }

    bool Write(string key, Slot slot)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Screens rewrite the same value on every refresh; only real changes cost a disk sync.
        if (values.TryGetValue(key, out var old) && old == slot) return !HasPendingWrites;
        values[key] = slot;
        return Persist(key, slot);
    }

    /// <summary>Commits one upsert (or, with a null key, the erase of everything) and deals with failure.</summary>
    bool Persist(string? key, Slot slot)
    {
        if (db == null)
        {
            if (FilePath == null || Refusal != null) return false;
            // Read-only or unusable file: the change lives in memory and is retried; the player is told.
            dirty = true;
            FailedSave(key, readOnly ? "the save is read-only" : "the save cannot be opened for writing");
            return false;
        }
        // After a failure, a file or folder that turned read-only would make SQLite wait out its busy timeouts
        // on every try, stalling the frame: look first.
        if (dirty && (!FileWritable(FilePath!) || !FolderWritable(Path.GetDirectoryName(FilePath!)!)))
        {
            FailedSave(key == null ? "" : key, "the save is read-only");
            return false;
        }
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
            bool wasDirty = dirty;
            dirty = true;
            FailedSave(key == null && wasDirty ? "" : key, Describe(e));
            return false;
        }
    }

    // A null key is the erase of everything; an empty one the changes already waiting in memory.
    void FailedSave(string? key, string reason)
    {
        string what = key == null ? "the erase of all keys" : key.Length == 0 ? "the changes waiting in memory" : $"\"{key}\"";
        Log.Error($"progress store {FilePath}: could not save {what}: {reason}; kept in memory, will keep retrying");
        if (!noticeIsSaveFailure) noticeBeforeFailure = RecoveryNotice;
        noticeIsSaveFailure = true;
        RecoveryNotice = $"Progress cannot be saved ({reason}). Changes are kept while the game runs; saving is retried.";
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
            string reason = "the file is empty";
            if (Directory.Exists(path)) reason = "a folder is in its place";
            var outcome = EmptyFile(path) || Directory.Exists(path) ? LoadOutcome.Damaged : TryLoad(path, false, out reason);
            if (outcome == LoadOutcome.Loaded) return;
            if (outcome == LoadOutcome.CannotWrite)
            {
                // The save may be perfectly good and only unwritable: read it as it is, never replace it.
                string writeReason = reason;
                outcome = TryLoad(path, true, out reason);
                if (outcome == LoadOutcome.Loaded)
                {
                    readOnly = true;
                    Log.Error($"progress store {path} can be read but not written ({writeReason}); progress made now is kept in memory only");
                    RecoveryNotice = JoinNotice(RecoveryNotice, $"Saved progress was loaded, but it cannot be saved ({writeReason}). Changes are kept while the game runs.");
                    return;
                }
                if (outcome is LoadOutcome.CannotWrite or LoadOutcome.Busy)
                {
                    // Not damage: the file may be fine and only closed to this user. It is never moved or written.
                    CloseDb();
                    Log.Error($"progress store {path} cannot be opened ({reason}); it is left untouched, running in memory only");
                    RecoveryNotice = $"Saved progress cannot be opened ({reason}). It was left untouched; this session starts fresh and will not be kept.";
                    return;
                }
            }
            if (outcome == LoadOutcome.Newer)
            {
                Refusal = $"Saved progress in {path} was written by a newer version of the game ({reason}). It was left untouched; use that version or a newer one.";
                Log.Error($"progress store {path}: {reason}; refused, the file is left as it is");
                RecoveryNotice = Refusal;
                return;
            }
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

    enum LoadOutcome { Loaded, Damaged, Busy, Newer, CannotWrite }

    // SQLite takes a zero-byte file for a new, empty database; for a save that once held progress it is damage.
    static bool EmptyFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            var wal = new FileInfo(path + "-wal");
            return info.Exists && info.Length == 0 && !(wal.Exists && wal.Length > 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    LoadOutcome TryLoad(string path, bool readOnlyOpen, out string reason)
    {
        reason = "";
        SqliteConnection? conn = null;
        // SQLite opens a file it may not write without a word and fails only at the first write; ask up front.
        if (!readOnlyOpen && File.Exists(path) && !FileWritable(path))
        {
            reason = "the save file is read-only to this user";
            return LoadOutcome.CannotWrite;
        }
        // Read as an unchanging file, the last commits in a journal would be missed, and saving later would lose them.
        if (readOnlyOpen && !CanReadJournal(path))
        {
            reason = "its journal holds changes that cannot be read in a read-only folder";
            return LoadOutcome.CannotWrite;
        }
        try
        {
            conn = readOnlyOpen ? ConnectReadOnly(path) : Connect(path);
            conn.Open();
            string check = Rows(conn, "PRAGMA quick_check");
            if (check != "ok") { reason = "integrity check failed: " + Shorten(check); return Close(LoadOutcome.Damaged); }

            long version = Convert.ToInt64(Scalar(conn, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version > FormatVersion) { reason = $"save format {version}, this version reads up to {FormatVersion}"; return Close(LoadOutcome.Newer); }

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
        catch (SqliteException e) when (e.SqliteErrorCode is 3 or 8 or 14 or 23) // PERM, READONLY, CANTOPEN, AUTH
        {
            reason = Describe(e);
            values.Clear();
            damagedKeys.Clear();
            return Close(LoadOutcome.CannotWrite);
        }
        catch (Exception e)
        {
            reason = Describe(e);
            values.Clear();
            damagedKeys.Clear();
            return Close(LoadOutcome.Damaged);
        }

        if (readOnlyOpen)
        {
            conn.Dispose();
            TellDamagedRows(path, keptAside: false);
            return LoadOutcome.Loaded;
        }
        // The data is in memory now; a failure from here on only means we cannot save.
        try
        {
            Configure(conn);
            KeepDamagedRows(conn);
            db = conn;
            TellDamagedRows(path, keptAside: true);
            return LoadOutcome.Loaded;
        }
        catch (Exception e)
        {
            conn.Dispose();
            CloseDb();
            string why = Describe(e);
            readOnly = true;
            Log.Error($"progress store {path} can be read but not written ({why}); progress made now is kept in memory only");
            TellDamagedRows(path, keptAside: false);
            RecoveryNotice = JoinNotice(RecoveryNotice, $"Saved progress was loaded, but it cannot be saved ({why}). Changes are kept while the game runs.");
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
        damagedKeys.Clear();
        damagedKeys.AddRange(bad);
    }

    /// <summary>
    /// Moves rows that could not be read into their own table, exactly as they were, in one transaction:
    /// a later rewrite of the store can then never cost them, and they are reported once, not at every start.
    /// </summary>
    void KeepDamagedRows(SqliteConnection conn)
    {
        if (damagedKeys.Count == 0) return;
        Exec(conn, "BEGIN IMMEDIATE");
        try
        {
            Exec(conn, $"CREATE TABLE IF NOT EXISTS {DamagedTable} (key, type, value, found TEXT NOT NULL)");
            using var cmd = conn.CreateCommand();
            // Rows whose key is not even text are matched by their storage class.
            cmd.CommandText =
                $"INSERT INTO {DamagedTable} (key, type, value, found) SELECT key, type, value, datetime('now') FROM prefs WHERE {BadRowTest}; " +
                $"DELETE FROM prefs WHERE {BadRowTest}";
            cmd.ExecuteNonQuery();
            Exec(conn, "COMMIT");
        }
        catch
        {
            try { Exec(conn, "ROLLBACK"); } catch (SqliteException) { }
            throw;
        }
    }

    // The same test LoadRows applies, in SQL: what it could not read, this selects.
    const string BadRowTest =
        "NOT (typeof(key) = 'text' AND (" +
        "(type = 'int' AND typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647) OR " +
        "(type = 'float' AND typeof(value) IN ('real', 'integer', 'null')) OR " +
        "(type = 'text' AND typeof(value) = 'text')))";

    void TellDamagedRows(string path, bool keptAside)
    {
        if (damagedKeys.Count == 0) return;
        string list = string.Join(", ", damagedKeys.Take(5).Select(k => $"\"{k}\"")) + (damagedKeys.Count > 5 ? ", ..." : "");
        string where = keptAside ? $"kept aside unchanged in the table {DamagedTable}" : "left in the file unchanged";
        Log.Warn($"progress store {path}: {damagedKeys.Count} saved entr{(damagedKeys.Count == 1 ? "y" : "ies")} could not be read ({list}); {where}; their defaults are used");
        RecoveryNotice = JoinNotice(RecoveryNotice, $"Some saved values could not be read ({list}) and were kept aside; their defaults are used.");
    }

    static string JoinNotice(string? a, string b) => string.IsNullOrEmpty(a) ? b : a + " " + b;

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

    static byte[]? ReadSmallFile(string path) => File.Exists(path) ? BoundedFile.Read(path, 64L << 20, out _) : null;

    static SqliteConnection Connect(string path) => new(new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Cache = SqliteCacheMode.Private,
        // Pooled connections keep the file open after Dispose, which blocks moving it aside.
        Pooling = false,
        DefaultTimeout = Math.Max(1, BusyTimeoutSeconds),
    }.ToString());

    // Reads a save where nothing may be written: first as usual, then (a write-ahead log needs its index
    // file, which a read-only folder cannot hold) as an unchanging file.
    static SqliteConnection ConnectReadOnly(string path)
    {
        bool folderWritable = FolderWritable(Path.GetDirectoryName(path)!);
        if (folderWritable || File.Exists(path + "-shm"))
            return new(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = Math.Max(1, BusyTimeoutSeconds) }.ToString());
        var uri = new UriBuilder { Scheme = "file", Host = "", Path = path, Query = "immutable=1" };
        return new(new SqliteConnectionStringBuilder { DataSource = uri.Uri.AbsoluteUri, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
    }

    static bool CanReadJournal(string path)
    {
        var wal = new FileInfo(path + "-wal");
        return !wal.Exists || wal.Length == 0 || File.Exists(path + "-shm") || FolderWritable(Path.GetDirectoryName(path)!);
    }

    static bool FileWritable(string path)
    {
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static bool FolderWritable(string folder)
    {
        string probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}");
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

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
