/*
 * Drives the cheat console as a player would: the chord opens it, a code goes into its field, and
 * Return submits it. Open seeds the store, loads a small scene registered as TuningScene, creates
 * the shell and presses the chord, so each test starts with the console showing. The tests then
 * read the answer in the field, the stored values and which panels are shown. A reload of the
 * scene is seen through garageBuilds, which the scene's builder raises.
 */
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Shell;

public class CheatTests
{
    const string Field = "Cheats/Console/Field";
    const string Console = "Cheats/Console";
    const string Menu = "Cheats/Menu";

    /// <summary>
    /// Shared by all tests through the registered scene builder. Open zeroes it before its own
    /// load, so 1 means no reload has happened since and 2 means exactly one.
    /// </summary>
    static int garageBuilds;

    /// <summary>The shell over a stand-in garage scene, with the console opened by the chord.</summary>
    static (ShellRig rig, CheatController cheats) Open(Action? store = null)
    {
        var rig = ShellRig.Fresh(store: store);
        garageBuilds = 0;
        SceneManager.Register("TuningScene", _ => { garageBuilds++; new GameObject("Garage"); });
        Runtime.Current.LoadNow("TuningScene");
        ShellRig.CreateShell();
        rig.Run();
        rig.Chord();
        return (rig, Underglow.Game.Shell.Cheats!);
    }

    static void Enter(ShellRig rig, string code)
    {
        // Checking the result makes a text that never reached the field fail here, and not later
        // as a puzzling wrong answer.
        Assert.True(UISystem.SetText(Field, code));
        rig.Tap(KeyCode.Return);
    }

    /// <summary>
    /// Codes must match exactly: the lower-case phrase and the erase code with a trailing space are
    /// both refused, as is an empty field. ShowMenuBack is accepted and leaves its own text
    /// standing.
    /// </summary>
    [Theory]
    [InlineData("TestPhrase :)", "Ok, This Works.")]
    [InlineData("testphrase :)", "Not Lucky :(")]
    [InlineData("cashrainfall", "Not Lucky :(")]
    [InlineData("WipeAllSavesNowPls ", "Not Lucky :(")]
    [InlineData("", "Not Lucky :(")]
    [InlineData("ShowMenuBack", "ShowMenuBack")]
    public void Codes_that_leave_the_console_open_answer_in_the_field(string code, string answer)
    {
        var (rig, cheats) = Open(() => PlayerPrefs.SetInt("Money", 700));

        Enter(rig, code);
        rig.Run();

        Assert.Equal(answer, ShellRig.Text(Field));
        Assert.True(ShellRig.Shown(Console));
        Assert.True(cheats.Enabled);
        // The untouched 700 and the single build show that the nearly right erase code neither
        // wiped the store nor reloaded the scene.
        Assert.Equal(700, PlayerPrefs.GetInt("Money"));
        Assert.Equal(1, garageBuilds);
    }

    /// <summary>
    /// Each entry adds 5000, so 1000 becomes 6000 and then 11000. With nothing stored, 55000 after
    /// one entry means the sum started from 50000. The last row starts 10 below the int limit, so
    /// the first entry already reaches the ceiling and the second stays there.
    /// </summary>
    [Theory]
    [InlineData(null, 55000, 60000)]  // a fresh store holds the garage's start money, which the code adds to
    [InlineData(1000, 6000, 11000)]
    [InlineData(int.MaxValue - 10, int.MaxValue, int.MaxValue)]  // the balance tops out instead of turning negative
    public void The_money_code_adds_the_same_amount_each_time_and_closes_the_console(int? money, int once, int twice)
    {
        var (rig, cheats) = Open(() => { if (money is int m) PlayerPrefs.SetInt("Money", m); });

        Enter(rig, "CashRainFall");
        Assert.Equal(once, PlayerPrefs.GetInt("Money"));
        // Until the next frame PlayerMoney still holds the balance from before the code, although
        // the store already has the new sum.
        Assert.Equal(money ?? GarageScene.StartMoney, cheats.PlayerMoney);
        rig.Run();
        Assert.False(ShellRig.Shown(Console));
        Assert.Equal("", ShellRig.Text(Field));

        // The accepted code closed the console, so the chord has to open it again for the second
        // entry.
        rig.Chord();
        Enter(rig, "CashRainFall");
        Assert.Equal(twice, PlayerPrefs.GetInt("Money"));
        Assert.Equal(5000, cheats.moneyToAdd);
    }

    /// <summary>
    /// With an empty scene name the store is still erased but nothing is loaded, so the build count
    /// stays at 1.
    /// </summary>
    [Theory]
    [InlineData("TuningScene", 2)]
    [InlineData("", 1)]
    public void The_erase_code_removes_every_key_and_reopens_the_configured_scene(string scene, int builds)
    {
        var (rig, cheats) = Open(() =>
        {
            PlayerPrefs.SetInt("Money", 90000);
            PlayerPrefs.SetInt("3CarUnlocked", 1);
            PlayerPrefs.SetString("PLayerName", "Nova");
        });
        cheats.SceneToReload = scene;

        Enter(rig, "WipeAllSavesNowPls");
        rig.Run();

        // Checked after another run of the rig, so neither the reload nor the shell may write a
        // default key back after the erase.
        Assert.Empty(PlayerPrefs.Store.Keys);
        Assert.Equal(builds, garageBuilds);
        Assert.False(ShellRig.Shown(Console));
        // The shell stands above every scene.
        Assert.Same(cheats, Underglow.Game.Shell.Cheats);
        Assert.NotNull(MusicPlayer.instance);
    }

    [Fact]
    public void The_first_chord_shows_the_menu_too_which_then_only_its_code_hides_and_shows()
    {
        var (rig, cheats) = Open();
        Assert.True(ShellRig.Shown(Console));
        Assert.True(ShellRig.Shown(Menu));
        Assert.True(ShellRig.Shown(Menu + "/Scenes/TuningScene"));

        // From here on the chord toggles only the console; the menu it brought up the first time
        // stays.
        rig.Chord();
        Assert.False(ShellRig.Shown(Console));
        Assert.True(ShellRig.Shown(Menu));

        rig.Chord();
        Enter(rig, "ShowMenuBack");
        Assert.False(ShellRig.Shown(Menu));
        Assert.False(cheats.CanvasEnabled);
        // No chord is needed in between, because ShowMenuBack leaves the console open.
        Enter(rig, "ShowMenuBack");
        Assert.True(ShellRig.Shown(Menu));
        Assert.True(ShellRig.Shown(Console));
    }

    [Fact]
    public void Return_with_the_console_hidden_answers_into_the_hidden_field_which_the_next_frame_empties()
    {
        var (rig, cheats) = Open();
        // Open leaves the console showing, so this second chord is the one that hides it.
        rig.Chord();
        Assert.False(cheats.Enabled);

        rig.Tap(KeyCode.Return);
        Assert.Equal("Not Lucky :(", ShellRig.Text(Field));
        Assert.False(ShellRig.Shown(Console));

        rig.Run();
        Assert.Equal("", ShellRig.Text(Field));
    }

    [Fact]
    public void A_scene_load_hides_the_console_and_the_menu()
    {
        var (rig, cheats) = Open();
        Assert.True(ShellRig.Shown(Menu));

        // Loading the same scene again is enough. The shell outlives the load, so its panels have
        // to be hidden actively and do not vanish with the old scene.
        Runtime.Current.LoadNow("TuningScene");
        rig.Run();

        Assert.False(ShellRig.Shown(Console));
        Assert.False(ShellRig.Shown(Menu));
        Assert.False(cheats.Enabled);
        Assert.False(cheats.CanvasEnabled);
    }
}
