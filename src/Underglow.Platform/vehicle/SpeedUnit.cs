namespace Underglow.Platform;

/// <summary>How the vehicle package's speed displays show speed.</summary>
public enum SpeedUnit
{
    /// <summary>Kilometres per hour.</summary>
    Kmh = 0,
    /// <summary>Miles per hour.</summary>
    Mph = 1,
}

/// <summary>The one speed unit of the whole game; the speed displays read it every time they draw. Not stored.</summary>
public static class SpeedUnits
{
    public static SpeedUnit Current;
}
