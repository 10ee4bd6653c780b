/*
 * Builds the cabin of one car in car-root space and, separately, the steering-wheel designs that
 * can be fitted to it. Build measures the body opening and roof line, collects shapes in one mesh
 * builder per material, and stores the result in the CarGeometry along with the pivot and tilt for
 * the steering wheel. SteeringWheels knows nothing of that position: its designs lie around the
 * origin and depend on the pivot and tilt to be placed. The driver sits on the +X side and looks
 * towards +Z.
 */
namespace Underglow.Game;

/// <summary>Cabin: dashboard, seats, console, and the steering-wheel designs (built facing the driver along −Z).</summary>
static class CarInterior
{
    /// <summary>
    /// Distance of a front seat's centre from the car's middle. OpeningWidth is a half width, and
    /// below about 0.80 the 46% share takes over: an opening of 0.7 puts the seats at 0.322 instead
    /// of 0.37.
    /// </summary>
    public static float SeatX(BodyForm f) => Math.Min(0.37f, f.OpeningWidth(f.s.HipZ) * 0.46f);
    /// <summary>
    /// Build measures the height of seats, console and pedals from this level, so raising it lifts
    /// them together.
    /// </summary>
    public static float CabinFloor(CarShape s) => s.floorY + 0.1f;
    public static float SteeringRadius => 0.175f;

    /// <summary>
    /// Replaces g.interior with a new design, so anything to be added to the cabin has to come
    /// after this call.
    /// </summary>
    public static void Build(CarGeometry g, BodyForm f)
    {
        var s = f.s;
        // A piece carries a single material slot, so shapes are sorted into builders by slot and
        // each builder becomes one mesh.
        var trim = new MeshBuilder();   // Interior
        var seats = new MeshBuilder();  // Seat
        var accent = new MeshBuilder(); // SeatAccent
        var gauges = new MeshBuilder(); // Gauge
        float floor = CabinFloor(s);
        float sx = SeatX(f);
        float hip = s.HipZ;
        float belt = f.Top(s.zWind - 0.3f);
        // Half the dashboard's width, kept a centimetre short of the body opening on each side.
        float wI = f.OpeningWidth(s.zWind - 0.3f) - 0.01f;
        bool sporty = s.kind is "coupe" or "super" or "muscle";

        // Dashboard: a slab under the windscreen with a rounded top edge towards the cabin.
        float dashTop = belt - 0.02f;
        float dashFront = s.zWind + 0.02f, dashBack = s.zWind - 0.42f;
        trim.BevelBox(new Vector3(0, dashTop - 0.13f, (dashFront + dashBack) * 0.5f), new Vector3(wI * 2, 0.26f, dashFront - dashBack), 0.04f);
        trim.BevelBox(new Vector3(0, floor + 0.16f, dashBack - 0.02f), new Vector3(wI * 2 - 0.1f, 0.3f, 0.12f), 0.03f);
        // instrument binnacle in front of the driver, and the centre screen
        trim.BevelBox(new Vector3(sx, dashTop + 0.035f, dashBack + 0.12f), new Vector3(0.34f, 0.07f, 0.16f), 0.025f);
        // The binnacle's rear face lies at dashBack + 0.04, so this panel stands 3 mm proud of it
        // and doesn't flicker against it. The centre screen below rests on the slab's rear face at
        // dashBack in the same way. Move a panel together with the box behind it.
        gauges.Box(new Vector3(sx, dashTop + 0.02f, dashBack + 0.039f), new Vector3(0.3f, 0.06f, 0.004f));
        gauges.Box(new Vector3(0, dashTop - 0.08f, dashBack - 0.002f), new Vector3(0.2f, 0.11f, 0.004f));
        // centre console
        float consoleBack = s.seatRows > 1 ? hip - 0.25f : hip - 0.15f;
        trim.BevelBox(new Vector3(0, floor + 0.12f, (dashBack + consoleBack) * 0.5f), new Vector3(0.2f, 0.24f, dashBack - consoleBack), 0.03f);
        // The gear lever starts at floor + 0.24, which is the top face of the console, and the
        // knob sits on its upper end.
        trim.Rod(new Vector3(0, floor + 0.24f, hip + 0.3f), new Vector3(0, floor + 0.36f, hip + 0.34f), 0.012f, 6);
        trim.Ellipsoid(new Vector3(0, floor + 0.37f, hip + 0.345f), new Vector3(0.025f, 0.025f, 0.025f), 8, 4);

        // Seats shrink to fit low roofs: the headrest top stays under the roof lining.
        float seatScale = Math.Clamp((f.RoofLine(hip - 0.2f) - 0.07f - floor) / 1.0f, 0.6f, 1f);
        // The scale shortens only backrest and headrest; the cushion keeps its size. With the roof
        // line at 1.2 and the floor at 0.3 it is 1.2 - 0.07 - 0.3 = 0.83.
        foreach (float x in new[] { -sx, sx })
            Seat(seats, accent, new Vector3(x, floor, hip), sporty, seatScale);
        // Rear bench, when the cabin has room for one
        float rz = RearSeatZ(s);
        // RearSeatZ moves the bench forward when the rear wall is close, and this test then drops
        // it. With the hip at 0 and zRearGlass at -0.8 the bench would land at -0.44, too near the
        // front seats.
        if (s.seatRows > 1 && hip - rz > 0.6f)
        {
            float rw = f.OpeningWidth(rz) - 0.05f;
            seats.BevelBox(new Vector3(0, floor + 0.2f, rz + 0.06f), new Vector3(rw * 2, 0.14f, 0.48f), 0.04f);
            float rs = Math.Clamp((f.RoofLine(rz - 0.2f) - 0.07f - floor) / 0.95f, 0.55f, 1f);
            // Leans the bench's backrest about 13 degrees to the rear around its foot, then moves
            // it into place; the other order would swing it around the car's origin. Here rs is
            // multiplied into the sizes by hand, not put in the matrix as in Seat.
            seats.Push(Matrix4x4.CreateRotationX(-0.22f) * Matrix4x4.CreateTranslation(0, floor + 0.27f, rz - 0.18f));
            seats.BevelBox(new Vector3(0, 0.27f * rs, 0), new Vector3(rw * 2, 0.56f * rs, 0.12f), 0.04f);
            foreach (float x in new[] { -rw * 0.55f, rw * 0.55f })
                seats.BevelBox(new Vector3(x, 0.6f * rs, -0.01f), new Vector3(0.24f, 0.14f * rs, 0.08f), 0.03f);
            seats.Pop();
        }
        // Pedals and a floor mat
        foreach (float dx in new[] { -0.08f, 0.0f, 0.08f })
            trim.Box(new Vector3(sx + dx, floor + 0.1f, hip + 0.78f), new Vector3(0.05f, 0.08f, 0.015f));

        g.interior = new PartDesign("Interior");
        g.interior.Add("Cabin", trim.ToMesh(s.kind + "Cabin"), Slot.Interior);
        g.interior.Add("Seats", seats.ToMesh(s.kind + "Seats"), Slot.Seat);
        // Only the sporty kinds put anything in this builder, so other cars get no stripe piece.
        if (accent.Count > 0) g.interior.Add("SeatStripes", accent.ToMesh(s.kind + "SeatStripes"), Slot.SeatAccent);
        g.interior.Add("Gauges", gauges.ToMesh(s.kind + "Gauges"), Slot.Gauge);

        // Steering column mount: the wheel centre sits above the cushion, a little in front of the chest.
        g.steeringPivot = new Vector3(sx, Math.Min(belt - 0.03f, floor + 0.6f), hip + 0.5f);
        // The tilt is only stored here, as the wheel designs are built upright. The pivot height
        // is the lower of two limits: with belt 0.95 and floor 0.3 it is 0.9 from the floor rule,
        // while a belt of 0.9 pulls it down to 0.87.
        g.steeringTilt = VMath.Euler(24, 0, 0);
        // The column is part of the cabin, in car-root space, so one column serves all
        // steering-wheel variants. It runs forward and down from the pivot.
        var column = new MeshBuilder();
        column.Rod(g.steeringPivot + new Vector3(0, 0, 0.02f), g.steeringPivot + new Vector3(0, -0.1f, 0.3f), 0.03f, 8);
        g.interior.Add("SteeringColumn", column.ToMesh(s.kind + "SteeringColumn"), Slot.Interior);
    }

    /// <summary>Where the rear bench sits: behind the front seats, in front of the cabin's rear wall.</summary>
    public static float RearSeatZ(CarShape s) => Math.Max(s.HipZ - (s.kind is "suv" or "pickup" ? 0.9f : 0.82f), s.zRearGlass + 0.36f);

    /// <summary>
    /// Despite its name, hip is the point on the cabin floor below the hip, because the caller
    /// passes the floor height as Y. k is the height scale for the backrest.
    /// </summary>
    static void Seat(MeshBuilder seats, MeshBuilder accent, Vector3 hip, bool sporty, float k)
    {
        float w = 0.48f;
        // cushion
        seats.BevelBox(hip + new Vector3(0, 0.24f, 0.18f), new Vector3(w, 0.12f, 0.48f), 0.04f);
        seats.Box(hip + new Vector3(0, 0.12f, 0.18f), new Vector3(0.3f, 0.12f, 0.36f));
        // backrest, leaning back
        seats.Push(Matrix4x4.CreateScale(1, k, 1) * Matrix4x4.CreateRotationX(-0.28f) * Matrix4x4.CreateTranslation(hip + new Vector3(0, 0.28f, -0.06f)));
        // Scale, lean and move apply in that order, so k shortens the backrest along its own
        // length. Scaling after the lean would skew it.
        seats.BevelBox(new Vector3(0, 0.3f, 0), new Vector3(w, 0.62f, 0.12f), 0.04f);
        if (sporty)
        {
            // The side bolsters stand 5 cm proud of the backrest's front face and reach 5 mm past
            // its edges, so no faces coincide.
            seats.BevelBox(new Vector3(-w * 0.5f + 0.03f, 0.26f, 0.06f), new Vector3(0.07f, 0.5f, 0.1f), 0.025f);
            seats.BevelBox(new Vector3(w * 0.5f - 0.03f, 0.26f, 0.06f), new Vector3(0.07f, 0.5f, 0.1f), 0.025f);
            accent.Box(new Vector3(0, 0.3f, 0.062f), new Vector3(0.09f, 0.56f, 0.004f));
        }
        // headrest
        seats.BevelBox(new Vector3(0, 0.7f, -0.01f), new Vector3(0.26f, 0.16f, 0.1f), 0.035f);
        // The cushion bolsters that follow are placed from hip in car-root space, so the
        // backrest's matrix has to be gone by then.
        seats.Pop();
        if (sporty)
        {
            seats.BevelBox(hip + new Vector3(-w * 0.5f + 0.03f, 0.31f, 0.2f), new Vector3(0.07f, 0.08f, 0.42f), 0.025f);
            seats.BevelBox(hip + new Vector3(w * 0.5f - 0.03f, 0.31f, 0.2f), new Vector3(0.07f, 0.08f, 0.42f), 0.025f);
        }
    }

    /// <summary>Steering-wheel designs in the pivot's frame: the wheel lies in the XY plane and faces −Z (the driver).</summary>
    public static List<PartDesign> SteeringWheels(CarShape s, int count)
    {
        var list = new List<PartDesign>();
        float R = SteeringRadius;
        // The rim is a torus around X; turn it so its axis is Z.
        var toZ = Matrix4x4.CreateRotationY(-MathF.PI / 2);
        // toZ maps (x, y, z) to (-z, y, x). Inside it, a negative X is therefore nearer the
        // driver, and a hub profile starting at x = -0.03 stands 3 cm out from the rim's plane.
        // Variants from 4 up all get the classic design.
        for (int v = 0; v < count; v++)
        {
            var rim = new MeshBuilder();
            var hub = new MeshBuilder();
            var mark = new MeshBuilder();
            Slot rimSlot = Slot.Black, markSlot = Slot.SeatAccent;
            // Each case starts with toZ pushed on rim and hub and must leave it so, because both
            // are popped once after the switch. The marker builder starts with no matrix, so a
            // case that needs one pushes and pops it itself.
            rim.Push(toZ);
            hub.Push(toZ);
            switch (v)
            {
                case 0: // round, three spokes
                    rim.TorusX(R, 0.016f, 20, 6);
                    // Angles count from +Y, so these spokes point to the two sides and straight
                    // down.
                    Spokes(hub, R, new[] { 90f, 270f, 180f }, 0.04f);
                    hub.Lathe(new[] { new Vector2(-0.03f, 0.0f), new Vector2(-0.028f, 0.05f), new Vector2(0.02f, 0.06f) }, 14);
                    break;
                case 1: // sport: flat bottom, red top marker, thick rim
                    rim.TorusX(R, 0.019f, 18, 6, MathF.PI * 0.5f + 0.55f, MathF.PI * 2.5f - 0.55f);
                    // the torus runs around X here; angle 0 is +Y, the flat bottom closes the gap near −Y
                    {
                        // These repeat the arc limits given to TorusX above; change both together,
                        // or the rod no longer meets the ends of the rim.
                        float a0 = MathF.PI * 0.5f + 0.55f, a1 = MathF.PI * 2.5f - 0.55f;
                        var p0 = new Vector3(0, R * MathF.Cos(a0), R * MathF.Sin(a0));
                        var p1 = new Vector3(0, R * MathF.Cos(a1), R * MathF.Sin(a1));
                        rim.Rod(p0, p1, 0.019f, 8);
                    }
                    Spokes(hub, R, new[] { 90f, 270f, 180f }, 0.035f);
                    hub.Lathe(new[] { new Vector2(-0.032f, 0.0f), new Vector2(-0.03f, 0.045f), new Vector2(0.02f, 0.055f) }, 14);
                    mark.Push(toZ);
                    // Half a millimetre thicker than the rim, so the marker wraps over it; 0.18
                    // radians at this radius is a band of about 3 cm.
                    mark.TorusX(R, 0.0195f, 4, 8, -0.09f, 0.09f);
                    mark.Pop();
                    break;
                case 2: // rally: deep dish, three slim spokes, suede rim with a yellow marker
                    rim.TorusX(R * 0.97f, 0.017f, 20, 6);
                    for (int i = 0; i < 3; i++)
                    {
                        float a = (90 + i * 120) * MathF.PI / 180f;
                        var outer = new Vector3(0, R * 0.95f * MathF.Cos(a), R * 0.95f * MathF.Sin(a));
                        // The spokes start 7 cm beyond the rim's plane, away from the driver, and
                        // come forward to it, which makes the dish. The hub profile below sits at
                        // the same depth.
                        hub.Beam(new Vector3(0.07f, 0, 0), outer, 0.03f, 0.008f, Vector3.UnitX);
                    }
                    hub.Lathe(new[] { new Vector2(0.06f, 0.0f), new Vector2(0.062f, 0.04f), new Vector2(0.11f, 0.045f) }, 12);
                    mark.Push(toZ);
                    mark.TorusX(R * 0.97f, 0.0175f, 4, 8, -0.09f, 0.09f);
                    mark.Pop();
                    markSlot = Slot.Caliper2;
                    rimSlot = Slot.Interior;
                    break;
                case 3: // racing yoke: a flat rectangle with grips and a display
                {
                    // The outline is given directly in X and Y, so toZ comes off for it and goes
                    // back on for the grips, whose Z of ±0.15 then falls on the outline's side
                    // edges. The hub does the same around its box.
                    rim.Pop();
                    var outline = CarBodyBuilder.RoundRectOutline(0.3f, 0.16f, 0.045f, 4);
                    rim.Extrude(outline, new Vector3(0, -0.01f, 0.01f), Vector3.UnitX, Vector3.UnitY, 0.025f);
                    rim.Push(toZ);
                    foreach (float x in new[] { -0.15f, 0.15f })
                        rim.Rod(new Vector3(0.0f, -0.07f, x), new Vector3(0.0f, 0.07f, x), 0.022f, 8);
                    hub.Pop();
                    hub.Box(new Vector3(0, 0.0f, -0.004f), new Vector3(0.14f, 0.07f, 0.01f));
                    hub.Push(toZ);
                    rimSlot = Slot.Carbon;
                    markSlot = Slot.Gauge;
                    mark.Box(new Vector3(0, 0.045f, -0.012f), new Vector3(0.08f, 0.03f, 0.004f));
                    break;
                }
                default: // classic wood rim with chrome spokes
                    rim.TorusX(R * 1.05f, 0.014f, 22, 6);
                    for (int i = 0; i < 4; i++)
                    {
                        float a = (45 + i * 90) * MathF.PI / 180f;
                        var outer = new Vector3(0, R * MathF.Cos(a), R * MathF.Sin(a));
                        mark.Push(toZ);
                        // The chrome spokes go into the marker builder because the hub is always
                        // black. They end at R, just inside the wood of the larger rim, whose tube
                        // begins at about 0.17.
                        mark.Rod(new Vector3(0.01f, 0, 0), outer, 0.008f, 6);
                        mark.Pop();
                    }
                    hub.Lathe(new[] { new Vector2(-0.02f, 0.0f), new Vector2(-0.018f, 0.04f), new Vector2(0.02f, 0.045f) }, 12);
                    rimSlot = Slot.Wood;
                    markSlot = Slot.Chrome;
                    break;
            }
            rim.Pop(); hub.Pop();
            var d = new PartDesign("SteeringWheel" + v);
            d.Add("Rim", rim.ToMesh($"{s.kind}SteeringRim{v}"), rimSlot);
            d.Add("Hub", hub.ToMesh($"{s.kind}SteeringHub{v}"), Slot.Black);
            // The round wheel draws no marker, so its empty builder must not become a piece.
            if (mark.Count > 0 && mark.tris.Count > 0) d.Add("Marker", mark.ToMesh($"{s.kind}SteeringMark{v}"), markSlot);
            list.Add(d);
        }
        return list;
    }

    /// <summary>
    /// Expects toZ to be pushed on the builder: angles run around X from +Y. Each spoke goes from
    /// the axis to the rim's centre line and ends 12 mm further from the driver than it starts.
    /// </summary>
    static void Spokes(MeshBuilder b, float R, float[] degrees, float width)
    {
        foreach (float deg in degrees)
        {
            float a = deg * MathF.PI / 180f;
            var outer = new Vector3(0.012f, R * MathF.Cos(a), R * MathF.Sin(a));
            b.Beam(new Vector3(0, 0, 0), outer, width, 0.012f, Vector3.UnitX);
        }
    }
}
