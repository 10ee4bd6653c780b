namespace Underglow.Engine;

/// <summary>The game's log: every line goes to standard error and, once a data folder is known, to underglow.log there.</summary>
public static class Log
{
    static StreamWriter? file;
    static readonly object gate = new();

    /// <summary>Lines written since start-up; tests read it to see that a fault was reported.</summary>
    public static readonly List<string> Recent = new();
    public static int RecentLimit = 500;
    public static bool Quiet;

    public static void OpenFile(string folder)
    {
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(folder);
                file?.Dispose();
                file = new StreamWriter(new FileStream(Path.Combine(folder, "underglow.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                file = null;
                Write("warn", $"log file unavailable in {folder}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    static void Write(string level, string message)
    {
        string line = $"{DateTime.Now:HH:mm:ss.fff} {level}: {message}";
        lock (gate)
        {
            Recent.Add(line);
            if (Recent.Count > RecentLimit) Recent.RemoveRange(0, Recent.Count - RecentLimit);
            if (!Quiet) Console.Error.WriteLine(line);
            try { file?.WriteLine(line); } catch (IOException) { }
        }
    }
}
