using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// The drivable car made networked: the same car as offline, with a network identity, the online look loaders
/// instead of the offline body-kit loader, and motion sync. This peer's own car spawns itself in the room when it
/// is created; a copy of another player's car is kinematic, untagged, without dashboard or controls, with the
/// owner's name above it.
/// </summary>
public static class OnlineCar
{
    /// <summary>This peer's car: spawned in the room (template = car index) when the spawner places it.</summary>
    public static Prefab Mine(int carIndex, NetSession session) =>
        new(NameOf(carIndex), () => Build(carIndex, session, 0, session.MyId, null));

    /// <summary>The local copy of another player's car.</summary>
    public static Prefab Copy(NetEntity e, NetSession session) =>
        new(NameOf(e.Template), () => Build(e.Template, session, e.ViewId, e.Owner, session.NameOf(e.Owner)));

    static string NameOf(int i) => i >= 0 && i < CarCatalog.Cars.Count ? CarCatalog.Cars[i].name : "Car" + i;

    public static GameObject Build(int carIndex, NetSession session, int viewId, int owner, string? ownerName)
    {
        var parts = DrivableCar.Build(carIndex);
        var m = parts.Model;
        var root = m.root;
        bool mine = ownerName == null;
        int index = m.index;

        // Kit and plate come from the owner's calls; trunk items and calipers keep the authored parts.
        EngineObject.DestroyImmediate(root.GetComponent<TuningLoader>());
        if (!mine)
        {
            // The pulse reads this peer's store, not the owner's: copies keep the owner's steady colour.
            EngineObject.DestroyImmediate(root.GetComponent<LoadNeon>());
            root.tag = "Untagged";
            root.name = "Online " + ownerName;
            root.transform.Find(CarHud.Name)?.gameObject.SetActive(false);
        }

        var view = root.AddComponent<NetworkView>();
        view.session = session;
        view.owner = owner;
        view.viewId = viewId;
        if (mine) view.spawnTemplate = index;

        AddPaintLoader(root, m, index, view);
        AddTuningLoader(root, m, index);

        var motion = root.AddComponent<NetworkMotion>();
        motion.view = view;
        motion.body = root.GetComponent<Rigidbody>();
        motion.ownerOnly = new Behaviour?[]
        {
            parts.Controller, root.GetComponent<VehicleInput>(), root.GetComponent<HornInput>(), parts.Dashboard, parts.Overheat,
        }.Where(b => b != null).Select(b => b!).ToArray();

        if (!mine)
        {
            NameTag(root, m, ownerName!);
            var wheels = root.AddComponent<RemoteWheels>();
            wheels.spins = m.wheelSpins;
            wheels.radius = m.wheelRadius;
        }
        return root;
    }

    static void AddPaintLoader(GameObject root, CarModel m, int index, NetworkView view)
    {
        var p = root.AddComponent<PaintLoader_Net>();
        p.CarNumber = index;
        p.view = view;
        var renderers = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        p.BodyParts = renderers.Where(r => r.sharedMaterial == CarAssets.Mat[index]).Select(r => new PaintLoader_Net.Parts { PartRend = r, MatIndex = 0 }).ToArray();
        p.GlassParts = renderers.Where(r => r.sharedMaterial == CarAssets.GMat[index]).Select(r => new PaintLoader_Net.Glass { GlassRend = r, GlassMatIndex = 0 }).ToArray();
        p.WheelParts = renderers.Where(r => r.sharedMaterial == CarAssets.w1Mat[index]).Select(r => new PaintLoader_Net.Parts { PartRend = r, MatIndex = 0 }).ToArray();
        p.projector = m.neon.GetComponent<Projector>();
        p.NeonShader = Shader.Find("Projector");
        p.Livery = CarAssets.Liveries;
        // Decal 0 is the clear layer, as the paint shop shows it.
        p.GlassDecals = CarAssets.Decals.Length > 0 ? CarAssets.Decals.Select((d, k) => k == 0 ? (Texture)CarAssets.CompleteAlpha : d).ToArray() : Array.Empty<Texture>();
        p.NeonTXT = CarAssets.NeonPattern;
        p.NeonFallOff = CarAssets.NeonFalloff;
    }

    static void AddTuningLoader(GameObject root, CarModel m, int index) => root.AddComponent<TuningLoader_Net>().Fill(m, index);

    /// <summary>The owner's name floating over the roof, turned to the camera.</summary>
    static void NameTag(GameObject root, CarModel m, string name)
    {
        var tag = new GameObject("NameTag", root.transform);
        tag.transform.localPosition = new Vector3(0, m.localBounds.max.Y + 0.7f, 0);
        var text = tag.AddComponent<TextMesh>();
        text.text = name;
        text.characterSize = 0.2f;
        text.color = new Color(0.55f, 0.95f, 1f);
        text.bold = true;
        tag.AddComponent<BilboardRender>();
    }
}
