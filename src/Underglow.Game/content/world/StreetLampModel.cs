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
    /// The same lamp's metal for far off (and for its shadow), in 32 triangles instead of 52: the plinth and the pole
    /// are three-sided with round shading, a little wider so they look as thick from every side; arm and head stay.
    /// A pole this far is a few pixels wide, where three sides and six cannot be told apart.
    /// </summary>
    public static void AddCoarse(Geo metal, Vector3 foot, Vector3 arm, float poleRadius, float poleHeight, bool plinth)
    {
        const float Wider = 1.15f;
        metal.color = Color.white;
        if (plinth) metal.Column(foot, poleRadius * 1.5f * Wider, 0.5f, 3);
        metal.Column(foot, poleRadius * Wider, poleHeight, 3);
        ArmAndHead(metal, foot, arm);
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
