/*
 * Drives a simulated pointer over small interfaces and checks which objects hear about it. A test
 * builds widgets, moves, presses and releases through UIRig, then looks at click counts, selection
 * states or a journal of events. The rig's steps have taken effect when they return, so asserts
 * can follow directly. The topmost graphic that accepts the pointer is the target, and events then
 * pass up through its parents. Clicks made by path with UISystem.Click are checked against the
 * same disabled states.
 */
using System.Numerics;
using Underglow.Engine;

namespace Underglow.Engine.Tests.UI;

// This namespace is itself called UI, so the builders need an alias here.
using UI = Underglow.Engine.UI;

public class PointerTests
{
    /// <summary>
    /// Near the top-left corner, clear of the centred buttons it is used with.
    /// </summary>
    static readonly Vector2 Outside = new(5, 5);

    [Theory]
    [InlineData(true, true, 1)]   // press and release over the button
    [InlineData(true, false, 0)]  // pressed on it, released elsewhere
    [InlineData(false, true, 0)]  // pressed elsewhere, released on it
    public void A_click_needs_press_and_release_over_the_same_button(bool pressOver, bool releaseOver, int clicks)
    {
        var rig = new UIRig();
        var canvas = UI.Canvas();
        int n = 0;
        var b = UI.Button(canvas, "B", "Buy", () => n++).Place(Anchor.Center, 0, 0, 200, 60);
        var over = UIRig.CenterOf(b);
        rig.Move(pressOver ? over : Outside);
        rig.Down();
        rig.Move(releaseOver ? over : Outside);
        rig.Up();
        // Further frames with no input give a late or repeated click the chance to show up in the
        // count.
        rig.Frame(3);
        Assert.Equal(clicks, n);
    }

    [Fact]
    public void Pressing_the_label_clicks_the_button_and_the_state_follows_the_pointer()
    {
        var rig = new UIRig();
        int n = 0;
        var b = UI.Button(UI.Canvas(), "B", "Buy", () => n++);
        var label = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        label.raycastTarget = true; // even a label that catches the pointer passes the press up to its button
        rig.Move(Outside);
        Assert.Equal(SelectionState.Normal, b.state);
        rig.Move(UIRig.CenterOf(b));
        Assert.Equal(SelectionState.Highlighted, b.state);
        Assert.True(UISystem.IsPointerOverUI);
        rig.Down();
        Assert.Equal(SelectionState.Pressed, b.state);
        // The capture lasts from the press on the button to the release, and is separate from
        // merely being over the interface.
        Assert.True(UISystem.IsPointerCaptured);
        var pressedTint = UISystem.CollectDrawables(Runtime.Current).First(d => d.graphic == b.targetGraphic).color;
        // The state's colour multiplies the graphic's own colour instead of replacing it, so the
        // expected red is the product of the two.
        Assert.Equal(UI.style.button.r * b.colors.pressedColor.r, pressedTint.r, 4);
        rig.Up();
        Assert.Equal(1, n);
        Assert.False(UISystem.IsPointerCaptured);
        rig.Move(Outside);
        Assert.False(UISystem.IsPointerOverUI);
    }

    /// <summary>
    /// The first three take effect before the press. "midPress" has no case in the switch below, as
    /// it is applied between press and release.
    /// </summary>
    public static TheoryData<string> DisabledWays => new() { "interactable", "group", "component", "midPress" };

    [Theory]
    [MemberData(nameof(DisabledWays))]
    public void A_disabled_button_does_not_fire(string how)
    {
        var rig = new UIRig();
        var canvas = UI.Canvas();
        int n = 0;
        var panel = UI.Panel(canvas, "Panel");
        var b = UI.Button(panel, "B", "Buy", () => n++);
        switch (how)
        {
            case "interactable": b.interactable = false; break;
            case "group": panel.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case "component": b.enabled = false; break;
        }
        rig.Move(UIRig.CenterOf(b));
        rig.Down();
        // The press was accepted while the button was still enabled, so the release has to check
        // again before it fires.
        if (how == "midPress") b.interactable = false;
        rig.Up();
        Assert.Equal(0, n);
        // A scripted click must respect the same disabled states as the pointer, and says so by
        // returning false.
        Assert.False(UISystem.Click("Canvas/Panel/B"));
        Assert.Equal(0, n);
        // The state is left unchecked when the component itself is off; the other ways must end in
        // Disabled.
        if (how != "component") Assert.Equal(SelectionState.Disabled, b.state);
    }

    [Theory]
    [InlineData(0, 0, "Second")] // same canvas order: the later sibling draws on top
    [InlineData(1, 0, "First")]  // a higher sorting order wins over hierarchy order
    [InlineData(0, 1, "Second")]
    public void The_topmost_graphic_wins(int firstOrder, int secondOrder, string winner)
    {
        var rig = new UIRig();
        string? clicked = null;
        var c1 = UI.Canvas("C1", firstOrder);
        var c2 = UI.Canvas("C2", secondOrder);
        // With equal orders both buttons go under one canvas, so sibling order alone decides. With
        // different orders each has its own canvas and sortingOrder decides.
        var parentOfSecond = firstOrder == secondOrder ? (Component)c1 : c2;
        UI.Button(c1, "First", "1", () => clicked = "First");
        UI.Button(parentOfSecond, "Second", "2", () => clicked = "Second");
        rig.ClickAt(new Vector2(640, 360));
        Assert.Equal(winner, clicked);
    }

    [Fact]
    public void A_child_draws_over_its_parent_and_catches_the_pointer_first()
    {
        var rig = new UIRig();
        int parentClicks = 0, childClicks = 0;
        var parent = UI.Button(UI.Canvas(), "Parent", "p", () => parentClicks++).Place(Anchor.Center, 0, 0, 400, 200);
        UI.Button(parent, "Child", "c", () => childClicks++);
        rig.ClickAt(new Vector2(640, 360));
        // The parent spans 440 to 840 across, so x = 460 is on it but beside the child. The
        // earlier click at the centre must count for the child alone, or the parent would end with
        // 2.
        rig.ClickAt(new Vector2(640 - 180, 360));
        Assert.Equal((1, 1), (parentClicks, childClicks));
    }

    [Theory]
    [InlineData("filter")]
    [InlineData("raycastTarget")]
    [InlineData("blocksRaycasts")]
    public void A_rejected_hit_falls_through_to_what_lies_below(string how)
    {
        var rig = new UIRig();
        var canvas = UI.Canvas();
        string? clicked = null;
        UI.Button(canvas, "Below", "b", () => clicked = "Below");
        var cover = UI.Button(canvas, "Cover", "c", () => clicked = "Cover");
        switch (how)
        {
            case "filter": cover.gameObject.AddComponent<RefuseFilter>(); break;
            // Turning off the target graphic is enough to let the pointer through the whole cover
            // button.
            case "raycastTarget": ((Image)cover.targetGraphic!).raycastTarget = false; break;
            case "blocksRaycasts": cover.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
        }
        rig.ClickAt(new Vector2(640, 360));
        Assert.Equal("Below", clicked);
        if (how == "filter")
        {
            // The same click now lands on the cover, which shows that it was the filter's answer
            // that let the first one through.
            cover.GetComponent<RefuseFilter>()!.refuse = false;
            rig.ClickAt(new Vector2(640, 360));
            Assert.Equal("Cover", clicked);
        }
    }

    [Fact]
    public void Inactive_and_hidden_graphics_take_no_hits()
    {
        var rig = new UIRig();
        var canvas = UI.Canvas();
        var panel = UI.Panel(canvas, "Panel");
        var b = UI.Button(panel, "B", "b");
        b.gameObject.AddComponent<ActiveOnlyFilter>();
        int n = 0;
        b.onClick.AddListener(() => n++);
        panel.gameObject.SetActive(false);
        rig.ClickAt(new Vector2(640, 360));
        // Asks the raycast directly as well, since a click count of 0 could also come from a hit
        // that was found and then ignored.
        Assert.Null(UISystem.Current!.Raycast(new Vector2(640, 360)));
        panel.gameObject.SetActive(true);
        canvas.enabled = false;
        rig.ClickAt(new Vector2(640, 360));
        // Covers both clicks so far: one with the panel inactive, one with the canvas component
        // disabled.
        Assert.Equal(0, n);
        canvas.enabled = true;
        // With both switched back on the button works again, so the earlier zeros were not caused
        // by a misplaced click.
        rig.ClickAt(new Vector2(640, 360));
        Assert.Equal(1, n);
    }

    [Fact]
    public void Pointer_enter_over_and_exit_reach_the_object_and_its_parents()
    {
        var rig = new UIRig();
        var journal = new List<string>();
        var canvas = UI.Canvas();
        var panel = UI.Panel(canvas, "Panel").Place(Anchor.TopLeft, 0, 0, 600, 400);
        var a = UI.Image(panel, "A").Place(Anchor.TopLeft, 0, 0, 100, 100);
        var b = UI.Image(panel, "B").Place(Anchor.TopLeft, 200, 0, 100, 100);
        // The three probes write to one shared journal, so it records the order between objects as
        // well as the events.
        foreach (var (go, label) in new[] { (panel.gameObject, "panel"), (a.gameObject, "a"), (b.gameObject, "b") })
        {
            var p = go.AddComponent<PointerProbe>();
            p.journal = journal; p.label = label;
        }

        rig.Move(50, 50);
        // Entering is reported from the outermost object inwards, while "over" starts at the
        // object hit and goes up to its parents.
        Assert.Equal(new[] { "enter panel", "enter a", "over a", "over panel" }, journal);
        journal.Clear();
        rig.Move(60, 60);
        Assert.Equal(new[] { "over a", "over panel" }, journal);
        journal.Clear();
        rig.Move(250, 50); // to a sibling: the panel is not left
        Assert.Equal(new[] { "exit a", "enter b", "over b", "over panel" }, journal);
        journal.Clear();
        rig.Down();
        rig.Move(1000, 600); // off the interface while held
        rig.Up();
        // The press belongs to B until it ends: leaving reports the exits at once, yet the release
        // far outside still goes to B and its panel.
        Assert.Equal(new[] { "over b", "over panel", "down b", "down panel", "exit b", "exit panel", "up b", "up panel" }, journal);
    }

    [Fact]
    public void An_event_trigger_turns_pointer_events_into_listeners()
    {
        var rig = new UIRig();
        var canvas = UI.Canvas();
        var journal = new List<string>();
        var panel = UI.Panel(canvas, "Menu").Place(Anchor.TopLeft, 0, 0, 300, 300);
        UI.Button(panel, "Play", "Play");
        // The trigger sits on the canvas, above both the panel and the button, so it hears their
        // events as they pass up.
        var trigger = canvas.gameObject.AddComponent<EventTrigger>();
        trigger.onPointerEnter.AddListener(() => journal.Add("enter"));
        trigger.onPointerExit.AddListener(() => journal.Add("exit"));
        trigger.onPointerDown.AddListener(() => journal.Add("down"));
        trigger.onPointerUp.AddListener(() => journal.Add("up"));
        rig.Move(20, 20);
        rig.Move(150, 150); // onto the button: still inside the canvas
        rig.Down();
        rig.Up();
        rig.Move(900, 600);
        // A single "enter" shows that moving from the panel to the button does not count as
        // leaving the canvas, and the button's own handling of the press does not keep it from the
        // trigger.
        Assert.Equal(new[] { "enter", "down", "up", "exit" }, journal);
    }

    [Fact]
    public void A_throwing_pointer_handler_is_logged_and_the_interface_goes_on()
    {
        var rig = new UIRig();
        // Emptied first so that messages from elsewhere cannot upset the count of one below.
        Log.Recent.Clear();
        int n = 0;
        var b = UI.Button(UI.Canvas(), "B", "b", () => n++);
        b.gameObject.AddComponent<ThrowingPointer>();
        rig.ClickAt(UIRig.CenterOf(b));
        rig.ClickAt(UIRig.CenterOf(b));
        // Both clicks still arrive although the handler on the same object threw, and the log
        // entry names the object's path, the component and the method.
        Assert.Equal(2, n);
        Assert.Single(Log.Recent, l => l.Contains("Canvas/B [ThrowingPointer.OnPointerEnter]"));
    }

    /// <summary>
    /// Fails as soon as the pointer comes onto the button, before any press is handled.
    /// </summary>
    sealed class ThrowingPointer : Behaviour
    {
        public override void OnPointerEnter(PointerEventData e) => throw new InvalidOperationException("pointer boom");
    }
}
