/*
 * Checks that a type search reflects the scene as it stands, whatever an earlier search returned.
 * Each row of Changes names one change and the lights expected after it. The theory builds the
 * same small scene, searches once, applies the named change and searches again. The row names must
 * match the cases of the switch, and one of them also alters the starting scene. A separate test
 * checks that callers cannot disturb later answers through the list they receive.
 */
using System.Numerics;
using Underglow.Engine;

namespace Underglow.Engine.Tests.Core;

/// <summary>Searches by type are kept between calls; every change to the scene must still show in the next answer.</summary>
public class SearchTests
{
    static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Current.RunFrame(1 / 60f); }

    /// <summary>
    /// Joins the names in the order returned, so the expected strings check order as well as
    /// membership.
    /// </summary>
    static string Found() => string.Join(",", EngineObject.FindObjectsOfType<Light>().Select(l => l.gameObject.name));

    /// <summary>
    /// The scene starts with A and B as the visible lights. Moving A under B expects "B,A", because
    /// a parent comes before its child in the hierarchy.
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "made", "A,B,C" },
        { "component added", "A,B,Empty" },
        { "switched off", "B" },
        { "parent switched off", "" },
        { "parent switched back on", "A,B" },
        { "destroyed", "B" },
        { "component destroyed", "B" },
        { "moved under a switched-off object", "B" },
        { "moved out from under a switched-off object", "A,B,Hidden" },
        { "moved to another parent", "B,A" },
        { "made in a fresh engine", "Fresh" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_the_scene_shows_in_the_next_search(string change, string expected)
    {
        Runtime.Reset();
        // Filled in by the scene callback below, and declared out here because the switch needs
        // them; LoadNow must have run the callback before they are used.
        GameObject root = null!, a = null!, b = null!, off = null!, hidden = null!, empty = null!;
        SceneManager.Register("S", _ =>
        {
            root = new GameObject("Root");
            a = new GameObject("A"); a.AddComponent<Light>(); a.transform.SetParent(root.transform);
            b = new GameObject("B"); b.AddComponent<Light>(); b.transform.SetParent(root.transform);
            off = new GameObject("Off");
            off.SetActive(false);
            hidden = new GameObject("Hidden"); hidden.AddComponent<Light>(); hidden.transform.SetParent(off.transform);
            empty = new GameObject("Empty");
            // This row needs the root switched off before the first search, so that switching it
            // on is the change being tested.
            if (change == "parent switched back on") root.SetActive(false);
        });
        Runtime.Current.LoadNow("S");
        Frames(2);
        // Gives the engine an answer to keep; without this search, the second one could not return
        // a stale result.
        string before = Found();

        switch (change)
        {
            case "made": new GameObject("C").AddComponent<Light>(); break;
            case "component added": empty.AddComponent<Light>(); break;
            case "switched off": a.SetActive(false); break;
            case "parent switched off": root.SetActive(false); break;
            case "parent switched back on": root.SetActive(true); break;
            // A frame runs after Destroy so that the removal is carried out before the next
            // search.
            case "destroyed": EngineObject.Destroy(a); Frames(1); break;
            case "component destroyed": EngineObject.Destroy(a.GetComponent<Light>()); Frames(1); break;
            case "moved under a switched-off object": a.transform.SetParent(off.transform); break;
            case "moved out from under a switched-off object": hidden.transform.SetParent(root.transform); break;
            case "moved to another parent": a.transform.SetParent(b.transform); break;
            // The reset drops the old scene, so A and B must be gone and only the new light found.
            case "made in a fresh engine": Runtime.Reset(); new GameObject("Fresh").AddComponent<Light>(); break;
        }
        // Proves that the row tests something: the answer before the change must differ from the
        // expected one.
        Assert.NotEqual(expected, before);
        Assert.Equal(expected, Found());
    }

    [Fact]
    public void What_a_search_returns_is_the_callers_own()
    {
        Runtime.Reset();
        new GameObject("A").AddComponent<Light>();
        var first = EngineObject.FindObjectsOfType<Light>();
        // Emptying the returned list must not empty what the next search returns.
        first.Clear();
        Assert.Single(EngineObject.FindObjectsOfType<Light>());
        Assert.NotSame(EngineObject.FindObjectsOfType<Light>(), EngineObject.FindObjectsOfType<Light>());
    }
}
