namespace Underglow.Game;

/// <summary>Opens <see cref="scene"/> at once when Return goes down.</summary>
public sealed class ChangeSceneWithReturn : Behaviour
{
    public string scene = "";

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Return)) SceneManager.LoadScene(scene);
    }
}
