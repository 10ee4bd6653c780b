using System.Collections;

namespace Underglow.Game;

/// <summary>
/// The loading screen: shown when a load begins, it waits 7.5 seconds of game time before anything loads, then
/// loads the scene in the background with the bar following the progress until the new scene replaces this one.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    public const float Wait = 7.5f;

    /// <summary>Progress bar (its fill amount, 0 to 1).</summary>
    public Image LoadingBar = null!;
    /// <summary>The screen itself, inactive until a load begins.</summary>
    public GameObject LoadingScreenUI = null!;
    AsyncOperation? async;

    /// <summary>The running background load, once the wait is over.</summary>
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
        yield return new WaitForSeconds(Wait);
        async = SceneManager.LoadSceneAsync(SceneName);
        while (!async.isDone)
        {
            LoadingBar.fillAmount = async.progress;
            yield return null;
        }
    }
}
