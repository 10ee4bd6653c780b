namespace Underglow.Game;

/// <summary>
/// Finds the main interface and the two cameras by tag when it starts, and hides or shows them from buttons and
/// animation events (a cut-scene hides the interface while it plays).
/// </summary>
public sealed class FindObjectOnStart : Behaviour
{
    GameObject? Gui;
    GameObject? Camera;
    GameObject? Camera2;

    public override void Start()
    {
        Gui = GameObject.FindWithTag("MainCanvas");
        Camera = GameObject.FindWithTag("MainCamera");
        Camera2 = GameObject.FindWithTag("SecondCamera");
    }

    public void GuiDisable() => MenuSwitch.Set(this, Gui, false, nameof(Gui));
    public void GuiEnable() => MenuSwitch.Set(this, Gui, true, nameof(Gui));

    public void CameraDisable()
    {
        if (MenuSwitch.Set(this, Camera, false, nameof(Camera))) MenuSwitch.Set(this, Camera2, false, nameof(Camera2));
    }

    public void CameraEnable()
    {
        if (MenuSwitch.Set(this, Camera, true, nameof(Camera))) MenuSwitch.Set(this, Camera2, true, nameof(Camera2));
    }
}
