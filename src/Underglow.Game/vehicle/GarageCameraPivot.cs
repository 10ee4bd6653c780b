using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// The garage camera's pivot: the point on the car the orbit camera turns around. In the body-kit shop, once the
/// player steps to another category, it glides to that category's part (the bumper, the roof, a wheel), and back to
/// the middle of the car when the shop closes.
/// </summary>
public sealed class GarageCameraPivot : Behaviour
{
    public MoveCameraPivot Pivot = null!;
    public TuningController Tuning = null!;
    public GameObject BodyKitScreen = null!;

    int shown = -1;

    /// <summary>Pivot positions on the car (its front along +Z), one per body-kit category in catalogue order.</summary>
    public static readonly Vector3[] CategoryPositions =
    {
        new(0f, -0.15f, 1.7f),    // front bumper
        new(0f, -0.15f, -1.7f),   // rear bumper
        new(0.7f, -0.25f, 0f),    // side skirts
        new(0f, 0.1f, 1.1f),      // hood
        new(0f, 0.5f, -0.2f),     // roof
        new(0f, 0.35f, -1.8f),    // spoiler
        new(0.8f, -0.3f, 1.3f),   // wheels
        new(0.3f, 0.3f, 0.3f),    // steering wheel
        new(0f, 0.1f, -1.6f),     // trunk
        new(0.8f, -0.3f, -1.3f),  // brake calipers
    };

    public override void Update()
    {
        int now = BodyKitScreen.activeInHierarchy ? Tuning.CategorySelected : -1;
        if (now == shown) return;
        // The shop opens on the whole car (the cut-scene lands on that view); browsing a category turns to its part.
        bool opening = shown < 0;
        shown = now;
        if (now < 0) Pivot.MoveCamPivotInizial();
        else if (!opening && now < Pivot.Positions.Length) Pivot.MoveCamPivot(now);
    }

    /// <summary>Hangs the orbit camera on a pivot under the car mover, moved by the body-kit shop's category.</summary>
    public static GarageCameraPivot AddTo(GameObject mover, OrbitCamera camera, TuningController tuning, GameObject bodyKitScreen)
    {
        var pivot = new GameObject("CameraPivot", mover.transform);
        camera.target = pivot.transform;
        var move = pivot.AddComponent<MoveCameraPivot>();
        move.CameraPivot = pivot.transform;
        move.Positions = CategoryPositions;
        move.Smooth = 2.5f;
        var follow = pivot.AddComponent<GarageCameraPivot>();
        follow.Pivot = move;
        follow.Tuning = tuning;
        follow.BodyKitScreen = bodyKitScreen;
        return follow;
    }
}
