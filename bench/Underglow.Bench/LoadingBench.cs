using System.Diagnostics;
using Underglow.Desktop;
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Bench;

/// <summary>
/// The worst frame while a driving scene loads behind the loading screen: the track screen is opened as a player
/// meets it, a track is started, and every frame until the scene has opened is timed on the wall clock, the frame
/// that opens the scene and the first frames after it apart. Baseline in the same run: the same scene built in one
/// blocking frame (what the load did before it was built in steps). Headless always; in a window as well when there
/// is a display (then the frames include drawing the loading screen and the new scene's first pictures).
/// Goal: every loading frame under 50 ms.
/// </summary>
public static partial class LoadingBench
{
    const double GoalMs = 50;

    public static void Run(TextWriter o)
    {
        StartUp(o);
        foreach (var scene in new[] { CityScene.Name, CoastScene.Name })
        {
            Measure(o, scene, window: false);
            if (DesktopHost.DisplayAvailable()) Measure(o, scene, window: true);
            else o.WriteLine("loading: window run skipped, no display (run under xvfb-run)");
        }
    }

    static void Measure(TextWriter o, string scene, bool window)
    {
        string data = Path.Combine(Path.GetTempPath(), $"underglow-loading-bench-{Environment.ProcessId}-{Guid.NewGuid():N}"[..60]);
        Directory.CreateDirectory(data);
        DesktopHost? host = window ? new DesktopHost(1280, 720, "Underglow loading bench", false) : null;
        try
        {
            var runtime = Runtime.Reset(host ?? (IHost)new HeadlessHost());
            GameBoot.Prepare(data, 7);
            Log.Quiet = true;
            int track = WorldData.Tracks.ToList().FindIndex(t => t.scene == scene);
            PlayerPrefs.SetInt(track + "TrackUnlocked", 1);

            // Baseline: the scene built and opened in one frame, warm (the same builders have run once already).
            runtime.LoadNow(scene);
            runtime.LoadNow(TrackScreenScene.Name);
            var clock = Stopwatch.StartNew();
            runtime.LoadNow(scene);
            double blocking = clock.Elapsed.TotalMilliseconds;

            runtime.LoadNow(TrackScreenScene.Name);
            for (int i = 0; i < 30; i++) runtime.RunFrame(1f / 60f);
            var race = GameObject.Find("Race")!.GetComponent<RaceSelection>()!;
            while (race.TrackSelected != track) race.Next();
            runtime.RunFrame(1f / 60f);
            race.SelectFunc();

            var loading = new List<double>();
            double opening = 0;
            var after = new List<double>();
            var frame = Stopwatch.StartNew();
            float dt = 1f / 60f;
            for (int i = 0; i < 2000; i++)
            {
                bool before = SceneManager.GetActiveScene().name != scene;
                frame.Restart();
                runtime.RunFrame(dt);
                double ms = frame.Elapsed.TotalMilliseconds;
                // The loading screen's wait runs on game time: a real frame's length, as the player's clock would.
                dt = (float)Math.Clamp(ms / 1000.0, 1 / 60.0, 0.1);
                if (before && SceneManager.GetActiveScene().name == scene) opening = ms;
                else if (before) loading.Add(ms);
                else { after.Add(ms); if (after.Count == 5) break; }
            }
            loading.Sort();
            string where = window ? "window " : "headless";
            double worst = loading.Count > 0 ? loading[^1] : 0, p95 = loading.Count > 0 ? loading[(int)(loading.Count * 0.95)] : 0;
            Ratios.Add("loading", $"{scene} {where}: worst frame behind the screen", worst, 0, "ms");
            o.WriteLine($"loading {scene,-5} {where}: {loading.Count} frames behind the loading screen, worst {worst:0.0} ms, 95th percentile {p95:0.0} ms "
                + $"(goal < {GoalMs} ms: {(worst < GoalMs ? "met" : "not met")}); opening frame {opening:0.0} ms; first frames after {string.Join(" ", after.Select(a => a.ToString("0.0")))} ms; "
                + $"one blocking build {blocking:0.0} ms, ratio worst/blocking {worst / Math.Max(blocking, 1e-3):0.00}");
        }
        finally
        {
            PlayerPrefs.Close();
            Log.CloseFile();
            host?.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
