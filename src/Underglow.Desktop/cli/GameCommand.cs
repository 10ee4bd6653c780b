using System.Diagnostics;
using System.Runtime.InteropServices;
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Desktop;

/// <summary>Runs the game (or the prefs tool) from the command line; returns the process exit code.</summary>
public static class GameCommand
{
    /// <summary>Record and replay the start-up compile profile (the executable sets it; tests that run the game in their own process do not).</summary>
    public static bool UseJitProfile;

    // Set from a signal handler thread; the frame loop reads it and ends the game the normal way.
    static volatile bool stopRequested;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        int code = RunGame(args, stdout, stderr, out bool unsaved);
        return unsaved && code == 0 ? 1 : code;
    }

    static int RunGame(string[] args, TextWriter stdout, TextWriter stderr, out bool unsaved)
    {
        unsaved = false;
        var o = Options.Parse(args, out var error);
        if (o == null) { stderr.WriteLine($"underglow: {error}"); return 2; }

        string data = o.DataFolder ?? AppPaths.DataFolder;
        if (File.Exists(data)) { stderr.WriteLine($"underglow: data folder {data} is a file, not a folder"); return 2; }
        if (o.PrefsArgs != null) return PrefsCommand.Run(o.PrefsArgs, data, stdout, stderr);

        if (o.Help)
        {
            Runtime.Reset();
            GameScenes.RegisterAll();
            stdout.WriteLine(Options.Usage);
            stdout.WriteLine("scenes: " + string.Join(", ", SceneManager.SceneNames));
            return 0;
        }

        ScriptPlayer? script = null;
        if (o.Script != null)
        {
            script = ScriptPlayer.Load(o.Script, out error);
            if (script == null) { stderr.WriteLine($"underglow: {error}"); return 2; }
        }
        foreach (var f in new[] { o.Screenshot, o.Dump })
        {
            if (f == null) continue;
            var dir = Path.GetDirectoryName(Path.GetFullPath(f));
            if (dir != null && !Directory.Exists(dir)) { stderr.WriteLine($"underglow: folder {dir} does not exist"); return 2; }
        }
        if (!o.Headless && !DesktopHost.DisplayAvailable())
        {
            stderr.WriteLine("underglow: no display (set DISPLAY, or use --headless)");
            return 2;
        }

        var boot = Stopwatch.StartNew();
        StartupClock.Start();
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        // One game per save: a second one would keep its own balance in memory and undo the first one's purchases.
        using var folderLock = DataFolderLock.TryAcquire(data, out string lockError);
        if (folderLock == null) { stderr.WriteLine($"underglow: {lockError}"); return 2; }
        if (UseJitProfile) JitProfile.Start(data);

        stopRequested = false;
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOnSignal);

        IHost? host = null;
        DesktopHost? window = null;
        int code = 0;
        try
        {
            // Pixels and meshes need no window: they are made on worker threads while it opens.
            GameBoot.PrepareContent();
            WarmUpStore();
            if (o.Headless) host = new HeadlessHost();
            else host = window = new DesktopHost(1280, 720, "Underglow", false);
            // In the window the frame budget matters more than a song made the same way each run.
            Songs.RenderOnWorker = window != null;
            double windowAt = boot.Elapsed.TotalSeconds;
            var runtime = Runtime.Reset(host);
            GameBoot.Prepare(data, o.Seed);
            double preparedAt = boot.Elapsed.TotalSeconds;
            StartupClock.Mark("scenes and shell");
            if (PlayerPrefs.Store.Refusal is { } refusal)
            {
                stderr.WriteLine($"underglow: {refusal}");
                return 2;
            }
            string scene = o.Scene ?? GameBoot.FirstScene;
            if (!GameBoot.HasScene(scene))
            {
                stderr.WriteLine($"underglow: no scene '{scene}' (scenes: {string.Join(", ", SceneManager.SceneNames)})");
                return 2;
            }
            runtime.LoadNow(scene);
            // The garage marks its own pieces; this is the rest of the build (or all of another scene's).
            StartupClock.Mark("scene built and opened");
            GameBoot.ShowNotices();
            double builtAt = boot.Elapsed.TotalSeconds;
            StartupClock.Mark("notices");

            int frame = 0;
            if (script != null)
            {
                runtime.inputOverlay = input => script.ApplyInput(input, frame);
                script.Screenshot = file => RequestScreenshot(host, file, o.Headless, stderr, ok => { if (!ok) code = 1; });
                script.Dump = file => { if (!WriteDump(runtime, file, stderr)) code = 1; };
            }
            var clock = Stopwatch.StartNew();
            double last = 0;
            while (true)
            {
                frame++;
                bool lastFrame = o.Frames > 0 && frame >= o.Frames;
                script?.ApplyActions(frame);
                if (lastFrame && o.Screenshot != null) RequestScreenshot(host, o.Screenshot, false, stderr, ok => { if (!ok) code = 1; });
                float dt;
                if (o.Headless) dt = 1f / 60f;
                else
                {
                    double now = clock.Elapsed.TotalSeconds;
                    dt = frame == 1 ? 1f / 60f : (float)Math.Clamp(now - last, 0.0, 0.25);
                    last = now;
                }
                // The first frame's passes are timed (each waits for the GL), so the log can say where it went.
                if (frame == 1 && window != null) PassClock.Start();
                runtime.RunFrame(dt);
                if (frame == 1)
                {
                    StartupClock.Mark("first frame");
                    if (window != null) LogFirstFrame(window);
                    double t = boot.Elapsed.TotalSeconds;
                    Log.Info($"first frame after {sinceStart + t:0.00} s (scene '{scene}'): runtime start {sinceStart:0.00}, window {windowAt:0.00}, "
                        + $"save and catalogues {preparedAt - windowAt:0.00}, scene {builtAt - preparedAt:0.00}, first frame {t - builtAt:0.00}");
                    Log.Info($"start-up in detail (s): {StartupClock.Stop()}");
                }
                if (lastFrame || Application.quitRequested || host.CloseRequested) break;
                if (stopRequested) { Log.Info("stop signal received; ending the game"); break; }
            }
            if (o.Dump != null && !WriteDump(runtime, o.Dump, stderr)) code = 1;
            return code;
        }
        finally
        {
            // The last chance to save what is waiting; a game that ends with progress unsaved must not say it went well.
            var store = PlayerPrefs.Store;
            bool pending = store.HasPendingWrites && !store.RetryPending();
            PlayerPrefs.Close();
            window?.Dispose();
            Log.CloseFile();
            if (pending)
            {
                stderr.WriteLine($"underglow: progress made in this session could not be saved to {store.FilePath}");
                unsaved = true;
            }
        }
    }

    /// <summary>
    /// Loads the database engine and readies its code on a worker while the window opens: the save is opened on the
    /// main thread right after, and most of that cost is the first connection of the process, not the file.
    /// </summary>
    static void WarmUpStore() => Task.Run(() =>
    {
        try
        {
            using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=:memory:");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA user_version";
            cmd.ExecuteScalar();
        }
        catch (Exception e) { Log.Warn($"database warm-up failed ({e.Message}); the save opens as usual"); }
    });

    static void LogFirstFrame(DesktopHost window)
    {
        PassClock.Stop();
        var passes = string.Join(", ", PassClock.Passes.Select(p => $"{p} {PassClock.Total(p):0}"));
        Log.Info($"first frame in passes (ms; the first includes the behaviours' start): {passes}; uploads {window.Gpu.MeshUploads} meshes, {window.Gpu.TextureUploads} textures");
    }

    static void StopOnSignal(PosixSignalContext context)
    {
        // Keep the process alive: the frame loop ends, flushes the store and releases the folder.
        context.Cancel = true;
        stopRequested = true;
    }

    static void RequestScreenshot(IHost host, string file, bool headless, TextWriter stderr, Action<bool>? result = null)
    {
        if (headless) { Log.Warn($"screenshot {file} skipped: no window"); return; }
        host.RequestCapture(image =>
        {
            if (image == null) { stderr.WriteLine($"underglow: no frame to write to {file}"); result?.Invoke(false); return; }
            try
            {
                File.WriteAllBytes(file, image.EncodePng());
                Log.Info($"screenshot written to {file}");
                result?.Invoke(true);
            }
            catch (Exception e) { stderr.WriteLine($"underglow: cannot write {file}: {e.Message}"); result?.Invoke(false); }
        });
    }

    static bool WriteDump(Runtime runtime, string file, TextWriter stderr)
    {
        try { File.WriteAllText(file, SceneDump.ToJson(runtime)); return true; }
        catch (Exception e) { stderr.WriteLine($"underglow: cannot write {file}: {e.Message}"); return false; }
    }
}
