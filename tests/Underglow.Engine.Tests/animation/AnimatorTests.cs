/*
 * Plays small hand-made clips on an Animator and checks the pose, the current state and the events
 * fired after an exact amount of game time. Rig builds the object tree and the animator, Move
 * supplies a two-second clip with round numbers, and Frames advances the runtime in steps of a
 * sixtieth of a second. Runtime is static, so each test resets it first and then builds its
 * objects. Tests that need one long frame also raise Time.maximumDeltaTime after the reset.
 */
using System.Numerics;
using Underglow.Engine;

namespace Underglow.Engine.Tests.Animation;

/// <summary>
/// Has no behaviour of its own; it gives the Enabled track a component to turn on and off.
/// </summary>
public sealed class Switch : Behaviour { }

public class AnimatorTests
{
    /// <summary>
    /// Sixty frames make one second of game time, so 30 frames are a quarter of the two-second Move
    /// clip.
    /// </summary>
    const float Frame = 1 / 60f;

    static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Current.RunFrame(Frame); }

    /// <summary>
    /// Creates each child path part by part and reuses parts that exist already, so "Body" and
    /// "Body/Door" would share one Body. The paths are relative to the root, as the track paths in
    /// the clips are.
    /// </summary>
    static Animator Rig(AnimatorController controller, out GameObject root, params string[] children)
    {
        root = new GameObject("Rig");
        foreach (var path in children)
        {
            var parent = root.transform;
            foreach (var part in path.Split('/'))
                parent = parent.Find(part) ?? new GameObject(part, parent).transform;
        }
        var a = root.AddComponent<Animator>();
        a.controller = controller;
        return a;
    }

    /// <summary>
    /// Goes from x 0 to 10 in the first second, then from y 0 to 10 in the second. The empty path
    /// moves the animated root itself.
    /// </summary>
    static AnimationClip Move(Interpolation mode = Interpolation.Linear, WrapMode wrap = WrapMode.Once)
    {
        var clip = new AnimationClip("Move", wrap)
            .Position("", (0, Vector3.Zero), (1, new Vector3(10, 0, 0)), (2, new Vector3(10, 10, 0)));
        // The position track is the only one in the clip, so index 0 is it.
        clip.tracks[0].interpolation = mode;
        return clip;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Ease at 15 frames: t = 0.25 gives 3·0.0625 − 2·0.015625 = 0.15625, times 10 is 1.5625.
    /// Smooth at 30 frames fits a cubic Hermite curve that starts at rest and passes the middle key
    /// at (10, 10) / 2 s = (5, 5): halfway, that velocity takes off an eighth, so x = 5 − 0.625 =
    /// 4.375 and y = 0 − 0.625.
    /// </summary>
    [Theory]
    [InlineData(Interpolation.Linear, 30, 5f, 0f)]
    [InlineData(Interpolation.Linear, 90, 10f, 5f)]
    [InlineData(Interpolation.Linear, 600, 10f, 10f)]     // a clip played once holds its last pose
    [InlineData(Interpolation.Step, 30, 0f, 0f)]
    [InlineData(Interpolation.Step, 60, 10f, 0f)]
    [InlineData(Interpolation.Ease, 15, 1.5625f, 0f)]     // smoothstep(0.25) of the first leg
    [InlineData(Interpolation.Smooth, 60, 10f, 0f)]       // passes through its keys
    [InlineData(Interpolation.Smooth, 30, 4.375f, -0.625f)] // velocity carries through the middle key
    public void Position_tracks_move_with_game_time(Interpolation mode, int frames, float x, float y)
    {
        Runtime.Reset();
        var a = Rig(new AnimatorController().State("Move", Move(mode)), out var root);
        Frames(frames);
        Near(new Vector3(x, y, 0), root.transform.localPosition);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Move"));
        // Time is counted against the clip's 120 frames and stops at 1 for a clip played once: 30
        // frames give 0.25, 600 give 1 and not 5.
        Assert.Equal(Math.Min(1f, frames / 120f), a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void Euler_tracks_turn_by_each_angle_and_quaternion_tracks_take_the_short_way()
    {
        Runtime.Reset();
        // Keys given as angles are blended number by number, so 0 to 360 is a full turn although
        // both ends face the same way. Quaternion keys would see no movement there.
        var spin = new AnimationClip("Spin").Rotation("", (0, Vector3.Zero), (1, new Vector3(0, 360, 0)));
        var swing = new AnimationClip("Swing").Rotation("", (0, Quaternion.Identity), (1, VMath.Euler(0, 270, 0)));
        var a = Rig(new AnimatorController().State("Spin", spin).State("Swing", swing), out var root);
        // The pose is read with no frame run in between, so Play with an explicit time must apply
        // it at once.
        a.Play("Spin", 0, 0.5f);
        Near(-Vector3.UnitZ, root.transform.forward);            // half of a full turn
        a.Play("Swing", 0, 0.5f);
        Near(Vector3.Transform(Vector3.UnitZ, VMath.Euler(0, -45, 0)), root.transform.forward); // 270 is −90 the short way
    }

    /// <summary>
    /// 20 frames are 0.33 s, so "start" has fired already and the jump adds "middle" and "end". 200
    /// frames are 3.33 s, past the two-second end, so all three have fired before the jump. From
    /// Idle none have, and the jump fires all three.
    /// </summary>
    [Theory]
    [InlineData("Door", 20)]  // skip in the middle of the state
    [InlineData("Door", 200)] // skip after it ended: stays at the end, fires nothing again
    [InlineData("Idle", 20)]  // skip into a state that was not playing: all its events fire
    public void Play_at_normalised_time_1_jumps_to_the_end_pose_and_fires_the_passed_events_once(string playing, int framesBefore)
    {
        Runtime.Reset();
        var fired = new List<string>();
        var door = new AnimationClip("Door")
            .Position("Door", (0, Vector3.Zero), (2, new Vector3(0, 0, 3)))
            .Event(0, () => fired.Add("start"))
            .Event(1, () => fired.Add("middle"))
            .Event(2, () => fired.Add("end"));
        var ctrl = new AnimatorController().State("Idle", null).State("Door", door).Default(playing);
        var a = Rig(ctrl, out var root, "Door");
        Frames(framesBefore);

        a.Play("Door", 0, 1f);
        Near(new Vector3(0, 0, 3), root.transform.Find("Door")!.localPosition);
        Assert.Equal(new[] { "start", "middle", "end" }, fired);
        Assert.Equal(1f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);

        // A second jump to the end passes no new events, and neither do the frames after it, so
        // the count stays at three.
        a.Play("Door", 0, 1f);
        Frames(30);
        Assert.Equal(3, fired.Count);
        Near(new Vector3(0, 0, 3), root.transform.Find("Door")!.localPosition);
    }

    [Fact]
    public void Play_without_a_time_restarts_another_state_but_leaves_the_playing_one_alone()
    {
        Runtime.Reset();
        var a = Rig(new AnimatorController().State("Move", Move()).State("Other", Move()), out _);
        Frames(30);
        // Half a second of two has been played, and the time must still read 0.25: without a time
        // argument, Play on the current state is no restart.
        a.Play("Move");
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        a.Play("Other");
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Other"));
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        a.Play("Nowhere"); // logged, nothing changes
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Other"));
        Assert.False(a.HasState(0, "Nowhere"));
        Assert.True(a.HasState(0, Animator.StringToHash("Move")));
    }

    /// <summary>
    /// Event 1 sits at 0.1 s of a one-second clip. Three frames of 0.5 s cover 1.5 rounds and pass
    /// it at 0.1 and 1.1, so twice; 0.25 s at speed 10 covers 2.5 rounds and passes it at 0.1, 1.1
    /// and 2.1, so three times.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 1f, 1, 1.5f, 1)]   // one frame jumps over all of them
    [InlineData(WrapMode.Once, 1f, 3, 0.5f, 1)]   // spread over frames: still once
    [InlineData(WrapMode.Loop, 1f, 3, 0.5f, 2)]   // 1.5 rounds pass each event once or twice
    [InlineData(WrapMode.Loop, 10f, 1, 0.25f, 3)] // speed 10: 2.5 rounds in one frame
    public void Events_fire_once_each_time_playback_passes_them(WrapMode wrap, float speed, int frames, float dt, int firstCount)
    {
        Runtime.Reset();
        // Without this a long frame could be cut to the usual maximum step, and the events it
        // should jump over would not be reached.
        Time.maximumDeltaTime = 2f;
        var order = new List<int>();
        var clip = new AnimationClip("Ticks", wrap, length: 1f);
        // The copy k is needed because the lambdas would otherwise share the loop variable and all
        // record its final value.
        for (int i = 1; i <= 9; i++) { int k = i; clip.Event(i / 10f, () => order.Add(k)); }
        var a = Rig(new AnimatorController().State("Ticks", clip), out _);
        a.speed = speed;
        for (int i = 0; i < frames; i++) Runtime.Current.RunFrame(dt);

        Assert.Equal(firstCount, order.Count(k => k == 1));
        for (int i = 1; i < order.Count; i++) // in time order, round after round
            Assert.True(order[i] > order[i - 1] || order[i - 1] == 9 && order[i] == 1, string.Join(",", order));
    }

    [Fact]
    public void An_event_that_freezes_the_animator_holds_the_pose_there_and_the_rest_fire_once_later()
    {
        Runtime.Reset();
        Time.maximumDeltaTime = 2f;
        var fired = new List<string>();
        // Declared before the clip because the freeze event captures it; Rig fills it in before
        // any frame can fire the event.
        Animator a = null!;
        var clip = Move()
            .Event(0.5f, () => { fired.Add("freeze"); a.enabled = false; })
            .Event(0.5f, () => fired.Add("same time"))
            .Event(1.5f, () => fired.Add("late"));
        a = Rig(new AnimatorController().State("Move", clip).State("Other", null), out var root);
        // 1.8 s would pass all three events. The first one disables the animator, so playback must
        // stop at 0.5 s, where x is 5, and drop the rest of the frame.
        Runtime.Current.RunFrame(1.8f);
        Assert.Equal(new[] { "freeze" }, fired);
        Near(new Vector3(5, 0, 0), root.transform.localPosition);

        a.enabled = true; // carries on from the event that froze it
        Frames(1);
        Assert.Equal(new[] { "freeze", "same time" }, fired);
        // Two more seconds carry playback from 0.5 s past 1.5 s, where the last event waits.
        Frames(120);
        Assert.Equal(new[] { "freeze", "same time", "late" }, fired);

        // An event may switch state: the rest of the old clip's events are not played.
        var switching = Move().Event(0.5f, () => a.Play("Other")).Event(1f, () => fired.Add("never"));
        // The new controller has to begin its first state from the start, or the event at 0.5 s
        // would already be behind the old playback time.
        a.controller = new AnimatorController().State("Move", switching).State("Other", null);
        Runtime.Current.RunFrame(1.8f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Other"));
        Assert.DoesNotContain("never", fired);
    }

    [Fact]
    public void A_throwing_event_is_logged_once_and_playback_goes_on()
    {
        Runtime.Reset();
        int after = 0;
        var clip = new AnimationClip("Faulty", WrapMode.Loop, length: 0.5f)
            .Event(0.1f, () => throw new InvalidOperationException("bad binding"))
            .Event(0.2f, () => after++);
        Rig(new AnimatorController().State("Faulty", clip), out _);
        Frames(120);
        // 120 frames are two seconds, or four rounds of the half-second clip. The faulty event
        // throws in each round just before this one, and must neither stop it nor add a second log
        // line.
        Assert.Equal(4, after);
        Assert.Single(Log.Recent, l => l.Contains("bad binding"));
    }

    [Fact]
    public void Bool_parameters_drive_transitions_and_any_state_transitions_do_not_restart()
    {
        Runtime.Reset();
        // No Default is given, so the state added first, Closed, is where the animator begins.
        var ctrl = new AnimatorController("Gate")
            .State("Closed", Move()).State("Open", Move(wrap: WrapMode.Loop))
            .Bool("isopen")
            .Transition("Closed", "Open", ("isopen", true))
            .Transition("Open", "Closed", ("isopen", false));
        var a = Rig(ctrl, out _);
        Frames(2);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Closed"));

        a.SetBool("isopen", true);
        Assert.True(a.GetBool("isopen"));
        Frames(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        a.SetBool("isopen", false);
        Frames(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Closed"));

        // The parameter stays true for the whole second, so the condition of the Any transition
        // holds on each frame, even while its target is already playing.
        var sel = new AnimatorController("Selector")
            .State("Rest", null).State("anim1", Move(wrap: WrapMode.Loop)).State("anim2", Move(wrap: WrapMode.Loop))
            .Bool("anim1").Bool("anim2")
            .Transition(AnimatorController.Any, "anim1", ("anim1", true))
            .Transition(AnimatorController.Any, "anim2", ("anim2", true));
        var b = Rig(sel, out _);
        b.SetBool("anim2", true);
        Frames(60);
        var info = b.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("anim2"));
        // One second of a two-second clip is 0.5; re-entering the state every frame would keep
        // this near 0.
        Assert.Equal(0.5f, info.normalizedTime, 2); // playing on, not re-entered every frame

        b.SetBool("nosuch", true); // unknown parameter: logged, ignored
        Assert.False(b.GetBool("nosuch"));
    }

    [Fact]
    public void Triggers_are_used_up_by_the_transition_that_takes_them()
    {
        Runtime.Reset();
        // Both directions wait for the same trigger, so one left set would send the animator back
        // to A on the next check. Reading it as false afterwards shows that the transition cleared
        // it.
        var ctrl = new AnimatorController()
            .State("A", Move()).State("B", Move())
            .Trigger("go")
            .Transition("A", "B", ("go", true))
            .Transition("B", "A", ("go", true));
        var a = Rig(ctrl, out _);
        a.SetTrigger("go");
        Frames(3);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.False(a.GetBool("go"));
    }

    [Fact]
    public void Exit_times_chain_states_and_carry_the_rest_of_the_frame_over()
    {
        Runtime.Reset();
        Time.maximumDeltaTime = 2f;
        var fired = new List<string>();
        // The event sits on the last instant of the leg, so its name is recorded only if the leg
        // is played to its very end before the next state takes over.
        AnimationClip Leg(string name) => new AnimationClip(name, length: 0.5f).Event(0.5f, () => fired.Add(name));
        var ctrl = new AnimatorController()
            .State("Leg1", Leg("Leg1")).State("Leg2", Leg("Leg2")).State("Leg3", Leg("Leg3"))
            .Bool("more", true)
            .Chain("Leg1", "Leg2")
            .Transition("Leg2", "Leg3", 1f, ("more", true));
        var a = Rig(ctrl, out _);
        Frames(36); // 0.6 s: 0.1 s into the second leg
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Leg2"));
        // 0.1 s into a leg of 0.5 s is 0.2.
        Assert.Equal(0.2f, info.normalizedTime, 2);

        // 0.4 s finish Leg2 and the remaining 1.1 s go to Leg3, more than its 0.5 s, so its
        // closing event fires in the same frame.
        Runtime.Current.RunFrame(1.5f); // one long frame runs through the rest
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Leg3"));
        Assert.Equal(new[] { "Leg1", "Leg2", "Leg3" }, fired);

        a.SetBool("more", false);
        a.Play("Leg2", 0, 0f);
        Frames(120);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Leg2")); // its condition holds it at the end
        // The exit time was reached long ago, so only the condition is missing and one frame is
        // enough to move on.
        a.SetBool("more", true);
        Frames(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Leg3"));
    }

    [Theory]
    [InlineData("speed")]
    [InlineData("disabled")]
    [InlineData("timescale")]
    public void A_frozen_animator_holds_its_pose_and_resumes_from_there(string how)
    {
        Runtime.Reset();
        var a = Rig(new AnimatorController().State("Move", Move()), out var root);
        Frames(30);
        Near(new Vector3(5, 0, 0), root.transform.localPosition);

        switch (how)
        {
            case "speed": a.speed = 0f; break;
            case "disabled": a.enabled = false; break;
            default: Time.timeScale = 0f; break;
        }
        // The clip has only a position track, so the scale set here must survive both the freeze
        // and the resumed playback.
        root.transform.localScale = new Vector3(2, 2, 2); // untouched properties stay as set
        Frames(60);
        Near(new Vector3(5, 0, 0), root.transform.localPosition);
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);

        // Undoes all three ways of freezing, whichever one this case used. Another 30 frames then
        // bring playback to one second, where x is 10; time that ran on during the freeze would
        // show as movement in y.
        a.speed = 1f; a.enabled = true; Time.timeScale = 1f;
        Frames(30);
        Near(new Vector3(10, 0, 0), root.transform.localPosition);
        Near(new Vector3(2, 2, 2), root.transform.localScale);
    }

    [Fact]
    public void An_animator_disabled_before_its_first_frame_leaves_the_authored_pose()
    {
        Runtime.Reset();
        var a = Rig(new AnimatorController().State("Move", Move()), out var root);
        // Set after the controller is assigned. The clip's first key is at zero, so any pose
        // applied before the animator is disabled would overwrite these values.
        root.transform.localPosition = new Vector3(1, 2, 3);
        a.enabled = false;
        Frames(10);
        Near(new Vector3(1, 2, 3), root.transform.localPosition);
    }

    [Fact]
    public void Material_tracks_drive_the_shared_material_of_every_renderer_using_it()
    {
        Runtime.Reset();
        var shared = new Material("Standard", "Lamps");
        var own = new Material("Standard", "Own");
        var clip = new AnimationClip("Glow")
            .MaterialColor("Lamp", "_EmissionColor", (0, Color.black), (1, new Color(1, 0.5f, 0)))
            .MaterialFloat("Lamp", "_Glossiness", (0, 0f), (1, 1f));
        // The clip names only Lamp. Twin must change because it uses the same material object,
        // while Other, with its own material, must not.
        var a = Rig(new AnimatorController().State("Glow", clip), out var root, "Lamp", "Twin");
        root.transform.Find("Lamp")!.gameObject.AddComponent<MeshRenderer>().sharedMaterial = shared;
        var twin = root.transform.Find("Twin")!.gameObject.AddComponent<MeshRenderer>();
        twin.sharedMaterial = shared;
        var other = new GameObject("Other").AddComponent<MeshRenderer>();
        other.sharedMaterial = own;

        a.Play("Glow", 0, 0.5f);
        // Halfway between black and (1, 0.5, 0); alpha is 1 at both keys and stays there.
        Assert.Equal(new Color(0.5f, 0.25f, 0, 1), twin.sharedMaterial!.GetColor("_EmissionColor"));
        Assert.Equal(0.5f, shared.GetFloat("_Glossiness"), 4);
        Assert.Equal(Color.black, own.GetColor("_EmissionColor"));
    }

    [Fact]
    public void Active_and_enabled_tracks_switch_objects_and_components()
    {
        Runtime.Reset();
        // On and off cannot be blended, so a key holds until the next one: 0.25 s still shows the
        // first values, 0.75 s the second. With a length of 1 s, the normalised times passed to
        // Play equal seconds.
        var clip = new AnimationClip("Lights", length: 1f)
            .Active("Room", (0, false), (0.5f, true))
            .Enabled<Switch>("Panel", (0, true), (0.5f, false))
            .Enabled<MeshRenderer>("Panel", (0, false), (0.5f, true));
        var a = Rig(new AnimatorController().State("Lights", clip), out var root, "Room", "Panel");
        var panel = root.transform.Find("Panel")!.gameObject;
        // Added after Rig has assigned the controller, so the animator has to find its targets no
        // earlier than the first Play.
        var sw = panel.AddComponent<Switch>();
        var mr = panel.AddComponent<MeshRenderer>();
        var room = root.transform.Find("Room")!.gameObject;

        a.Play("Lights", 0, 0.25f);
        Assert.False(room.activeSelf);
        Assert.True(sw.enabled);
        Assert.False(mr.enabled);
        a.Play("Lights", 0, 0.75f);
        Assert.True(room.activeSelf);
        Assert.False(sw.enabled);
        Assert.True(mr.enabled);
    }

    [Fact]
    public void A_track_whose_object_is_missing_is_logged_once_and_the_rest_plays()
    {
        Runtime.Reset();
        // A unique name lets the log checks below count only lines from this run, whatever else
        // Log.Recent still holds.
        string clipName = "Broken" + Guid.NewGuid().ToString("N");
        var clip = new AnimationClip(clipName, WrapMode.Loop)
            .Position("Body/Door", (0, Vector3.Zero), (1, Vector3.One))
            .MaterialColor("Body", (0, Color.black), (1, Color.white)) // Body has no renderer
            .Position("Body", (0, Vector3.Zero), (1, new Vector3(0, 4, 0)));
        var a = Rig(new AnimatorController().State("Broken", clip), out var root, "Body");
        int faults = Runtime.Current.FaultCount;
        // 150 frames are two and a half rounds of the one-second clip, so a warning repeated per
        // frame or per round would break the single-line checks.
        Frames(150);
        a.Play("Broken", 0, 0.25f);
        // A quarter of the way to y = 4 is 1: the valid track plays although the two before it
        // have no target.
        Near(new Vector3(0, 1, 0), root.transform.Find("Body")!.localPosition);
        Assert.Single(Log.Recent, l => l.Contains(clipName) && l.Contains("'Body/Door'"));
        Assert.Single(Log.Recent, l => l.Contains(clipName) && l.Contains("no renderer"));
        // A missing target is logged but must not count as a runtime fault.
        Assert.Equal(faults, Runtime.Current.FaultCount);
    }
}
