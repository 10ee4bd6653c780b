namespace Underglow.Game;

/// <summary>A button that opens a web page in the system's browser.</summary>
public sealed class URL : Behaviour
{
    /// <summary>Defaults to the search page named in the game's link settings.</summary>
    public string url = WebLinks.SearchPage;

    public void ClickToURL() => Application.OpenURL(url);
}
