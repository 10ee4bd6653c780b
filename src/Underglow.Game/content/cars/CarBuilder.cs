/*
 * Assembles the object tree of one car and records the objects in a CarModel, so that they can be
 * reached without searching the tree. Under the root sit the body, with glass, lights, interior
 * and plates, and beside it the tuning holder, the neon projector and four wheel pivots. Build
 * then places every variant of every part category under the fitting holder and leaves only
 * variant 0 active. Place and Spawn turn designs and pieces into objects, and SideRotation and
 * Mirror fit right-side designs to the left corners.
 */
namespace Underglow.Game;

/// <summary>Builds car object trees from the cached meshes of <see cref="CarGeometry"/> and the shared <see cref="CarAssets"/>.</summary>
public static class CarBuilder
{
    /// <summary>
    /// Indexed by category number, so the order must match the category constants in CarCatalog and
    /// there must be a name for each. The variant is appended, as in "Hood_0".
    /// </summary>
    static readonly string[] PartObjectNames =
    {
        "FrontBumper", "RearBumper", "SideSkirt", "Hood", "Roof", "Spoiler", "Wheel", "SteeringWheel", "TrunkThing", "BrakeCaliper",
    };

    /// <summary>Builds a car with every body-kit variant; only variant 0 of each category is active.</summary>
    public static CarModel Build(int carIndex, Transform? parent = null)
    {
        // Comes first, because materials from CarAssets are used throughout the build.
        CarAssets.EnsureLoaded();
        int count = CarCatalog.Cars.Count;
        if (carIndex < 0 || carIndex >= count)
        {
            Log.Error($"car index {carIndex} outside the catalogue (0..{count - 1}); building car 0");
            // Overwriting the index itself keeps geometry, materials and model.index on the same
            // car. The catalogue must therefore hold at least one car.
            carIndex = 0;
        }
        var data = CarCatalog.Cars[carIndex];
        var g = CarGeometry.For(carIndex);
        var m = new CarModel { index = carIndex, wheelRadius = g.wheelRadius, localBounds = g.bounds };

        m.root = new GameObject(data.name, parent);
        // Lets code that holds only the root object, such as one made by Template, get back to the
        // model.
        m.root.AddComponent<CarModelHandle>().model = m;
        var rootT = m.root.transform;

        m.body = Place(g.body, rootT, carIndex);
        var bodyT = m.body.transform;
        m.stockBodyLocal = bodyT.localPosition;

        foreach (var p in g.glass) Spawn(p, bodyT, carIndex);
        var interior = Place(g.interior, bodyT, carIndex);
        m.headLights = g.headLights.Select(p => Spawn(p, bodyT, carIndex)).ToArray();
        m.tailLights = g.tailLights.Select(p => Spawn(p, bodyT, carIndex)).ToArray();

        // The mount carries the column tilt; the pivot under it turns about its own Z (the column axis).
        var mount = new GameObject("SteeringMount", interior.transform);
        mount.transform.localPosition = g.steeringPivot;
        mount.transform.localRotation = g.steeringTilt;
        m.steeringWheelPivot = new GameObject("SteeringPivot", mount.transform).transform;

        m.plateTexts = new[] { Plate("PlateFront", g.plateFront, true), Plate("PlateRear", g.plateRear, false) };
        m.plateText = m.plateTexts[0];

        m.exhaust = new GameObject("Exhaust", bodyT).At(g.exhaust).transform;
        m.engineBay = new GameObject("EngineBay", bodyT).At(g.engineBay).transform;
        m.fans = new GameObject[g.fanPositions.Length];
        for (int i = 0; i < m.fans.Length; i++)
        {
            var fan = new GameObject("CoolingFan" + i, m.engineBay);
            // Fan positions are given in the body's space, but the parent is the engine bay, so
            // its offset is taken off: a fan at Z 1.9 with the bay at 1.5 gets 0.4.
            fan.transform.localPosition = g.fanPositions[i] - g.engineBay;
            fan.transform.localRotation = g.fanRotation;
            fan.AddComponent<MeshRenderer>().Set(g.fanMesh, CarAssets.Common.Black);
            m.fans[i] = fan;
        }

        m.tuning = new GameObject("Tuning", rootT);
        m.stockTuningLocal = m.tuning.transform.localPosition;

        m.neon = new GameObject("Neon", rootT);
        m.neon.transform.localPosition = new Vector3(0, g.shape.floorY, 0);
        m.neon.transform.localRotation = VMath.Euler(90, 0, 0);
        var proj = m.neon.AddComponent<Projector>();
        proj.material = CarAssets.Nmat[carIndex];
        proj.orthographic = true;
        // Half the projected length, while the aspect ratio sets the width, with 0.3 to spare on
        // every side. A car 4.4 by 1.8 gives size 2.5 and aspect 0.48, an area of 5.0 by 2.4.
        proj.orthographicSize = g.shape.length * 0.5f + 0.3f;
        proj.aspectRatio = (g.shape.width + 0.6f) / (g.shape.length + 0.6f);
        proj.nearClipPlane = 0.01f;
        // Measured from the car floor, where the projector sits, so it reaches 0.6 below the
        // ground at Y = 0.
        proj.farClipPlane = g.shape.floorY + 0.6f;

        for (int c = 0; c < 4; c++)
        {
            var piv = new GameObject("Wheel" + CarModel.CornerNames[c], rootT);
            piv.transform.localPosition = g.wheelCentres[c];
            m.wheelPivots[c] = piv.transform;
            m.stockWheelLocal[c] = g.wheelCentres[c];
            // Hub and Spin are siblings: calipers go under Hub, wheels and discs under Spin, so
            // turning Spin leaves the calipers still.
            m.wheelHubs[c] = new GameObject("Hub", piv.transform).transform;
            m.wheelSpins[c] = new GameObject("Spin", piv.transform).transform;
            var disc = new GameObject("BrakeDisc", m.wheelSpins[c]);
            disc.transform.localPosition = Mirror(g.discOffset, c);
            disc.transform.localRotation = SideRotation(c);
            var dr = disc.AddComponent<MeshRenderer>();
            dr.Set(g.discMesh, CarAssets.Common.Disc);
            // Gives each disc its own material copy, so changing one doesn't change the others or
            // the shared one.
            dr.material = new Material(CarAssets.Common.Disc);
            m.brakeDiscs[c] = disc;
        }

        for (int k = 0; k < CarCatalog.CategoryCount; k++)
        {
            var list = new List<GameObject[]>();
            var designs = g.parts[k];
            for (int v = 0; v < designs.Count; v++)
            {
                var d = designs[v];
                GameObject[] objs;
                if (k == CarCatalog.Wheels || k == CarCatalog.BrakeCalipers)
                {
                    objs = new GameObject[4];
                    for (int c = 0; c < 4; c++)
                    {
                        string name = PartObjectNames[k] + CarModel.CornerNames[c] + "_" + v;
                        GameObject go;
                        if (k == CarCatalog.Wheels)
                        {
                            go = Place(d, m.wheelSpins[c], carIndex, name);
                            // Replaces the position Place has just set, which is right only for
                            // the right-hand side.
                            go.transform.localPosition = Mirror(d.position, c);
                            go.transform.localRotation = SideRotation(c);
                        }
                        else
                        {
                            // Calipers stay behind the axle on both sides, so the left ones are mirror-image meshes.
                            var design = IsLeft(c) ? g.leftCalipers[v] : d;
                            go = Place(design, m.wheelHubs[c], carIndex, name);
                            // Only X changes sign here. Mirror would negate Z too and carry a
                            // caliper at Z −0.1 to +0.1, across the axle. leftCalipers needs an
                            // entry for every caliper variant.
                            go.transform.localPosition = IsLeft(c) ? d.position with { X = -d.position.X } : d.position;
                        }
                        objs[c] = go;
                    }
                }
                else
                {
                    var holder = k == CarCatalog.SteeringWheel ? m.steeringWheelPivot : m.tuning.transform;
                    // A single object is still wrapped in an array, so m.parts[k][v] has the same
                    // form for all categories.
                    objs = new[] { Place(d, holder, carIndex, PartObjectNames[k] + "_" + v) };
                }
                foreach (var go in objs) go.SetActive(v == 0);
                list.Add(objs);
            }
            m.parts[k] = list;
        }
        // Runs last, when the tree and m.parts are complete.
        CarShadows.Trim(m);
        return m;

        TextMesh Plate(string name, Vector3 pos, bool front)
        {
            var plate = new GameObject(name, bodyT);
            plate.transform.localPosition = pos;
            // The label reads from the side its forward points away from: the front plate looks along −Z.
            plate.transform.localRotation = front ? VMath.Euler(0, 180, 0) : Quaternion.Identity;
            plate.AddComponent<MeshRenderer>().Set(g.plateMesh, CarAssets.PlateMaterial);
            var label = new GameObject("PlateText", plate.transform);
            // Lifts the text 6 mm off the plate along local −Z. The half turn of the front plate
            // makes that forwards on the car, while on the rear plate it stays backwards.
            label.transform.localPosition = new Vector3(0, 0, -0.006f);
            var t = label.AddComponent<TextMesh>();
            t.text = "RAVO";
            t.characterSize = 0.085f;
            t.color = new Color(0.08f, 0.08f, 0.1f);
            t.anchor = TextAnchor.MiddleCenter;
            t.bold = true;
            return t;
        }
    }

    /// <summary>A template that builds the same car as a root object (driving scenes, traffic).</summary>
    public static Prefab Template(int carIndex)
    {
        // Checks the range before indexing, so a bad index gets a made-up name here and falls back
        // to car 0 only when the lambda runs Build.
        string name = carIndex >= 0 && carIndex < CarCatalog.Cars.Count ? CarCatalog.Cars[carIndex].name : "Car" + carIndex;
        return new Prefab(name, () => Build(carIndex).root);
    }

    // Right-side corners (FR, RR) use the designs as made; left-side ones are turned around the vertical axis.
    static bool IsLeft(int corner) => corner == CarModel.FL || corner == CarModel.RL;
    static Quaternion SideRotation(int corner) => IsLeft(corner) ? VMath.Euler(0, 180, 0) : Quaternion.Identity;
    /// <summary>
    /// Negating X and Z is the same half turn about Y as SideRotation, so an offset and its mesh
    /// turn together: (−0.02, 0, 0.01) becomes (0.02, 0, −0.01).
    /// </summary>
    static Vector3 Mirror(Vector3 p, int corner) => IsLeft(corner) ? new Vector3(-p.X, p.Y, -p.Z) : p;

    static GameObject Place(PartDesign d, Transform parent, int car, string? name = null)
    {
        var go = new GameObject(name ?? d.name, parent);
        go.transform.localPosition = d.position;
        // A lone piece with no offset, rotation or tag of its own is drawn by the part object
        // itself, which saves a child. A tagged piece must go through Spawn, since only there is
        // its tag applied. A design without pieces yields an empty object.
        if (d.pieces.Count == 1 && d.pieces[0].position == Vector3.Zero && d.pieces[0].rotation == Quaternion.Identity && d.pieces[0].tag == "Untagged")
            go.AddComponent<MeshRenderer>().Set(d.pieces[0].mesh, SlotMaterials.Resolve(d.pieces[0].slot, car));
        else
            foreach (var p in d.pieces) Spawn(p, go.transform, car);
        return go;
    }

    static GameObject Spawn(Piece p, Transform parent, int car)
    {
        var go = new GameObject(p.name, parent) { tag = p.tag };
        go.transform.localPosition = p.position;
        go.transform.localRotation = p.rotation;
        go.AddComponent<MeshRenderer>().Set(p.mesh, SlotMaterials.Resolve(p.slot, car));
        return go;
    }
}
