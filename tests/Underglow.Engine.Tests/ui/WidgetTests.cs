/*
 * Checks sliders, input fields, toggles, buttons and their events, both through simulated pointer
 * and keys and through the path-based helpers of UISystem. Each test starts with a new UIRig,
 * which resets the runtime, then builds widgets on a canvas and collects what their listeners hear
 * in a list or counter. Comparing those lists whole shows missing and surplus events alike. Paths
 * such as Canvas/Bloom are made of the canvas name and the object names given to the builders.
 */
using System.Numerics;
using Underglow.Engine;

namespace Underglow.Engine.Tests.UI;

// This namespace is itself called UI, so the builders need an alias here.
using UI = Underglow.Engine.UI;

public class WidgetTests
{
    [Theory]
    [InlineData(0.5f, false, 0.5f, 1)]
    [InlineData(7f, false, 2f, 1)]     // clamped to the maximum
    [InlineData(-3f, false, -1f, 1)]   // clamped to the minimum
    [InlineData(0f, false, 0f, 0)]     // no change, no event
    [InlineData(1.4f, true, 1f, 1)]    // whole numbers round
    [InlineData(0.4f, true, 0f, 0)]    // rounds back to the current value
    public void Setting_a_slider_from_code_clamps_and_notifies_on_change(float set, bool whole, float expected, int events)
    {
        // Built for its side effect: the constructor resets the runtime that the canvas is then
        // created in.
        new UIRig();
        var s = UI.Slider(UI.Canvas(), "S", -1, 2, 0, wholeNumbers: whole);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.value = set;
        Assert.Equal(expected, s.value, 5);
        Assert.Equal(events, seen.Count);
        if (events > 0) Assert.Equal(expected, seen[0], 5);
        // The silent setter changes the value but leaves the event count where it was.
        s.SetValueWithoutNotify(1f);
        Assert.Equal(1f, s.value);
        Assert.Equal(events, seen.Count);
        // NaN can't be clamped into a range, so the slider has to ignore it and keep the 1 set
        // before.
        s.value = float.NaN;
        Assert.Equal(1f, s.value);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_and_moves_its_handle()
    {
        var rig = new UIRig();
        var s = UI.Slider(UI.Canvas(), "S", 0, 10, 0).Place(Anchor.TopLeft, 100, 100, 216, 24);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // The handle's track is the box less half a handle (8) at each end: x 108..308.
        rig.Move(158, 112);
        // The press alone sets the value: x 158 is 50 of the track's 200 pixels, a quarter of 0 to
        // 10, so 2.5.
        rig.Down();
        Assert.Equal(2.5f, s.value, 4);
        // 258 is 150 pixels into the track, which gives 7.5.
        rig.Move(258, 112);
        Assert.Equal(7.5f, s.value, 4);
        rig.Move(900, 700); // far past the end, and off the slider: the drag goes on, clamped
        Assert.Equal(10f, s.value, 4);
        rig.Up();
        // The button is up by now, so moving over the track must leave the value at 10.
        rig.Move(150, 112);
        Assert.Equal(10f, s.value, 4);
        // One event per change: the release and the move after it add nothing. Rounding hides
        // float error from the pixel arithmetic.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, seen.Select(v => MathF.Round(v, 3)));
        var handle = s.handleRect!.GetScreenRect();
        // At the maximum the handle's centre sits on the track's right end, 308, not on the edge
        // of the box at 316.
        Assert.Equal(308f, handle.center.X, 2);
        Assert.Equal(SelectionState.Highlighted, s.state); // the pointer rests on it
    }

    [Fact]
    public void Typing_into_a_field_edits_at_the_caret_and_return_ends_the_edit()
    {
        var rig = new UIRig();
        var canvas = UI.Canvas();
        var changes = new List<string>();
        var ends = new List<string>();
        var f = UI.Input(canvas, "Name", "Your name", characterLimit: 6);
        f.onValueChanged.AddListener(changes.Add);
        f.onEndEdit.AddListener(ends.Add);

        // The text is consumed by this frame, so it can't turn up in the field once it gets focus.
        rig.Type("ignored"); // not focused yet
        Assert.Equal("", f.text);
        rig.ClickAt(UIRig.CenterOf(f));
        Assert.True(f.isFocused);
        Assert.True(UISystem.IsTyping);
        // The control character is dropped, while the letters on both sides of it go in.
        rig.Type("RAV\u0001O");
        Assert.Equal("RAVO", f.text);
        rig.Tap(KeyCode.Backspace);
        Assert.Equal("RAV", f.text);
        // Moves the caret from 3 to 2, so X lands between A and V and the caret ends after it, at
        // 3.
        rig.Tap(KeyCode.LeftArrow);
        rig.Type("X");
        Assert.Equal("RAXV", f.text);
        Assert.Equal(3, f.caretPosition);
        // Four characters are there already, so two of the five fit. They go in at the caret,
        // before the V, and the rest is dropped.
        rig.Type("12345"); // limit 6
        Assert.Equal("RAX12V", f.text);
        Assert.Equal("Text", f.textComponent!.name);
        Assert.Equal("RAX12V", f.textComponent.text);
        Assert.False(f.placeholder!.enabled);
        rig.Tap(KeyCode.Return);
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "RAX12V" }, ends);
        // Typing a batch counts as one change, even when it is cut short. Moving the caret and
        // typing without focus count as none.
        Assert.Equal(new[] { "RAVO", "RAV", "RAXV", "RAX12V" }, changes);
        // The edit is over, so the key must no longer reach the text.
        rig.Tap(KeyCode.Backspace);
        Assert.Equal("RAX12V", f.text);
    }

    [Fact]
    public void Holding_backspace_repeats_after_a_delay_and_stops_on_release()
    {
        var rig = new UIRig();
        var f = UI.Input(UI.Canvas(), "Cheat", text: "ABCDEFGHIJ");
        // Clicking by path focuses the field without any pointer movement or frame.
        Assert.True(UISystem.Click("Canvas/Cheat"));
        Assert.True(f.isFocused);
        rig.Hold(KeyCode.Backspace, 20); // a third of a second: only the first press has acted
        Assert.Equal("ABCDEFGHI", f.text);
        // The key was not released in between, so this is one press of 40 frames, two thirds of a
        // second. That leaves about a sixth of a second for repeats.
        rig.Hold(KeyCode.Backspace, 20); // past the half-second delay, repeats every few frames
        // A range instead of an exact length, so the test does not depend on the precise frame of
        // each repeat. Of ten letters, four to six are gone.
        Assert.InRange(f.text.Length, 4, 6);
        rig.Release(KeyCode.Backspace);
        int left = f.text.Length;
        // Half a second more would delete further letters if the key still counted as held.
        rig.Frame(30);
        Assert.Equal(left, f.text.Length);
    }

    [Fact]
    public void A_field_shows_its_caret_and_a_press_elsewhere_ends_the_edit()
    {
        var rig = new UIRig();
        var canvas = UI.Canvas();
        var ends = new List<string>();
        var f = UI.Input(canvas, "Plate", text: "AB").Place(Anchor.TopLeft, 0, 0, 200, 40);
        f.onEndEdit.AddListener(ends.Add);
        rig.ClickAt(UIRig.CenterOf(f));
        // The caret is read from what would be drawn. Index 2 is the end of "AB", and -1 below
        // means that no caret is shown.
        var caret = UISystem.CollectDrawables(Runtime.Current).Single(d => d.graphic == f.textComponent);
        Assert.Equal(2, caret.caretIndex);
        // Well outside the field's 200 by 40 box, with no widget there to take the press.
        rig.ClickAt(new Vector2(900, 600));
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "AB" }, ends);
        Assert.Equal(-1, UISystem.CollectDrawables(Runtime.Current).Single(d => d.graphic == f.textComponent).caretIndex);
        // Code sets the text like typing does: listeners hear it; the placeholder hides and shows.
        var changes = new List<string>();
        f.onValueChanged.AddListener(changes.Add);
        f.text = "";
        Assert.True(f.placeholder!.enabled);
        f.SetTextWithoutNotify("CD");
        // The list holds just the empty string, so setting "CD" was silent although the text on
        // screen followed.
        Assert.Equal(new[] { "" }, changes);
        Assert.Equal("CD", f.textComponent!.text);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark()
    {
        var rig = new UIRig();
        var seen = new List<bool>();
        var t = UI.Toggle(UI.Canvas(), "Bloom", "Bloom", isOn: false, seen.Add);
        Assert.False(t.graphic!.enabled);
        var label = t.transform.Find("Label")!;
        rig.ClickAt(label.gameObject.GetComponent<RectTransform>()!.GetScreenRect().center); // the row takes the click
        Assert.True(t.isOn);
        Assert.True(t.graphic.enabled);
        rig.ClickAt(UIRig.CenterOf(t));
        Assert.False(t.isOn);
        // Turns the toggle on silently, so that SetToggle below has a real change to make and to
        // report.
        t.SetIsOnWithoutNotify(true);
        Assert.True(t.graphic.enabled);
        Assert.Equal(new[] { true, false }, seen);
        Assert.True(UISystem.SetToggle("Canvas/Bloom", false));
        Assert.Equal(new[] { true, false, false }, seen);
    }

    [Fact]
    public void A_throwing_listener_is_logged_once_and_the_others_still_run()
    {
        var rig = new UIRig();
        // Emptied so that the single-entry checks below count the messages of this test alone.
        Log.Recent.Clear();
        var b = UI.Button(UI.Canvas(), "Buy", "Buy");
        var order = new List<string>();
        b.onClick.AddListener(() => order.Add("first"));
        b.onClick.AddListener(() => throw new InvalidOperationException("listener boom"));
        b.onClick.AddListener(() => order.Add("third"));
        var holder = b.gameObject.AddComponent<ThrowingHandler>();
        // A method of a component, not a lambda: its error is logged under the component type and
        // method, with the event's path added.
        b.onClick.AddListener(holder.Buy);
        b.onClick.AddListener(() => order.Add("fifth"));

        rig.ClickAt(UIRig.CenterOf(b));
        // The second click makes both listeners throw again. The checks below want every healthy
        // listener run twice but each error logged once.
        Assert.True(UISystem.Click("Canvas/Buy"));
        Assert.Equal(new[] { "first", "third", "fifth", "first", "third", "fifth" }, order);
        Assert.Single(Log.Recent, l => l.Contains("Canvas/Buy.onClick listener") && l.Contains("listener boom"));
        Assert.Single(Log.Recent, l => l.Contains("[ThrowingHandler.Buy (from Canvas/Buy.onClick)]") && l.Contains("handler boom"));

        // An event that belongs to no widget must also carry on after a listener throws, and pass
        // its argument to the next one.
        var values = new UIEvent<int>();
        int got = 0;
        values.AddListener(_ => throw new Exception("typed boom"));
        values.AddListener(v => got = v);
        values.Invoke(7);
        Assert.Equal(7, got);
        // This lambda is a new delegate, equal to none that was added, so there is nothing to
        // remove.
        Assert.False(values.RemoveListener(v => { }));
        values.RemoveAllListeners();
        Assert.Equal(0, values.listenerCount);
    }

    /// <summary>
    /// Gives the button a listener that lives on a component and fails on every call.
    /// </summary>
    sealed class ThrowingHandler : Behaviour
    {
        public void Buy() => throw new InvalidOperationException("handler boom");
    }

    /// <summary>
    /// Pairs of a path and a part of the warning expected for it. The paths refer to the objects
    /// built by the test below, so names must be changed in both places.
    /// </summary>
    public static TheoryData<string, string> BadPaths => new()
    {
        { "Canvas/Nowhere", "no object at 'Canvas/Nowhere'" },
        { "Canvas/Hidden/B", "is inactive" },
        { "Canvas/Locked", "is not interactable" },
        { "Canvas/Label", "has no button, toggle or input field" },
        { "Off/B", "not on a shown canvas" },
        { "", "empty path" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void Clicking_a_path_that_cannot_be_clicked_returns_false_with_a_warning(string path, string warning)
    {
        new UIRig();
        Log.Recent.Clear();
        var canvas = UI.Canvas();
        // Shared by all three buttons, so a click that gets through to any of them shows up.
        int n = 0;
        var hidden = UI.Panel(canvas, "Hidden");
        UI.Button(hidden, "B", "b", () => n++);
        // The button itself stays enabled and interactable; its inactive parent is what makes it
        // unclickable.
        hidden.gameObject.SetActive(false);
        UI.Button(canvas, "Locked", "l", () => n++).interactable = false;
        UI.Text(canvas, "Label", "hello");
        var off = UI.Canvas("Off");
        UI.Button(off, "B", "b", () => n++);
        // Turns off the canvas component while its object stays active, so the button is found but
        // is not on show.
        off.enabled = false;

        Assert.False(UISystem.Click(path));
        Assert.Equal(0, n);
        Assert.Contains(Log.Recent, l => l.Contains(" warn: ") && l.Contains(warning));
    }

    [Fact]
    public void Script_helpers_drive_widgets_by_path()
    {
        new UIRig();
        var canvas = UI.Canvas();
        var menu = UI.Panel(canvas, "Menu");
        var volumes = new List<float>();
        UI.Slider(menu, "Volume", 0, 1, 1, volumes.Add);
        var log = new List<string>();
        var f = UI.Input(menu, "Name", "name");
        f.onValueChanged.AddListener(v => log.Add("changed " + v));
        f.onEndEdit.AddListener(v => log.Add("end " + v));

        // Succeeds although the value does not change: the result tells that a slider was found,
        // not that it moved.
        Assert.True(UISystem.SetSlider("Canvas/Menu/Volume", 3f));
        Assert.True(UISystem.SetSlider("Canvas/Menu/Volume", 0.25f));
        Assert.Equal(new[] { 0.25f }, volumes); // 3 clamps to 1, which it already was
        // The path exists but leads to an input field, so the slider helper refuses it.
        Assert.False(UISystem.SetSlider("Canvas/Menu/Name", 1f));
        Assert.True(UISystem.SetText("Canvas/Menu/Name", "Racer"));
        // SetText acts like a complete edit: first the change, then the end of the edit.
        Assert.Equal(new[] { "changed Racer", "end Racer" }, log);
        Assert.Equal("Racer", UISystem.ReadText("Canvas/Menu/Name"));
        Assert.False(UISystem.SetToggle("Canvas/Menu/Name", true));
        Assert.Null(UISystem.ReadText("Canvas/Missing"));
    }

    [Fact]
    public void The_interface_keeps_working_across_scene_loads()
    {
        var rig = new UIRig();
        int clicks = 0;
        SceneManager.Register("Menu", _ => UI.Button(UI.Canvas(), "Play", "Play", () => clicks++));
        // Adds 10 where the first button adds 1, so the total tells which buttons were hit. It
        // sits in the corner, clear of the screen centre.
        SceneManager.Register("Other", _ => UI.Button(UI.Canvas("Canvas", 1), "Back", "Back", () => clicks += 10).Place(Anchor.TopLeft, 0, 0, 100, 100));
        Runtime.Current.LoadNow("Menu");
        // The centre of the rig's 1280 by 720 screen, where a button lands when it is given no
        // place.
        rig.ClickAt(new Vector2(640, 360));
        var system = UISystem.Current;
        Runtime.Current.LoadNow("Other");
        rig.ClickAt(new Vector2(640, 360)); // the old button is gone
        rig.ClickAt(new Vector2(50, 50));
        Assert.Same(system, UISystem.Current);
        // One click on each button makes 1 + 10. A leftover Play button would have added another
        // 1.
        Assert.Equal(11, clicks);
        // The first scene's canvas must be gone from the system, which itself outlives the load.
        Assert.Single(system!.Canvases);
    }
}
