/*
 * Runs the prefs command in-process, with string writers in place of the console, and checks its
 * exit code, output and error text. Run points the command at a temporary folder, while Seed and
 * Snapshot open the same folder directly through PrefsStore, so an effect on the data is checked
 * apart from what the command reports. Each helper disposes its store before it returns, so the
 * next step reads what is on disk. The tests expect 0 for success, 2 for a refused request or an
 * absent key, and 1 for a store that cannot be written.
 */
using System.Text.Json;

namespace Underglow.Engine.Tests.Storage;

public sealed class PrefsCommandTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    (int code, string stdout, string stderr) Run(params string[] args)
    {
        // The newline is fixed because the expected strings contain \n, while the default on
        // Windows would be \r\n.
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        int code = PrefsCommand.Run(args, dir.Path, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Copies the entries to an array before the store is disposed. Two snapshots compare by value,
    /// which is how the tests show that a refused command left the data alone.
    /// </summary>
    PrefEntry[] Snapshot()
    {
        using var store = new PrefsStore(dir.Path);
        return store.Entries.ToArray();
    }

    /// <summary>
    /// Stores one entry of each type. The erase test depends on there being three, as it expects
    /// the text "erased 3 keys".
    /// </summary>
    void Seed()
    {
        using var store = new PrefsStore(dir.Path);
        store.SetInt("Money", 5000);
        store.SetFloat("0GlossMat", 0.95f);
        store.SetString("PLayerName", " ");
    }

    [Fact]
    public void Set_writes_with_the_given_type_and_get_and_list_show_it()
    {
        Assert.Equal(0, Run("set", "Money", "int", "5000").code);
        Assert.Equal(0, Run("set", "0GlossMat", "float", "0.95").code);
        // The tab is stored as a real character but printed as a backslash and a t. Printed raw,
        // it could not be told from the tabs that separate key, type and value in a list row.
        Assert.Equal(0, Run("set", "Plate_Text0", "text", "RA\tVO").code);
        Assert.Equal(0, Run("set", "5", "text", "5").code);

        Assert.Equal((0, "5000\n", ""), Run("get", "Money"));
        Assert.Equal((0, "0.95\n", ""), Run("get", "0GlossMat"));
        Assert.Equal((0, "RA\\tVO\n", ""), Run("get", "Plate_Text0"));
        // Rows are sorted by key, not by time of writing: 5 was set last but is listed second.
        Assert.Equal((0, "0GlossMat\tfloat\t0.95\n5\ttext\t5\nMoney\tint\t5000\nPlate_Text0\ttext\tRA\\tVO\n", ""), Run("list"));

        using var store = new PrefsStore(dir.Path);
        Assert.Equal(5000, store.GetInt("Money"));
        Assert.Equal(0.95f, store.GetFloat("0GlossMat"));
        Assert.Equal(0, store.GetInt("5")); // text, not int
    }

    [Fact]
    public void Looking_at_a_missing_store_does_not_create_one()
    {
        // On a missing store, list and export succeed with nothing to show, while get fails
        // because the key is absent. The final check shows that none of them created the database
        // as a side effect.
        Assert.Equal((0, "", ""), Run("list"));
        Assert.Equal(2, Run("get", "Money").code);
        Assert.Equal(0, Run("export", dir.File("out.json")).code);
        Assert.False(File.Exists(dir.Db));
    }

    [Fact]
    public void Erase_all_removes_every_key()
    {
        Seed();
        Assert.Equal((0, "erased 3 keys\n", ""), Run("erase-all"));
        Assert.Empty(Snapshot());
    }

    [Fact]
    public void Export_then_import_restores_every_key_with_its_type_and_exact_value()
    {
        // Picks values that a careless round trip would alter: 5 as int, float and text must keep
        // three types, 1/3 needs full precision, -0 must keep its sign, infinity and NaN have no
        // JSON number form, and an empty key is allowed.
        var entries = new[]
        {
            PrefEntry.OfInt("n", 5), PrefEntry.OfFloat("f", 5f), PrefEntry.OfText("t", "5"),
            PrefEntry.OfInt("min", int.MinValue), PrefEntry.OfFloat("tenth", 0.1f), PrefEntry.OfFloat("negzero", -0f),
            PrefEntry.OfFloat("tiny", float.Epsilon), PrefEntry.OfFloat("max", float.MaxValue), PrefEntry.OfFloat("third", 1f / 3f),
            PrefEntry.OfFloat("inf", float.NegativeInfinity), PrefEntry.OfFloat("nan", float.NaN),
            PrefEntry.OfText("odd", "\"quoted\"\n\\ ünï ✓"), PrefEntry.OfText("", "empty key"),
        };
        using (var store = new PrefsStore(dir.Path)) store.ReplaceAll(entries);

        string file = dir.File("progress.json");
        var export = Run("export", file);
        Assert.Equal(0, export.code);
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(file)))
        {
            Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
            var money = doc.RootElement.GetProperty("entries").EnumerateArray().Single(e => e.GetProperty("key").GetString() == "n");
            Assert.Equal("int", money.GetProperty("type").GetString());
            // An int is exported as a bare JSON number. The import cases further down hold to the
            // same rule and refuse "5" in quotes as an int.
            Assert.Equal(JsonValueKind.Number, money.GetProperty("value").ValueKind);
        }

        Assert.Equal(0, Run("erase-all").code);
        // This key is not in the exported file, so it shows that import replaces the store instead
        // of merging into it: a merge would leave 14 keys, not 13.
        Assert.Equal(0, Run("set", "extra", "int", "1").code);
        Assert.Equal((0, $"imported {entries.Length} keys\n", ""), Run("import", file));

        var back = Snapshot().ToDictionary(e => e.Key);
        Assert.Equal(entries.Length, back.Count);
        foreach (var e in entries)
        {
            var got = back[e.Key];
            Assert.Equal(e.Type, got.Type);
            Assert.Equal(e.IntValue, got.IntValue);
            Assert.Equal(e.TextValue, got.TextValue);
            // Ordinary float equality treats -0 and 0 as the same, so only the bit patterns can
            // show a lost sign.
            Assert.Equal(BitConverter.SingleToInt32Bits(e.FloatValue), BitConverter.SingleToInt32Bits(got.FloatValue));
        }
    }

    /// <summary>
    /// The first case passes no arguments at all. Among the others, "money" fails because the
    /// seeded key is "Money", 3000000000 is above the int limit of 2147483647, 1e50 is above the
    /// float limit of about 3.4e38, and "0,5" fails because only a point is accepted as the decimal
    /// separator.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("frobnicate")]
    [InlineData("list", "extra")]
    [InlineData("get")]
    [InlineData("get", "NoSuchKey")]
    [InlineData("get", "money")]
    [InlineData("set", "K", "int")]
    [InlineData("set", "K", "int", "1", "2")]
    [InlineData("set", "K", "long", "1")]
    [InlineData("set", "K", "int", "abc")]
    [InlineData("set", "K", "int", "1.5")]
    [InlineData("set", "K", "int", "3000000000")]
    [InlineData("set", "K", "float", "x")]
    [InlineData("set", "K", "float", "1e50")]
    [InlineData("set", "K", "float", "0,5")]
    [InlineData("erase-all", "now")]
    [InlineData("export")]
    [InlineData("export", "/nonexistent-folder/x.json")]
    [InlineData("import")]
    [InlineData("import", "/nonexistent-folder/x.json")]
    public void Bad_usage_or_bad_values_give_one_error_line_exit_2_and_change_nothing(params string[] args)
    {
        Seed();
        var before = Snapshot();
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.StartsWith("prefs: ", stderr);
        // The final newline is trimmed first, since splitting "x\n" would give two elements and a
        // correct single line would fail.
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.Equal(before, Snapshot());
    }

    /// <summary>
    /// The cases run from broken JSON, through a wrong root and a missing or unknown version, to
    /// single bad entries. The last two put a valid entry first: an import that stored entries
    /// while reading would already have written A when it met the duplicate or the bare 7, and the
    /// snapshots would differ.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"version\":1,\"entries\":[")]
    [InlineData("[]")]
    [InlineData("{\"entries\":[]}")]
    [InlineData("{\"version\":2,\"entries\":[]}")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":1,\"entries\":[{\"key\":\"Money\",\"type\":\"int\",\"value\":1.5}]}")]
    [InlineData("{\"version\":1,\"entries\":[{\"key\":\"Money\",\"type\":\"int\",\"value\":3000000000}]}")]
    [InlineData("{\"version\":1,\"entries\":[{\"key\":\"Money\",\"type\":\"int\",\"value\":\"5\"}]}")]
    [InlineData("{\"version\":1,\"entries\":[{\"key\":\"V\",\"type\":\"float\",\"value\":\"loud\"}]}")]
    [InlineData("{\"version\":1,\"entries\":[{\"key\":\"V\",\"type\":\"float\",\"value\":1e50}]}")]
    [InlineData("{\"version\":1,\"entries\":[{\"key\":\"N\",\"type\":\"text\",\"value\":5}]}")]
    [InlineData("{\"version\":1,\"entries\":[{\"key\":\"N\",\"type\":\"bool\",\"value\":true}]}")]
    [InlineData("{\"version\":1,\"entries\":[{\"type\":\"int\",\"value\":1}]}")]
    [InlineData("{\"version\":1,\"entries\":[{\"key\":\"A\",\"type\":\"int\"}]}")]
    [InlineData("{\"version\":1,\"entries\":[{\"key\":\"A\",\"type\":\"int\",\"value\":1},{\"key\":\"A\",\"type\":\"int\",\"value\":2}]}")]
    [InlineData("{\"version\":1,\"entries\":[{\"key\":\"A\",\"type\":\"int\",\"value\":1},7]}")]
    public void A_malformed_import_is_refused_and_changes_nothing(string json)
    {
        Seed();
        var before = Snapshot();
        string file = dir.File("bad.json");
        File.WriteAllText(file, json);
        var (code, stdout, stderr) = Run("import", file);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.StartsWith("prefs: import ", stderr);
        Assert.Contains("nothing was changed", stderr);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Changes_to_a_store_that_cannot_be_written_fail_with_exit_1()
    {
        // A plain file cannot act as a parent folder, so the data path below cannot be created,
        // and no permission settings are needed to provoke the failure.
        string blocker = dir.File("blocker");
        File.WriteAllText(blocker, "");
        var errors = new StringWriter();
        // Calls the command directly because Run is tied to the temporary folder, which can be
        // written.
        int code = PrefsCommand.Run(["set", "Money", "int", "1"], Path.Combine(blocker, "data"), TextWriter.Null, errors);
        Assert.Equal(1, code);
        Assert.Contains("cannot be written", errors.ToString());
    }
}
