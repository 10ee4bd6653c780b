using Underglow.Engine;
using Underglow.Game;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>
/// The garage's showroom drawn from its baked light against the same room lit live, in the real scene at 1280×720:
/// the same picture at the levels that light per pixel, with the neon on, and after a baked lamp is changed at run
/// time (lit live at once, baked again once it holds still).
/// </summary>
[Collection("Window")]
public class BakedLightTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public BakedLightTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    const int W = 1280, H = 720;
    /// <summary>Mean difference a channel allowed between the baked and the live picture (0-255).</summary>
    const double Close = 0.1;

    void Garage(int quality, Action<Runtime, RoomLightBake> body)
    {
        string data = Path.Combine(Path.GetTempPath(), $"underglow-baked-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        try
        {
            var rt = Runtime.Reset(window.Host!);
            RenderSettings.Reset();
            GameBoot.Prepare(data, 1);
            Screen.SetResolution(W, H, false);
            QualitySettings.SetQualityLevel(quality);
            rt.LoadNow(GarageScene.Name);
            // the opening camera move settles first
            for (int i = 0; i < 240; i++) rt.RunFrame(1f / 60f);
            var bake = GameObject.Find("Showroom")!.GetComponent<RoomLightBake>()!;
            bake.Finish();
            // the turntable stopped, so both pictures see the car where it is
            GameObject.Find("CarMover/CarContainer")!.GetComponent<CarContainerAnimation>()!.enabled = false;
            body(rt, bake);
        }
        finally
        {
            SceneRenderer.UseBaked = true;
            QualitySettings.SetQualityLevel(2);
            PlayerPrefs.Close();
            Log.CloseFile();
            CarAssets.RestoreDefaults();
            window.Host!.ApplyDisplay(WindowFixture.Width, WindowFixture.Height, false);
            window.Render(() => { }, frames: 2);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    Image24 Shot(Runtime rt, bool baked, int frames = 3)
    {
        SceneRenderer.UseBaked = baked;
        for (int i = 0; i < frames; i++) rt.RunFrame(1f / 60f);
        Image24? shot = null;
        window.Host!.RequestCapture(img => shot = img);
        rt.RunFrame(1f / 60f);
        Assert.NotNull(shot);
        return shot!;
    }

    static int BakedMeshes() => GameObject.Find("Showroom")!.GetComponentsInChildren<MeshRenderer>(true).Count(r => r.bakedLight != null);

    [Theory]
    [InlineData(2, false)]
    [InlineData(4, false)]
    [InlineData(2, true)]
    public void The_baked_showroom_looks_like_the_live_lit_one(int quality, bool neon)
    {
        if (!window.Ready(output)) return;
        Garage(quality, (rt, bake) =>
        {
            Assert.True(BakedMeshes() >= 20, $"only {BakedMeshes()} showroom meshes were baked");
            if (neon) foreach (var m in CarAssets.Nmat) m.color = new Color(1f, 0.1f, 0.8f);
            var baked = Shot(rt, true);
            var live = Shot(rt, false);
            // Without one spot, lit live: what a bake missing a lamp would look like. The bound above must catch it.
            var spot = GameObject.Find("Showroom/Spot1")!.GetComponent<Light>()!;
            spot.enabled = false;
            var missing = Shot(rt, false);
            spot.enabled = true;
            Save(baked, $"baked-q{quality}{(neon ? "-neon" : "")}");
            Save(live, $"live-q{quality}{(neon ? "-neon" : "")}");
            double d = MeanDifference(baked, live), gone = MeanDifference(missing, live);
            output.WriteLine($"quality {quality} (running {QualitySettings.GetQualityLevel()}){(neon ? " neon" : "")}: baked vs live {d:0.000}, a spot missing {gone:0.000} a channel");
            Assert.True(d < Close, $"the baked showroom differs from the live one by {d:0.000} a channel");
            Assert.True(gone > 3 * Close, $"a missing spot changes the picture by only {gone:0.000}: the comparison would not see a bad bake");
            if (neon)
            {
                // the neon's glow on the floor round the car: brighter than without it, baked as live
                foreach (var m in CarAssets.Nmat) m.color = Color.black;
                var dark = Shot(rt, true);
                Assert.True(MeanDifference(baked, dark) > 4 * Close, "the neon does not light the baked floor");
            }
        });
    }

    [Fact]
    public void A_baked_lamp_changed_at_run_time_is_lit_live_then_baked_again()
    {
        if (!window.Ready(output)) return;
        Garage(2, (rt, bake) =>
        {
            var before = Shot(rt, true);
            var spot = GameObject.Find("Showroom/Spot0")!.GetComponent<Light>()!;
            spot.intensity = 4f;
            spot.color = new Color(1f, 0.3f, 0.2f);
            var changed = Shot(rt, true, frames: 1);
            var live = Shot(rt, false, frames: 1);
            Assert.False(bake.Applied!.Current, "the bake still counts as current after its lamp changed");
            Assert.True(MeanDifference(changed, before) > 4 * Close, "the changed lamp does not show");
            Assert.True(MeanDifference(changed, live) < Close, $"the changed lamp shows frozen: {MeanDifference(changed, live):0.000} from live");
            // held still, the room is baked again with the lamp as it is now
            for (int i = 0; i < RoomLightBake.SettleFrames + 2; i++) rt.RunFrame(1f / 60f);
            bake.Finish();
            Assert.True(bake.Applied!.Current);
            var rebaked = Shot(rt, true);
            Assert.True(MeanDifference(rebaked, live) < Close, $"the new bake differs from live by {MeanDifference(rebaked, live):0.000}");
        });
    }
}
