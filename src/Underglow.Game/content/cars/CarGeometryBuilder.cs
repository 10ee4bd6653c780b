namespace Underglow.Game;

/// <summary>Makes the meshes of one car from its shape.</summary>
static partial class CarGeometryBuilder
{
    public static CarGeometry Make(int carIndex)
    {
        var data = CarCatalog.Cars[carIndex];
        var s = CarShape.ForKind(data.kind);
        var g = new CarGeometry { index = carIndex, shape = s, wheelRadius = s.wheelRadius };
        float hx = s.track * 0.5f;
        g.wheelCentres[CarModel.FR] = new Vector3(-hx, s.AxleY, s.FrontAxleZ);
        g.wheelCentres[CarModel.RR] = new Vector3(-hx, s.AxleY, s.RearAxleZ);
        g.wheelCentres[CarModel.FL] = new Vector3(hx, s.AxleY, s.FrontAxleZ);
        g.wheelCentres[CarModel.RL] = new Vector3(hx, s.AxleY, s.RearAxleZ);

        g.body = new PartDesign("Body");
        g.body.Add("Shell", Shapes.Box(new Vector3(s.width, s.beltY - s.floorY, s.length)), Slot.Body, new Vector3(0, (s.beltY + s.floorY) * 0.5f, 0));
        g.body.Add("Cabin", Shapes.Box(new Vector3(s.width - 2 * s.tumble, s.roofY - s.beltY, s.zWind - s.zRearGlass)), Slot.Body, new Vector3(0, (s.roofY + s.beltY) * 0.5f, (s.zWind + s.zRearGlass) * 0.5f));
        g.bounds = Bounds.FromMinMax(new Vector3(-s.width / 2, 0, s.RearZ), new Vector3(s.width / 2, s.roofY, s.FrontZ));

        var quad = Shapes.Box(new Vector3(1.2f, 0.4f, 0.01f));
        g.glass.Add(new Piece("Windscreen", quad, Slot.Glass, new Vector3(0, (s.roofY + s.beltY) * 0.5f, s.zWind + 0.01f), "Glass"));
        g.glass.Add(new Piece("RearWindow", quad, Slot.Glass, new Vector3(0, (s.roofY + s.beltY) * 0.5f, s.zRearGlass - 0.01f), "Glass"));
        var side = Shapes.Box(new Vector3(0.01f, 0.35f, 1.2f));
        g.glass.Add(new Piece("SideWindowR", side, Slot.Glass, new Vector3(-(s.width * 0.5f - s.tumble) - 0.01f, (s.roofY + s.beltY) * 0.5f, (s.zWind + s.zRearGlass) * 0.5f), "Glass"));
        g.glass.Add(new Piece("SideWindowL", side, Slot.Glass, new Vector3(s.width * 0.5f - s.tumble + 0.01f, (s.roofY + s.beltY) * 0.5f, (s.zWind + s.zRearGlass) * 0.5f), "Glass"));

        var lamp = Shapes.Box(new Vector3(0.3f, 0.1f, 0.04f));
        g.headLights.Add(new Piece("HeadLightR", lamp, Slot.HeadLight, new Vector3(-s.width * 0.35f, s.noseY - 0.08f, s.FrontZ)));
        g.headLights.Add(new Piece("HeadLightL", lamp, Slot.HeadLight, new Vector3(s.width * 0.35f, s.noseY - 0.08f, s.FrontZ)));
        g.tailLights.Add(new Piece("TailLightR", lamp, Slot.TailLight, new Vector3(-s.width * 0.35f, s.tailY - 0.08f, s.RearZ)));
        g.tailLights.Add(new Piece("TailLightL", lamp, Slot.TailLight, new Vector3(s.width * 0.35f, s.tailY - 0.08f, s.RearZ)));

        g.interior = new PartDesign("Interior");
        var seat = Shapes.Box(new Vector3(0.5f, 0.5f, 0.5f));
        g.interior.Add("SeatFL", seat, Slot.Seat, new Vector3(0.37f, s.floorY + 0.35f, s.zRoofFront - 0.5f));
        g.interior.Add("SeatFR", seat, Slot.Seat, new Vector3(-0.37f, s.floorY + 0.35f, s.zRoofFront - 0.5f));
        g.steeringPivot = new Vector3(0.37f, s.beltY + 0.02f, s.zRoofFront + 0.25f);

        g.plateMesh = Shapes.Box(new Vector3(0.52f, 0.12f, 0.01f));
        g.plateFront = new Vector3(0, s.floorY + 0.25f, s.FrontZ + 0.01f);
        g.plateRear = new Vector3(0, s.floorY + 0.35f, s.RearZ - 0.01f);
        g.exhaust = new Vector3(-s.width * 0.3f, s.floorY + 0.05f, s.RearZ - 0.05f);
        g.engineBay = new Vector3(0, s.noseY - 0.1f, s.FrontZ - 0.6f);
        g.fanMesh = Shapes.Cylinder(0.16f, 0.03f, 16);
        g.fanPositions = new[] { new Vector3(-0.2f, s.noseY - 0.2f, s.FrontZ - 0.25f), new Vector3(0.2f, s.noseY - 0.2f, s.FrontZ - 0.25f) };
        g.discMesh = Shapes.Cylinder(s.wheelRadius * 0.6f, 0.03f, 24);
        g.discOffset = new Vector3(0.06f, 0, 0);

        var data2 = data;
        for (int k = 0; k < CarCatalog.CategoryCount; k++)
        {
            var list = new List<PartDesign>();
            int n = data2.partPrices[k].Length;
            for (int v = 0; v < n; v++) list.Add(SimplePart(s, k, v));
            g.parts[k] = list;
        }
        return g;
    }

    static PartDesign SimplePart(CarShape s, int k, int v)
    {
        var d = new PartDesign(CarCatalog.CategoryNames[k].Replace(" ", "") + v);
        float grow = 0.02f * v;
        switch (k)
        {
            case CarCatalog.FrontBumper: d.Add("Shell", Shapes.Box(new Vector3(s.width + grow, 0.3f, 0.3f)), Slot.Body, new Vector3(0, s.floorY + 0.2f, s.FrontZ - 0.1f)); break;
            case CarCatalog.RearBumper: d.Add("Shell", Shapes.Box(new Vector3(s.width + grow, 0.3f, 0.3f)), Slot.Body, new Vector3(0, s.floorY + 0.2f, s.RearZ + 0.1f)); break;
            case CarCatalog.SideSkirts: d.Add("Skirts", Shapes.Box(new Vector3(s.width + 0.02f + grow, 0.1f, s.wheelBase - 2 * s.wheelRadius - 0.1f)), Slot.Body, new Vector3(0, s.floorY + 0.05f, 0)); break;
            case CarCatalog.Hood: d.Add("Hood", Shapes.Box(new Vector3(s.width - 0.3f, 0.03f + grow, 1f)), v == 3 ? Slot.Carbon : Slot.Body, new Vector3(0, s.beltY, s.FrontZ - 0.7f)); break;
            case CarCatalog.Roof: if (v > 0) d.Add("Roof", Shapes.Box(new Vector3(1f, 0.05f * v, 0.6f)), Slot.Black, new Vector3(0, s.roofY + 0.05f, (s.zRoofFront + s.zRoofRear) / 2)); break;
            case CarCatalog.Spoiler: if (v > 0) d.Add("Wing", Shapes.Box(new Vector3(s.width - 0.2f, 0.04f, 0.25f)), Slot.Body, new Vector3(0, s.deckY + 0.1f * v, s.RearZ + 0.2f)); break;
            case CarCatalog.Wheels:
                d.Add("Tyre", CylX(s.wheelRadius, s.tyreWidth, 20), Slot.Tyre);
                d.Add("Rim", CylX(s.wheelRadius * (0.6f + 0.04f * v), s.tyreWidth + 0.01f, 20), Slot.Rim);
                break;
            case CarCatalog.SteeringWheel: d.Add("Rim", Shapes.Cylinder(0.18f, 0.03f, 20), Slot.Black); break;
            case CarCatalog.Trunk: if (v > 0) d.Add("Item", Shapes.Box(new Vector3(0.6f, 0.3f, 0.4f)), Slot.Speaker, new Vector3(0, s.floorY + 0.35f, s.RearZ + 0.6f)); break;
            case CarCatalog.BrakeCalipers: d.Add("Caliper", Shapes.Box(new Vector3(0.06f, 0.12f, 0.1f)), Slot.Caliper0 + Math.Min(v, 5), new Vector3(0.05f, s.wheelRadius * 0.35f, -s.wheelRadius * 0.3f)); break;
        }
        return d;
    }

    /// <summary>A cylinder lying along X (a wheel axis).</summary>
    static Mesh CylX(float r, float w, int sides)
    {
        var m = Shapes.Cylinder(r, w, sides);
        var rot = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        for (int i = 0; i < m.vertices.Length; i++) { m.vertices[i] = Vector3.Transform(m.vertices[i], rot); m.normals[i] = Vector3.TransformNormal(m.normals[i], rot); }
        return m.Finish();
    }
}
