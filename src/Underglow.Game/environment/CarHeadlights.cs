namespace Underglow.Game;

/// <summary>
/// A car's headlights follow the world's lamps (<see cref="DayNightLamps"/>): the two beams shine and the
/// lenses and tail lamps glow brighter while the lamps are lit. Any car can carry it; <see cref="AddTo"/> fits one.
/// </summary>
public sealed class CarHeadlights : Behaviour
{
    public Light[] Beams = Array.Empty<Light>();
    /// <summary>The car's own lamp materials and their emission when lit; unlit they glow at a fifth.</summary>
    public Material[] Lenses = Array.Empty<Material>();
    public Color[] LitEmission = Array.Empty<Color>();

    bool? shown;

    public override void LateUpdate()
    {
        bool on = DayNightLamps.On;
        if (shown == on) return;
        shown = on;
        foreach (var b in Beams) if (b != null) b.enabled = on;
        for (int i = 0; i < Lenses.Length && i < LitEmission.Length; i++)
        {
            var e = LitEmission[i];
            float k = on ? 1f : 0.2f;
            Lenses[i].SetColor("_EmissionColor", new Color(e.r * k, e.g * k, e.b * k));
        }
    }

    /// <summary>
    /// Two spot beams ahead of a car whose front is at <paramref name="noseZ"/> (local, +Z forward) and whose lamps
    /// sit <paramref name="halfWidth"/> either side at <paramref name="height"/>. The lamp objects keep their shared
    /// materials; each car gets its own copies so one car's lamps never light another's.
    /// </summary>
    public static CarHeadlights AddTo(GameObject car, float noseZ, float halfWidth, float height, GameObject[] lampPieces)
    {
        var h = car.AddComponent<CarHeadlights>();
        var beams = new List<Light>();
        foreach (float x in new[] { -halfWidth, halfWidth })
        {
            var go = new GameObject("HeadlightBeam", car.transform);
            go.transform.localPosition = new Vector3(x, height, noseZ + 0.1f);
            go.transform.localRotation = VMath.Euler(8f, 0f, 0f);
            var l = go.AddComponent<Light>();
            l.type = LightType.Spot;
            l.color = new Color(1f, 0.95f, 0.85f);
            l.intensity = 2.4f;
            l.range = 38f;
            l.spotAngle = 58f;
            l.enabled = false;
            beams.Add(l);
        }
        h.Beams = beams.ToArray();
        var copies = new Dictionary<Material, Material>();
        foreach (var piece in lampPieces)
        {
            var r = piece.GetComponent<MeshRenderer>();
            if (r?.sharedMaterial is not { } m) continue;
            if (!copies.TryGetValue(m, out var own)) copies[m] = own = new Material(m) { name = m.name + " " + car.name };
            r.sharedMaterial = own;
        }
        h.Lenses = copies.Values.ToArray();
        h.LitEmission = copies.Keys.Select(m => m.GetColor("_EmissionColor")).ToArray();
        return h;
    }
}
