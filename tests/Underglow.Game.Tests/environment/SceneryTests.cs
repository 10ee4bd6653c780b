/*
 * Checks timed, random and scrolling scenery by advancing the engine frame by frame and looking
 * just before and just after a change is due. The small cases call Fresh, build a few objects on
 * an empty engine, then step with Seconds; the timer and ferry cases open a real driving scene
 * through DriveRig. Runtime, preferences, time scale and random numbers are static state shared by
 * the tests, so the reset has to come before anything is built.
 */
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;

namespace Underglow.Game.Tests.Environment;

/// <summary>Timed, random and animated scenery on a bare engine, and where the driving scenes use it.</summary>
public class SceneryTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Replaces the runtime first, then puts the static settings back: preferences in memory,
    /// normal time scale and a fixed random seed, so that a draw gives the same result on each run.
    /// </summary>
    static void Fresh(int seed = 3)
    {
        Runtime.Reset(new HeadlessHost());
        PlayerPrefs.UseMemory();
        Log.Quiet = true;
        Time.timeScale = 1f;
        Underglow.Engine.Random.InitState(seed);
    }

    /// <summary>
    /// Runs whole frames, rounded to the nearest: 1.7 s is 102 frames and 0.4 s is 24. Rounding
    /// matters because a plain cast could lose a frame to float error.
    /// </summary>
    static void Seconds(float s) { for (int i = 0; i < (int)MathF.Round(s / Frame); i++) Runtime.Current.RunFrame(Frame); }

    /// <summary>
    /// ToArray creates the objects once; a lazy sequence would make new ones each time it was
    /// enumerated.
    /// </summary>
    static GameObject[] Objects(int n, bool active) => Enumerable.Range(0, n).Select(i => { var g = new GameObject("O" + i); g.SetActive(active); return g; }).ToArray();

    /// <summary>Counts the times an object is enabled.</summary>
    sealed class Enables : Behaviour { public int count; public override void OnEnable() => count++; }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void TimeReaActivator_RestartsEachObjectTwoSecondsAfterTheLast(int n)
    {
        // With no objects the loop below is skipped, and the case only shows that an empty list
        // runs through.
        Fresh();
        var counters = Runtime.Current.Build(() =>
        {
            var objs = Objects(n, true);
            var c = objs.Select(o => o.AddComponent<Enables>()).ToArray();
            new GameObject("R").AddComponent<TimeReaActivator>().Objects = objs;
            return c;
        });
        Runtime.Current.RunFrame(Frame);
        // A pass lasts 2.1 s while restarts are 2 s apart, so the look drifts by 0.1 s a pass but
        // still brackets the restart: 1.7 to 2.1 s for the first object, 3.8 to 4.2 for the
        // second, 5.9 to 6.3 for the third.
        for (int k = 0; k < n; k++)
        {
            Seconds(1.7f);
            Assert.Equal(1, counters[k].count);
            Seconds(0.4f);
            Assert.Equal(2, counters[k].count);
            Assert.True(counters[k].gameObject.activeSelf);
        }
        // Five more seconds would show a second round if the activator looped; the count stays at
        // two, one from building and one from the restart.
        Seconds(5f);
        Assert.All(counters, c => Assert.Equal(2, c.count));
    }

    [Fact]
    public void TimeDeactivator_SwitchesOffAfterOneSecond()
    {
        Fresh();
        var (d, objs) = Runtime.Current.Build(() => { var o = Objects(2, true); var t = new GameObject("T").AddComponent<TimeDeactivator>(); t.Objects = o; return (t, o); });
        Runtime.Current.RunFrame(Frame);
        // The second counts from this call, so the looks fall at 0.9 s and 1.1 s after it.
        d.Deactive();
        Seconds(0.9f);
        Assert.All(objs, o => Assert.True(o.activeSelf));
        Seconds(0.2f);
        Assert.All(objs, o => Assert.False(o.activeSelf));
    }

    [Fact]
    public void RandomActivaotrTime_SwitchesOnOneEveryTenSeconds_AndNeverOff()
    {
        Fresh();
        var objs = Runtime.Current.Build(() => { var o = Objects(4, false); new GameObject("R").AddComponent<RandomActivaotrTime>().ObjectsList = o; return o; });
        Runtime.Current.RunFrame(Frame);
        // Stopping 0.1 s short of the first draw keeps the later 10 s steps in phase, with one
        // draw inside each step.
        Seconds(9.9f);
        Assert.All(objs, o => Assert.False(o.activeSelf));
        int last = 0;
        for (int i = 0; i < 30; i++)
        {
            Seconds(10f);
            int on = objs.Count(o => o.activeSelf);
            // A draw may pick an object that is already on, so the count rises by one or stays,
            // and never falls. Thirty draws from the fixed seed are enough to reach all four.
            Assert.InRange(on, last, last + 1);
            last = on;
        }
        Assert.Equal(4, last);
    }

    [Fact]
    public void RandomActivaotr_ShowsOneCandidateEachTimeItIsEnabled()
    {
        Fresh();
        // The holder is inactive before the component is added, so its list is filled in before it
        // is first enabled by the loop below.
        var (r, objs) = Runtime.Current.Build(() => { var o = Objects(3, true); var a = new GameObject("R"); a.SetActive(false); var c = a.AddComponent<RandomActivaotr>(); c.ObjectsList = o; return (c, o); });
        int previous = -1;
        for (int i = 0; i < 12; i++)
        {
            r.gameObject.SetActive(true);
            Runtime.Current.RunFrame(Frame);
            Assert.True(objs[r.currentIndex].activeSelf);
            // The one shown before is switched off, unless the draw picked it again.
            if (previous >= 0 && previous != r.currentIndex) Assert.False(objs[previous].activeSelf);
            previous = r.currentIndex;
            r.gameObject.SetActive(false);
        }
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("Nowhere", false)]
    [InlineData("Coast", true)]
    public void Timer_OpensItsSceneAtZero_OrStaysWhenTheSceneDoesNotExist(string scene, bool changes)
    {
        // The countdown is 1 s and the run 1.5 s, so zero is passed in all three cases; an empty
        // or unknown scene name must leave the city open without a fault.
        DriveRig.Open(CityScene.Name);
        Runtime.Current.Build(() => { var t = new GameObject("Countdown").AddComponent<timer>(); t.Countdown = 1f; t.LoadLevel = scene; return t; });
        DriveRig.RunSeconds(1.5f);
        Assert.Equal(changes ? scene : CityScene.Name, SceneManager.GetActiveScene().name);
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void ScrollUV_Nature_SetsTheOffsetFromGameTime_AndSwitchesOffWithoutARenderer()
    {
        Fresh();
        var (s, bare) = Runtime.Current.Build(() =>
        {
            var go = new GameObject("Water");
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Standard", "W");
            var sc = go.AddComponent<ScrollUV_Nature>();
            sc.horizontalScrollSpeed = 0.1f;
            sc.verticalScrollSpeed = 0.05f;
            var b = new GameObject("Bare").AddComponent<ScrollUV_Nature>();
            return (sc, b);
        });
        Seconds(2f);
        var off = s._myRenderer!.material!.mainTextureOffset;
        // The offset is speed times game time, wrapped to below 1: about 0.2 across and 0.1 up
        // after two seconds.
        Assert.Equal(Time.time * 0.1f % 1f, off.X, 3);
        Assert.Equal(Time.time * 0.05f % 1f, off.Y, 3);
        Assert.False(bare.enabled);
        // The trigger stops the scrolling, so another second leaves the offset where it was.
        s.DoActivateTrigger();
        Seconds(1f);
        Assert.Equal(off, s._myRenderer!.material!.mainTextureOffset);
    }

    [Fact]
    public void TheFerryLane_CountsDownWhileTheCarWaits_ThenOpensTheCoast()
    {
        DriveRig.Open(CityScene.Name);
        DriveRig.Run(2);
        var lane = EngineObject.FindObjectOfType<FerryGate>()!;
        var at = lane.transform.position;
        var rb = DriveRig.Player.GetComponent<Rigidbody>()!;
        // Body and transform are both moved, so physics and scene agree on where the car is, and
        // zero velocity keeps it waiting in the lane.
        rb.position = at with { Y = 0.4f };
        rb.velocity = System.Numerics.Vector3.Zero;
        DriveRig.Player.transform.position = at with { Y = 0.4f };
        DriveRig.RunSeconds(3f);
        Assert.True(lane.Board.activeSelf);
        Assert.StartsWith("Ferry to Coast leaves in", UISystem.ReadText("FerryBoard/Board/Label") ?? lane.Label!.text);
        // Eleven seconds in the lane in all, enough for the countdown to finish and the coast to
        // load.
        DriveRig.RunSeconds(8f);
        Assert.Equal(CoastScene.Name, SceneManager.GetActiveScene().name);
    }
}
