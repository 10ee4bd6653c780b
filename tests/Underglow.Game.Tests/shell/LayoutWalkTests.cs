using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Game.Tests.Shell;

/// <summary>
/// Walks every screen of every scene, found from the interface itself: starting from a scene as it opens, it
/// presses every button it can reach (and Escape), and each press that changes what is shown is a screen, walked
/// in turn. Every screen is checked against the layout rule at four window sizes.
/// </summary>
public class LayoutWalkTests(Xunit.Abstractions.ITestOutputHelper output)
{
    static readonly (int w, int h)[] Sizes = { (800, 600), (1280, 720), (1920, 1080), (2560, 1440) };
    const int MaxDepth = 4, MaxScreens = 60;

    /// <summary>A step of the way to a screen: a widget's path to click, or a key.</summary>
    static void Do(ShellRig rig, string step)
    {
        if (step.StartsWith("key:", StringComparison.Ordinal)) rig.Tap(Enum.Parse<KeyCode>(step[4..]));
        else if (!UISystem.Click(step)) throw new InvalidOperationException($"cannot press {step}");
        rig.Run(3);
        // A cut-scene on the way is skipped, as a player in a hurry would (the overlay itself is walked when met alone).
        var skip = LayoutAudit.Elements(Runtime.Current).FirstOrDefault(e => !e.coveredByModal && e.widget.gameObject.name == "Skip");
        if (skip.widget != null && step != skip.path && !step.EndsWith("/Skip", StringComparison.Ordinal)) { UISystem.Click(skip.path); rig.Run(3); }
    }

    static ShellRig Load(string scene)
    {
        var rig = ShellRig.Fresh(store: () => PlayerPrefs.SetInt("Money", 0)); // every Buy meets its refusal
        Time.timeScale = 1f;
        SpeedUnits.Current = SpeedUnit.Kmh;
        GameScenes.RegisterAll();
        Runtime.Current.LoadNow(scene);
        ShellRig.CreateShell();
        rig.Run(5);
        return rig;
    }

    /// <summary>What the screen is: the reachable widgets and the modal screens shown.</summary>
    static string Key() => string.Join("|", LayoutAudit.Elements(Runtime.Current).Where(e => !e.coveredByModal).Select(e => e.path).OrderBy(p => p));

    static List<string> Presses() =>
        LayoutAudit.Elements(Runtime.Current)
            .Where(e => !e.coveredByModal && e.widget is Button or Toggle)
            .Select(e => e.path)
            .Where(p => !p.EndsWith("/Quit", StringComparison.Ordinal))
            .Append("key:Escape")
            .ToList();

    public static TheoryData<string> Scenes()
    {
        Runtime.Reset(new HeadlessHost());
        GameScenes.RegisterAll();
        var data = new TheoryData<string>();
        foreach (var name in SceneManager.SceneNames) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_screen_keeps_its_widgets_reachable_apart_and_inside_the_window_at_every_size(string scene)
    {
        var faults = new SortedSet<string>();
        var seen = new HashSet<string>();
        var queue = new Queue<List<string>>();
        queue.Enqueue(new List<string>());
        int screens = 0;
        var walked = new List<string>();
        while (queue.Count > 0 && screens < MaxScreens)
        {
            var way = queue.Dequeue();
            var rig = Load(scene);
            foreach (var step in way) Do(rig, step);
            if (SceneManager.GetActiveScene().name != scene) continue;
            string here = Key();
            if (!seen.Add(here)) continue;
            screens++;
            walked.Add(way.Count == 0 ? "as opened" : string.Join(" > ", way));
            Check(rig, way, faults);
            if (way.Count >= MaxDepth) continue;
            // Presses that leave this screen as it is are tried in the same run; one that changes it is a way on.
            var presses = Presses();
            foreach (var press in presses)
            {
                if (SceneManager.GetActiveScene().name != scene || Key() != here) { rig = Load(scene); foreach (var step in way) Do(rig, step); }
                if (press.StartsWith("key:") || GameObject.FindByPath(press)?.activeInHierarchy == true)
                {
                    try { Do(rig, press); } catch (InvalidOperationException) { continue; }
                }
                if (SceneManager.GetActiveScene().name == scene && Key() != here && !seen.Contains(Key()))
                    queue.Enqueue(new List<string>(way) { press });
            }
        }
        Assert.True(screens > 0);
        output.WriteLine($"{scene}: {screens} screens\n" + string.Join("\n", walked));
        Assert.True(faults.Count == 0, $"{scene}: {screens} screens walked; layout faults:\n" + string.Join("\n", faults));
    }

    static void Check(ShellRig rig, List<string> way, SortedSet<string> faults)
    {
        foreach (var (w, h) in Sizes)
        {
            Screen.SetResolution(w, h, false);
            rig.Run(2);
            foreach (var f in LayoutAudit.Faults(Runtime.Current))
                faults.Add($"[{(way.Count == 0 ? "as opened" : string.Join(" > ", way))}] {f}");
        }
        Screen.SetResolution(1280, 720, false);
        rig.Run();
    }
}
