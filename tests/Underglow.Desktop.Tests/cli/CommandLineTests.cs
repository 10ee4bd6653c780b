/*
 * Runs GameCommand.Run inside the test process with argument arrays and checks its exit code, its
 * messages and the files it leaves. Each Run call gets new writers, so one call hands state to the
 * next only through files under dir. The tests expect exit code 2 for input or saves that are
 * refused, 1 for a dump that cannot be written and 0 for success. xUnit builds a new instance for
 * each case, so each case starts with its own empty folder and Dispose removes it.
 */
using System.Text.Json;
using Underglow.Desktop;

namespace Underglow.Desktop.Tests.Cli;

public class CommandLineTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("underglow-cli-").FullName;

    /// <summary>
    /// An IOException, such as one from a file still in use, is swallowed so that clean-up cannot
    /// fail a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    (int code, string output, string error) Run(params string[] args)
    {
        var o = new StringWriter(); var e = new StringWriter();
        int code = GameCommand.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData("--frames", "--frames needs a positive whole number")]
    [InlineData("--frames x", "--frames needs a positive whole number")]
    [InlineData("--frames 0", "--frames needs a positive whole number")]
    [InlineData("--seed", "--seed needs a whole number")]
    [InlineData("--data", "--data needs a folder")]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    public void Bad_options_give_one_error_line_and_exit_2(string line, string message)
    {
        // Splitting at single spaces turns "--frames x" into two arguments, while "--frames" alone
        // gives one and so tests an option whose value is missing at the end of the line.
        var args = line.Split(' ');
        var (code, _, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        // Trim drops the closing line break, which would otherwise count as a second, empty line.
        Assert.Single(error.Trim().Split('\n'));
    }

    /// <summary>
    /// These cases are arrays because a split line cannot carry a blank argument: splitting " "
    /// gives two empty strings. The last case shows that --help and -h count as one option, and
    /// that the message names the spelling that came second.
    /// </summary>
    public static TheoryData<string[], string> BadLines => new()
    {
        { ["--data", ""], "--data needs a folder" },
        { ["--data", " "], "--data needs a folder" },
        { ["--dump", ""], "--dump needs a file name" },
        { ["--frames", "2", "--frames", "3"], "--frames is given more than once" },
        { ["--data", "a", "--data", "b"], "--data is given more than once" },
        { ["--headless", "--headless"], "--headless is given more than once" },
        { ["--help", "-h"], "-h is given more than once" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void Empty_and_repeated_options_give_one_error_line_and_exit_2(string[] args, string message)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        Assert.Single(error.Trim().Split('\n'));
    }

    [Fact]
    public void A_save_from_a_newer_version_stops_the_game_with_exit_2_and_is_left_as_it_was()
    {
        string db = Path.Combine(dir, "progress.db");
        // With pooling off, disposing the connection really closes the file, so the bytes read
        // below are final and the game opens a database nobody else holds.
        using (var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // The user_version of 2 is what the game has to notice; the Money row gives the file
            // content that a wrongful reset would destroy.
            cmd.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value) WITHOUT ROWID; " +
                "INSERT INTO prefs VALUES ('Money', 'int', 4242); PRAGMA user_version = 2";
            cmd.ExecuteNonQuery();
        }
        byte[] before = File.ReadAllBytes(db);
        var (code, _, error) = Run("--data", dir, "--headless", "--frames", "2");
        Assert.Equal(2, code);
        Assert.Contains("newer version", error);
        // Even listing the preferences, which needs no write, is refused for such a save.
        Assert.Equal(2, Run("--data", dir, "prefs", "list").code);
        Assert.Equal(before, File.ReadAllBytes(db));
        // The save must not be treated as damaged either, so no copy may have been moved aside.
        Assert.Empty(Directory.GetFiles(dir, "progress.db.corrupt-*"));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_exits_2()
    {
        string file = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(file, "x");
        var (code, _, error) = Run("--data", file, "--headless", "--frames", "2");
        Assert.Equal(2, code);
        Assert.Contains("is a file", error);
        // The sub-command meets the same folder check as the game, and the last assertion proves
        // that neither call overwrote the file.
        Assert.Equal(2, Run("--data", file, "prefs", "set", "Money", "int", "1").code);
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dump_that_cannot_be_written_exits_1(bool fromScript)
    {
        string data = Path.Combine(dir, "data");
        // A folder already sits at the path where the dump should go, so opening it as a file for
        // writing fails for any user, root included.
        string blocked = Path.Combine(dir, "a-folder");
        Directory.CreateDirectory(blocked);
        string[] args = ["--data", data, "--headless", "--frames", "3"];
        if (fromScript)
        {
            string script = Path.Combine(dir, "s.json");
            // The serializer escapes the path, which matters where paths hold backslashes. Frame 2
            // lies within the 3 frames run, so the step is reached.
            File.WriteAllText(script, JsonSerializer.Serialize(new { steps = new object[] { new { frame = 2, dump = blocked } } }));
            args = [.. args, "--script", script];
        }
        else args = [.. args, "--dump", blocked];
        var (code, _, error) = Run(args);
        // The arguments were valid and the failure came from the output, hence 1 and not the 2 of
        // refused input.
        Assert.Equal(1, code);
        Assert.Contains("cannot write", error);
    }

    [Fact]
    public void A_float_that_is_not_a_number_is_written_to_the_dump_as_null()
    {
        // The NaN goes in through the sub-command and reaches the scene through the save in dir,
        // which the next run loads.
        Assert.Equal(0, Run("--data", dir, "prefs", "set", "0GlossMat", "float", "NaN").code);
        string dump = Path.Combine(dir, "nan.json");
        var (code, _, error) = Run("--data", dir, "--headless", "--frames", "2", "--dump", dump);
        Assert.True(code == 0, error);
        // JSON has no literal for NaN, so a dump holding one would already throw here.
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        // Objects without a materials property are filtered out first, because GetProperty throws
        // when the name is absent.
        var materials = doc.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.TryGetProperty("materials", out _))
            .SelectMany(o => o.GetProperty("materials").EnumerateArray()).ToList();
        Assert.Contains(materials, m => m.TryGetProperty("_Glossiness", out var g) && g.ValueKind == JsonValueKind.Null);
    }

    [Fact]
    public void Headless_run_writes_a_dump_of_the_scene()
    {
        string dump = Path.Combine(dir, "out.json");
        var (code, _, error) = Run("--data", dir, "--headless", "--frames", "30", "--dump", dump, "--seed", "3");
        Assert.True(code == 0, error);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal("TuningScene", doc.RootElement.GetProperty("scene").GetString());
        // The dump is taken after the last frame, so its frame number equals the --frames value.
        Assert.Equal(30, doc.RootElement.GetProperty("frame").GetInt32());
        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToList();
        Assert.NotEmpty(objects);
        var first = objects[0];
        foreach (var p in new[] { "path", "tag", "active", "position", "rotation", "components" }) Assert.True(first.TryGetProperty(p, out _), p);
        // At least one text in the scene must end in " $"; objects without a text are passed over.
        Assert.Contains(objects, o => o.TryGetProperty("text", out var t) && t.GetString()!.EndsWith(" $"));
        Assert.True(File.Exists(Path.Combine(dir, "progress.db")));
    }

    /// <summary>
    /// Each case breaks one rule of the script format. The keys "999" and "-1" matter because
    /// .NET's enum parsing accepts any number that fits, whether or not a key has that value. A
    /// frame of 1e12 is a valid JSON number but lies beyond the int limit of 2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("{\"steps\": [{\"frame\": 2}]}", "has none of")]
    [InlineData("{\"steps\": [{\"frame\": 2, \"press\": \"NoSuchKey\"}]}", "unknown key 'NoSuchKey'")]
    [InlineData("{\"steps\": [{\"frame\": 2, \"press\": \"999\"}]}", "unknown key '999'")]
    [InlineData("{\"steps\": [{\"frame\": 2, \"tap\": \"-1\"}]}", "unknown key '-1'")]
    [InlineData("{\"steps\": [{\"frame\": 0, \"press\": \"W\"}]}", "needs a \"frame\"")]
    [InlineData("{\"steps\": [{\"frame\": 3, \"slider\": \"A/B\"}]}", "numeric")]
    [InlineData("[1, 2]", "expected an object")]
    [InlineData("\"steps\"", "expected an object")]
    [InlineData("{\"steps\": [{\"frame\": 3, \"mouse\": [\"a\", 1]}]}", "mouse needs [x, y]")]
    [InlineData("{\"steps\": [{\"frame\": 3, \"mouse\": [1]}]}", "mouse needs [x, y]")]
    [InlineData("{\"steps\": [{\"frame\": 3, \"mouseDown\": \"x\"}]}", "mouse button")]
    [InlineData("{\"steps\": [{\"frame\": 3, \"mouseUp\": 7}]}", "mouse button")]
    [InlineData("{\"steps\": [{\"frame\": 3, \"click\": 5}]}", "click needs a text")]
    [InlineData("{\"steps\": [{\"frame\": 1e12, \"tap\": \"W\"}]}", "needs a \"frame\"")]
    public void Bad_scripts_are_refused_before_the_game_starts(string json, string message)
    {
        string file = Path.Combine(dir, "s.json");
        File.WriteAllText(file, json);
        var (code, _, error) = Run("--data", dir, "--headless", "--frames", "5", "--script", file);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public void A_script_that_is_a_pipe_or_a_device_is_refused_at_once(string kind)
    {
        // mkfifo and /dev/zero are not available everywhere, so on other systems the case passes
        // without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        string file = Path.Combine(dir, "script");
        if (kind == "fifo")
        {
            // Opening a pipe that has no writer blocks, and /dev/zero never reaches an end. A
            // loader that simply read the file would hang here, so the kind of file has to be
            // checked before its content is read.
            using var p = System.Diagnostics.Process.Start("mkfifo", file);
            p.WaitForExit();
        }
        else File.CreateSymbolicLink(file, "/dev/zero");
        var (code, _, error) = Run("--data", dir, "--headless", "--frames", "5", "--script", file);
        Assert.Equal(2, code);
        Assert.Contains("not a regular file", error);
    }

    [Fact]
    public void Missing_script_file_and_unknown_scene_exit_2()
    {
        Assert.Equal(2, Run("--headless", "--data", dir, "--script", Path.Combine(dir, "none.json")).code);
        var (code, _, error) = Run("--headless", "--data", dir, "--scene", "Atlantis", "--frames", "2");
        Assert.Equal(2, code);
        // The message for an unknown scene has to name a scene that does exist.
        Assert.Contains("TuningScene", error);
    }

    [Fact]
    public void Prefs_sub_command_honours_the_data_folder()
    {
        // Set and get are separate runs, so 1234 can only come back through the save in the data
        // folder.
        Assert.Equal(0, Run("--data", dir, "prefs", "set", "Money", "int", "1234").code);
        var (code, output, _) = Run("--data", dir, "prefs", "get", "Money");
        Assert.Equal(0, code);
        Assert.Contains("1234", output);
        // A value that does not parse as the stated type is refused like a bad option.
        Assert.Equal(2, Run("--data", dir, "prefs", "set", "Money", "int", "lots").code);
    }

    [Fact]
    public void Help_lists_the_scenes()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--screenshot FILE", output);
        Assert.Contains("TuningScene", output);
    }
}
