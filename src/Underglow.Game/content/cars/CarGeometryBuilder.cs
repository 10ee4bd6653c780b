/*
 * Turns one catalogue entry into a filled CarGeometry. The entry's kind and trim give a CarShape,
 * a BodyForm made from it answers questions about heights, and the body, cabin, kit and wheel
 * builders work from those two. Order matters: the body has to exist before the engine is added to
 * it, and the wheels before the trunk items. The private helpers make plate, fan and engine meshes
 * around their own origin, while Make works out where these belong on the car.
 */
namespace Underglow.Game;

/// <summary>Makes the meshes of one car from its shape.</summary>
public static class CarGeometryBuilder
{
    /// <summary>
    /// The index must lie inside the catalogue; CarGeometry checks it before it reaches the cache.
    /// The cache calls this through a Lazy, perhaps on a worker thread, and a Lazy of that mode
    /// keeps an exception: if this throws, later requests for the same car throw it again.
    /// </summary>
    public static CarGeometry Make(int carIndex)
    {
        var data = CarCatalog.Cars[carIndex];
        var s = CarShape.ForKind(data.kind, data.trim);
        var f = new BodyForm(s);
        var g = new CarGeometry { index = carIndex, shape = s, wheelRadius = s.wheelRadius };
        float hx = s.track * 0.5f;
        // Forward is +Z and the car's left is +X, so the right-hand wheels take -hx.
        g.wheelCentres[CarModel.FR] = new Vector3(-hx, s.AxleY, s.FrontAxleZ);
        g.wheelCentres[CarModel.RR] = new Vector3(-hx, s.AxleY, s.RearAxleZ);
        g.wheelCentres[CarModel.FL] = new Vector3(hx, s.AxleY, s.FrontAxleZ);
        g.wheelCentres[CarModel.RL] = new Vector3(hx, s.AxleY, s.RearAxleZ);

        CarBodyBuilder.Build(g, f);
        CarInterior.Build(g, f);

        // Plates: front on the bumper face, rear on the tail between bumper and lamps.
        g.plateMesh = PlateMesh();
        float fb = f.Bottom(s.FrontZ) - 0.012f, ft = CarBodyBuilder.FrontBumperTop(f);
        g.plateFront = new Vector3(0, fb + (ft - fb) * 0.55f, s.FrontZ + CarKit.BumperGrow + 0.006f);
        float rt = CarBodyBuilder.RearBumperTop(f), rTop = f.Top(s.RearZ);
        // The midpoint wins when less than 0.2 lies between bumper top and tail top: with 0.6 and
        // 0.7 the plate sits at 0.65, not 0.7.
        g.plateRear = new Vector3(0, Math.Min(rt + 0.1f, (rt + rTop) * 0.5f), s.RearZ - 0.006f);

        g.exhaust = CarKit.ExhaustPoint(f) + new Vector3(0, 0, -0.02f);
        // Engine bay: behind the grille for front-engined cars, behind the cabin for the mid-engined one.
        bool mid = s.kind == "super";
        float bayZ = mid ? s.zRearGlass + 0.3f : s.FrontZ - 0.55f;
        g.engineBay = new Vector3(0, f.Top(bayZ) - 0.3f, bayZ);
        g.fanMesh = FanMesh();
        float fanZ = mid ? s.RearZ + 0.25f : s.FrontZ - 0.22f;
        float fanY = mid ? f.Top(fanZ) - 0.22f : CarBodyBuilder.FrontBumperTop(f) + 0.06f;
        g.fanPositions = new[] { new Vector3(-0.2f, fanY, fanZ), new Vector3(0.2f, fanY, fanZ) };
        g.fanRotation = mid ? Quaternion.Identity : Quaternion.Identity;
        g.body.Add("Engine", EngineMesh(s), Slot.Metal, g.engineBay);

        g.discMesh = CarWheels.Disc(s);
        g.discOffset = Vector3.Zero;

        // The length of a category's price list decides how many variants are built, so prices and
        // designs share one index.
        int N(int k) => data.partPrices[k].Length;
        g.parts[CarCatalog.FrontBumper] = CarKit.FrontBumpers(f, N(CarCatalog.FrontBumper));
        g.parts[CarCatalog.RearBumper] = CarKit.RearBumpers(f, N(CarCatalog.RearBumper));
        g.parts[CarCatalog.SideSkirts] = CarKit.SideSkirts(f, N(CarCatalog.SideSkirts));
        g.parts[CarCatalog.Hood] = CarKit.Hoods(f, N(CarCatalog.Hood));
        g.parts[CarCatalog.Roof] = CarKit.Roofs(f, N(CarCatalog.Roof));
        g.parts[CarCatalog.Spoiler] = CarKit.Spoilers(f, N(CarCatalog.Spoiler));
        g.parts[CarCatalog.Wheels] = CarWheels.Wheels(s, N(CarCatalog.Wheels));
        g.parts[CarCatalog.SteeringWheel] = CarInterior.SteeringWheels(s, N(CarCatalog.SteeringWheel));
        // Takes the first wheel design as well, so the car needs at least one wheel variant.
        g.parts[CarCatalog.Trunk] = CarKit.TrunkItems(f, N(CarCatalog.Trunk), g.parts[CarCatalog.Wheels][0]);
        g.parts[CarCatalog.BrakeCalipers] = CarWheels.Calipers(s, N(CarCatalog.BrakeCalipers), left: false);
        g.leftCalipers = CarWheels.Calipers(s, N(CarCatalog.BrakeCalipers), left: true);
        return g;
    }

    /// <summary>A plate 52 × 12 cm facing −Z in its own frame (the builder turns the front one around).</summary>
    static Mesh PlateMesh()
    {
        var b = new MeshBuilder();
        float w = 0.26f, h = 0.06f;
        // face (towards −Z) with texture, then a thin rim
        b.Quad(new Vector3(w, -h, 0), new Vector3(-w, -h, 0), new Vector3(-w, h, 0), new Vector3(w, h, 0),
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));
        // The same rectangle wound the other way, so the plate can be seen from behind too. All
        // four corners sample the middle of the texture, which gives one flat colour instead of
        // mirrored lettering.
        b.Quad(new Vector3(-w, -h, 0), new Vector3(w, -h, 0), new Vector3(w, h, 0), new Vector3(-w, h, 0),
            new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        return b.ToMesh("Plate");
    }

    /// <summary>A seven-blade radiator fan in the XY plane (spins about its local Z).</summary>
    static Mesh FanMesh()
    {
        var b = new MeshBuilder();
        var toZ = Matrix4x4.CreateRotationY(-MathF.PI / 2);
        b.Push(toZ);
        b.TorusX(0.15f, 0.01f, 20, 4);
        b.Lathe(new[] { new Vector2(-0.02f, 0.0f), new Vector2(-0.02f, 0.035f), new Vector2(0.02f, 0.035f) }, 10);
        b.Pop();
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            // A unit tangent plus 0.45 along Z points about 24 degrees out of the fan's plane,
            // which gives the blade its pitch.
            var side = new Vector3(-dir.Y, dir.X, 0.45f);
            // Blades start at the hub's radius and end at 0.145, inside the ring's tube (0.14 to
            // 0.16), so no gap shows at either end.
            b.Beam(dir * 0.035f, dir * 0.145f, 0.045f, 0.004f, side);
        }
        return b.ToMesh("CoolingFan");
    }

    static Mesh EngineMesh(CarShape s)
    {
        var b = new MeshBuilder();
        bool v8 = s.kind is "muscle" or "super" or "pickup";
        b.BevelBox(new Vector3(0, -0.05f, 0), new Vector3(v8 ? 0.6f : 0.45f, 0.3f, 0.5f), 0.04f);
        b.BevelBox(new Vector3(0, 0.14f, 0), new Vector3(v8 ? 0.3f : 0.36f, 0.08f, 0.42f), 0.03f);
        // The two heads reach from 0.15 to 0.29 on each side: just outside the narrower V8 cover
        // and within the 0.6 wide block.
        if (v8)
            foreach (float x in new[] { -0.22f, 0.22f })
                b.BevelBox(new Vector3(x, 0.1f, 0), new Vector3(0.14f, 0.06f, 0.46f), 0.02f);
        b.Rod(new Vector3(0, 0.19f, 0.1f), new Vector3(0, 0.26f, 0.1f), 0.09f, 12);
        return b.ToMesh(s.kind + "Engine");
    }
}
