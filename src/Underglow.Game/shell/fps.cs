namespace Underglow.Game;

/// <summary>Caps the frame rate at 60 without waiting for the display's vertical sync.</summary>
// The name is lower case by the game's convention for this component.
#pragma warning disable CS8981
public sealed class fps : Behaviour
{
    public override void Awake()
    {
        QualitySettings.vSyncCount = 0;
        Application.targetFrameRate = 60;
    }
}
#pragma warning restore CS8981
