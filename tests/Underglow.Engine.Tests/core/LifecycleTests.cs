/*
 * Checks the order in which the runtime calls component handlers, how objects are destroyed,
 * copied and looked up, and how scenes are built and opened. Scene tests register a builder, then
 * open it at once with LoadNow or ask for it with LoadScene or LoadSceneAsync and run frames until
 * it takes effect. Probe components write their label and handler name into a journal list, which
 * shows the order of calls. Objects and scenes live in the shared runtime, so each test starts
 * with Runtime.Reset.
 */
using System.Collections;
using System.Numerics;
using Underglow.Engine;

namespace Underglow.Engine.Tests.Core;

public class LifecycleTests
{
    static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Current.RunFrame(1 / 60f); }

    [Fact]
    public void Handlers_run_in_order_and_builders_finish_before_awake()
    {
        Runtime.Reset();
        var journal = new List<string>();
        Probe? a = null, b = null;
        // Awake is held until the builder returns. That is why journal, label and peer can be set
        // after AddComponent and still be in place when Awake runs.
        SceneManager.Register("S", _ =>
        {
            a = new GameObject("A").AddComponent<Probe>();
            a.journal = journal; a.label = "a";
            b = new GameObject("B").AddComponent<Probe>();
            b.journal = journal; b.label = "b";
            a.peer = b; // set after a was added: Awake must still see it
        });
        Runtime.Current.LoadNow("S");
        Assert.True(a!.peerSeenInAwake);
        // Waking goes in two passes: all Awake calls come before the first OnEnable, so OnEnable
        // can rely on the other objects being awake.
        Assert.Equal(new[] { "a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable" }, journal);

        journal.Clear();
        // Start comes before the first fixed step, and both fixed steps run before Update.
        Runtime.Current.RunFrame(0.02f); // two fixed steps of 0.01
        Assert.Equal(new[] { "a.Start", "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.FixedUpdate", "b.FixedUpdate",
            "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, journal);

        journal.Clear();
        EngineObject.Destroy(a.gameObject);
        Assert.Empty(journal); // destruction waits for the end of the frame
        // At 0.005 s the frame is shorter than a fixed step, so no FixedUpdate appears. The doomed
        // object still gets Update and LateUpdate before OnDisable and OnDestroy.
        Runtime.Current.RunFrame(0.005f);
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnDisable", "a.OnDestroy" }, journal);
        Assert.False(a.IsAlive);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivation_does_not_awake_again()
    {
        Runtime.Reset();
        var journal = new List<string>();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent.transform);
        var p = child.AddComponent<Probe>(); p.journal = journal;
        Frames(1);
        // Drops the first Awake, OnEnable and Start, so any repeat of them after reactivation
        // would show up below.
        journal.Clear();

        parent.SetActive(false);
        // The child's own switch stays on; only its state in the hierarchy follows the parent.
        // That lets it return when the parent does.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        parent.SetActive(true);
        Frames(1);
        // FixedUpdate is filtered out because a 1/60 s frame holds one or two steps of 0.01 s,
        // depending on what the last frame left over.
        Assert.Equal(new[] { "p.OnDisable", "p.OnEnable", "p.Update", "p.LateUpdate" }, journal.Where(j => !j.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Behaviour_on_an_inactive_object_wakes_when_the_object_is_activated()
    {
        Runtime.Reset();
        var journal = new List<string>();
        var go = new GameObject("Off");
        go.SetActive(false);
        // No Awake runs while the object is inactive, so the journal is attached in time to record
        // it.
        var p = go.AddComponent<Probe>(); p.journal = journal;
        Frames(2);
        Assert.Empty(journal);
        go.SetActive(true);
        Frames(1);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, journal.Where(j => !j.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Throwing_handler_is_logged_once_and_the_frame_goes_on()
    {
        Runtime.Reset();
        var thrower = new GameObject("Root").AddComponent<Thrower>();
        var counter = new GameObject("Other").AddComponent<Counter>();
        // The log may already hold this entry from earlier, so the test compares counts instead of
        // expecting exactly one.
        int before = Log.Recent.Count(l => l.Contains("Root [Thrower.Update]"));
        Frames(5);
        // A handler that throws is not switched off: it is called in all 5 frames, and only the
        // log entry is limited to one.
        Assert.Equal(5, thrower.updates);
        Assert.Equal(5, counter.updates);
        Assert.Equal(before + 1, Log.Recent.Count(l => l.Contains("Root [Thrower.Update] InvalidOperationException: boom")));
    }

    [Fact]
    public void Template_copies_have_their_own_inner_references()
    {
        Runtime.Reset();
        var template = new Prefab("Car", () =>
        {
            var root = new GameObject("Car");
            var wheel = new GameObject("Wheel", root.transform);
            var p = root.AddComponent<Probe>();
            p.label = "car";
            // This reference points inside the template; each copy must have it redirected to its
            // own wheel.
            p.peer = wheel.AddComponent<Probe>();
            return root;
        });
        var one = EngineObject.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        var two = EngineObject.Instantiate(template, new Vector3(5, 0, 0), VMath.Euler(0, 90, 0));
        var p1 = one.GetComponent<Probe>()!; var p2 = two.GetComponent<Probe>()!;
        Assert.NotSame(p1.peer, p2.peer);
        // The peer has to be the wheel below this very copy, not the template's wheel or the other
        // copy's.
        Assert.Same(one.transform.Find("Wheel")!.gameObject, p1.peer!.gameObject);
        Assert.True(p1.peerSeenInAwake);
        Assert.Equal(new Vector3(5, 0, 0), two.transform.position);
        Assert.Equal(90f, two.transform.eulerAngles.Y, 3);
        // The label is copied before Awake runs; otherwise the entry would carry the default
        // label, "p".
        Assert.Contains("car.Awake", p2.journal);
    }

    [Fact]
    public void Delayed_destroy_uses_game_time()
    {
        Runtime.Reset();
        var go = new GameObject("Temp");
        EngineObject.Destroy(go, 0.5f);
        Time.timeScale = 0f;
        // With timeScale 0 these 60 frames add no game time, so the 0.5 s delay has not begun to
        // run down.
        Frames(60);
        Assert.True(go.IsAlive);
        Time.timeScale = 1f;
        // 29 frames make about 0.483 s and 31 about 0.517 s. Checking on both sides of frame 30
        // avoids a rounding error at exactly 0.5 s.
        Frames(29);
        Assert.True(go.IsAlive);
        Frames(2);
        Assert.False(go.IsAlive);
        Assert.Null(GameObject.Find("Temp"));
    }

    [Fact]
    public void Scene_load_replaces_objects_except_survivors()
    {
        Runtime.Reset();
        SceneManager.Register("One", _ => { new GameObject("FromOne"); var keep = new GameObject("Music"); EngineObject.DontDestroyOnLoad(keep); });
        SceneManager.Register("Two", _ => new GameObject("FromTwo"));
        SceneManager.LoadScene("One");
        Frames(1);
        Assert.Equal("One", SceneManager.GetActiveScene().name);
        // Index 1 means Two, the second scene registered after Reset.
        SceneManager.LoadScene(1);
        Assert.NotNull(GameObject.Find("FromOne")); // replaced at the end of the frame
        Frames(1);
        Assert.Null(GameObject.Find("FromOne"));
        Assert.NotNull(GameObject.Find("FromTwo"));
        Assert.NotNull(GameObject.Find("Music"));
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    /// <summary>
    /// Builds a scene in four steps. Each yield ends a chunk and reports the fraction done, from
    /// 0.25 to 1. Each chunk after the first sets the peer of the one before it, so the last chunk
    /// has no peer.
    /// </summary>
    static IEnumerable FourChunks(List<Probe> made, List<string> journal)
    {
        for (int i = 0; i < 4; i++)
        {
            var p = new GameObject("Chunk" + i).AddComponent<Probe>();
            p.journal = journal;
            p.label = "c" + i;
            made.Add(p);
            if (i > 0) made[i - 1].peer = p; // a reference filled in a later step: Awake must still see it
            yield return (i + 1) / 4f;
        }
    }

    [Fact]
    public void Background_load_builds_one_chunk_a_frame_hidden_from_the_running_scene_then_opens_it_whole()
    {
        Runtime.Reset();
        // With no time budget a frame stops after one step, which makes progress predictable frame
        // by frame.
        Runtime.Current.loadBudgetSeconds = 0; // one chunk a frame
        var made = new List<Probe>();
        var journal = new List<string>();
        SceneManager.Register("A", _ => new GameObject("InA"));
        SceneManager.Register("B", _ => FourChunks(made, journal));
        Runtime.Current.LoadNow("A");
        var op = SceneManager.LoadSceneAsync("B");
        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            Frames(1);
            seen.Add(op.progress);
            Assert.NotNull(GameObject.Find("InA"));
            Assert.Null(GameObject.Find("Chunk0")); // still under construction: the running scene cannot see it
            Assert.Empty(journal);
            Assert.Equal("A", SceneManager.GetActiveScene().name);
        }
        // The builder's own fraction is scaled to 0.9, so after one chunk progress is 0.225; the
        // last tenth is reserved for opening the scene.
        Assert.Equal(new[] { 0.9f * 0.25f, 0.9f * 0.5f, 0.9f * 0.75f }, seen);
        // The fourth yield still leaves the iterator unfinished; it takes one more step to find
        // that there is nothing left, and then the scene opens.
        Frames(2); // the last chunk, then the builder's end

        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Null(GameObject.Find("InA"));
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        // Only the first three are checked because nothing sets the peer of the last chunk.
        Assert.All(made.Take(3), p => Assert.True(p.peerSeenInAwake));
        Assert.Equal(new[] { "c0.Awake", "c1.Awake", "c2.Awake", "c3.Awake" }, journal.Take(4));
    }

    [Fact]
    public void Background_load_held_back_builds_fully_but_opens_only_when_allowed()
    {
        Runtime.Reset();
        Runtime.Current.loadBudgetSeconds = 0;
        var made = new List<Probe>();
        SceneManager.Register("A", _ => new GameObject("InA"));
        SceneManager.Register("B", _ => FourChunks(made, new List<string>()));
        Runtime.Current.LoadNow("A");
        var op = SceneManager.LoadSceneAsync("B");
        op.allowSceneActivation = false;
        // Five frames would be enough to build and open the scene, so after ten it is only the
        // flag that holds it back, at progress 0.9.
        Frames(10);
        Assert.Equal(4, made.Count);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress);
        Assert.NotNull(GameObject.Find("InA"));
        op.allowSceneActivation = true;
        Frames(1);
        Assert.True(op.isDone);
        Assert.NotNull(GameObject.Find("Chunk3"));
    }

    [Fact]
    public void Opening_a_scene_at_once_runs_every_step_and_drops_an_unfinished_background_build()
    {
        Runtime.Reset();
        Runtime.Current.loadBudgetSeconds = 0;
        var made = new List<Probe>();
        SceneManager.Register("A", _ => new GameObject("InA"));
        SceneManager.Register("B", _ => FourChunks(made, new List<string>()));
        // LoadNow runs the iterator to its end in one call, whatever the frame budget, so all four
        // chunks exist without a frame being run.
        Runtime.Current.LoadNow("B");
        Assert.Equal(4, made.Count);
        Assert.NotNull(GameObject.Find("Chunk3"));

        // Empties the list so that it holds only what the background build makes, and the check at
        // the end covers just those objects.
        made.Clear();
        var op = SceneManager.LoadSceneAsync("B");
        Frames(1);
        SceneManager.LoadScene("A");
        Frames(2);
        // A dropped load still counts as done, so code waiting on op does not wait for ever.
        Assert.True(op.isDone);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("Chunk0"));
        // The chunk built before the load was dropped must be destroyed, not just hidden from
        // Find.
        Assert.All(made, p => Assert.False(p.IsAlive));
    }

    /// <summary>
    /// Yields after a floor, after a wall, and after a crate whose collider sits under a Rigidbody.
    /// The last step also switches the wall off, at a point where its static body may already have
    /// been built.
    /// </summary>
    static IEnumerable Ground(List<Collider> made)
    {
        var floor = new GameObject("Floor").AddComponent<BoxCollider>();
        floor.size = new Vector3(100, 1, 100);
        made.Add(floor);
        yield return 0.3f;
        var wall = new GameObject("Wall").AddComponent<BoxCollider>();
        wall.transform.position = new Vector3(0, 5, 20);
        made.Add(wall);
        yield return 0.6f;
        var crate = new GameObject("Crate");
        crate.AddComponent<Rigidbody>();
        made.Add(crate.AddComponent<BoxCollider>());
        wall.gameObject.SetActive(false); // switched off by a later step
        yield return 1f;
    }

    [Fact]
    public void A_background_load_over_a_scene_with_nothing_moving_builds_static_bodies_chunk_by_chunk_and_opens_with_them()
    {
        Runtime.Reset();
        Runtime.Current.loadBudgetSeconds = 0;
        var made = new List<Collider>();
        SceneManager.Register("Menu", _ => new GameObject("Menu"));
        SceneManager.Register("Road", _ => Ground(made));
        Runtime.Current.LoadNow("Menu");
        var op = SceneManager.LoadSceneAsync("Road");
        // The running scene holds just a Menu object and nothing that moves, so static bodies can
        // be added to the world while the load goes on.
        Frames(2); // the first chunk, then its static body
        Assert.True(made[0].registered, "the floor's body is built while the loading screen is up");
        Assert.False(op.isDone);
        Frames(8);
        Assert.True(op.isDone);
        Assert.True(made[0].registered);
        Assert.False(made[1].registered, "a collider switched off before the scene opened is not in the world");
        Assert.True(made[2].registered); // under its rigidbody, registered as the scene opens
        Assert.True(Underglow.Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 50f));
        Assert.Same(made[0], hit.collider);
        // The ray at height 5 runs along Z straight through the wall's place at 20, well within
        // its length of 50. A miss shows that no body was left behind.
        Assert.False(Underglow.Engine.Physics.Raycast(new Vector3(0, 5, 0), Vector3.UnitZ, 50f));
    }

    [Fact]
    public void A_builder_that_throws_mid_way_keeps_what_it_built()
    {
        Runtime.Reset();
        SceneManager.Register("Broken", _ => Broken());
        Runtime.Current.LoadNow("Broken");
        Assert.NotNull(GameObject.Find("Before"));
        Assert.Contains(Log.Recent, l => l.Contains("scene Broken failed to build completely"));

        // The exception comes on the second step, after Before has been created. The load logs the
        // failure and opens the scene with what exists.
        static IEnumerable Broken()
        {
            new GameObject("Before");
            yield return null;
            throw new InvalidOperationException("chunk two is missing");
        }
    }

    [Fact]
    public void Unknown_scene_is_logged_not_thrown()
    {
        Runtime.Reset();
        SceneManager.LoadScene("Nowhere");
        Frames(1);
        Assert.Contains(Log.Recent, l => l.Contains("no scene 'Nowhere'"));
    }

    /// <summary>
    /// Every change is followed by a lookup, so a remembered result that was not refreshed would
    /// fail at the step that made it stale.
    /// </summary>
    [Fact]
    public void Find_by_tag_sees_every_change_of_the_hierarchy()
    {
        Runtime.Reset();
        var first = new GameObject("First") { tag = "Player" };
        Assert.Same(first, GameObject.FindWithTag("Player"));
        first.tag = "Untagged";
        Assert.Null(GameObject.FindWithTag("Player"));
        var holder = new GameObject("Holder");
        var second = new GameObject("Second", holder.transform) { tag = "Player" };
        Assert.Same(second, GameObject.FindWithTag("Player"));
        // Second itself is not touched; it drops out of the search because its parent is inactive.
        holder.SetActive(false);
        Assert.Null(GameObject.FindWithTag("Player"));
        holder.SetActive(true);
        Assert.Same(second, GameObject.FindWithTag("Player"));
        // Both objects now match, and the one that comes earlier, First, is returned.
        first.tag = "Player";
        Assert.Same(first, GameObject.FindWithTag("Player"));
        // DestroyImmediate takes effect without a frame, so the next lookup must already skip
        // First.
        EngineObject.DestroyImmediate(first);
        Assert.Same(second, GameObject.FindWithTag("Player"));
        second.transform.SetParent(null);
        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        // Moving an active object under an inactive parent hides it, although nobody called
        // SetActive on it.
        second.transform.SetParent(hidden.transform);
        Assert.Null(GameObject.FindWithTag("Player"));
    }

    [Fact]
    public void Find_by_tag_skips_inactive_and_components_are_found_in_children_and_parents()
    {
        Runtime.Reset();
        var a = new GameObject("A") { tag = "Player" };
        var hidden = new GameObject("Hidden") { tag = "Player" };
        hidden.SetActive(false);
        var b = new GameObject("B", a.transform) { tag = "Player" };
        var deep = new GameObject("Deep", b.transform);
        var c = deep.AddComponent<Counter>();
        Assert.Same(a, GameObject.FindWithTag("Player"));
        // The list holds active objects only, nested ones included, with the parent before its
        // child.
        Assert.Equal(new[] { a, b }, GameObject.FindGameObjectsWithTag("Player"));
        // The search goes down two levels, through B to Deep. GetComponentInParent starts at the
        // object itself, while plain GetComponent looks nowhere else.
        Assert.Same(c, a.GetComponentInChildren<Counter>());
        Assert.Same(c, deep.GetComponentInParent<Counter>());
        Assert.Null(a.GetComponent<Counter>());
        Assert.Equal("A/B/Deep", deep.Path);
        // A path names each level from the root down and finds the same object that reports it.
        Assert.Same(deep, GameObject.Find("A/B/Deep"));
    }
}
