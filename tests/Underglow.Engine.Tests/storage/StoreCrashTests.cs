/*
 * Compares what a killed writer had acknowledged with what its store still holds. The child writes
 * value number i and then prints i, so a printed number stands for a finished write. The parent
 * reads these numbers, kills the child, replays the same writes into a memory store and looks up
 * each resulting entry in the real one. Both sides use Write, which must therefore give the same
 * entry for the same i.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Underglow.Engine.Tests.Storage;

/// <summary>
/// A real process is killed while it writes; every write it acknowledged must be in the store afterwards.
/// The writer is this test assembly itself, started with <c>dotnet exec</c>: a module initializer takes over
/// when the environment asks for it, so no extra project is built.
/// </summary>
public class StoreCrashTests
{
    /// <summary>
    /// Set only in the child's environment, with the data folder as its value. When it is absent or
    /// empty, the initializer returns at once and the tests run as usual.
    /// </summary>
    const string ChildVariable = "UNDERGLOW_PREFS_CRASH_CHILD";

#pragma warning disable CA2255 // deliberate: the test assembly doubles as the crash child
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunAsChildIfAsked()
    {
        string? folder = Environment.GetEnvironmentVariable(ChildVariable);
        if (string.IsNullOrEmpty(folder)) return;
        // The parent parses each line of standard output as a number, so log text there would
        // break it.
        Log.Quiet = true;
        var store = new PrefsStore(folder);
        var clock = Stopwatch.StartNew();
        try
        {
            // The limit ends a child whose parent never kills it. It is longer than the 20 seconds
            // the parent waits.
            for (int i = 0; clock.Elapsed < TimeSpan.FromSeconds(30); i++)
            {
                // The write must come before the number is printed; the other way round, a kill
                // between the two would look like a lost write. The flush sends the number out at
                // once.
                Write(store, i);
                Console.Out.WriteLine(i.ToString(CultureInfo.InvariantCulture));
                Console.Out.Flush();
            }
        }
        catch (IOException) { } // parent went away
        Environment.Exit(0);
    }

    static void Write(PrefsStore store, int i)
    {
        // Depends on nothing but i: 0 sets Money to 0, 1 sets k1 to 0.5, 2 sets k2 to "v2", 3 sets
        // Money to 3. Money is overwritten and only grows, while each k key is written once.
        switch (i % 3)
        {
            case 0: store.SetInt("Money", i); break;
            case 1: store.SetFloat("k" + i, i * 0.5f); break;
            default: store.SetString("k" + i, "v" + i); break;
        }
    }

    [Theory]
    [InlineData(20)]
    [InlineData(150)]
    [InlineData(400)]
    public void A_killed_writer_loses_no_acknowledged_write(int acksBeforeKill)
    {
        using var dir = new TempFolder();
        string assembly = typeof(StoreCrashTests).Assembly.Location;
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(assembly);
        start.Environment[ChildVariable] = dir.Path;

        // Numbers start at 0, so -1 means none yet and lastAck + 1 is the count: 20
        // acknowledgements end at 19.
        int lastAck = -1;
        using (var child = Process.Start(start)!)
        {
            try
            {
                var deadline = Stopwatch.StartNew();
                while (lastAck + 1 < acksBeforeKill && deadline.Elapsed < TimeSpan.FromSeconds(20))
                {
                    string? line = child.StandardOutput.ReadLine();
                    if (line == null) break;
                    lastAck = int.Parse(line, CultureInfo.InvariantCulture);
                }
                Assert.True(lastAck + 1 >= acksBeforeKill,
                    $"child wrote only {lastAck + 1} values; stderr: {(child.HasExited ? child.StandardError.ReadToEnd() : "(running)")}");
            }
            finally
            {
                child.Kill(entireProcessTree: true);
            }
            // Acknowledgements already in the pipe count too.
            string rest = child.StandardOutput.ReadToEnd();
            // The kill may cut the last number short, leaving 15 of 157 for instance. Taking the
            // maximum keeps such a fragment from lowering the result.
            foreach (string line in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                if (int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) lastAck = Math.Max(lastAck, n);
            child.WaitForExit();
        }

        using var store = new PrefsStore(dir.Path);
        // A kill in the middle of a write must leave a database that opens normally, not one
        // treated as damaged.
        Assert.Null(store.RecoveryNotice);
        var expected = PrefsStore.InMemory();
        for (int i = 0; i <= lastAck; i++) Write(expected, i);
        foreach (var e in expected.Entries)
        {
            Assert.True(store.TryGet(e.Key, out var got), $"acknowledged key {e.Key} is missing (last ack {lastAck})");
            // The child may have stored more than it managed to report. With 19 as the last
            // number, Money was acknowledged as 18 but may already be 21.
            if (e.Key == "Money") Assert.True(got.IntValue >= e.IntValue, $"Money went back to {got.IntValue}, {e.IntValue} was acknowledged");
            else Assert.Equal(e, got);
        }
    }
}
