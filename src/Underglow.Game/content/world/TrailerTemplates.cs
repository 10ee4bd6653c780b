/*
 * Builds the two trailers as object trees, each from a body mesh and a MakeTrailer call that share
 * the same wheels and hitch. The box trailer then gets a hinged rear door through BreakableParts.
 */
using Underglow.Platform;

namespace Underglow.Game;

/// <summary>The towable trailers of the driving scenes: a box trailer with a breakable rear door, and a boat trailer.</summary>
public static class TrailerTemplates
{
    /// <summary>
    /// Each read makes a new Prefab around the build method.
    /// </summary>
    public static Prefab BoxTrailer => new("BoxTrailer", BuildBox);
    public static Prefab BoatTrailer => new("BoatTrailer", BuildBoat);

    static readonly Bounds BoxBounds = Bounds.FromMinMax(new Vector3(-ActivityModels.BoxWidth / 2, 0.42f, -ActivityModels.BoxLength / 2), new Vector3(ActivityModels.BoxWidth / 2, 2.35f, ActivityModels.BoxLength / 2));

    static GameObject BuildBox()
    {
        var root = new GameObject("BoxTrailer");
        WorldBuild.Draw(root.transform, "Body", ActivityModels.BoxTrailer(), WorldAssets.Painted);
        VehicleSetup.MakeTrailer(root, BoxBounds, ActivityModels.TrailerWheels, ActivityModels.TrailerWheelR, 650f, ActivityModels.TrailerHitch);
        // The rear door: hinged on its left edge, swinging outwards about the vertical.
        var door = new GameObject("DoorVisual", root.transform);
        WorldBuild.Draw(door.transform, "Door", ActivityModels.TrailerDoor(), WorldAssets.Painted);
        float w = ActivityModels.BoxWidth, back = -ActivityModels.BoxLength / 2;
        // The door's visual is moved to the hinge, so its mesh and both boxes below are measured
        // from there. Heights of -0.85 to 0.85 around 1.43 give 0.58 to 2.28, inside the body's
        // 0.42 to 2.35.
        var hinge = new Vector3(-w / 2 + 0.02f, 1.43f, back);
        door.transform.localPosition = hinge;
        // The limits let the door turn 100 degrees one way and not at all the other.
        BreakableParts.Make("RearDoor", new[] { door }, root.transform, hinge, Vector3.UnitY, new JointLimits(-100f, 0f),
            Bounds.FromMinMax(new Vector3(0.05f, -0.85f, -0.04f), new Vector3(w - 0.1f, 0.85f, 0f)),
            Bounds.FromMinMax(new Vector3(0.1f, -0.8f, -0.35f), new Vector3(w - 0.15f, 0.8f, -0.06f)), 2, 4);
        return root;
    }

    static GameObject BuildBoat()
    {
        var root = new GameObject("BoatTrailer");
        WorldBuild.Draw(root.transform, "Body", ActivityModels.BoatTrailer(), WorldAssets.Painted);
        VehicleSetup.MakeTrailer(root, Bounds.FromMinMax(new Vector3(-0.95f, 0.42f, -2.3f), new Vector3(0.95f, 1.6f, 2.3f)),
            ActivityModels.TrailerWheels, ActivityModels.TrailerWheelR, 520f, ActivityModels.TrailerHitch);
        return root;
    }
}
