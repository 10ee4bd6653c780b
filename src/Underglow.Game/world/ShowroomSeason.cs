namespace Underglow.Game;

/// <summary>
/// The showroom's clock and its seasonal decorations: the time and date the visit began on the north wall, and
/// strings of lights (or flags) along the tops of the west and north walls (the ones the camera faces), chosen by the date.
/// </summary>
public static class ShowroomSeason
{
    public static GameObject Build()
    {
        const float half = GarageLayout.ShowroomHalf, top = 3.4f; // in the camera's view, over the doorways
        var root = new GameObject("ShowroomSeason");
        var clock = new GameObject("WallClock", root.transform);
        clock.transform.position = new Vector3(-6.5f, 2.6f, -half + 1.8f);
        var text = clock.AddComponent<TextMesh>();
        text.characterSize = 0.42f;
        text.color = GarageScene.Accent;
        text.bold = true;
        clock.AddComponent<Clock>().largeText = text;
        clock.AddComponent<BilboardRender>();

        var strings = new List<(Vector3, Vector3)>();
        float inset = 0.25f;
        for (int i = 0; i < 4; i++)
        {
            float a = -half + 1f + i * (2 * half - 2f) / 4f, b = -half + 1f + (i + 1) * (2 * half - 2f) / 4f;
            strings.Add((new Vector3(-half + inset, top, a), new Vector3(-half + inset, top, b)));
            strings.Add((new Vector3(a, top, -half + inset), new Vector3(b, top, -half + inset)));
        }
        var k = Decorations.Build(root.transform, "Decorations", strings, null, new Vector3(-6.5f, 1.8f, -half + 1.8f), 0f);
        foreach (var t in k.transform.GetComponentsInChildren<TextMesh>(includeInactive: true)) t.gameObject.AddComponent<BilboardRender>();
        return root;
    }
}
