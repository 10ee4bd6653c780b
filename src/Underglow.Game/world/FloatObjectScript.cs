using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// Buoyancy of a car in water, every physics step: lift that grows with depth below <see cref="waterLevel"/>,
/// heavy damping, and a count of the time spent in water. After 4.5 s the car starts to sink (the depth scale of
/// the lift grows), after 5 s its engine dies and the message shows. Leaving the water resets the count and
/// the depth scale, so a car pulled out is an ordinary car again. A car going down (falling in, sinking) is braked
/// by the water's drag, not by the damping, so it plunges, settles, and when drowned comes to rest on the bottom.
/// </summary>
public sealed class FloatObjectScript : Behaviour
{
    /// <summary>The water height cars take when they have none of their own; each driving scene sets its own.</summary>
    public static float SceneWaterLevel = float.NegativeInfinity;

    public float waterLevel = float.NaN;
    public float floatThreshold = 2f;
    public float maxFloatThreshold = 250f;
    public float waterDensity = 0.125f;
    public float downForce = 4f;
    public float decreaseSpeed = 0.8f;
    public float forceFactor;
    public Vector3 floatForce;
    public float timeEngineDamage;
    public GameObject? engineDamageText;

    Rigidbody? body;
    VehicleController? car;
    float dryThreshold;

    public override void Awake()
    {
        dryThreshold = floatThreshold;
        if (float.IsNaN(waterLevel)) waterLevel = SceneWaterLevel;
        body = GetComponent<Rigidbody>();
        car = GetComponent<VehicleController>();
    }

    public override void FixedUpdate()
    {
        if (body == null) return;
        float y = transform.position.Y;
        // Out of the water once the car is as far above it as a fresh car is lifted from: measured with the
        // grown depth scale, a car that had begun to sink would count as in water up to that scale above the
        // surface (up to 250 m), held and slowed on dry land for ever.
        if (!(y - waterLevel < dryThreshold))
        {
            forceFactor = 1f - (y - waterLevel) / floatThreshold;
            if (forceFactor > 0f) forceFactor = 0f;
            engineDamageText?.SetActive(false);
            timeEngineDamage = 0f;
            floatThreshold = dryThreshold;
            return;
        }
        forceFactor = 1f - (y - waterLevel) / floatThreshold;
        float m = body.mass;
        var v = body.velocity;
        floatForce = -Physics.gravity * m * (forceFactor - v.Y * waterDensity);
        floatForce += new Vector3(0f, -downForce * m, 0f);
        // At the centre of mass: our car roots sit on the ground plane under the wheels, and a lift pushing there,
        // below the centre of mass, rolls every floating car onto its roof.
        body.AddForceAtPosition(floatForce, body.worldCenterOfMass);
        var kept = v - v * decreaseSpeed;
        // Going down, the car is held back by the water's own drag (the vertical-speed term of the lift) alone.
        // Taking 80 % of the falling speed away every step as well would hang a car in the air over the water,
        // and hold a drowned one at the surface for minutes; drifting and bobbing up are damped as authored.
        if (v.Y < 0f) kept.Y = timeEngineDamage > 4.5f ? v.Y : v.Y * 0.88f;
        body.velocity = kept;
        // Water brakes turning too: a car that tips in nose first would otherwise turn on its roof and on.
        body.angularVelocity *= 1f - decreaseSpeed * 0.25f;
        float dt = Time.fixedDeltaTime;
        timeEngineDamage += dt;
        if (timeEngineDamage > 5f)
        {
            car?.StopEngine();
            engineDamageText?.SetActive(true);
            timeEngineDamage = 5f;
        }
        else if (!(timeEngineDamage > 4.5f)) return;
        floatThreshold = Math.Clamp(floatThreshold + dt * 5f, 1f, maxFloatThreshold);
    }

    /// <summary>
    /// Fits a car root with buoyancy, its "ChangeWaterLvl" probe (for zones where water lies at another height) and
    /// the flooded-engine message on <paramref name="hud"/>.
    /// </summary>
    public static FloatObjectScript AddTo(GameObject car, Canvas hud)
    {
        var f = car.AddComponent<FloatObjectScript>();
        var probe = new GameObject("WaterProbe", car.transform) { tag = "ChangeWaterLvl" };
        var s = probe.AddComponent<SphereCollider>();
        s.radius = 0.4f;
        s.isTrigger = true;
        var msg = UI.Panel(hud, "EngineFlooded", new Color(0.03f, 0.16f, 0.3f, 0.88f)).Place(Anchor.Top, 0, 150, 460, 56);
        UI.Text(msg, "Label", "Engine flooded", 26, TextAnchor.MiddleCenter, new Color(0.7f, 0.9f, 1f), bold: true).Fill(0, 0, 0, 0);
        msg.gameObject.SetActive(false);
        f.engineDamageText = msg.gameObject;
        return f;
    }
}
