/*
 * Checks that keys typed into a focused text field do not also drive the game. Open loads a real
 * scene with the shell and lets it settle, Setup brings it to the state a key needs, Press holds a
 * key for some frames, and Watch turns what the key changes into text. The main theory compares
 * Watch before and after a press. The other tests cover the console's own keys, a key held while
 * the console closes, and the plate field of the paint shop.
 */
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Game.Tests.Shell;

/// <summary>
/// Keys typed into a text field reach only that field: one table over every key-driven behaviour of the scenes,
/// each pressed once with the console open (nothing may happen) and once with it closed (the key must work).
/// </summary>
public class InputFocusTests
{
    const string Field = "Cheats/Console/Field";

    /// <summary>A scene of the game with the shell; <paramref name="before"/> runs once the scene has started.</summary>
    static ShellRig Open(string scene, Action<ShellRig>? before = null)
    {
        var rig = ShellRig.Fresh(store: () => PlayerPrefs.SetInt("0TrackUnlocked", 1));
        // Time scale and speed unit are reached through static members, and the pause rows end
        // with the game paused, so Open sets a known start and does not rely on what the last test
        // left.
        Time.timeScale = 1f;
        SpeedUnits.Current = SpeedUnit.Kmh;
        GameScenes.RegisterAll();
        Runtime.Current.LoadNow(scene);
        ShellRig.CreateShell();
        rig.Run(60); // the car settles on its wheels
        before?.Invoke(rig);
        return rig;
    }

    /// <summary>
    /// Looked up on every read, because each Open replaces the scene and a kept reference would
    /// point at the old car. It can be used only in scenes that have an object tagged Player.
    /// </summary>
    static VehicleController Car => GameObject.FindWithTag("Player")!.GetComponent<VehicleController>()!;
    static string SceneName => SceneManager.GetActiveScene().name;

    /// <summary>What each key changes, read as text so one comparison covers every row.</summary>
    static string Watch(string what) => what switch
    {
        "speed" => Car.speedKmh > 2f ? "moving" : "still",
        "engine" => Car.engineRunning ? "running" : "stopped",
        "camera" => GameObject.Find("Cameras")!.GetComponent<Switch>()!.m_CurrentActiveObject.ToString(),
        "position" => GameObject.Find(DrivingSceneKit.SpawnerName)!.GetComponent<CarSpawner>()!.FixPoints
            .Any(p => System.Numerics.Vector3.Distance(p.transform.position, Car.transform.position) < 4f) ? "on a repair pad" : "away",
        "zoom" => GameObject.Find("Main Camera")!.GetComponent<Camera>()!.fieldOfView < 40f ? "zoomed" : "wide",
        "pause" => GameObject.FindByPath("PauseMenu/Panel")!.activeSelf ? "paused" : "playing",
        "scene" => SceneName + (GameObject.FindByPath("TrackCanvas/Loading")?.activeSelf == true ? "+loading" : ""),
        "track" => GameObject.Find("Race")!.GetComponent<RaceSelection>()!.TrackSelected.ToString(),
        "car" => GameObject.Find("Catalogue")!.GetComponent<CarSelector>()!.CarSelected.ToString(),
        "screenshot" => Underglow.Game.Shell.Screenshots!.LatestName,
        _ => throw new ArgumentException(what),
    };

    /// <summary>
    /// The frame counts matter: driving off and zooming build up over time and must pass a
    /// threshold in Watch, so W is held for 90 frames and Z for 60, while keys that act on the
    /// press need one. The setup column supplies the state without which the key has nothing to
    /// change, such as a paused game for Return in the city.
    /// </summary>
    public static TheoryData<string, string, KeyCode, int, string> Keys => new()
    {
        // scene, state set up first, key, frames held, what it changes
        { CityScene.Name, "", KeyCode.W, 90, "speed" },
        { CityScene.Name, "", KeyCode.E, 1, "engine" },
        { CityScene.Name, "", KeyCode.C, 1, "camera" },
        { CityScene.Name, "drive", KeyCode.R, 1, "position" },
        { CityScene.Name, "", KeyCode.Z, 60, "zoom" },
        { CityScene.Name, "", KeyCode.Escape, 1, "pause" },
        { CityScene.Name, "pause", KeyCode.Return, 1, "scene" },
        { CoastScene.Name, "", KeyCode.W, 90, "speed" },
        { TrackScreenScene.Name, "", KeyCode.Return, 1, "scene" },
        { TrackScreenScene.Name, "", KeyCode.RightArrow, 1, "track" },
        { TrackScreenScene.Name, "", KeyCode.Escape, 1, "scene" },
        { GarageScene.Name, "", KeyCode.RightArrow, 1, "car" },
        { GarageScene.Name, "", KeyCode.F12, 1, "screenshot" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_key_typed_into_the_console_reaches_only_the_console(string scene, string setup, KeyCode key, int frames, string what)
    {
        // The closed pass is the control: it proves that the key does work in this scene and that
        // Watch can see it. Without it the open pass would also succeed for a key that does
        // nothing.
        foreach (bool consoleOpen in new[] { true, false })
        {
            // Each pass gets its own rig and scene, so the first press cannot affect the second.
            var rig = Open(scene, r => Setup(r, setup));
            if (consoleOpen)
            {
                // The chord comes after Setup has run inside Open. With the console already open,
                // the keys Setup presses would go to the field.
                rig.Chord();
                rig.Run();
                Assert.True(UISystem.Current!.focused?.gameObject.Path == Field, "the console takes the keyboard when it opens");
            }
            // Watch gives coarse words, so small drift does not count as a change: a car is
            // "moving" only above 2 km/h, and "on a repair pad" within 4 units of one.
            string before = Watch(what);
            Press(rig, key, frames);
            // Two more frames pass before the second reading, so an effect that arrives a little
            // late is still caught.
            rig.Run(2);
            string after = Watch(what);
            if (consoleOpen) Assert.Equal(before, after);
            else Assert.NotEqual(before, after);
        }
    }

    static void Setup(ShellRig rig, string setup)
    {
        // An empty setup matches neither line and leaves the scene as it opened.
        if (setup == "pause") Press(rig, KeyCode.Escape, 1);
        if (setup == "drive") Press(rig, KeyCode.W, 120); // away from the pad, so a repair would move the car back
    }

    /// <summary>
    /// The last frame runs with the key up, so a later press of the same key starts as a new one.
    /// </summary>
    static void Press(ShellRig rig, KeyCode key, int frames)
    {
        rig.Hold(key);
        rig.Run(frames);
        rig.Release(key);
        rig.Run();
    }

    [Fact]
    public void The_console_still_reads_its_own_Return_and_closing_chord_and_the_game_gets_its_keys_back()
    {
        var rig = Open(CityScene.Name, r => Press(r, KeyCode.Escape, 1)); // paused: Return would leave for the garage
        rig.Chord();
        rig.Run();
        Assert.True(UISystem.SetText(Field, CheatController.ProbePhrase));
        rig.Tap(KeyCode.Return);
        rig.Run();
        Assert.Equal(CheatController.ProbeAnswer, ShellRig.Text(Field));
        // Still in the city: Return submitted the phrase and did not also press the pause menu's
        // way out.
        Assert.Equal(CityScene.Name, SceneName);
        Assert.Equal(Field, UISystem.Current!.focused?.gameObject.Path); // still typing after the answer

        // The field has the keyboard at this point, so this checks that the closing chord gets
        // through all the same.
        rig.Chord();
        rig.Run();
        Assert.False(ShellRig.Shown("Cheats/Console"));
        Press(rig, KeyCode.Escape, 1); // resume
        Press(rig, KeyCode.W, 90);
        // Moving needs both keys to have reached the game: Escape to let time run again, then W to
        // drive.
        Assert.Equal("moving", Watch("speed"));
    }

    [Fact]
    public void A_key_held_down_while_typing_stays_the_fields_until_released()
    {
        var rig = Open(CityScene.Name);
        rig.Chord();
        rig.Run();
        rig.Hold(KeyCode.W);
        rig.Run(10);
        rig.Chord(); // the console closes while W is still held
        rig.Run(60);
        // W went down while the field had the keyboard, so even 60 frames after closing it does
        // not reach the car. Only the release and a new press below hand it back.
        Assert.Equal("still", Watch("speed"));
        rig.Release(KeyCode.W);
        rig.Run();
        Press(rig, KeyCode.W, 90);
        Assert.Equal("moving", Watch("speed"));
    }

    [Fact]
    public void Typing_the_plate_text_in_the_paint_shop_takes_no_screenshot()
    {
        var rig = Open(GarageScene.Name);
        ShellRig.Click("Canvas/TopBar/Paint");
        // The skip button is clicked only if a cut-scene is showing, so the test goes on either
        // way.
        if (ShellRig.Shown("Cutscene/Overlay/Skip")) ShellRig.Click("Cutscene/Overlay/Skip");
        rig.Run(5);
        var paint = GameObject.FindObjectOfType<ChangeColor>()!;
        if (paint.Section == 1) ShellRig.Click("Canvas/Paint/NextSection");
        rig.Run();
        var plate = paint.PlateTextText;
        // Focus is given directly and without the console, so this covers a text field that
        // belongs to a game screen.
        plate.ActivateInputField();
        Assert.True(plate.isFocused);
        rig.Tap(KeyCode.F12);
        rig.Run(5);
        // An empty name means that nothing has been captured in this run. The F12 row of the table
        // above shows that the same key does take a picture in the garage when no field has focus.
        Assert.Equal("", Watch("screenshot"));
    }
}
