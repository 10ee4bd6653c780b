/*
 * Seeds a save with money, lets the game buy a car by script and compares its exit code and
 * messages with what is on disk. Seed and BuyScript prepare the files, Start launches the game,
 * Run waits for it to end, and StoredInt reads the database without going through the game. File
 * and folder modes must be set after seeding and before the launch, because they decide what the
 * game may do. The last test keeps one game running while others try the same folder, then ends it
 * with a signal.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Underglow.Desktop;
using Underglow.Engine;

namespace Underglow.Desktop.Tests.Cli;

/// <summary>
/// The real game, run as its own process, against saves it may not write and against another copy of itself.
/// Read-only saves are made the honest way: owned by this user and opened by another one (as root, through
/// setpriv), since root may write any file whatever its mode.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SaveIntegrityTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("underglow-save-").FullName;

    // Temporary folders are private to their owner; the other user must reach the game's files in it.
    public SaveIntegrityTests() => File.SetUnixFileMode(root, (UnixFileMode)0x1ED);

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static bool IsRoot => Environment.UserName == "root";

    static string Game => Path.Combine(AppContext.BaseDirectory, "underglow.dll");

    /// <summary>Starts the game; as root it runs as nobody, so files this user owns are read-only to it.</summary>
    Process Start(bool asOtherUser, params string[] args)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (asOtherUser && IsRoot)
        {
            // The other user cannot rely on root's home folder, so HOME and DOTNET_CLI_HOME point
            // to one that everybody may write to.
            string home = Path.Combine(root, "home");
            Directory.CreateDirectory(home);
            File.SetUnixFileMode(home, (UnixFileMode)0x1FF);
            psi.FileName = "setpriv";
            // setpriv reads its own options first and then the command to run, so "dotnet" must
            // come last here and the game's path and arguments after it.
            foreach (string a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = home;
            psi.Environment["DOTNET_CLI_HOME"] = home;
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(Game);
        foreach (string a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    (int code, string stderr) Run(bool asOtherUser, params string[] args)
    {
        using var p = Start(asOtherUser, args);
        // Both pipes are drained before the wait, because a game blocked on a full pipe would
        // never exit.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        return (p.ExitCode, err.Result);
    }

    static int StoredInt(string folder, string key)
    {
        // Read-only mode keeps the check from creating or changing the save, and without pooling
        // the file is released on return.
        using var conn = new SqliteConnection($"Data Source={Path.Combine(folder, PrefsStore.FileName)};Mode=ReadOnly;Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        // A key that is not stored gives no row and so -1, which differs from the values the tests
        // look for.
        return Convert.ToInt32(cmd.ExecuteScalar() ?? -1, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Disposing the store before returning finishes its work on the folder, so the caller can
    /// change modes or start a game on it.
    /// </summary>
    string Seed(string name, int money)
    {
        string data = Path.Combine(root, name);
        using (var store = new PrefsStore(data)) store.SetInt("Money", money);
        return data;
    }

    /// <summary>
    /// Next moves the showroom on by one car and Buy follows a frame later, so the purchase
    /// concerns car 1. Runs that use this script need more than 5 frames.
    /// </summary>
    string BuyScript()
    {
        string file = Path.Combine(root, "buy.json");
        File.WriteAllText(file, """{"steps": [{"frame": 4, "click": "Canvas/Showroom/Next"}, {"frame": 5, "click": "Canvas/Showroom/Buy"}]}""");
        return file;
    }

    [Theory]
    [InlineData("read-only file")]
    [InlineData("read-only folder")]
    public void A_purchase_on_a_save_that_cannot_be_written_is_never_passed_off_as_saved(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = Seed("data", 100000);
        string db = Path.Combine(data, PrefsStore.FileName);
        // A lock file left from seeding would belong to this user and could stop the other user's
        // game before the save's own permissions come into play.
        File.Delete(Path.Combine(data, DataFolderLock.FileName));
        // Without root the game runs as the file's owner, so the owner's write permission has to
        // go.
        if (!IsRoot) File.SetUnixFileMode(db, UnixFileMode.UserRead);
        // A folder the other user may write (so only the file stops it), or one it may not.
        var folderMode = kind == "read-only file" ? (UnixFileMode)0x1FF : (UnixFileMode)(IsRoot ? 0x1ED : 0x16D);
        // In octal the modes are 777, 755 and 555. As root 755 is enough, since the game is then
        // neither owner nor group; otherwise the owner's write bit must go too, hence 555.
        File.SetUnixFileMode(data, folderMode);
        byte[] before = File.ReadAllBytes(db);

        var (code, stderr) = Run(true, "--data", data, "--headless", "--frames", "12", "--script", BuyScript());

        // Opens the folder again so that Dispose can delete its content.
        File.SetUnixFileMode(data, (UnixFileMode)0x1FF);
        Assert.True(code == 1, stderr);
        Assert.Contains("could not be saved", stderr);
        Assert.Contains("can be read but not written", stderr);
        Assert.DoesNotContain("erase of all keys", stderr);
        Assert.DoesNotContain("cannot be read", stderr);
        // The intact save was read, not replaced: no fresh start, no copy moved aside.
        Assert.Equal(before, File.ReadAllBytes(db));
        Assert.Empty(Directory.GetFiles(data, "*.corrupt-*"));
        // The full amount is still stored, so the purchase existed only in the session that exit
        // code 1 reported as unsaved.
        Assert.Equal(100000, StoredInt(data, "Money"));
    }

    [Fact]
    public void A_save_this_user_may_not_even_read_is_left_untouched_and_the_session_is_not_called_saved()
    {
        // Only root can start the game as another user, so for anyone else the test passes without
        // checking anything.
        if (!OperatingSystem.IsLinux() || !IsRoot) return;
        string data = Seed("closed", 100000);
        string db = Path.Combine(data, PrefsStore.FileName);
        File.Delete(Path.Combine(data, DataFolderLock.FileName));
        File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // The folder is writable by all while the file is closed to others. The game could
        // therefore rename or replace the save, and the test proves that it does not.
        File.SetUnixFileMode(data, (UnixFileMode)0x1FF);
        byte[] before = File.ReadAllBytes(db);

        var (code, stderr) = Run(true, "--data", data, "--headless", "--frames", "12", "--script", BuyScript());

        Assert.True(code == 1, stderr);
        Assert.Contains("left untouched", stderr);
        Assert.Equal(before, File.ReadAllBytes(db));
        Assert.Empty(Directory.GetFiles(data, "*.corrupt-*"));
    }

    [Fact]
    public async Task A_second_game_on_the_same_folder_is_refused_and_a_terminated_game_ends_cleanly()
    {
        string data = Seed("shared", 100000);
        string script = BuyScript();
        // The frame count is so high that the game keeps running, and holding the folder, until
        // the signal arrives.
        using var first = Start(false, "--data", data, "--headless", "--frames", "100000000", "--script", script);
        var firstErr = first.StandardError.ReadToEndAsync();
        var firstOut = first.StandardOutput.ReadToEndAsync();
        try
        {
            // The purchase is the sign that the first game is up and holds the folder.
            var clock = Stopwatch.StartNew();
            while (Unlocked(data) != 1 && clock.Elapsed < TimeSpan.FromSeconds(60) && !first.HasExited) Thread.Sleep(100);
            // The wait also ends after 60 seconds or when the game exits early; this assertion
            // tells those outcomes from a completed purchase.
            Assert.Equal(1, Unlocked(data));

            var err = new StringWriter();
            // This second game runs inside the test process, so the refusal has to work across
            // processes.
            Assert.Equal(2, GameCommand.Run(["--data", data, "--headless", "--frames", "2"], TextWriter.Null, err));
            Assert.Contains(Path.GetFullPath(data), err.ToString());
            Assert.Single(err.ToString().Trim().Split('\n'));
            Assert.Equal(2, GameCommand.Run(["--data", data, "prefs", "set", "Money", "int", "5"], TextWriter.Null, TextWriter.Null));
            // Reading a preference is allowed while another game holds the folder; only the write
            // above is refused.
            Assert.Equal(0, GameCommand.Run(["--data", data, "prefs", "get", "Money"], TextWriter.Null, TextWriter.Null));

            // Process.Kill would end the game at once without a chance to clean up, so the kill
            // command is used to send SIGTERM.
            using (var kill = Process.Start("kill", ["-TERM", first.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(first.WaitForExit(30_000), "SIGTERM did not end the game");
            Assert.Equal(0, first.ExitCode);
        }
        finally
        {
            // Keeps a failed assertion from leaving a game that runs on and holds the folder.
            if (!first.HasExited) first.Kill(true);
        }
        Assert.Contains("stop signal", await firstErr);
        await firstOut;
        using var free = DataFolderLock.TryAcquire(data, out _);
        Assert.NotNull(free);
        // The exact remainder shows that the purchase outlived the signal and that the refused
        // attempt to set Money to 5 changed nothing.
        Assert.Equal(100000 - CarPrice(1), StoredInt(data, "Money"));

        static int Unlocked(string folder)
        {
            try { return StoredInt(folder, "1CarUnlocked"); }
            catch (SqliteException) { return -1; }
        }
    }

    static int CarPrice(int car) => Underglow.Game.CarCatalog.Cars[car].price;
}
