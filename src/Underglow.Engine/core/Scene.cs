namespace Underglow.Engine;

/// <summary>A loaded scene: its name and build index. Its objects are the runtime's roots.</summary>
public sealed class Scene
{
    public readonly string name;
    public readonly int buildIndex;

    public Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }

    public GameObject[] GetRootGameObjects() => Runtime.Current.Roots.ToArray();

    public override string ToString() => $"Scene({name}, {buildIndex})";
}

/// <summary>Progress of a background scene load.</summary>
public sealed class AsyncOperation : YieldInstruction
{
    /// <summary>0 to 1: 0.9 × the builder's share of work done while building, 1 once the scene is open.</summary>
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>While false the build still runs to its end, but the scene is not opened.</summary>
    public bool allowSceneActivation = true;
    internal int sceneIndex;
    internal Runtime.StagedBuild? staged;
}
