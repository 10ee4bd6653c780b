/*
 * Tests JitProfile.Check on records and stamps laid out by hand, then starts the real game over a
 * damaged record. Dir, Record and Stamp all derive from the data folder, so a test fills that
 * folder first and then calls Check or Launch. Log.Recent is shared by the whole process, so it is
 * cleared before each Check whose messages are examined.
 */
using System.Diagnostics;
using Underglow.Desktop;
using Underglow.Engine;

namespace Underglow.Desktop.Tests.Cli;

/// <summary>The start-up compile record in the data folder's cache: a record that cannot be this build's is never handed to the runtime.</summary>
public sealed class JitProfileTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("underglow-jit-").FullName;
    string Dir => Path.Combine(data, JitProfile.Folder);
    string Record => Path.Combine(Dir, JitProfile.FileName);
    string Stamp => Path.Combine(Dir, JitProfile.StampName);

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// SetLength gives the record its size without any meaningful content, which is enough for
    /// checks on length and stamp. A null stamp leaves the stamp file out altogether.
    /// </summary>
    void Put(long recordBytes, string? stamp)
    {
        Directory.CreateDirectory(Dir);
        using (var f = File.Create(Record)) f.SetLength(recordBytes);
        if (stamp != null) File.WriteAllText(Stamp, stamp);
    }

    [Theory]
    [InlineData(60_000, "this", true, null)]
    [InlineData(60_000, "another build", false, "belongs to another build")]
    [InlineData(60_000, null, false, "belongs to another build")]
    [InlineData(0, "this", false, "is 0 bytes long")]
    [InlineData(JitProfile.MaxBytes + 1, "this", false, "bytes long, not a record")]
    public void A_record_is_kept_only_when_it_can_be_this_builds(long bytes, string? stamp, bool kept, string? logged)
    {
        Log.Recent.Clear();
        // The word "this" in a case is swapped for the running build's stamp; other values go to
        // Put unchanged.
        Put(bytes, stamp == "this" ? JitProfile.BuildStamp : stamp);
        Assert.Equal(Dir, JitProfile.Check(data));
        Assert.Equal(kept, File.Exists(Record));
        // The stamp must be the current one afterwards in all cases, so a folder stamped "another
        // build" loses its record and is restamped in the same call.
        Assert.Equal(JitProfile.BuildStamp, File.ReadAllText(Stamp));
        var lines = Log.Recent.Where(l => l.Contains("start-up compile record", StringComparison.Ordinal)).ToList();
        if (logged == null) Assert.Empty(lines);
        else Assert.Contains(logged, Assert.Single(lines));
    }

    [Fact]
    public void A_fresh_folder_gets_a_stamped_cache_folder_and_no_message()
    {
        Log.Recent.Clear();
        Assert.Equal(Dir, JitProfile.Check(data));
        Assert.Equal(JitProfile.BuildStamp, File.ReadAllText(Stamp));
        Assert.False(File.Exists(Record));
        Assert.DoesNotContain(Log.Recent, l => l.Contains("start-up compile record", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void The_game_starts_over_a_damaged_record_of_its_own_build_and_writes_a_new_one(string damage)
    {
        // A real record first, from a launch of the game.
        Assert.Equal(0, Launch());
        Assert.True(File.Exists(Record), "the first launch left no record");
        var good = File.ReadAllBytes(Record);
        // The garbage is a fixed pattern cut to bytes, 11, 48, 85 and so on, wrapping at 256 (i =
        // 7 gives 270, stored as 14), so a failure can be repeated. The other case keeps the first
        // third of a real record.
        byte[] bad = damage == "garbage" ? Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray() : good[..(good.Length / 3)];
        File.WriteAllBytes(Record, bad);

        Assert.Equal(0, Launch());
        var after = File.ReadAllBytes(Record);
        Assert.False(after.AsSpan().SequenceEqual(bad), "the damaged record was left as it was");
        // Guards against a stub: the new record must exceed 2500 bytes after the garbage, or a
        // sixth of the good record's length after the truncation.
        Assert.True(after.Length > bad.Length / 2);
    }

    int Launch()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "underglow.dll"), "--data", data, "--headless", "--frames", "3" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is drained; reading them
        // in turn could leave the game blocked on a full pipe.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        Assert.True(p.ExitCode == 0, err.Result);
        return p.ExitCode;
    }
}
