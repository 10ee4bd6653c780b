namespace Underglow.Game;

/// <summary>
/// The showroom's clock and its seasonal decorations: the time and date the visit began on the east wall, and
/// strings of lights (or flags) along the tops of the east and south walls, chosen by the date.
/// </summary>
public static class ShowroomSeason
{
    public static GameObject Build()
    {
        const float half = GarageLayout.ShowroomHalf, top = GarageLayout.ShowroomHeight - 0.5f;
        var root = new GameObject("ShowroomSeason");
        var clock = new GameObject("WallClock", root.transform);
        clock.transform.position = new Vector3(half - 0.3f, 4.9f, 0f);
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
            strings.Add((new Vector3(half - inset, top, a), new Vector3(half - inset, top, b)));
            strings.Add((new Vector3(a, top, half - inset), new Vector3(b, top, half - inset)));
        }
        var k = Decorations.Build(root.transform, "Decorations", strings, null, new Vector3(0f, top - 0.6f, half - 0.4f), 180f);
        foreach (var t in k.transform.GetComponentsInChildren<TextMesh>(includeInactive: true)) t.gameObject.AddComponent<BilboardRender>();
        return root;
    }
}
