/*
 * Gives the settings screen stored row numbers that lie outside their lists, then checks the text
 * shown, the value left in the store and the row that one arrow click leads to. The value is
 * stored before the engine starts, and a frame runs before the row is read.
 */
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Game.Tests.Shell;

/// <summary>Settings rows stored outside their lists (an edited or imported save) show the first row and are not rewritten.</summary>
public class StoredSettingsRowsTests
{
    const string S = "Canvas/Settings/";

    [Theory]
    [InlineData("Resolution", 1000000000, "640x480", "Resolution/Next", 1)]
    [InlineData("Resolution", -1, "640x480", "Resolution/Previous", 11)] // the rows step by size: before the smallest comes the largest
    [InlineData("Quality", 77, "Fastest", "Quality/Next", 1)]
    [InlineData("Quality", int.MinValue, "Fastest", "Quality/Previous", 4)]
    public void A_row_outside_its_list_shows_the_first_row_keeps_the_stored_value_and_steps_from_there(string key, int stored, string shown, string button, int afterStep)
    {
        var rig = ShellRig.Fresh(store: () =>
        {
            PlayerPrefs.SetInt(key, stored);
            PlayerPrefs.SetString("PLayerName", "Kai");
        });
        // Emptied here so that the log check below finds only what building and opening the screen
        // wrote.
        Log.Recent.Clear();
        var screen = Runtime.Current.Build(() => SettingsScreen.Build(UI.Canvas("Canvas")));
        screen.Open();
        rig.Run();

        Assert.Equal(shown, ShellRig.Text(S + key + "/Value"));
        // The fallback 12345 differs from each stored case, so a deleted key would fail here.
        Assert.Equal(stored, PlayerPrefs.GetInt(key, 12345));
        Assert.Contains(Log.Recent, l => l.Contains(key) && l.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal("Kai", PlayerPrefs.GetString("PLayerName"));

        ShellRig.Click(S + button);
        Assert.Equal(afterStep, PlayerPrefs.GetInt(key, -1));
        Assert.Equal(0, Runtime.Current.FaultCount);
    }
}
