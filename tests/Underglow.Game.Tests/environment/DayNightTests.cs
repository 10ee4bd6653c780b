/*
 * Runs the day-night cycle in the city and coast scenes and checks what follows from its
 * TimeOfDay: the active light, the ambient colour, street lamps, window textures and the car's
 * headlights. TimeOfDay is a fraction of the day that begins at noon, so 0.5 is midnight. The
 * tests move it by playing the animator state at a chosen fraction, or through SkipDayNightCycle,
 * its keys and the pause menu's buttons. A skip also sets the animator's speed to 0, and resuming
 * sets it back to 1.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;

namespace Underglow.Game.Tests.Environment;

/// <summary>The day-night cycle in the real driving scenes: sun, moon, lamps, windows, skips and their keys and buttons.</summary>
public class DayNightTests
{
    /// <summary>
    /// Searched for at each use, because the object belongs to the scene that the running test has
    /// opened.
    /// </summary>
    static DayNightCycle Cycle => EngineObject.FindObjectOfType<DayNightCycle>()!;
    static SkipDayNightCycle Skip => EngineObject.FindObjectOfType<SkipDayNightCycle>()!;

    /// <summary>Height of the scene's light source above the horizon, in degrees (positive: above).</summary>
    static float LightElevation()
    {
        // A light's forward axis points along its rays, so the negated one points at the source.
        // Its Y is the sine of the elevation: 0.866 gives 60 degrees.
        var toLight = -RenderSettings.sun!.transform.forward;
        // Rounding can push Y slightly past 1, for which Asin returns NaN; the clamp prevents
        // that.
        return MathF.Asin(Math.Clamp(toLight.Y, -1f, 1f)) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData("City")]
    [InlineData("Coast")]
    public void TheCycle_MovesTheSun_AndSwitchesLampsAndWindowsAtDusk(string scene)
    {
        DriveRig.Open(scene);
        DriveRig.Run(2);
        var cycle = Cycle;
        Assert.Equal(0f, cycle.TimeOfDay, 2);
        Assert.Same(cycle.Sun, RenderSettings.sun);
        Assert.InRange(LightElevation(), 50f, 70f);
        Assert.False(DayNightLamps.On);
        var noonAmbient = RenderSettings.ambientLight;

        // The day moves on by itself: one frame is 1/60 s of a 720 s day.
        float before = cycle.TimeOfDay;
        DriveRig.Run(60);
        // Sixty frames make one second, and 1/720 is about 0.0014, large enough to show at four
        // decimals.
        Assert.Equal(before + 1f / 720f, cycle.TimeOfDay, 4);

        var lamps = EngineObject.FindObjectOfType<StreetLamps>()!;
        // Inactive objects are included so that lamps hidden at noon are collected too; the same
        // array is used again after dusk.
        var lampLights = lamps.GetComponentsInChildren<Light>(includeInactive: true).Where(l => l.type == LightType.Point).ToArray();
        Assert.All(lampLights, l => Assert.False(l.enabled));

        // Late evening (normalised 0.3 is 19:12): the sun has set, lamps and windows are lit.
        cycle.WeatherManager.Play(SkipDayNightCycle.State, 0, 0.3f);
        DriveRig.Run(20);
        Assert.True(DayNightLamps.On);
        Assert.Same(cycle.Moon, RenderSettings.sun);
        Assert.True(LightElevation() > 5f, "the moon is up");
        Assert.True(RenderSettings.ambientLight.r < noonAmbient.r * 0.5f, "night is darker");
        // One lit lamp is enough, and a scene without point lights passes; which lamps are lit at
        // a time is left open.
        if (lampLights.Length > 0) Assert.Contains(lampLights, l => l.enabled);
        foreach (var w in cycle.Windows) Assert.Same(w.NightTex, w.HouseWindows.mainTexture);
        var car = DriveRig.Player.GetComponent<CarHeadlights>()!;
        Assert.All(car.Beams, b => Assert.True(b.enabled));
        // Keeps the window loop above from passing on an empty list in the city.
        if (scene == "City") Assert.NotEmpty(cycle.Windows);

        // And the next morning they go out again.
        cycle.WeatherManager.Play(SkipDayNightCycle.State, 0, 0.85f);
        DriveRig.Run(2);
        Assert.False(DayNightLamps.On);
        Assert.Same(cycle.Sun, RenderSettings.sun);
        foreach (var w in cycle.Windows) Assert.Same(w.DayTex, w.HouseWindows.mainTexture);
        Assert.All(car.Beams, b => Assert.False(b.enabled));
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void Skipping_FreezesAtDayOrNight_AndRunResumesFromTheStartOfTheDay()
    {
        DriveRig.Open(CityScene.Name);
        DriveRig.Run(2);
        var skip = Skip;
        skip.SkipToNight();
        DriveRig.Run(120);
        // In 120 frames a running cycle would have moved by 2/720, about 0.0028, so equality at
        // four decimals proves that it stands still.
        Assert.Equal(SkipDayNightCycle.NightTime, Cycle.TimeOfDay, 4);
        Assert.True(DayNightLamps.On);

        // Night again while at night changes nothing.
        skip.SkipToNight();
        DriveRig.Run(2);
        Assert.Equal(SkipDayNightCycle.NightTime, Cycle.TimeOfDay, 4);

        skip.SkipToDay();
        DriveRig.Run(120);
        Assert.Equal(0f, Cycle.TimeOfDay, 4);
        Assert.False(DayNightLamps.On);

        skip.SkipToNight();
        // Called with no frame after the skip. Going on from night would give about 0.55, far
        // outside the range below.
        skip.ResumeDayNight();
        DriveRig.Run(60);
        Assert.InRange(Cycle.TimeOfDay, 0.5f / 720f, 2f / 720f); // from the start of the day, not from night
    }

    [Theory]
    [InlineData(KeyCode.Alpha2, 0.55f)]
    [InlineData(KeyCode.Alpha4, 0.235f)]
    [InlineData(KeyCode.Alpha1, 0f)]
    public void Keys_SkipTheCycle(KeyCode key, float expected)
    {
        DriveRig.Open(CoastScene.Name);
        // Moves the time to about 0.0007 first, so that even the key for day has a visible change
        // to make back to 0.
        DriveRig.Run(30);
        DriveRig.Tap(key);
        DriveRig.Run(30);
        Assert.Equal(expected, Cycle.TimeOfDay, 4);
        Assert.Equal(0f, Cycle.WeatherManager.speed);
    }

    [Theory]
    [InlineData("Night", 0.55f, 0f)]
    [InlineData("Dusk", 0.235f, 0f)]
    [InlineData("Day", 0f, 0f)]
    [InlineData("Run", -1f, 1f)]
    public void PauseMenuButtons_SkipTheCycle(string button, float expected, float speed)
    {
        DriveRig.Open(CityScene.Name);
        DriveRig.Run(30);
        DriveRig.Tap(KeyCode.Escape);
        Assert.True(UISystem.Click($"{PauseMenu.Name}/Panel/DayNight/Buttons/{button}"), "button clicked");
        // The second Escape closes the menu, so the frames that follow run with game time moving
        // again.
        DriveRig.Tap(KeyCode.Escape);
        DriveRig.Run(10);
        // The -1 of the Run case means that no fixed time is expected, since the cycle keeps
        // moving; the speed is checked instead.
        if (expected >= 0f) Assert.Equal(expected, Cycle.TimeOfDay, 4);
        Assert.Equal(speed, Cycle.WeatherManager.speed);
    }
}
