/*
 * Loads the real garage, applies one change to the live car, then photographs it twice, first with
 * the lighter drawing switched off and then with it on, and compares the pictures channel by
 * channel. The local Shot function flips the static switches, merges the car again and captures a
 * frame. Between the two pictures and the comparison, further checks confirm that the lighter path
 * really was in use, since two identical pictures would otherwise prove nothing. The switches,
 * quality level, display size and car materials are global, so the finally block restores them for
 * later tests.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Xunit.Abstractions;

namespace Underglow.Desktop.Tests;

/// <summary>
/// The showroom car drawn with its lighter meshes (merged pieces simplified, plain pieces of every material in one mesh
/// per space, the shadow cast by coarse stand-ins, the engine bay left out under the shut hood)
/// against the same car drawn and casting piece by piece, in the real garage at 1280×720: after a body-kit part is
/// fitted, the stance changed and the car painted, the two pictures match.
/// </summary>
[Collection("Window")]
public class CarStandInLookTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public CarStandInLookTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    const int W = 1280, H = 720;

    /// <summary>
    /// Pairs a label, used only in messages, with the action applied to the loaded car. The first
    /// action does nothing, to test the car as it comes; the last ignores its argument and
    /// recolours shared materials, so paint has to reach the merged meshes too.
    /// </summary>
    public static TheoryData<string, Action<LiveCarMerge>> Changes() => new()
    {
        { "as loaded", _ => { } },
        { "a spoiler and a front bumper fitted", live => { live.model!.ShowPart(CarCatalog.Spoiler, 2); live.model.ShowPart(CarCatalog.FrontBumper, 1); } },
        { "other rims, lowered, cambered and wider", live =>
            {
                var m = live.model!;
                m.ShowPart(CarCatalog.Wheels, 3);
                m.body.transform.localPosition -= new Vector3(0, 0.05f, 0);
                // Body and tuning parts go down by the same amount so that they stay together,
                // while the wheel pivots keep their height.
                m.tuning.transform.localPosition -= new Vector3(0, 0.05f, 0);
                for (int c = 0; c < 4; c++)
                {
                    // The left wheels move towards +X and the right ones towards −X, so each goes
                    // 0.04 outwards and the track widens by 0.08.
                    bool left = c == CarModel.FL || c == CarModel.RL;
                    m.wheelPivots[c].localRotation = Stance.Camber(5f, left);
                    m.wheelPivots[c].localPosition += new Vector3(left ? 0.04f : -0.04f, 0, 0);
                }
            } },
        { "painted", _ => { CarAssets.Mat[0].color = new Color(0.1f, 0.6f, 0.9f); CarAssets.w1Mat[0].color = new Color(0.9f, 0.7f, 0.1f); } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_car_looks_as_it_does_drawn_piece_by_piece(string change, Action<LiveCarMerge> act)
    {
        if (!window.Ready(output)) return;
        string data = Path.Combine(Path.GetTempPath(), $"underglow-standin-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        // Read before the try block, so the finally block can put back whatever values were in
        // force.
        bool simplify = CarMerge.SimplifyPieces, palettes = CarMerge.Palettes, cast = CarShadowCaster.Enabled, bay = EngineBayCover.Enabled, background = MeshSimplify.Background;
        try
        {
            // Set before the garage loads, so that the pictures do not depend on whether
            // background simplification has finished.
            MeshSimplify.Background = false;
            var rt = Runtime.Reset(window.Host!);
            RenderSettings.Reset();
            GameBoot.Prepare(data, 1);
            Screen.SetResolution(W, H, false);
            QualitySettings.SetQualityLevel(2);
            rt.LoadNow(GarageScene.Name);
            // Four simulated seconds, enough for the opening camera move to end; both pictures
            // need the same view.
            for (int i = 0; i < 240; i++) rt.RunFrame(1f / 60f);
            // Stops the turntable, which would otherwise turn the car between the two pictures.
            GameObject.Find("CarMover/CarContainer")!.GetComponent<CarContainerAnimation>()!.enabled = false;
            // Single throws unless exactly one active merged car exists, so the test cannot pick
            // the wrong one.
            var live = EngineObject.FindObjectsOfType<LiveCarMerge>().Single(l => l.gameObject.activeInHierarchy);
            act(live);
            rt.RunFrame(1f / 60f);

            Image24 Shot(bool lighter)
            {
                CarMerge.SimplifyPieces = lighter;
                CarMerge.Palettes = lighter;
                CarShadowCaster.Enabled = lighter;
                EngineBayCover.Enabled = lighter;
                // Has to follow the switches, so that the merge is made with their new values. The
                // frames after it let the result settle before the capture.
                live.MergeNow();
                for (int i = 0; i < 3; i++) rt.RunFrame(1f / 60f);
                Image24? shot = null;
                window.Host!.RequestCapture(img => shot = img);
                rt.RunFrame(1f / 60f);
                Assert.NotNull(shot);
                return shot!;
            }
            // The lighter picture comes last because the checks below inspect the car in the state
            // the latest Shot left it.
            var asBuilt = Shot(false);
            var lighter = Shot(true);
            Assert.NotEmpty(live.Shadow!.Casters);
            Assert.True(live.Cover!.Shut && live.Cover.Pieces.All(p => !p.isVisible), "the engine bay under the shut hood is left out");
            Assert.Contains(live.GetComponentsInChildren<MeshRenderer>(), r => r.name.StartsWith("Merged", StringComparison.Ordinal) && r.mesh!.name.Contains("Body"));
            // Looks for a visible renderer with a palette material directly under a wheel's
            // spinning node, where it turns with that wheel.
            Assert.Contains(live.GetComponentsInChildren<MeshRenderer>(), r => r.isVisible && r.sharedMaterial!.palette != null && r.transform.parent == live.model!.wheelSpins[0]);

            double sum = 0;
            int off = 0;
            for (int i = 0; i < asBuilt.rgb.Length; i++)
            {
                int d = Math.Abs(asBuilt.rgb[i] - lighter.rgb[i]);
                sum += d;
                // Counts channels, not pixels: a pixel wrong in red, green and blue adds three.
                if (d > 24) off++;
            }
            double mean = sum / asBuilt.rgb.Length;
            output.WriteLine($"{change}: mean difference {mean:0.000}, {off} channels off by more than 24");
            // A few edge pixels may round the other way; a piece missing, misplaced or unpainted would change thousands.
            Assert.True(mean < 0.1, $"{change}: mean difference {mean:0.000} per channel");
            // Catches small but strong errors that the mean hides. At 1280×720 there are 2,764,800
            // channels, so 2,000 of them off by 100 move the mean by only about 0.07, yet exceed
            // this limit five times over. The mean in turn catches a faint shift across the whole
            // picture.
            Assert.True(off < 400, $"{change}: {off} channels differ by more than 24");
        }
        finally
        {
            CarMerge.SimplifyPieces = simplify;
            CarMerge.Palettes = palettes;
            CarShadowCaster.Enabled = cast;
            EngineBayCover.Enabled = bay;
            MeshSimplify.Background = background;
            QualitySettings.SetQualityLevel(2);
            PlayerPrefs.Close();
            Log.CloseFile();
            CarAssets.RestoreDefaults();
            window.Host!.ApplyDisplay(WindowFixture.Width, WindowFixture.Height, false);
            window.Render(() => { }, frames: 2);
            // Comes after the preferences and the log are closed, as open files can block the
            // deletion. A folder that still cannot be removed does not fail the test.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
