namespace Underglow.Game;

/// <summary>A large clock in the world: the local time and date when the scene started ("HH:mm dd-MM-yyyy").</summary>
public sealed class Clock : Behaviour
{
    public TextMesh largeText = null!;
    /// <summary>Culture name; empty for the machine's.</summary>
    public string Culture = "";

    public override void Start() => largeText.text = DeviceClock.Format("HH:mm dd-MM-yyyy", DeviceClock.Culture(Culture));
}
