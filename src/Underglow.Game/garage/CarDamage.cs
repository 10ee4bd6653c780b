namespace Underglow.Game;

/// <summary>
/// Wear of a driving-scene car: a hard hit lowers the car's stored life under its repair name in proportion to
/// the impact speed (a kerb tap costs nothing, a wall at 100 km/h about half the car), and the car shows the
/// damage look of its life. One crash touches several colliders within a moment; it counts once, at its hardest
/// contact. Only the garage's repair shop gives the life back.
/// </summary>
public sealed class CarDamage : Behaviour
{
    public int CarNumber;
    public GameObject? DamageLook;
    /// <summary>Impacts up to this speed (km/h, along the contact normal) cost nothing.</summary>
    public float HarmlessKmh = 15f;
    /// <summary>Life lost per km/h above the harmless speed.</summary>
    public float LifePerKmh = 0.55f;
    /// <summary>Contacts within this many seconds of a hit belong to the same crash.</summary>
    public float CrashWindow = 0.4f;

    public float Life = 100f;
    float lastHitTime = float.NegativeInfinity, lastLoss;

    public static string RepairName(int car) => car >= 0 && car < CarCatalog.Cars.Count ? CarCatalog.Cars[car].name : "Car" + car;

    /// <summary>Only the player's own car wears: another player's copy must never write this player's store.</summary>
    bool Own => gameObject.CompareTag("Player");

    public override void Awake()
    {
        if (!Own) return;
        Life = PlayerPrefs.GetFloat(NameKeys.Life(RepairName(CarNumber)), 100f);
        if (!float.IsFinite(Life)) Life = 100f;
        Life = Math.Clamp(Life, 0f, 100f);
        if (DamageLook != null) CarDamageLook.Show(DamageLook, Life);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (other == null || other.CompareTag("Ignor") || other.transform.IsChildOf(transform)) return;
        float kmh = MathF.Abs(Vector3.Dot(collision.relativeVelocity, collision.normal)) * 3.6f;
        Hit(kmh);
    }

    /// <summary>One impact at <paramref name="kmh"/> along the contact normal.</summary>
    public void Hit(float kmh)
    {
        if (!Own || !float.IsFinite(kmh)) return;
        float loss = MathF.Max(0f, kmh - HarmlessKmh) * LifePerKmh;
        if (loss <= 0f) return;
        if (Time.time - lastHitTime < CrashWindow)
        {
            // The same crash: only a harder contact adds the difference.
            if (loss <= lastLoss) return;
            (loss, lastLoss) = (loss - lastLoss, loss);
        }
        else
        {
            lastHitTime = Time.time;
            lastLoss = loss;
        }
        Life = MathF.Max(0f, Life - loss);
        PlayerPrefs.SetFloat(NameKeys.Life(RepairName(CarNumber)), Life);
        if (DamageLook != null) CarDamageLook.Show(DamageLook, Life);
    }
}
