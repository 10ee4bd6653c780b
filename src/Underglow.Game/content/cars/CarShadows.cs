namespace Underglow.Game;

/// <summary>
/// Which pieces of a car cast the sun's shadow. The car's outline from the sun is the shell, the body-kit
/// pieces and the tyres; what sits inside it (cabin, engine bay, discs, calipers, rims, caps, plates, lamps, trim)
/// only darkens places that outline already covers, yet every moving caster is drawn into the shadow map again
/// each frame.
/// </summary>
public static class CarShadows
{
    public static void Trim(CarModel model)
    {
        var tuning = model.tuning.transform;
        foreach (var r in model.root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var t = r.transform;
            // a body-kit piece's own shell (bumpers, skirts) or the piece itself (hood, roof, spoiler); its trim,
            // intakes and lamps lie inside that outline
            bool outline = r.name is "Shell" or "Tyre" || t == model.body.transform || t.parent == tuning;
            if (!outline) r.shadowCastingMode = ShadowCastingMode.Off;
        }
    }
}
