namespace Underglow.Game;

/// <summary>
/// Freezes the day-night cycle at day or at night, or lets it run again. <c>WeatherManager</c> plays the cycle:
/// its state "Rotate" is one full day and loops; normalised time 0 is midday, 0.55 the middle of the night.
/// </summary>
public sealed class SkipDayNightCycle : Behaviour
{
    public const string State = "Rotate";
    public const float NightTime = 0.55f;

    public Animator WeatherManager = null!;

    public void SkipToDay()
    {
        WeatherManager.speed = 0f;
        WeatherManager.Play(State, 0, 0f);
    }

    public void SkipToNight()
    {
        // Already frozen at night: nothing to do (a second jump would only re-apply the same pose and events).
        if (WeatherManager.speed == 0f && IsAt(NightTime)) return;
        WeatherManager.speed = 0f;
        WeatherManager.Play(State, 0, NightTime);
    }

    public void ResumeDayNight()
    {
        WeatherManager.speed = 1f;
        WeatherManager.Play(State, 0, 1f);
    }

    bool IsAt(float normalised)
    {
        var info = WeatherManager.GetCurrentAnimatorStateInfo(0);
        if (!info.IsName(State)) return false;
        float t = info.normalizedTime - MathF.Floor(info.normalizedTime);
        return MathF.Abs(t - normalised) < 1e-4f;
    }
}
