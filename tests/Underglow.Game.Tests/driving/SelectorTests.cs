/*
 * Checks the components that pick one animation out of several, and those that switch animators
 * off. A selector leaves its animator disabled until a selection is made; the selection enables
 * the animator at once but changes its bool parameters only in the next physics step. Make hides
 * the four selector types behind one select delegate, so a single theory covers them all. The
 * freezer test then shows that a disabled animator is woken by a new selection.
 */
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Driving;

/// <summary>Animation selectors (two to five animations) and freezers.</summary>
public class SelectorTests
{
    /// <summary>
    /// The order matters: animation number k belongs to the name at index k - 1, both here and in
    /// the strings built by Parameters.
    /// </summary>
    static readonly string[] Names = { "anim1", "anim2", "anim3", "anim4", "anim5" };

    /// <summary>A selector of <paramref name="count"/> animations on an animator whose parameters all start true (their authored values).</summary>
    static (Behaviour selector, Animator animator, Action<int> select) Make(int count)
    {
        Runtime.Reset(new HeadlessHost());
        Log.Quiet = true;
        var go = new GameObject("Animated");
        // Kept inactive while the controller and the selector's animator are assigned, so that the
        // components first wake with everything in place.
        go.SetActive(false);
        var ctrl = new AnimatorController("Test");
        // Starting from true makes an untouched animator readable: "11" means that nothing has
        // been written, whereas a selection leaves a single 1.
        for (int i = 0; i < count; i++) ctrl.State(Names[i], new AnimationClip(Names[i]).Looping()).Bool(Names[i], true);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = ctrl;
        Behaviour s;
        Action<int> select;
        // Each selector type declares its own AnimN methods, so the numbered call is mapped per
        // type. Numbers start at 1; in the arrays, 0 or a number above the count would throw.
        switch (count)
        {
            case 2: { var a = go.AddComponent<anim>(); a.animator = animator; s = a; select = k => (k == 1 ? (Action)a.Anim1 : a.Anim2)(); break; }
            case 3: { var a = go.AddComponent<anima3>(); a.animator = animator; s = a; select = k => new Action[] { a.Anim1, a.Anim2, a.Anim3 }[k - 1](); break; }
            case 4: { var a = go.AddComponent<anima4>(); a.animator = animator; s = a; select = k => new Action[] { a.Anim1, a.Anim2, a.Anim3, a.Anim4 }[k - 1](); break; }
            default: { var a = go.AddComponent<anima5>(); a.animator = animator; s = a; select = k => new Action[] { a.Anim1, a.Anim2, a.Anim3, a.Anim4, a.Anim5 }[k - 1](); break; }
        }
        go.SetActive(true);
        // Gives the selector its first frame, after which the animator is expected to be disabled.
        Runtime.Current.RunFrame(1f / 60f);
        return (s, animator, select);
    }

    /// <summary>
    /// Writes one digit per parameter in the order of Names, so "0100" means that just anim2 is
    /// true.
    /// </summary>
    static string Parameters(Animator a, int count) => string.Concat(Enumerable.Range(0, count).Select(i => a.GetBool(Names[i]) ? "1" : "0"));

    /// <summary>Selections in order, and the parameters after the next physics step.</summary>
    [Theory]
    [InlineData(2, new[] { 2, 1 }, "10")]
    [InlineData(2, new[] { 1, 1 }, "10")]
    [InlineData(3, new[] { 3 }, "001")]
    [InlineData(4, new[] { 4, 2 }, "0100")]
    [InlineData(5, new[] { 1, 5, 3 }, "00100")]
    public void Selection_ReachesTheParametersAtTheNextPhysicsStep(int count, int[] selections, string expected)
    {
        var (_, animator, select) = Make(count);
        Assert.False(animator.enabled); // at rest until the first selection
        Assert.Equal(new string('1', count), Parameters(animator, count)); // untouched so far
        // No frame runs between the selections, so the last one wins: 1, 5, 3 ends as "00100".
        foreach (int k in selections) select(k);
        Assert.True(animator.enabled);
        Assert.Equal(new string('1', count), Parameters(animator, count)); // not before the step
        Runtime.Current.RunFrame(1f / 60f);
        Assert.Equal(expected, Parameters(animator, count));
        Runtime.Current.RunFrame(1f / 60f);
        Assert.Equal(expected, Parameters(animator, count));
    }

    [Fact]
    public void Freezers_DisableTheirControllersInOrder_AndASelectionWakesOneAgain()
    {
        var (sel, first, select) = Make(2);
        // Enables the first animator, which rests disabled after Make, so that Deactive has
        // something to switch off.
        select(1);
        var holder = new GameObject("Freezer");
        var others = Enumerable.Range(0, 6).Select(i => new GameObject("A" + i).AddComponent<Animator>()).ToArray();
        var f7 = holder.AddComponent<Deactive_Animator_7>();
        (f7.animator, f7.animator1, f7.animator2, f7.animator3, f7.animator4, f7.animator5, f7.animator6) = (first, others[0], others[1], others[2], others[3], others[4], others[5]);
        f7.Deactive();
        Assert.All(others.Append(first), a => Assert.False(a.enabled));

        var f4 = holder.AddComponent<Deactive_Animator_4>();
        (f4.animator, f4.animator1, f4.animator2, f4.animator3) = (others[0], others[1], null!, others[3]);
        // Switched on again after the seven-way freezer, so that the asserts below show what the
        // four-way one did by itself.
        others[0].enabled = others[1].enabled = others[3].enabled = true;
        // Called from a button the fault is caught and logged; here it surfaces.
        Assert.Throws<NullReferenceException>(f4.Deactive);
        // A missing one stops the rest: the first two froze, the fourth did not.
        Assert.Equal((false, false, true), (others[0].enabled, others[1].enabled, others[3].enabled));

        // The fourth animator is still enabled because the fault stopped f4 before reaching it,
        // which gives the single freezer real work.
        var one = holder.AddComponent<Deactive_Animator>();
        one.animator = others[3];
        one.Deactive();
        Assert.False(others[3].enabled);

        select(2);
        // No frame has run since the selection, so waking the animator must happen within the call
        // itself.
        Assert.True(first.enabled);
        Assert.True(sel.enabled);
    }
}
