using System.Runtime;
using Underglow.Engine;

namespace Underglow.Desktop;

/// <summary>
/// The runtime's record of the methods start-up compiles, in the data folder's cache folder. On the next launch the
/// runtime compiles them on worker threads ahead of the main thread (most of the start-up of a build that is not
/// precompiled is compiling), and records afresh. A record from another build, or one of a size no record has, is
/// deleted with a log line before the runtime sees it; the runtime checks what it reads and ignores a damaged one.
/// </summary>
public static class JitProfile
{
    public const string Folder = "cache", FileName = "startup.jit", StampName = "startup.jit.build";
    /// <summary>A record of the game's start-up is about 60 KB; anything this large is not one.</summary>
    public const long MaxBytes = 4L << 20;

    /// <summary>Which build the record belongs to: the game's assemblies, as built.</summary>
    public static string BuildStamp { get; } = string.Join(" ", new[] { typeof(JitProfile), typeof(Underglow.Game.GameBoot), typeof(Runtime) }
        .Select(t => t.Assembly.ManifestModule.ModuleVersionId.ToString("N")));

    /// <summary>Checks the record and starts the runtime's profile; false (after a log line) when there is none to be had here.</summary>
    public static bool Start(string dataFolder)
    {
        var dir = Check(dataFolder);
        if (dir == null) return false;
        ProfileOptimization.SetProfileRoot(dir);
        ProfileOptimization.StartProfile(FileName);
        return true;
    }

    /// <summary>
    /// Makes the cache folder, deletes a record that cannot be this build's (with a log line) and stamps the folder
    /// with this build; the folder, or null when it cannot be written.
    /// </summary>
    public static string? Check(string dataFolder)
    {
        try
        {
            string dir = Path.Combine(dataFolder, Folder);
            Directory.CreateDirectory(dir);
            string file = Path.Combine(dir, FileName), stampFile = Path.Combine(dir, StampName);
            if (File.Exists(file) && Problem(file, stampFile) is { } problem)
            {
                Log.Info($"start-up compile record {file} {problem}; recording it afresh");
                File.Delete(file);
            }
            if (ReadStamp(stampFile) != BuildStamp)
            {
                string temp = stampFile + ".tmp";
                File.WriteAllText(temp, BuildStamp);
                File.Move(temp, stampFile, overwrite: true);
            }
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A save folder this user may only read: the game runs as before, compiling as it goes.
            Log.Info($"no start-up compile record in {dataFolder}: {e.Message}");
            return null;
        }
    }

    static string? Problem(string file, string stampFile)
    {
        long length = new FileInfo(file).Length;
        if (length == 0 || length > MaxBytes) return $"is {length} bytes long, not a record";
        if (ReadStamp(stampFile) != BuildStamp) return "belongs to another build";
        return null;
    }

    /// <summary>The stamp beside the record, or null when it is missing or cannot be one (read at most 1 KB).</summary>
    static string? ReadStamp(string stampFile)
    {
        if (!File.Exists(stampFile) || new FileInfo(stampFile).Length > 1024) return null;
        return File.ReadAllText(stampFile).Trim();
    }
}
