using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// Buoyancy of a car in water, every physics step: lift that grows with depth below <see cref="waterLevel"/>,
/// heavy damping, and a count of the time spent in water. After 4.5 s the car starts to sink (the depth scale of
/// the lift grows), after 5 s its engine dies and the message shows. Leaving the water resets the count.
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

    public override void Awake()
    {
        if (float.IsNaN(waterLevel)) waterLevel = SceneWaterLevel;
        body = GetComponent<Rigidbody>();
        car = GetComponent<VehicleController>();
    }

    public override void FixedUpdate()
    {
        if (body == null) return;
        float y = transform.position.Y;
        forceFactor = 1f - (y - waterLevel) / floatThreshold;
        if (!(forceFactor > 0f))
        {
            engineDamageText?.SetActive(false);
            timeEngineDamage = 0f;
            return;
        }
        float m = body.mass;
        var v = body.velocity;
        floatForce = -Physics.gravity * m * (forceFactor - v.Y * waterDensity);
        floatForce += new Vector3(0f, -downForce * m, 0f);
        body.AddForceAtPosition(floatForce, transform.position);
        body.velocity = v - v * decreaseSpeed;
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
