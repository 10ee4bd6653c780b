namespace Underglow.Game;

/// <summary>
/// Every button of every screen sounds: a press whose handlers made no sound of their own gets the click of
/// <see cref="Sound"/> (its clip 0), so shop buttons keep their own sounds and are not doubled.
/// </summary>
public sealed class ButtonClicks : Behaviour
{
    public ButtonSound Sound = null!;

    Action<Button, bool>? handler;

    public override void OnEnable()
    {
        handler = (_, sounded) => { if (!sounded) Sound.MakeSound(0); };
        UISystem.buttonPressed += handler;
    }

    public override void OnDisable()
    {
        if (handler != null) UISystem.buttonPressed -= handler;
        handler = null;
    }
}
