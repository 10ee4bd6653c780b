namespace Underglow.Game;

/// <summary>The weekday and time when the scene started, on the interface ("dddd  HH:mm  ").</summary>
public sealed class ClockUI : Behaviour
{
    public Text Text1 = null!;
    /// <summary>Culture name; empty for the machine's.</summary>
    public string Culture = "";

    public override void Start() => Text1.text = DeviceClock.Format("dddd  HH:mm  ", DeviceClock.Culture(Culture));
}
