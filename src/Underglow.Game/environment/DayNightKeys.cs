namespace Underglow.Game;

/// <summary>Keys for the day-night cycle: 1 day, 2 night, 3 run again, 4 dusk (held there, like day and night).</summary>
public sealed class DayNightKeys : Behaviour
{
    public SkipDayNightCycle Cycle = null!;

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Alpha1)) Cycle.SkipToDay();
        else if (Input.GetKeyDown(KeyCode.Alpha2)) Cycle.SkipToNight();
        else if (Input.GetKeyDown(KeyCode.Alpha3)) Cycle.ResumeDayNight();
        else if (Input.GetKeyDown(KeyCode.Alpha4)) SkipToDusk();
    }

    public const float DuskTime = 0.235f;

    public void SkipToDusk()
    {
        Cycle.WeatherManager.speed = 0f;
        Cycle.WeatherManager.Play(SkipDayNightCycle.State, 0, DuskTime);
    }
}
