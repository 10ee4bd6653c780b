/*
 * Checks the sky selector, the turning sky, the clocks and the dated decorations. Sky cases either
 * build a selector alone with Fresh and Selector or open a driving scene, then press keys and read
 * RenderSettings.skybox. Clock and calendar cases replace the static DeviceClock.Now before
 * anything is built or opened, and put the real clock back in a finally block, because a fixed
 * time left behind would reach later tests.
 */
using System.Globalization;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;

namespace Underglow.Game.Tests.Environment;

/// <summary>The sky selector and turning, the clocks and the seasonal decorations.</summary>
public class SkyAndClockTests
{
    static void Fresh() { Runtime.Reset(new HeadlessHost()); PlayerPrefs.UseMemory(); Log.Quiet = true; Time.timeScale = 1f; }

    /// <summary>
    /// Builds a selector over the first few shared sky materials. The label starts as "authored",
    /// so finding a sky's name there after one frame shows that the selector wrote it.
    /// </summary>
    static SkyBoxScript Selector(int skies)
    {
        return Runtime.Current.Build(() =>
        {
            var go = new GameObject("Skies");
            var s = go.AddComponent<SkyBoxScript>();
            s.skyboxes = SkyMaterials.All.Take(skies).ToArray();
            s.m_ParticleName = UI.Text(UI.Canvas("C"), "Name", "authored");
            return s;
        });
    }

    /// <summary>
    /// Z steps back and X steps forward from index 0. With five skies, Z wraps to 4 and two X then
    /// give 0 and 1; with a single sky, X comes back to 0 but still makes a new copy.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { KeyCode.Z }, 4)]
    [InlineData(5, new[] { KeyCode.X, KeyCode.X }, 2)]
    [InlineData(5, new[] { KeyCode.Z, KeyCode.X, KeyCode.X }, 1)]
    [InlineData(1, new[] { KeyCode.X }, 0)]
    public void KeysStepThroughTheSkies_WrappingAtBothEnds(int skies, KeyCode[] keys, int expected)
    {
        Fresh();
        var s = Selector(skies);
        Runtime.Current.RunFrame(1 / 60f);
        Assert.Equal("Clear Noon", s.m_ParticleName!.text);
        foreach (var k in keys)
        {
            var previous = RenderSettings.skybox;
            DriveRig.Tap(k);
            Assert.NotSame(previous, RenderSettings.skybox); // a fresh working copy every step
        }
        Assert.Equal(expected, s.m_CurrentParticleIndex);
        Assert.Equal(SkyMaterials.All[expected].name, RenderSettings.skybox!.name);
        // The sky in use is a copy, so turning it does not write to the shared materials.
        Assert.DoesNotContain(RenderSettings.skybox, SkyMaterials.All);
    }

    /// <summary>
    /// An index out of range goes to the opposite end and is not taken modulo the count: 9 of 5
    /// gives 0, where a remainder would give 4, and -7 gives 4, where a modulo would give 3.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(-7, 4)]
    public void AnIndexPastTheList_WrapsToAnEnd(int index, int expected)
    {
        Fresh();
        var s = Selector(5);
        Runtime.Current.RunFrame(1 / 60f);
        s.m_CurrentParticleIndex = index;
        s.ChangeMySkybox();
        Assert.Equal(expected, s.m_CurrentParticleIndex);
        Assert.Equal(SkyMaterials.All[expected].name, RenderSettings.skybox!.name);
    }

    [Fact]
    public void TheSkyTurnsWithGameTime_AndANewSkyTakesTheSameAngle()
    {
        DriveRig.Open(CityScene.Name);
        DriveRig.RunSeconds(2f);
        var rotate = EngineObject.FindObjectOfType<SkyBoxRotate>()!;
        // The angle comes from total game time, not from a sum kept on the material. That is why
        // the new copy made by the key press below has the same angle one frame later, with no
        // jump back to zero.
        Assert.Equal(Time.time * rotate.Skyboxspeed, RenderSettings.skybox!.GetFloat("_Rotation"), 2);
        DriveRig.Tap(KeyCode.Period);
        DriveRig.Run(1);
        Assert.Equal(Time.time * rotate.Skyboxspeed, RenderSettings.skybox!.GetFloat("_Rotation"), 2);
        Assert.Equal("Hazy Morning", UISystem.ReadText($"{DrivingWorld.HudName}/SkyName"));
    }

    [Fact]
    public void TheHudClock_ShowsTheLocalTimeInTheMachinesCulture()
    {
        var at = new DateTime(2026, 12, 25, 18, 5, 0);
        // The lambda captures the variable, not its value, so adding a minute to it further down
        // moves the clock that the scene reads.
        DeviceClock.Now = () => at;
        try
        {
            DriveRig.Open(CoastScene.Name);
            DriveRig.Run(2);
            var culture = CultureInfo.CurrentCulture;
            // Expected texts are formatted with the current culture, so the test holds on a
            // machine set to any language.
            Assert.Equal(at.ToString("dddd  HH:mm  ", culture), UISystem.ReadText($"{DrivingWorld.HudName}/Clock/Time"));
            var stamp = EngineObject.FindObjectOfType<DateHour>()!;
            Assert.Equal(at.ToString("f", culture), stamp.Complete);
            Assert.Equal(at.ToString("d", culture), stamp.Date);
            Assert.Equal(at.ToString("t", culture), stamp.Hour);
            at = at.AddMinutes(1);
            DriveRig.Run(1);
            Assert.Equal(at.ToString("t", culture), stamp.Hour);
        }
        finally { DeviceClock.Now = () => DateTime.Now; }
    }

    [Fact]
    public void AClockWhoseCultureIsUnknown_FallsBack_WithOneLogLine()
    {
        Fresh();
        DeviceClock.Now = () => new DateTime(2026, 1, 2, 3, 4, 5);
        try
        {
            // Two components ask for the same unknown culture and fall back differently: Clock to
            // a fixed day-before-month form, ClockUI to the current culture. Neither may fault,
            // and together they leave one log line naming the culture.
            var (clock, ui) = Runtime.Current.Build(() =>
            {
                var go = new GameObject("Clock");
                var c = go.AddComponent<Clock>();
                c.largeText = go.AddComponent<TextMesh>();
                c.Culture = "zz-NOWHERE";
                var u = go.AddComponent<ClockUI>();
                u.Text1 = UI.Text(UI.Canvas("C"), "T", "");
                u.Culture = "zz-NOWHERE";
                return (c, u);
            });
            Runtime.Current.RunFrame(1 / 60f);
            Assert.Equal("03:04 02-01-2026", clock.largeText.text);
            Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5).ToString("dddd  HH:mm  ", CultureInfo.CurrentCulture), ui.Text1.text);
            Assert.Equal(0, Runtime.Current.FaultCount);
            Assert.Single(Log.Recent, l => l.Contains("zz-NOWHERE", StringComparison.Ordinal));
        }
        finally { DeviceClock.Now = () => DateTime.Now; }
    }

    /// <summary>
    /// The dates sit on the edges of the ranges: Christmas still shows on 29 December, YearsEnd on
    /// the 30th, and NewYear from 1 to 9 January. Bunting is what shows on the days between, 31
    /// December included.
    /// </summary>
    [Theory]
    [InlineData(11, 5, "Lanterns")]
    [InlineData(11, 6, "Bunting")]
    [InlineData(12, 20, "Christmas")]
    [InlineData(12, 29, "Christmas")]
    [InlineData(12, 30, "YearsEnd")]
    [InlineData(12, 31, "Bunting")]
    [InlineData(1, 1, "NewYear")]
    [InlineData(1, 9, "NewYear")]
    [InlineData(1, 10, "Bunting")]
    public void TheSeasonalDecorations_FollowTheDate(int month, int day, string shown)
    {
        DeviceClock.Now = () => new DateTime(2026, month, day, 12, 0, 0);
        try
        {
            DriveRig.Open(CityScene.Name);
            DriveRig.Run(1);
            var k = EngineObject.FindObjectOfType<kalendar>()!;
            var all = new[] { k.DecorationX!, k.Decoration1!, k.Decoration2!, k.Decoration3!, k.Decoration4! };
            // Comparing with a one-element array also proves that no second decoration is left on.
            Assert.Equal(new[] { shown }, all.Where(d => d.activeSelf).Select(d => d.name));
        }
        finally { DeviceClock.Now = () => DateTime.Now; }
    }
}
