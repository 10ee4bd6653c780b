using System.Collections;

namespace Underglow.Game;

/// <summary>
/// The loading screen: shown when a load begins, it builds the scene in the background at once, the bar showing the
/// true share of the building done, and opens it when it is built and the screen has been up for 7.5 seconds of
/// game time (the time to read a tip; stopped game time holds it).
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    public const float Wait = 7.5f;

    /// <summary>Progress bar (its fill amount, 0 to 1).</summary>
    public Image LoadingBar = null!;
    /// <summary>The screen itself, inactive until a load begins.</summary>
    public GameObject LoadingScreenUI = null!;
    AsyncOperation? async;

    /// <summary>The running background load.</summary>
    public AsyncOperation? Operation => async;

    /// <summary>The loading routine for <paramref name="SceneName"/>; the caller runs it as a routine.</summary>
    public IEnumerator LoadScene(string SceneName)
    {
        // A name that is not in the build would leave the screen up for good: say so and stay where we are.
        if (SceneManager.IndexOf(SceneName) < 0)
        {
            Log.Error($"{gameObject.Path} [LoadingScreen] no scene '{SceneName}' is part of the game; staying on this screen");
            yield break;
        }
        LoadingScreenUI.SetActive(true);
        float shownAt = Time.time;
        async = SceneManager.LoadSceneAsync(SceneName);
        async.allowSceneActivation = false;
        while (!async.isDone)
        {
            // The build reports up to 0.9; opening is the rest. A built scene shows a full bar.
            LoadingBar.fillAmount = Math.Min(1f, async.progress / 0.9f);
            if (Time.time - shownAt >= Wait) async.allowSceneActivation = true;
            yield return null;
        }
    }
}
