namespace Underglow.Game;

/// <summary>Opens the gate while anything is in the volume: no tag test, so traffic opens it too.</summary>
public sealed class Open_Gate : Behaviour
{
    public const string IsOpen = "isopen";

    public Animator animator = null!;

    public override void OnTriggerEnter(Collider other) => animator.SetBool(IsOpen, true);

    public override void OnTriggerExit(Collider other) => animator.SetBool(IsOpen, false);
}
