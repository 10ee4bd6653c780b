namespace Underglow.Game;

/// <summary>What every body-kit part record holds besides its objects: the price and the owned flag.</summary>
public abstract class BodyKitPart
{
    public int Price;
    /// <summary>Owned; loaded from the store, never authored.</summary>
    public bool unlocked;

    /// <summary>The part's scene objects: one, or four corners (front right, rear right, front left, rear left).</summary>
    public abstract IEnumerable<GameObject> Objects { get; }
}

public sealed class FrontBumperParts : BodyKitPart
{
    public GameObject FrontBumper = null!;
    public override IEnumerable<GameObject> Objects { get { yield return FrontBumper; } }
}

public sealed class RearBumperParts : BodyKitPart
{
    public GameObject RearBumper = null!;
    public override IEnumerable<GameObject> Objects { get { yield return RearBumper; } }
}

public sealed class SideSkirtParts : BodyKitPart
{
    public GameObject SideSkirt = null!;
    public override IEnumerable<GameObject> Objects { get { yield return SideSkirt; } }
}

public sealed class HoodsParts : BodyKitPart
{
    public GameObject Hood = null!;
    public override IEnumerable<GameObject> Objects { get { yield return Hood; } }
}

public sealed class RoofsParts : BodyKitPart
{
    public GameObject Roof = null!;
    public override IEnumerable<GameObject> Objects { get { yield return Roof; } }
}

public sealed class SpoilersParts : BodyKitPart
{
    public GameObject Spoiler = null!;
    public override IEnumerable<GameObject> Objects { get { yield return Spoiler; } }
}

public sealed class WheelsParts : BodyKitPart
{
    public GameObject WheelFR = null!;
    public GameObject WheelRR = null!;
    public GameObject WheelFL = null!;
    public GameObject WheelRL = null!;
    public override IEnumerable<GameObject> Objects { get { yield return WheelFR; yield return WheelRR; yield return WheelFL; yield return WheelRL; } }
}

public sealed class SteeringWheelParts : BodyKitPart
{
    public GameObject SteeringWheel = null!;
    public override IEnumerable<GameObject> Objects { get { yield return SteeringWheel; } }
}

public sealed class TrunkParts : BodyKitPart
{
    public GameObject TrunkThing = null!;
    public override IEnumerable<GameObject> Objects { get { yield return TrunkThing; } }
}

public sealed class BrakeParts : BodyKitPart
{
    public GameObject BrakeCaliperFR = null!;
    public GameObject BrakeCaliperRR = null!;
    public GameObject BrakeCaliperFL = null!;
    public GameObject BrakeCaliperRL = null!;
    public override IEnumerable<GameObject> Objects { get { yield return BrakeCaliperFR; yield return BrakeCaliperRR; yield return BrakeCaliperFL; yield return BrakeCaliperRL; } }
}

/// <summary>
/// The body kit of one car, at its car index. Index 0 of every list is the stock part.
/// Ownership is stored under <see cref="CarName"/>, so records with the same name share it.
/// </summary>
public sealed class TuningCars
{
    public string CarName = "";
    public List<FrontBumperParts> FrontBumpers = new();
    public List<RearBumperParts> RearBumpers = new();
    public List<SideSkirtParts> SideSkirts = new();
    public List<HoodsParts> Hoods = new();
    public List<RoofsParts> Roofs = new();
    public List<SpoilersParts> spoilers = new();
    public List<WheelsParts> Wheels = new();
    public List<SteeringWheelParts> SteeringWheels = new();
    public List<TrunkParts> TrunkThings = new();
    public List<BrakeParts> BrakeCalipers = new();

    public const int CategoryCount = 10;

    /// <summary>The part list of a category number (shop order), or null beyond the ten categories.</summary>
    public IReadOnlyList<BodyKitPart>? Category(int category) => category switch
    {
        0 => FrontBumpers,
        1 => RearBumpers,
        2 => SideSkirts,
        3 => Hoods,
        4 => Roofs,
        5 => spoilers,
        6 => Wheels,
        7 => SteeringWheels,
        8 => TrunkThings,
        9 => BrakeCalipers,
        _ => null,
    };
}
