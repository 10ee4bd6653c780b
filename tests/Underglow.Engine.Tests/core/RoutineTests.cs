/*
 * Checks when coroutines resume and what ends them. Each test resets the runtime, puts a
 * RoutineRunner on a new object, starts one of its routines and steps frames by hand through
 * Frames. The marks list then shows how far the routine got. Frames last 0.1 s by default, so a
 * wait in seconds turns into a number of frames.
 */
using Underglow.Engine;

namespace Underglow.Engine.Tests.Core;

public class RoutineTests
{
    static void Frames(int n, float dt = 0.1f) { for (int i = 0; i < n; i++) Runtime.Current.RunFrame(dt); }

    [Fact]
    public void Wait_for_seconds_counts_game_time_and_stands_still_at_time_scale_zero()
    {
        Runtime.Reset();
        var r = new GameObject("R").AddComponent<RoutineRunner>();
        r.StartCoroutine(r.WaitThenMark(1f));
        Assert.Equal(new[] { "begin" }, r.marks); // first step runs at once
        Frames(5);
        Time.timeScale = 0f;
        // At normal scale these 50 frames would be 5 s, far more than the half second still to
        // wait.
        Frames(50);
        Assert.Single(r.marks);
        Time.timeScale = 1f;
        // 5 + 4 frames make 0.9 s of game time, just short of the 1 s wait.
        Frames(4);
        Assert.Single(r.marks);
        // Two frames take the total to 1.1 s, so rounding in the summed steps cannot decide the
        // result.
        Frames(2);
        Assert.Equal(new[] { "begin", "after 1" }, r.marks);
    }

    [Fact]
    public void Null_yields_resume_once_per_frame()
    {
        Runtime.Reset();
        var r = new GameObject("R").AddComponent<RoutineRunner>();
        Frames(1);
        // The first step runs inside this call, while the frame count is still 1; the next two
        // frames add marks 2 and 3, and the last one only finishes the loop.
        r.StartCoroutine(r.EveryFrame(3));
        Frames(3);
        Assert.Equal(new[] { "frame 1", "frame 2", "frame 3" }, r.marks);
    }

    [Fact]
    public void Nested_routines_run_inline_and_end_of_frame_waits_for_drawing()
    {
        Runtime.Reset();
        var r = new GameObject("R").AddComponent<RoutineRunner>();
        r.StartCoroutine(r.Outer());
        Assert.Equal(new[] { "outer start", "inner" }, r.marks);
        // One frame must finish Inner and carry on into the rest of Outer, with no extra frame
        // between them.
        Frames(1);
        Assert.Equal(new[] { "outer start", "inner", "inner end", "outer end" }, r.marks);

        r.marks.Clear();
        r.StartCoroutine(r.EndOfFrame());
        Assert.Empty(r.marks);
        Frames(1);
        Assert.Equal(new[] { "eof" }, r.marks);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Routines_end_when_their_object_is_deactivated_or_destroyed(string how)
    {
        Runtime.Reset();
        var r = new GameObject("R").AddComponent<RoutineRunner>();
        r.StartCoroutine(r.WaitThenMark(0.3f));
        Frames(1);
        if (how == "deactivate") r.gameObject.SetActive(false); else EngineObject.Destroy(r.gameObject);
        Frames(1);
        // Reactivating must not revive the routine; the ten frames that follow are 1 s, well past
        // its 0.3 s wait.
        if (how == "deactivate") r.gameObject.SetActive(true);
        Frames(10);
        Assert.Equal(new[] { "begin" }, r.marks);
    }

    [Fact]
    public void Disabling_the_behaviour_alone_keeps_its_routines()
    {
        Runtime.Reset();
        var r = new GameObject("R").AddComponent<RoutineRunner>();
        r.StartCoroutine(r.WaitThenMark(0.3f));
        // Only the component is switched off here while its object stays active, and that must not
        // stop the wait.
        r.enabled = false;
        Frames(5);
        Assert.Equal(new[] { "begin", "after 0.3" }, r.marks);
    }
}
