/*
 * Tests two guards around saved progress: DataFolderLock, held here in the role of a running game,
 * and the pending writes of PrefsStore. The prefs command runs in the same process as the lock
 * holder, which is enough to see changes refused and reads allowed. To make a write fail, a second
 * SQLite connection takes the write lock, and after its release the kept value has to reach the
 * disk. The last test concerns output: control characters in stored text must be printed as
 * escapes.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Underglow.Engine.Tests.Storage;

/// <summary>One game per data folder, and writes that fail are kept, retried and never reported as saved.</summary>
public sealed class SaveGuardTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    (int code, string stdout, string stderr) Prefs(params string[] args)
    {
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        int code = PrefsCommand.Run(args, dir.Path, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void The_data_folder_lock_admits_one_holder_and_is_free_again_once_released()
    {
        using (var first = DataFolderLock.TryAcquire(dir.Path, out _))
        {
            Assert.NotNull(first);
            Assert.True(first.Held);
            // The first holder is still alive here, so the attempt returns null and the message
            // names the folder.
            Assert.Null(DataFolderLock.TryAcquire(dir.Path, out string error));
            Assert.Contains(dir.Path, error);
        }
        // Disposing the first holder is enough; nothing it may leave in the folder blocks the next
        // one.
        using var again = DataFolderLock.TryAcquire(dir.Path, out _);
        Assert.NotNull(again);
    }

    [Theory]
    [InlineData(new[] { "set", "Money", "int", "1" }, 2)]
    [InlineData(new[] { "erase-all" }, 2)]
    [InlineData(new[] { "import", "IMPORT" }, 2)]
    [InlineData(new[] { "get", "Money" }, 0)]
    [InlineData(new[] { "list" }, 0)]
    [InlineData(new[] { "export", "EXPORT" }, 0)]
    public void While_a_game_holds_the_folder_changes_are_refused_and_looking_still_works(string[] args, int expected)
    {
        using (var store = new PrefsStore(dir.Path)) store.SetInt("Money", 777);
        string import = dir.File("in.json");
        // The file is valid, so only the lock can be the reason for a refusal. Its Money of 1
        // differs from the stored 777, so an import that slipped through would show.
        File.WriteAllBytes(import, PrefsCommand.ToJson([PrefEntry.OfInt("Money", 1)]));
        // Attribute arguments must be constants, so the cases carry the words IMPORT and EXPORT,
        // which are exchanged here for paths in the temporary folder.
        args = args.Select(a => a == "IMPORT" ? import : a == "EXPORT" ? dir.File("out.json") : a).ToArray();

        using var game = DataFolderLock.TryAcquire(dir.Path, out _);
        var (code, _, error) = Prefs(args);

        Assert.Equal(expected, code);
        if (expected == 2) Assert.Contains("game is running", error);
        // The lock is still held at this point. Opening a store directly works all the same, so
        // the refusal comes from the command and not from PrefsStore.
        using var check = new PrefsStore(dir.Path);
        Assert.Equal(777, check.GetInt("Money"));
    }

    [Fact]
    public void A_failed_write_is_told_at_once_kept_pending_and_saved_by_a_retry()
    {
        int oldTimeout = PrefsStore.BusyTimeoutSeconds;
        PrefsStore.BusyTimeoutSeconds = 1;
        try
        {
            using (var store = new PrefsStore(dir.Path))
            {
                store.SetInt("Money", 100);
                // Only a change of this number matters: a different value after the failed write
                // tells a watcher that the notice is new.
                int version = store.NoticeVersion;
                using (var other = new SqliteConnection($"Data Source={dir.Db};Pooling=False"))
                {
                    other.Open();
                    using var hold = other.CreateCommand();
                    hold.CommandText = "BEGIN IMMEDIATE";
                    // From here until the connection is disposed at the end of the block, the
                    // store cannot write.
                    hold.ExecuteNonQuery();

                    Assert.False(store.SetInt("Money", 80));
                    Assert.True(store.HasPendingWrites);
                    Assert.NotEqual(version, store.NoticeVersion);
                    Assert.Contains("cannot be saved", store.RecoveryNotice);
                    // Rewriting the same value is not a success while it is still only in memory.
                    Assert.False(store.SetInt("Money", 80));
                    // With the lock still held, the retry fails too, and it must not drop the
                    // value: the retry after the block needs it.
                    Assert.False(store.RetryPending());
                }
                Assert.True(store.RetryPending());
                Assert.False(store.HasPendingWrites);
                Assert.Null(store.RecoveryNotice);
            }
            using var reopened = new PrefsStore(dir.Path);
            Assert.Equal(80, reopened.GetInt("Money"));
            // The log is static and can hold lines from other tests, so the search includes this
            // test's own folder. The failed write of one key must not be reported as a failed
            // erase.
            Assert.DoesNotContain(Log.Recent, l => l.Contains(dir.Path) && l.Contains("erase of all keys"));
        }
        finally
        {
            PrefsStore.BusyTimeoutSeconds = oldTimeout;
        }
    }

    [Fact]
    public void Stored_text_cannot_drive_the_terminal_in_list_or_get()
    {
        // Contains an escape sequence that clears the screen, a bell, the one-character form of
        // the escape introducer, and U+202E, which reverses the direction of the text after it.
        using (var store = new PrefsStore(dir.Path)) store.SetString("Plate_Text0", "A\u001b[2J\u0007B\u009bC\u202eD");
        var (_, list, _) = Prefs("list");
        var (_, get, _) = Prefs("get", "Plate_Text0");
        foreach (string output in new[] { list, get })
        {
            // U+202E is named separately because it is a format character, for which
            // char.IsControl returns false. Tabs are allowed because list puts them between its
            // columns.
            Assert.DoesNotContain(output.TrimEnd('\n'), c => char.IsControl(c) && c != '\t' || c == '\u202e');
            Assert.Contains(@"A\u001b[2J\u0007B\u009bC\u202eD", output);
        }
    }
}
