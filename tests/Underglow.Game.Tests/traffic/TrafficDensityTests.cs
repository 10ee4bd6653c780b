using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;
using Underglow.Game.Tests.Shell;
using Underglow.Platform;

namespace Underglow.Game.Tests.Traffic;

/// <summary>The traffic density setting: stored like the other settings, read by the City's spawner, lowered at the fastest level.</summary>
public class TrafficDensityTests
{
    [Theory]
    [InlineData(null, 2, 30)]   // never set: normal
    [InlineData(0, 2, 0)]
    [InlineData(1, 2, 16)]
    [InlineData(3, 2, 48)]
    [InlineData(3, 0, 30)]      // the fastest level drives one step lighter
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(7, 2, 30)]      // a stored value outside the list reads as normal
    [InlineData(-2, 3, 30)]
    public void TheCityKeepsTheNumberTheSettingAsks(int? stored, int quality, int cars)
    {
        // As a player's first drive: nothing stored but what the case names.
        Runtime.Reset(new HeadlessHost());
        PlayerPrefs.UseMemory();
        Log.Quiet = true;
        if (stored is int v) PlayerPrefs.SetInt(TrafficDensity.Key, v);
        QualitySettings.SetQualityLevel(quality);
        GameScenes.RegisterAll();
        Underglow.Engine.Random.InitState(42);
        Runtime.Current.LoadNow(CityScene.Name);
        DriveRig.RunSeconds(4f);
        var s = TrafficRig.Spawner;
        Assert.Equal(cars, s.maxCars);
        // Set down out of the player's view, so the last few may take a moment longer to find a spot.
        Assert.InRange(s.Active, (int)(cars * 0.9f), cars);
        Assert.Equal(stored, PlayerPrefs.HasKey(TrafficDensity.Key) ? PlayerPrefs.GetInt(TrafficDensity.Key, -99) : null); // reading never writes
    }

    [Fact]
    public void TheSettingsRowStepsStoresAndTheRunningCityFollows()
    {
        // The settings screen applies the stored quality level when it opens.
        DriveRig.Open(CityScene.Name, () => { PlayerPrefs.SetInt(TrafficDensity.Key, TrafficDensity.Normal); PlayerPrefs.SetInt("Quality", 2); QualitySettings.SetQualityLevel(2); });
        DriveRig.Run(2);
        var s = TrafficRig.Spawner;
        Assert.Equal(30, s.Active);
        var screen = Runtime.Current.Build(() => SettingsScreen.Build(UI.Canvas("Canvas")));
        screen.Open();
        DriveRig.Run(1);
        const string row = "Canvas/Settings/Traffic/";
        Assert.Equal("Normal", ShellRig.Text(row + "Value"));

        ShellRig.Click(row + "Next");
        Assert.Equal(TrafficDensity.Heavy, PlayerPrefs.GetInt(TrafficDensity.Key, -1));
        Assert.Equal("Heavy", ShellRig.Text(row + "Value"));
        DriveRig.Run(40);
        Assert.Equal(48, s.maxCars);

        ShellRig.Click(row + "Next"); // wraps round to off
        Assert.Equal("Off", ShellRig.Text(row + "Value"));
        DriveRig.Run(40);
        Assert.Equal(0, s.Active);
        Assert.All(s.cars, c => Assert.False(c.InUse));

        ShellRig.Click(row + "Previous");
        Assert.Equal("Heavy", ShellRig.Text(row + "Value"));
        Assert.Equal(0, Runtime.Current.FaultCount);
    }
}
