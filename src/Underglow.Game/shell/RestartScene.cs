namespace Underglow.Game;

/// <summary>A restart button: opens <see cref="Scene"/> at once.</summary>
public sealed class RestartScene : Behaviour
{
    public string Scene = "";

    public void restart() => SceneManager.LoadScene(Scene);
}
