namespace Underglow.Game;

/// <summary>
/// Skips a garage cut-scene: puts the camera's controller, or every car's, at the end of a move at once, at normal
/// speed. The jump fires the move's remaining events, so rooms and screens end up as if it had played through.
/// </summary>
public sealed class SkipCutScene : Behaviour
{
    public Animator AnimCamera = null!;
    public List<Animator> CarAnim = new();

    public void SkipToBody() => ToEnd(AnimCamera, "CameraToBodyShop");
    public void SkipToShop() => ToEnd(AnimCamera, "CameraMoveFromBody");
    public void SkipToPaint() => ToEnd(AnimCamera, "CameraMovePaintShop");
    public void SkipToShop1() => ToEnd(AnimCamera, "CameraMoveFromPaint");

    public void SkipCarToBody() => EachCar("CarMoveBodyShop");
    public void SkipCarFromBody() => EachCar("CarMoveFromBody");
    public void SkipCarToPaint() => EachCar("CarMoveToPaintShop");
    public void SkipCarFromPaint() => EachCar("CarMoveFromPaint");

    void EachCar(string state)
    {
        for (int i = 0; i < CarAnim.Count; i++)
            if (!ToEnd(CarAnim[i], state, $"{nameof(CarAnim)}[{i}]")) return;
    }

    bool ToEnd(Animator? animator, string state, string field = nameof(AnimCamera))
    {
        if (animator == null || !animator.IsAlive)
        {
            Log.Warn($"{gameObject.Path} [{nameof(SkipCutScene)}] {field} is not set; stopped there");
            return false;
        }
        animator.speed = 1f;
        animator.Play(state, 0, 1f);
        return true;
    }
}
