using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// Points the garage camera at what the player is shopping for: in the body shop each body-kit category's part
/// (nose, tail, flank, top, a wheel, the cabin, the trunk); in the showroom the whole car, set back by its length
/// and the window's shape so it sits between the side arrows and above the information panel at 16:9 and 4:3.
/// It moves the camera only when the category, the car or the window changes, so the player's own orbiting stays.
/// </summary>
public sealed class GarageFraming : Behaviour
{
    public GarageNavigation nav = null!;
    public TuningController tuning = null!;
    public CarSelector selector = null!;
    public OrbitCamera? orbit;

    int lastScreen = -1, lastCategory = -1, lastCar = -1;
    float lastAspect;

    /// <summary>Body-kit category views, relative to the body shop's view: yaw turn, pitch, distance.</summary>
    static readonly (float yaw, float pitch, float distance)[] Category =
    {
        (-115f, 10f, 6.0f),  // front bumper: the nose
        (25f, 10f, 6.0f),    // rear bumper: the tail
        (-55f, 6f, 6.2f),    // side skirts: the flank, low
        (-100f, 32f, 6.2f),  // hood: the nose from above
        (-40f, 48f, 6.8f),   // roof: from high up
        (20f, 24f, 6.4f),    // spoiler: the tail from above
        (-75f, 4f, 5.0f),    // wheels: a front wheel, low and close
        (-55f, 18f, 5.0f),   // steering wheel: into the cabin through the side glass
        (30f, 34f, 5.6f),    // trunk: down into the trunk from behind
        (-75f, 4f, 5.0f),    // brake calipers: behind the spokes
    };

    public override void LateUpdate()
    {
        if (orbit == null || (nav.cutscene != null && nav.cutscene.Flying)) { lastScreen = -1; return; }
        float aspect = Screen.width / (float)Math.Max(1, Screen.height);
        int screen = nav.shown, category = tuning.CategorySelected, car = selector.CarSelected;
        bool changed = screen != lastScreen || MathF.Abs(aspect - lastAspect) > 0.01f
            || (screen == 1 && category != lastCategory) || (screen == 0 && car != lastCar);
        if (changed)
        {
            lastScreen = screen; lastCategory = category; lastCar = car; lastAspect = aspect;
            RoomView? goal = screen == 1 ? ViewOf(category) : screen == 0 ? Showroom(car, aspect) : null;
            if (goal is { } g)
            {
                target = g;
                now = (orbit.yaw, orbit.pitch, orbit.distance, easing ? now.frame : orbit.Shift);
                easing = true;
            }
            else easing = false;
        }
        if (easing) Ease();
    }

    RoomView target;
    (float yaw, float pitch, float distance, Vector2 frame) now;
    bool easing;

    // The camera swings at a walking pace towards the new view, so a far turn (tail to nose) is a glide, not a jump.
    void Ease()
    {
        float dt = Time.deltaTime;
        float dyaw = Mathf.DeltaAngle(now.yaw, target.yaw);
        now.yaw += Math.Clamp(dyaw, -70f * dt, 70f * dt);
        now.pitch = Mathf.MoveTowards(now.pitch, target.pitch, 40f * dt);
        now.distance = Mathf.MoveTowards(now.distance, target.distance, 2.5f * dt);
        var df = target.frame - now.frame;
        float step = 1.5f * dt;
        now.frame = df.Length() <= step ? target.frame : now.frame + Vector2.Normalize(df) * step;
        orbit!.GoTo(now.yaw, now.pitch, now.distance, now.frame);
        if (MathF.Abs(Mathf.DeltaAngle(now.yaw, target.yaw)) < 0.01f && now.pitch == target.pitch && now.distance == target.distance && now.frame == target.frame)
            easing = false;
    }

    public static RoomView ViewOf(int category)
    {
        var v = GarageCutscenes.View(GarageRoom.BodyShop);
        if (category < 0 || category >= Category.Length) return v;
        var c = Category[category];
        return v with { yaw = v.yaw + c.yaw, pitch = c.pitch, distance = c.distance };
    }

    /// <summary>The showroom's view of a car: far enough back for its length in the window's width, lifted off the info panel.</summary>
    public static RoomView Showroom(int car, float aspect)
    {
        var v = GarageCutscenes.View(GarageRoom.Showroom);
        float length = car >= 0 && car < CarCatalog.Cars.Count ? CarGeometry.For(car).bounds.size.Z : 4.4f;
        // The stock view suits a 4.4 m car at 16:9; longer cars and narrower windows step back.
        float distance = v.distance * MathF.Max(1f, length / 4.4f) * MathF.Max(1f, (16f / 9f) / MathF.Max(aspect, 1f) * 0.9f);
        return v with { distance = MathF.Min(distance, v.maxDistance), frame = new Vector2(-0.35f, -0.3f) };
    }
}
