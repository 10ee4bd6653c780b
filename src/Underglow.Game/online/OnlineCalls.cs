using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// Everything a peer may ask of the game's networked cars: a car template per catalogue car, and the look calls
/// with their exact argument lists. The room checks every call against this table before anyone runs it.
/// </summary>
public static class OnlineCalls
{
    const ArgKind I = ArgKind.Int, F = ArgKind.Float, T = ArgKind.Text;

    public static CallTable Table() => new CallTable(CarCatalog.Cars.Count)
        .Accept("UpdateBody", F, F, F, F, F, I)
        .Accept("UpdateGlass", F, F, F, F, I)
        .Accept("UpdateNeon", F, F, F)
        .Accept("UpdateTuning", I, I, I, I, I, I, I, I)
        .Accept("UpdatePlate", T)
        .Accept("UpdateRims", F, F, F);
}
