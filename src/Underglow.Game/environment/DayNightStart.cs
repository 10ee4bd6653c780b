namespace Underglow.Game;

/// <summary>Puts the day-night cycle at the scene's starting time of day when the scene starts, running.</summary>
public sealed class DayNightStart : Behaviour
{
    public float TimeOfDay;

    public override void Start()
    {
        var a = GetComponent<Animator>();
        if (a != null && TimeOfDay > 0f) a.Play(SkipDayNightCycle.State, 0, TimeOfDay);
    }
}
