/*
 * Checks that BoundedFile reads regular files up to a cap, directly or through a link, and refuses
 * pipes, devices, folders, missing and oversized files with a reason. Make lays each kind down
 * under one name in a temporary folder that Dispose removes. The last test drives the same bad
 * inputs through the prefs import command and checks that the stored value survives.
 */
using System.Diagnostics;

namespace Underglow.Engine.Tests.Storage;

/// <summary>Outside files are read only when they are regular files within a cap, and a bad one never hangs the game.</summary>
public sealed class BoundedFileTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        // ExitCode can be read only after the process has ended, and checking it makes a failed
        // mkfifo show up here as a setup error.
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Lays the named kind of file down and returns its path.</summary>
    string Make(string kind)
    {
        string path = dir.File("thing");
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            // /dev/zero never reaches an end, so reading it to the finish would not return.
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "missing": break;
            case "too large": File.WriteAllBytes(path, new byte[5000]); break;
            default: throw new ArgumentException(kind);
        }
        return path;
    }

    [Theory]
    [InlineData("fifo", "pipe")]
    [InlineData("link to /dev/zero", "device")]
    [InlineData("folder", "folder")]
    [InlineData("missing", "no such file")]
    [InlineData("too large", "more than the 4096")]
    public void What_is_not_a_regular_file_within_the_cap_is_refused_without_reading(string kind, string reason)
    {
        // Pipes and the device link are tried on Linux only; the folder, missing and oversized
        // cases run everywhere.
        if (!OperatingSystem.IsLinux() && kind is "fifo" or "link to /dev/zero") return;
        string path = Make(kind);
        var clock = Stopwatch.StartNew();
        // Nothing writes to the pipe, so an ordinary blocking open would wait for a writer.
        Assert.Null(BoundedFile.Read(path, 4096, out string error));
        Assert.Contains(reason, error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "the read must not block");
    }

    [Fact]
    public void A_regular_file_and_a_link_to_one_read_whole()
    {
        string file = dir.File("a.bin");
        var bytes = Enumerable.Range(0, 10000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(file, bytes);
        File.CreateSymbolicLink(dir.File("link"), file);
        // The cap equals the file length, which shows that the limit is inclusive.
        Assert.Equal(bytes, BoundedFile.Read(file, 10000, out _));
        Assert.Equal(bytes, BoundedFile.Read(dir.File("link"), 10000, out _));
        Assert.True(BoundedFile.TryStat(file, out long length, out _, out _));
        Assert.Equal(10000, length);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public void Prefs_import_from_a_pipe_or_device_fails_at_once_and_changes_nothing(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The store is disposed before the import runs on the same folder, and a fresh one is
        // opened afterwards to see what was kept.
        using (var store = new PrefsStore(dir.Path)) store.SetInt("Money", 42);
        string path = Make(kind);
        var errors = new StringWriter();
        Assert.Equal(2, PrefsCommand.Run(["import", path], dir.Path, TextWriter.Null, errors));
        Assert.Contains("nothing was changed", errors.ToString());
        using var check = new PrefsStore(dir.Path);
        Assert.Equal(42, check.GetInt("Money"));
    }
}
