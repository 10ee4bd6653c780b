using System.Globalization;

namespace Underglow.Game;

/// <summary>
/// The machine's local date, time and culture as the clocks and the seasonal decorations read them. Tests put
/// another date in <see cref="Now"/>; a culture name that the machine does not know falls back, with one log line.
/// </summary>
public static class DeviceClock
{
    /// <summary>The local date and time; replace to show another date.</summary>
    public static Func<DateTime> Now = () => DateTime.Now;

    static readonly HashSet<string> reported = new();

    /// <summary>
    /// The culture named <paramref name="name"/>, or the machine's when the name is empty. A name the machine
    /// cannot find gives the machine's culture, and a machine culture that cannot format dates the invariant one.
    /// </summary>
    public static CultureInfo Culture(string? name = null)
    {
        if (!string.IsNullOrWhiteSpace(name))
        {
            try { return CultureInfo.GetCultureInfo(name, predefinedOnly: true); }
            catch (CultureNotFoundException)
            {
                if (reported.Add(name)) Log.Warn($"clock: culture \"{name}\" is not known here; using the machine's");
            }
        }
        var current = CultureInfo.CurrentCulture;
        try
        {
            _ = DateTime.Now.ToString("f", current);
            return current;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            if (reported.Add("current:" + current.Name)) Log.Warn($"clock: the machine's culture \"{current.Name}\" cannot format dates; using the invariant culture");
            return CultureInfo.InvariantCulture;
        }
    }

    /// <summary>The current date and time in a pattern, or the invariant form when the pattern does not suit the culture.</summary>
    public static string Format(string pattern, CultureInfo culture)
    {
        var now = Now();
        try { return now.ToString(pattern, culture); }
        catch (FormatException) { return now.ToString(pattern, CultureInfo.InvariantCulture); }
    }
}
