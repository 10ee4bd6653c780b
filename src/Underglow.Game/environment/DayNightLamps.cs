namespace Underglow.Game;

/// <summary>
/// Whether the world's lamps are lit: street lamps, lit windows and the headlights of every car. The day-night
/// cycle switches it at dusk and dawn; anything with a lamp (the player's car, traffic cars) reads <see cref="On"/>
/// each frame or listens to <see cref="Changed"/>. Off in scenes without a cycle.
/// </summary>
public static class DayNightLamps
{
    public static bool On { get; private set; }

    /// <summary>Raised with the new state each time the lamps go on or off.</summary>
    public static event Action<bool>? Changed;

    public static void Set(bool on)
    {
        if (on == On) return;
        On = on;
        Changed?.Invoke(on);
    }
}
