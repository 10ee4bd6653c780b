namespace Underglow.Game;

/// <summary>
/// The street lamp of the driving scenes: a pole (on a short plinth in town), an arm reaching 1.8 m over the road
/// and a square head with its glass underneath, turned with the arm. The metal and the glass go to two builders,
/// one per material (the glass glows at night). The pole is smooth and thin, so six sides read as round.
/// </summary>
public static class StreetLampModel
{
    public const float Reach = 1.8f, ArmHeight = 6.3f;
    const int Sides = 6;

    public static void Add(Geo metal, Geo glass, Vector3 foot, Vector3 arm, float poleRadius, float poleHeight, bool plinth)
    {
        metal.color = Color.white;
        if (plinth) metal.Column(foot, poleRadius * 1.5f, 0.5f, Sides);
        metal.Column(foot, poleRadius, poleHeight, Sides);
        var head = ArmAndHead(metal, foot, arm);
        glass.TurnedBox(head - new Vector3(0, 0.05f, 0), arm, new Vector3(0.6f, 0.07f, 0.6f), 1f, bottom: true, top: false);
    }

    /// <summary>
    /// The same lamp's metal for far off (and for its shadow), in 40 triangles instead of 52: the plinth and the pole
    /// have four round-shaded sides, a little wider so they look as thick from every side; arm and head stay. A pole
    /// that far is a few pixels wide, where four sides and six cannot be told apart (with three, the shading took in
    /// normals facing away from the camera and the pole came out lighter).
    /// </summary>
    public static void AddCoarse(Geo metal, Vector3 foot, Vector3 arm, float poleRadius, float poleHeight, bool plinth)
    {
        const float Wider = 1.1f;
        const int Coarse = 4;
        metal.color = Color.white;
        if (plinth) metal.Column(foot, poleRadius * 1.5f * Wider, 0.5f, Coarse);
        metal.Column(foot, poleRadius * Wider, poleHeight, Coarse);
        ArmAndHead(metal, foot, arm);
    }

    /// <summary>
    /// The lamp's glass for far off, in four triangles instead of ten: a shallow point under the head with the same
    /// square seen from below and the same area seen from the side (twice as deep as the glass is thick), which is
    /// all a lamp down the street shows of its glass.
    /// </summary>
    public static void AddCoarseGlass(Geo glass, Vector3 foot, Vector3 arm)
    {
        var f = arm with { Y = 0 };
        f = f.LengthSquared() > 1e-10f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, f);
        var head = foot + new Vector3(0, ArmHeight, 0) + arm * Reach;
        var top = head + new Vector3(0, 0.02f, 0);
        var point = head - new Vector3(0, 0.12f, 0);
        Vector3 Corner(int i) => top + right * (i is 1 or 2 ? 0.3f : -0.3f) + f * (i >= 2 ? 0.3f : -0.3f);
        for (int i = 0; i < 4; i++)
        {
            Vector3 a = Corner(i), b = Corner((i + 1) % 4);
            var n = Vector3.Cross(b - a, point - a);
            if (Vector3.Dot(n, (a + b) * 0.5f - top) < 0) n = -n;
            glass.Tri(a, b, point, n, new(0, 0), new(1, 0), new(0.5f, 1));
        }
    }

    /// <summary>The arm and the head over the road; returns the middle of the head's underside.</summary>
    static Vector3 ArmAndHead(Geo metal, Vector3 foot, Vector3 arm)
    {
        var top = foot + new Vector3(0, ArmHeight, 0);
        var head = top + arm * Reach;
        // The arm runs from inside the pole to the middle of the head, so both its ends are hidden.
        metal.Bar(top, head, 0.1f, 0.12f, 1f);
        metal.TurnedBox(head + new Vector3(0, 0.02f, 0), arm, new Vector3(0.7f, 0.2f, 0.7f), 1f);
        return head;
    }
}
