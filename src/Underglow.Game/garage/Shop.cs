using System.Globalization;

namespace Underglow.Game;

/// <summary>Display texts shared by the garage shops.</summary>
public static class Shop
{
    /// <summary>A balance or price as the player sees it: "25000 $".</summary>
    public static string Dollars(int amount) => amount.ToString(CultureInfo.InvariantCulture) + " $";
}
