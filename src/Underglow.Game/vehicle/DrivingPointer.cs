namespace Underglow.Game;

/// <summary>Hides the pointer while the player drives; it shows again while the pause menu or the console is open.</summary>
public sealed class DrivingPointer : Behaviour
{
    public PauseMenu Menu = null!;

    public override void LateUpdate() => PointerPicture.Hidden = !(Menu.IsOpen || (Shell.Cheats?.Enabled ?? false));

    public override void OnDisable() => PointerPicture.Hidden = false;
}
