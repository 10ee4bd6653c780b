namespace Underglow.Engine;

/// <summary>
/// One running game per data folder. Two games on one save would each keep their own balance in memory
/// and overwrite each other's purchases, so the game holds an exclusive lock on <c>underglow.lock</c> while
/// it runs. It is an operating-system lock on an open file: it dies with the process, so a crash never
/// leaves a stale lock behind. Tools that change the save take the same lock for the moment they write.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "underglow.lock";

    FileStream? file;

    public string Folder { get; }

    /// <summary>False when the folder cannot hold the lock file (a read-only folder): nothing can be written there anyway.</summary>
    public bool Held => file != null;

    DataFolderLock(string folder, FileStream? file)
    {
        Folder = folder;
        this.file = file;
    }

    /// <summary>
    /// Takes the lock, or returns null with <paramref name="error"/> when another program holds it.
    /// A folder where the lock cannot be made at all gives an unheld lock and a log line, not a refusal.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string error)
    {
        error = "";
        string full = Path.GetFullPath(folder);
        string path = Path.Combine(full, FileName);
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"data folder {full} cannot be created ({e.Message}); running without its lock");
            return new DataFolderLock(full, null);
        }
        // FileShare.None is an exclusive advisory lock on Unix (flock) and a sharing lock on Windows.
        foreach (var access in new[] { FileAccess.ReadWrite, FileAccess.Read })
        {
            try
            {
                var mode = access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate;
                var stream = new FileStream(path, mode, access, FileShare.None, 1, FileOptions.None);
                return new DataFolderLock(full, stream);
            }
            catch (IOException e) when (e is not FileNotFoundException && IsHeld(e))
            {
                error = $"another copy of the game is using the data folder {full}";
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A read-only folder: try the lock file read-only, then go on without it.
                if (access == FileAccess.Read) Log.Warn($"data folder {full}: lock file cannot be made ({e.Message}); running without its lock");
            }
        }
        return new DataFolderLock(full, null);
    }

    // The lock conflict is an IOException with the sharing-violation code; other IO errors are something else.
    static bool IsHeld(IOException e) =>
        (e.HResult & 0xFFFF) is 32 or 33 || e.Message.Contains("being used by another process", StringComparison.OrdinalIgnoreCase);

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}
