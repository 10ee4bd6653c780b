using System.Diagnostics;
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Desktop;

/// <summary>Runs the game (or the prefs tool) from the command line; returns the process exit code.</summary>
public static class GameCommand
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var o = Options.Parse(args, out var error);
        if (o == null) { stderr.WriteLine($"underglow: {error}"); return 2; }

        string data = o.DataFolder ?? AppPaths.DataFolder;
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
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        IHost host;
        DesktopHost? window = null;
        if (o.Headless) host = new HeadlessHost();
        else host = window = new DesktopHost(1280, 720, "Underglow", false);
        // In the window the frame budget matters more than a song made the same way each run.
        Songs.RenderOnWorker = window != null;

        try
        {
            double windowAt = boot.Elapsed.TotalSeconds;
            var runtime = Runtime.Reset(host);
            GameBoot.Prepare(data, o.Seed);
            double preparedAt = boot.Elapsed.TotalSeconds;
            string scene = o.Scene ?? GameBoot.FirstScene;
            if (!GameBoot.HasScene(scene))
            {
                stderr.WriteLine($"underglow: no scene '{scene}' (scenes: {string.Join(", ", SceneManager.SceneNames)})");
                return 2;
            }
            runtime.LoadNow(scene);
            GameBoot.ShowNotices();
            double builtAt = boot.Elapsed.TotalSeconds;

            int frame = 0;
            int code = 0;
            if (script != null)
            {
                runtime.inputOverlay = input => script.ApplyInput(input, frame);
                script.Screenshot = file => RequestScreenshot(host, file, o.Headless, stderr);
                script.Dump = file => WriteDump(runtime, file, stderr);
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
                runtime.RunFrame(dt);
                if (frame == 1)
                {
                    double t = boot.Elapsed.TotalSeconds;
                    Log.Info($"first frame after {sinceStart + t:0.00} s (scene '{scene}'): runtime start {sinceStart:0.00}, window {windowAt:0.00}, "
                        + $"save and catalogues {preparedAt - windowAt:0.00}, scene {builtAt - preparedAt:0.00}, first frame {t - builtAt:0.00}");
                }
                if (lastFrame || Application.quitRequested || host.CloseRequested) break;
            }
            if (o.Dump != null && !WriteDump(runtime, o.Dump, stderr)) code = 1;
            return code;
        }
        finally
        {
            PlayerPrefs.Close();
            window?.Dispose();
            Log.CloseFile();
        }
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
