/*
 * Builds a small scene in the test window, lets the renderer draw three frames, then changes one
 * thing and checks the colour at the centre of the next picture. window.Start makes the scene and
 * returns the runtime, RunFrame moves it on, and Capture asks the host for a picture and runs the
 * frame that delivers it. The state before the change is captured too, so a test can't pass on a
 * picture that was right all along. When window.Ready returns false, a test returns early and
 * counts as passed.
 */
using System.Numerics;
using Underglow.Engine;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>
/// The renderer keeps what it gathered from the scene between frames; every change to the scene made after the
/// first frames must still show in the next picture.
/// </summary>
[Collection("Window")]
public class SceneChangeTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public SceneChangeTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>
    /// The grey ground has roughly equal channels, so the low limits on green and blue keep it from
    /// passing for red.
    /// </summary>
    static bool Red((int r, int g, int b) p) => p.r > 150 && p.g < 70 && p.b < 70;

    [Theory]
    [InlineData("made later", true)]
    [InlineData("renderer added to an empty object", true)]
    [InlineData("parent switched on", true)]
    [InlineData("moved out from under a switched-off parent", true)]
    [InlineData("renderer switched back on", true)]
    [InlineData("switched off", false)]
    [InlineData("parent switched off", false)]
    [InlineData("destroyed", false)]
    [InlineData("renderer destroyed", false)]
    [InlineData("moved under a switched-off parent", false)]
    [InlineData("renderer switched off", false)]
    [InlineData("moved out of view", false)]
    public void A_change_after_the_first_frames_shows_in_the_next_picture(string change, bool redAfter)
    {
        if (!window.Ready(output)) return;
        var red = Standard(Color.red);
        MeshRenderer? cube = null;
        GameObject? holder = null, off = null;
        var rt = window.Start(() =>
        {
            Camera(new Vector3(0, 2.2f, -5f), new Vector3(0, 0.5f, 0));
            Sun();
            Object("Ground", Box(new Vector3(20, 0.2f, 20)), Standard(new Color(0.5f, 0.5f, 0.5f)), new Vector3(0, -0.1f, 0));
            holder = new GameObject("Holder");
            off = new GameObject("Switched off");
            off.SetActive(false);
            // Two cases start without a cube; the rest start with one under Holder or under the
            // switched-off object, whichever the change has to start from.
            if (change is not ("made later" or "renderer added to an empty object"))
            {
                cube = Object("Cube", Box(Vector3.One), red, new Vector3(0, 0.5f, 0));
                cube.transform.SetParent(change is "moved out from under a switched-off parent" ? off.transform : holder.transform, true);
                if (change is "parent switched on") holder.SetActive(false);
                if (change is "renderer switched back on") cube.enabled = false;
            }
            else if (change is "renderer added to an empty object")
                new GameObject("Empty").transform.position = new Vector3(0, 0.5f, 0);
        });
        for (int i = 0; i < 3; i++) rt.RunFrame(1f / 60f);
        var before = Capture(rt);
        // Each change must flip the centre pixel: with redAfter true the cube has to be missing
        // here, with false it has to show.
        Assert.Equal(!redAfter, Red(Centre(before)));

        switch (change)
        {
            case "made later": Object("Cube", Box(Vector3.One), red, new Vector3(0, 0.5f, 0)); break;
            case "renderer added to an empty object":
                var r = GameObject.Find("Empty")!.AddComponent<MeshRenderer>();
                r.mesh = Box(Vector3.One); r.sharedMaterial = red;
                break;
            case "parent switched on": holder!.SetActive(true); break;
            case "moved out from under a switched-off parent": cube!.transform.SetParent(holder!.transform, true); break;
            case "renderer switched back on": cube!.enabled = true; break;
            case "switched off": cube!.gameObject.SetActive(false); break;
            case "parent switched off": holder!.SetActive(false); break;
            case "destroyed": EngineObject.Destroy(cube!.gameObject); break;
            case "renderer destroyed": EngineObject.Destroy(cube!); break;
            case "moved under a switched-off parent": cube!.transform.SetParent(off!.transform, true); break;
            case "renderer switched off": cube!.enabled = false; break;
            // The camera stands at z = -5 and looks towards +Z, so z = -50 puts the cube behind
            // it.
            case "moved out of view": cube!.transform.position = new Vector3(0, 0.5f, -50f); break;
        }
        // One frame passes before the captured one, so the picture checked is the second after the
        // change.
        rt.RunFrame(1f / 60f);
        var after = Capture(rt);
        Assert.True(Red(Centre(after)) == redAfter, $"{change}: centre {Centre(after)}");
    }

    [Fact]
    public void Lamps_added_switched_on_and_off_after_the_first_frames_light_the_next_picture()
    {
        if (!window.Ready(output)) return;
        var rt = window.Start(() =>
        {
            Camera(new Vector3(0, 4, -4), Vector3.Zero, 60);
            RenderSettings.ambientLight = Color.black;
            Object("Floor", Box(new Vector3(60, 0.2f, 60)), Standard(Color.white, 0f), new Vector3(0, -0.1f, 0));
            // The object is there from the start without a Light, so only the component arrives
            // later.
            new GameObject("Lamp").transform.position = new Vector3(0, 1, 0);
        });
        for (int i = 0; i < 3; i++) rt.RunFrame(1f / 60f);
        var dark = Centre(Capture(rt));

        var l = GameObject.Find("Lamp")!.AddComponent<Light>();
        l.type = LightType.Point; l.range = 3; l.intensity = 1.5f; l.color = new Color(1, 0.5f, 0);
        // No frame runs between the change and this call, so the captured frame is the first one
        // after it.
        var lit = Centre(Capture(rt));
        Assert.True(lit.r > dark.r + 100, $"lamp added: {lit} vs {dark}");

        l.enabled = false;
        Assert.True(Centre(Capture(rt)).r < dark.r + 20, "lamp switched off");
        l.enabled = true;
        // The light stays enabled here, so the darkness has to come from the intensity alone.
        l.intensity = 0;
        Assert.True(Centre(Capture(rt)).r < dark.r + 20, "lamp turned down to nothing");
        l.intensity = 1.5f;
        Assert.True(Centre(Capture(rt)).r > dark.r + 100, "lamp turned back up");
    }

    Image24 Capture(Runtime rt)
    {
        Image24? shot = null;
        // The request goes in before the frame runs; if the callback hasn't come by the time
        // RunFrame returns, shot is still null and the assert fails.
        window.Host!.RequestCapture(img => shot = img);
        rt.RunFrame(1f / 60f);
        Assert.NotNull(shot);
        return shot!;
    }
}
