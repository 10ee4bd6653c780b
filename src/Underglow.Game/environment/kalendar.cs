namespace Underglow.Game;

/// <summary>
/// Shows the seasonal decoration of today's date (1–5 November, 20–29 December, 30 December, 1–9 January), or
/// the default one on every other date. Decided once, when the scene starts.
/// </summary>
// The lower-case name is the one the scenes know this behaviour by.
#pragma warning disable CS8981
public sealed class kalendar : Behaviour
#pragma warning restore CS8981
{
    public GameObject? DecorationX, Decoration1, Decoration2, Decoration3, Decoration4;

    public override void Start()
    {
        var now = DeviceClock.Now();
        int day = now.Day, month = now.Month;
        bool d1 = month == 11 && day is >= 1 and <= 5;
        bool d2 = month == 12 && day is >= 20 and <= 29;
        bool d3 = month == 12 && day == 30;
        bool d4 = month == 1 && day is >= 1 and <= 9;
        Decoration1?.SetActive(d1);
        Decoration2?.SetActive(d2);
        Decoration3?.SetActive(d3);
        Decoration4?.SetActive(d4);
        DecorationX?.SetActive(!(d1 || d2 || d3 || d4));
    }
}
