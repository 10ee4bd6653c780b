namespace Underglow.Game;

/// <summary>A button that opens a web page in the system's browser; with no address set it opens nothing.</summary>
public sealed class URL : Behaviour
{
    /// <summary>Defaults to the game's project page from the link settings.</summary>
    public string url = WebLinks.ProjectPage;

    public void ClickToURL()
    {
        if (string.IsNullOrWhiteSpace(url)) { Log.Info($"{gameObject.Path} [URL] no address is set; nothing to open"); return; }
        Application.OpenURL(url);
    }
}
