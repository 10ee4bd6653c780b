using System.Collections;

namespace Underglow.Game;

/// <summary>
/// The pause menu's screenshot button: the menu steps aside for the frame the picture is taken from, so the
/// picture shows the road, and comes back on the next frame.
/// </summary>
public sealed class PauseScreenshot : Behaviour
{
    public GameObject Panel = null!;

    public void Capture()
    {
        var m = Shell.Screenshots;
        if (m == null) { Log.Warn("screenshot button: the shell is not running"); return; }
        Panel.SetActive(false);
        m.CaptureScreenshot();
        StartCoroutine(Return());
    }

    IEnumerator Return()
    {
        yield return null;
        yield return null;
        Panel.SetActive(true);
    }
}
