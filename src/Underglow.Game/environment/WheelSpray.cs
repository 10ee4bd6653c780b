/*
 * Emits spray from a particle system behind a car, at a rate recomputed each frame from road
 * wetness and car speed. WetRoads calls AddTo for a car its scan finds without this component;
 * AddTo builds the emitter as a child of the car and fills the three references that Update reads
 * unchecked.
 */
namespace Underglow.Game;

/// <summary>Spray thrown up behind a car's rear wheels on a wet road, more the faster it goes.</summary>
public sealed class WheelSpray : Behaviour
{
    public WetRoads Roads = null!;
    public Platform.VehicleController Car = null!;
    public ParticleSystem Spray = null!;

    /// <summary>
    /// One material shared by the sprays of all cars, so changing it at run time alters every one.
    /// </summary>
    static readonly Material SprayMaterial = new("Particles/Standard", "Spray") { color = new Color(0.82f, 0.85f, 0.88f, 0.32f), renderQueue = 3000 };

    public override void Update()
    {
        float speed = MathF.Abs(Car.speedKmh);
        // Zero unless wetness exceeds 0.15, the car is grounded and it exceeds 15 km/h. Wetness
        // 0.5 at 60 km/h gives 48 a second; the speed cap limits a soaked road to 224.
        float rate = Roads.Wetness > 0.15f && Car.isGrounded && speed > 15f ? Roads.Wetness * Math.Min(speed, 140f) * 1.6f : 0f;
        Spray.rateOverTime = rate;
        if (rate > 0f && !Spray.isPlaying) Spray.Play();
        else if (rate <= 0f && Spray.isPlaying) Spray.Stop();
    }

    /// <summary>A spray emitter under the back of <paramref name="car"/> (local −Z is the rear).</summary>
    public static WheelSpray AddTo(Platform.VehicleController car, WetRoads roads)
    {
        var root = car.gameObject;
        var b = CarModelHandle.Of(root)?.localBounds;
        // Without model bounds, the rear falls back to 2 units behind the origin and the
        // half-width to 0.8.
        float rear = b?.min.Z ?? -2f, half = b is { } bb ? bb.extents.X * 0.8f : 0.8f;
        var go = new GameObject("WheelSpray", root.transform);
        go.transform.localPosition = new Vector3(0, 0.15f, rear + 0.2f);
        go.transform.localRotation = VMath.Euler(-20f, 180f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = true;
        ps.rateOverTime = 0f;
        ps.shape = ParticleShape.Box;
        ps.shapeBox = new Vector3(half * 2f, 0.1f, 0.3f);
        ps.startLifetime = 0.7f;
        ps.startSpeed = 3.5f;
        ps.startSize = 0.45f;
        ps.endSizeFactor = 3.2f;
        ps.startColor = Color.white;
        ps.endAlpha = 0f;
        ps.gravityModifier = 0.25f;
        ps.drag = 1.5f;
        ps.maxParticles = 300;
        ps.material = SprayMaterial;
        // Goes on the car's root, not the emitter, because WetRoads looks there before adding
        // another.
        var s = root.AddComponent<WheelSpray>();
        s.Roads = roads;
        s.Car = car;
        s.Spray = ps;
        return s;
    }
}
