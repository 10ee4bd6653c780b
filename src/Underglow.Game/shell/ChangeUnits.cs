using Underglow.Platform;

namespace Underglow.Game;

/// <summary>Chooses the speed unit the vehicle package's speed displays use; the game does not store it.</summary>
public sealed class ChangeUnits : Behaviour
{
    /// <summary>1: miles per hour, 0: kilometres per hour; any other value changes nothing.</summary>
    public void SetUnits(int index)
    {
        if (index == 1) SpeedUnits.Current = SpeedUnit.Mph;
        else if (index == 0) SpeedUnits.Current = SpeedUnit.Kmh;
    }
}
