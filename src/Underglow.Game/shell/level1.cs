namespace Underglow.Game;

/// <summary>A clickable element that opens the scene with build index 1.</summary>
#pragma warning disable CS8981
public sealed class level1 : Behaviour
#pragma warning restore CS8981
{
    public void OnClick() => SceneManager.LoadScene(1);
}
