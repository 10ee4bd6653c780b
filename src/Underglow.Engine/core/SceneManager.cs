using System.Collections;

namespace Underglow.Engine;

/// <summary>Scenes registered by name and build index; opened at once (at the end of the frame) or in the background.</summary>
public static class SceneManager
{
    internal sealed record Entry(string Name, Func<Scene, IEnumerable> Build);

    static Runtime R => Runtime.Current;

    /// <summary>Registers a scene builder that makes the whole scene in one step.</summary>
    public static int Register(string name, Action<Scene> build) => Register(name, s => OneStep(build, s));

    static IEnumerable OneStep(Action<Scene> build, Scene s)
    {
        build(s);
        yield break;
    }

    /// <summary>
    /// Registers a step-wise scene builder; the build index is the order of registration. The builder yields after
    /// each chunk of work, so a background load spreads over frames: a yielded float is the share of the scene's work
    /// done so far (0 to 1) and sets the load's progress, a yielded sequence is run as steps of its own.
    /// </summary>
    public static int Register(string name, Func<Scene, IEnumerable> build)
    {
        var list = R.sceneRegistry;
        int existing = list.FindIndex(e => e.Name == name);
        if (existing >= 0) { list[existing] = new Entry(name, build); return existing; }
        list.Add(new Entry(name, build));
        return list.Count - 1;
    }

    public static IReadOnlyList<string> SceneNames => R.sceneRegistry.Select(e => e.Name).ToList();

    public static int sceneCountInBuildSettings => R.sceneRegistry.Count;

    public static Scene GetActiveScene() => R.ActiveScene;

    /// <summary>The name of the scene the last load replaced ("" before the second scene).</summary>
    public static string previousSceneName => R.previousSceneName;

    public static int IndexOf(string name) => R.sceneRegistry.FindIndex(e => e.Name == name);

    /// <summary>Replaces the scene with the named one at the end of this frame.</summary>
    public static void LoadScene(string name) => R.RequestLoad(IndexOf(name), name);

    public static void LoadScene(int buildIndex) => R.RequestLoad(buildIndex, buildIndex.ToString());

    /// <summary>Builds the scene in the background, a few chunks a frame; progress runs 0..1 and isDone turns true when open.</summary>
    public static AsyncOperation LoadSceneAsync(string name) => R.RequestLoadAsync(IndexOf(name), name);

    public static AsyncOperation LoadSceneAsync(int buildIndex) => R.RequestLoadAsync(buildIndex, buildIndex.ToString());

    /// <summary>Raised after a scene has been built and started its objects.</summary>
    public static event Action<Scene>? sceneLoaded
    {
        add => R.sceneLoaded += value;
        remove => R.sceneLoaded -= value;
    }
}
