/*
 * Runs one maintenance command on the saved progress from the words of a command line and turns
 * the outcome into an exit code. Run catches what escapes RunVerb, which checks the arguments and
 * then hands a callback to WithStore. WithStore opens the store, for writing commands only while
 * holding the folder lock, and closes both once the callback has returned its code. Export and
 * import meet in one JSON format: ToJson writes it, and ParseJson checks all of it before the
 * store is opened. Results go to stdout, while problems and notices go to stderr.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Underglow.Engine;

/// <summary>
/// The <c>prefs</c> sub-command for players and support: look at, change, erase, export and import saved progress.
/// Exit codes: 0 done, 2 bad usage or bad input (nothing changed), 1 the store could not be written.
/// </summary>
public static class PrefsCommand
{
    public const string Usage =
        "usage: prefs list | get KEY | set KEY int|float|text VALUE | erase-all | export FILE | import FILE\n" +
        "  list        one line per key: key, type, value (tab separated)\n" +
        "  get KEY     print the value of KEY\n" +
        "  set ...     write KEY with the given type (numbers in invariant form, e.g. 0.5)\n" +
        "  erase-all   remove every key\n" +
        "  export FILE write every key with its type as JSON (FILE may be - for standard output)\n" +
        "  import FILE replace every key with the entries of a JSON export";

    /// <summary>
    /// ToJson writes this number and ParseJson accepts only an exact match, so raising it makes
    /// existing exports unreadable unless ParseJson also learns to take the earlier number.
    /// </summary>
    const int FileVersion = 1;
    /// <summary>
    /// 64 × 1,048,576 = 67,108,864 bytes. BoundedFile.Read accepts a file of exactly this size and
    /// refuses one byte more.
    /// </summary>
    const long MaxImportBytes = 64L << 20;

    /// <param name="args">The words after <c>prefs</c>.</param>
    public static int Run(string[] args, string dataFolder, TextWriter stdout, TextWriter stderr)
    {
        // Last resort for exceptions that nothing below handles. The using declarations in
        // WithStore have already released the store and the lock by the time the message is
        // written.
        try
        {
            return RunVerb(args, dataFolder, stdout, stderr);
        }
        catch (Exception e)
        {
            stderr.WriteLine($"prefs: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Every case settles its argument count, type and value before calling WithStore, so a usage
    /// mistake returns 2 without taking the lock or opening the store. Verbs match
    /// case-sensitively.
    /// </summary>
    static int RunVerb(string[] args, string dataFolder, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0) return Fail(stderr, "no command given (prefs help lists them)");
        string verb = args[0];
        switch (verb)
        {
            case "help" or "--help" or "-h":
                stdout.WriteLine(Usage);
                return 0;
            case "list":
                if (args.Length != 1) return Fail(stderr, "list takes no arguments");
                return WithStore(dataFolder, false, stderr, store =>
                {
                    // OneLine turns tabs inside keys and values into \t, so each line holds
                    // exactly two real tabs and can be split on them.
                    foreach (var e in store.Entries) stdout.WriteLine($"{OneLine(e.Key)}\t{e.TypeName}\t{OneLine(e.FormatValue())}");
                    return 0;
                });
            case "get":
                if (args.Length != 2) return Fail(stderr, "usage: prefs get KEY");
                return WithStore(dataFolder, false, stderr, store =>
                {
                    // A missing key is exit code 2 with nothing on stdout, which lets a script
                    // tell it from a key whose value is empty text.
                    if (!store.TryGet(args[1], out var e)) return Fail(stderr, $"no key \"{OneLine(args[1])}\"");
                    // The value is printed escaped, not raw: text with a line break comes out as
                    // one line containing \n. Export is the way to get the exact text.
                    stdout.WriteLine(OneLine(e.FormatValue()));
                    return 0;
                });
            case "set":
            {
                if (args.Length != 4) return Fail(stderr, "usage: prefs set KEY int|float|text VALUE");
                string key = args[1], typeName = args[2], text = args[3];
                // Type names are matched exactly, so "Int" is refused.
                if (!PrefEntry.TryParseType(typeName, out var type)) return Fail(stderr, $"unknown type \"{typeName}\" (use int, float or text)");
                PrefEntry entry;
                switch (type)
                {
                    case PrefType.Int:
                        // Only an optional leading sign and digits pass: "+5" is taken, while
                        // "1,000", " 5" and 2147483648 (one above the maximum) are refused.
                        if (!PrefEntry.TryParseInt(text, out int i)) return Fail(stderr, $"\"{text}\" is not a 32-bit integer");
                        entry = PrefEntry.OfInt(key, i);
                        break;
                    case PrefType.Float:
                        // The decimal mark is a point whatever the system's language. "1e39" is
                        // refused because it overflows to infinity, but "Infinity" and "NaN"
                        // written out are accepted.
                        if (!PrefEntry.TryParseFloat(text, out float f)) return Fail(stderr, $"\"{text}\" is not a 32-bit float");
                        entry = PrefEntry.OfFloat(key, f);
                        break;
                    default:
                        entry = PrefEntry.OfText(key, text);
                        break;
                }
                // Passes 1 explicitly because Fail defaults to 2, the code for bad input.
                return WithStore(dataFolder, true, stderr, store =>
                    store.Set(entry) ? 0 : Fail(stderr, $"\"{key}\" could not be saved", 1));
            }
            case "erase-all":
                if (args.Length != 1) return Fail(stderr, "erase-all takes no arguments");
                return WithStore(dataFolder, true, stderr, store =>
                {
                    // Counted before the erase, since the message tells how many keys there were.
                    int n = store.Count;
                    if (!store.DeleteAll()) return Fail(stderr, "the erase could not be saved", 1);
                    stdout.WriteLine($"erased {n} key{(n == 1 ? "" : "s")}");
                    return 0;
                });
            case "export":
                if (args.Length != 2) return Fail(stderr, "usage: prefs export FILE");
                return WithStore(dataFolder, false, stderr, store => Export(store, args[1], stdout, stderr));
            case "import":
            {
                if (args.Length != 2) return Fail(stderr, "usage: prefs import FILE");
                // Read and check the whole file before the store is touched.
                string? problem = ReadImport(args[1], out var entries);
                // When there is a problem, entries may hold the items read before the bad one, so
                // it must not be used past this point.
                if (problem != null) return Fail(stderr, $"import {args[1]}: {problem}; nothing was changed");
                return WithStore(dataFolder, true, stderr, store =>
                {
                    if (!store.ReplaceAll(entries)) return Fail(stderr, "the import could not be saved", 1);
                    stdout.WriteLine($"imported {entries.Count} key{(entries.Count == 1 ? "" : "s")}");
                    return 0;
                });
            }
            default:
                return Fail(stderr, $"unknown command \"{verb}\" (prefs help lists them)");
        }
    }

    /// <summary>
    /// Opens the store for one action and returns that action's exit code. The store is disposed
    /// when this method returns, so an action must not keep it. Pass writes as true for anything
    /// that changes data: it brings in the lock and the check that changes can be kept.
    /// </summary>
    static int WithStore(string dataFolder, bool writes, TextWriter stderr, Func<PrefsStore, int> action)
    {
        string path = Path.Combine(dataFolder, PrefsStore.FileName);
        // Looking must not create an empty store where there is none.
        if (!writes && !File.Exists(path) && !Directory.Exists(path))
        {
            // With no store file, list prints nothing, get reports a missing key and export writes
            // an empty entries array. A folder sitting at that path does not count as missing and
            // goes on to the real open.
            using var empty = PrefsStore.InMemory();
            return action(empty);
        }
        // A running game holds the folder and keeps its own copy in memory: a change made now would be lost or undo a purchase.
        using var folderLock = writes ? DataFolderLock.TryAcquire(dataFolder, out _) : null;
        // Null here means another program holds the lock. A folder where the lock file cannot be
        // made gives an unheld lock instead, which passes this test and is left to the
        // IsPersistent check below. Reading commands take no lock.
        if (writes && folderLock == null)
            return Fail(stderr, $"the game is running on the data folder {Path.GetFullPath(dataFolder)}; close it first (nothing was changed)");
        // Declared after the lock, so it is disposed first: the store is closed before another
        // program can take the folder.
        using var store = new PrefsStore(dataFolder);
        if (store.Refusal != null) return Fail(stderr, store.Refusal);
        // Sent to stderr so that the output of list, get or export to "-" stays pure data.
        if (store.RecoveryNotice != null) stderr.WriteLine($"prefs: {OneLine(store.RecoveryNotice)}");
        // Must come before the action, which would otherwise report success for changes that are
        // not kept on disk.
        if (writes && !store.IsPersistent) return Fail(stderr, $"the store in {dataFolder} cannot be written; nothing was changed", 1);
        return action(store);
    }

    static int Export(PrefsStore store, string file, TextWriter stdout, TextWriter stderr)
    {
        byte[] json = ToJson(store.Entries);
        if (file == "-")
        {
            // No "exported" line follows here, because it would make the output invalid as JSON.
            stdout.WriteLine(Encoding.UTF8.GetString(json));
            return 0;
        }
        string full;
        // Stays empty until the full path is known, so the cleanup below can tell whether there is
        // a temp file to delete.
        string temp = "";
        try
        {
            full = Path.GetFullPath(file);
            // Temp file then rename, so an interrupted export never leaves half a file under the real name.
            temp = full + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            // The temp file sits in the target's own folder, which keeps the move a rename within
            // one volume.
            File.WriteAllBytes(temp, json);
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Failures of the cleanup are swallowed so that the error which stopped the export is
            // the one reported.
            try { if (temp.Length > 0) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return Fail(stderr, $"cannot write {file}: {e.Message}");
        }
        stdout.WriteLine($"exported {store.Count} key{(store.Count == 1 ? "" : "s")} to {file}");
        return 0;
    }

    /// <summary>The export format: {"version":1,"entries":[{"key":..,"type":"int|float|text","value":..}]}.</summary>
    public static byte[] ToJson(IEnumerable<PrefEntry> entries)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output and flushes on dispose, so this block must end before
        // ms.ToArray() or the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FileVersion);
            w.WriteStartArray("entries");
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("key", e.Key);
                w.WriteString("type", e.TypeName);
                w.WritePropertyName("value");
                switch (e.Type)
                {
                    case PrefType.Int:
                        w.WriteNumberValue(e.IntValue);
                        break;
                    // Must stand before the plain Float case, whose raw text would not be valid
                    // JSON for these values.
                    case PrefType.Float when !float.IsFinite(e.FloatValue):
                        // JSON has no NaN or infinity; they travel as these names.
                        w.WriteStringValue(float.IsNaN(e.FloatValue) ? "NaN" : e.FloatValue > 0 ? "Infinity" : "-Infinity");
                        break;
                    case PrefType.Float:
                        // Shortest text that reads back to the same 32 bits.
                        w.WriteRawValue(PrefEntry.FormatFloat(e.FloatValue));
                        break;
                    default:
                        w.WriteStringValue(e.TextValue);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Null and the entries, or the problem with the file.</summary>
    public static string? ReadImport(string file, out List<PrefEntry> entries)
    {
        entries = [];
        byte[]? bytes = BoundedFile.Read(file, MaxImportBytes, out string error);
        if (bytes == null) return $"cannot read it ({error})";
        return ParseJson(bytes, out entries);
    }

    /// <summary>
    /// Returns null on success, otherwise the first problem found. Each ValueKind test comes before
    /// the matching read because JsonElement throws on the wrong kind, and that exception would end
    /// in Run as code 1 instead of a message about the entry.
    /// </summary>
    public static string? ParseJson(byte[] bytes, out List<PrefEntry> entries)
    {
        entries = [];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            return $"not valid JSON ({e.Message})";
        }
        // The elements are views into the document and die with it. Keys and texts are taken out
        // with GetString, so the entries outlive it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a progress export (expected a JSON object)";
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v))
                return "missing \"version\"";
            if (v != FileVersion) return $"unsupported version {version.GetRawText()}";
            // An empty array is valid and gives an empty list, so importing it leaves no keys.
            if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array) return "missing \"entries\" array";

            // Ordinal, so "Money" and "money" are two keys. A repeated key is refused rather than
            // letting the last one win.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                string where = $"entry {index}";
                if (item.ValueKind != JsonValueKind.Object) return $"{where} is not an object";
                if (!item.TryGetProperty("key", out var keyEl) || keyEl.ValueKind != JsonValueKind.String) return $"{where} has no text \"key\"";
                string key = keyEl.GetString()!;
                where = $"entry {index} (\"{key}\")";
                if (!seen.Add(key)) return $"{where} repeats a key";
                if (!item.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String || !PrefEntry.TryParseType(typeEl.GetString(), out var type))
                    return $"{where} has no type int, float or text";
                if (!item.TryGetProperty("value", out var value)) return $"{where} has no value";
                switch (type)
                {
                    case PrefType.Int:
                        // TryGetInt32 wants plain integer text: 5 passes, while 5.0 and 2147483648
                        // do not.
                        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i)) return $"{where}: value is not a 32-bit integer";
                        entries.Add(PrefEntry.OfInt(key, i));
                        break;
                    case PrefType.Float:
                        if (!TryReadFloat(value, out float f)) return $"{where}: value is not a 32-bit float";
                        entries.Add(PrefEntry.OfFloat(key, f));
                        break;
                    default:
                        if (value.ValueKind != JsonValueKind.String) return $"{where}: value is not text";
                        entries.Add(PrefEntry.OfText(key, value.GetString()!));
                        break;
                }
                index++;
            }
        }
        return null;
    }

    /// <summary>
    /// Reads back what ToJson writes for floats: a finite number, or one of three exact names. A
    /// number in quotes such as "1.5" is refused, and so is 1e39, which overflows.
    /// </summary>
    static bool TryReadFloat(JsonElement value, out float f)
    {
        f = 0;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                // Parse the text straight to float: going through double could round twice.
                return PrefEntry.TryParseFloat(value.GetRawText(), out f) && float.IsFinite(f);
            case JsonValueKind.String:
                switch (value.GetString())
                {
                    case "NaN": f = float.NaN; return true;
                    case "Infinity": f = float.PositiveInfinity; return true;
                    case "-Infinity": f = float.NegativeInfinity; return true;
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// Keeps a listing to one line per key whatever the text holds, and keeps stored text from driving the
    /// terminal: every control character (escape sequences included) is written as a visible escape.
    /// </summary>
    public static string OneLine(string s)
    {
        // Text that needs no escape, the usual case, is returned as it is without building a copy.
        bool plain = true;
        foreach (char c in s) if (c == '\\' || NeedsEscape(c)) { plain = false; break; }
        if (plain) return s;
        var b = new StringBuilder(s.Length + 8);
        foreach (char c in s)
        {
            switch (c)
            {
                // Doubling the backslash keeps the output unambiguous: a real line break shows as
                // \n, while a backslash followed by the letter n shows as \\n.
                case '\\': b.Append(@"\\"); break;
                case '\t': b.Append(@"\t"); break;
                case '\r': b.Append(@"\r"); break;
                case '\n': b.Append(@"\n"); break;
                default:
                    if (NeedsEscape(c)) b.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else b.Append(c);
                    break;
            }
        }
        return b.ToString();
    }

    // C0 and C1 controls, DEL, and the invisible marks that reorder text on a terminal.
    static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u200e' or '\u200f' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');

    /// <summary>
    /// Returns the code it is given so callers can write the message and leave in one statement.
    /// The default 2 suits bad input; callers pass 1 when the store could not be written.
    /// </summary>
    static int Fail(TextWriter stderr, string message, int code = 2)
    {
        stderr.WriteLine($"prefs: {message}");
        return code;
    }
}
