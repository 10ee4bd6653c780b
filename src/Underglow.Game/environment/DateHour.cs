using System.Globalization;

namespace Underglow.Game;

/// <summary>The local date and time, formatted every frame in the culture's own forms: full stamp, date, time.</summary>
public sealed class DateHour : Behaviour
{
    public string Date = "", Hour = "", Complete = "";
    public Text? Stamp;
    /// <summary>Culture name; empty for the machine's.</summary>
    public string Culture = "";

    CultureInfo? culture;

    public override void Update()
    {
        culture ??= DeviceClock.Culture(Culture);
        Complete = DeviceClock.Format("f", culture);
        Date = DeviceClock.Format("d", culture);
        Hour = DeviceClock.Format("t", culture);
        if (Stamp != null) Stamp.text = Complete;
    }
}
