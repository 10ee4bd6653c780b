namespace Underglow.Game;

/// <summary>Ends the game when its key goes down; with no key set it never does.</summary>
public sealed class Quit : Behaviour
{
    public KeyCode esc = KeyCode.None;

    public override void Update()
    {
        if (esc != KeyCode.None && Input.GetKeyDown(esc)) Application.Quit();
    }
}
