/*
 * Exercises the layout rule through a simulated window: UIRig supplies the runtime and input, the
 * UI builders make the widgets, and the asserts read rectangles, click counts or the audit's list
 * of faults. A frame is run after widgets are built or switched off and before clicks or audits
 * look at them. Positions are in a 1280 by 720 window at scale 1, so (640, 360) is the centre.
 */
using System.Numerics;
using Underglow.Engine;

namespace Underglow.Engine.Tests.UI;

using UI = Underglow.Engine.UI;

/// <summary>The layout rule's pieces: modal screens, columns that wrap, the audit of what is shown, and keys kept from behaviours while a field is typed into.</summary>
public class LayoutRuleTests
{
    [Fact]
    public void A_modal_comes_above_later_siblings_takes_every_click_that_misses_it_and_refuses_scripted_clicks_under_it()
    {
        var rig = new UIRig();
        var canvas = UI.Canvas();
        int under = 0, inside = 0;
        var modal = UI.Panel(canvas, "Dialog").Place(Anchor.Center, 0, 0, 300, 200);
        modal.gameObject.AddComponent<Modal>();
        UI.Button(modal, "OK", "OK", () => inside++).Place(Anchor.Center, 0, 0, 100, 40);
        var later = UI.Button(canvas, "Later", "x", () => under++).Place(Anchor.Center, 0, 0, 400, 300); // built after, and larger
        rig.Frame();

        // The centre lies inside both OK (590 to 690 across) and the larger Later button, so this
        // click shows which of them wins. The one at (100, 100) misses both buttons.
        rig.ClickAt(new Vector2(640, 360));
        rig.ClickAt(new Vector2(100, 100));
        Assert.Equal((0, 1), (under, inside));
        // A scripted click goes by path, not by position, so the modal has to be checked for it
        // separately; the refusal comes back as false.
        Assert.False(UISystem.Click("Canvas/Later"));
        Assert.NotNull(UISystem.CoveringModal(later.gameObject));
        Assert.True(UISystem.Click("Canvas/Dialog/OK"));

        // Once the dialog is inactive the same point reaches Later, so the block lasts no longer
        // than the modal is shown.
        modal.gameObject.SetActive(false);
        rig.Frame();
        rig.ClickAt(new Vector2(640, 360));
        Assert.Equal(1, under);
    }

    [Fact]
    public void A_wrapping_column_starts_a_new_column_when_the_next_child_would_run_past_the_bottom()
    {
        new UIRig();
        var canvas = UI.Canvas();
        var box = UI.Box(canvas, "Box").Place(Anchor.TopLeft, 0, 0, 600, 130);
        var col = box.gameObject.AddComponent<VerticalLayoutGroup>();
        col.wrap = true;
        col.spacing = 10;
        // Rows start at 0 and 50; a third would span 100 to 140, past 130, so it moves right by
        // the 200 width plus the 10 spacing, to x = 210. The rectangles are read without running a
        // frame first.
        var rows = Enumerable.Range(0, 5).Select(i => UI.Box(box, "R" + i).Size(200, 40)).ToArray();
        var rects = rows.Select(r => r.GetScreenRect()).ToArray();
        // Two rows fit in 130 units: every third row starts a new column.
        Assert.Equal(new[] { (0f, 0f), (0f, 50f), (210f, 0f), (210f, 50f), (420f, 0f) }, rects.Select(r => (r.x, r.y)));
    }

    [Theory]
    [InlineData(100, 100, 300, 100, 0)]    // apart
    [InlineData(100, 100, 150, 100, 1)]    // overlapping
    [InlineData(100, 100, 1250, 100, 2)]   // the second runs off the right edge, and its label with it
    public void The_audit_reports_overlapping_and_off_window_widgets(float ax, float ay, float bx, float by, int faults)
    {
        var rig = new UIRig();
        var canvas = UI.Canvas();
        // A covers 100 to 220 across. B at 150 cuts into it, B at 300 clears it, and B at 1250
        // would end at 1370 in a window 1280 wide.
        UI.Button(canvas, "A", "a").Place(Anchor.TopLeft, ax, ay, 120, 40);
        UI.Button(canvas, "B", "b").Place(Anchor.TopLeft, bx, by, 120, 40);
        rig.Frame();
        Assert.Equal(faults, LayoutAudit.Faults(Runtime.Current).Count);
    }

    [Fact]
    public void The_audit_reports_a_widget_hidden_under_a_panel_but_not_one_a_modal_covers()
    {
        var rig = new UIRig();
        var canvas = UI.Canvas();
        UI.Button(canvas, "Hidden", "h").Place(Anchor.TopLeft, 10, 10, 100, 40);
        UI.Panel(canvas, "Cover").Place(Anchor.TopLeft, 0, 0, 200, 100);
        rig.Frame();
        Assert.Contains(LayoutAudit.Faults(Runtime.Current), f => f.Contains("'Canvas/Hidden' is hidden under 'Canvas/Cover'"));

        // The dialog sits at 540 to 740 across and touches neither widget. The fault disappears
        // because a modal covers everything built before it, wherever its own box lies.
        UI.Panel(canvas, "Dialog").Place(Anchor.Center, 0, 0, 200, 100).gameObject.AddComponent<Modal>();
        rig.Frame();
        Assert.Empty(LayoutAudit.Faults(Runtime.Current));
    }

    [Fact]
    public void Keys_pressed_into_a_field_reach_no_behaviour_but_the_one_asking_for_the_field()
    {
        var rig = new UIRig();
        var canvas = UI.Canvas();
        var field = UI.Input(canvas, "Field");
        var other = UI.Input(canvas, "Other").Place(Anchor.TopLeft, 0, 0, 200, 40);
        rig.Frame();
        bool seen = false, seenForField = false, seenForOther = false;
        var probe = new GameObject("Probe").AddComponent<Underglow.Engine.Tests.Core.Probe>();
        // The results are or-ed together so that a press seen in any update during the tap stays
        // recorded until the assert.
        probe.onUpdate = () =>
        {
            seen |= Input.GetKeyDown(KeyCode.W);
            seenForField |= Input.GetKeyDown(KeyCode.W, field);
            seenForOther |= Input.GetKeyDown(KeyCode.W, other);
        };
        field.ActivateInputField();
        rig.Tap(KeyCode.W);
        Assert.Equal((false, true, false), (seen, seenForField, seenForOther));

        field.DeactivateInputField();
        // The field has to let go of the keyboard before the next tap. The plain query was false
        // up to here, so a true result can come from the second tap alone.
        rig.Frame(2);
        rig.Tap(KeyCode.W);
        Assert.True(seen);
    }
}
