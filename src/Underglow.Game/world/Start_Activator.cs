namespace Underglow.Game;

/// <summary>Switches an object on when the scene starts (things that must not show while the scene is built).</summary>
public sealed class Start_Activator : Behaviour
{
    public GameObject? ActiveThis;

    public override void Start() => ActiveThis?.SetActive(true);
}
