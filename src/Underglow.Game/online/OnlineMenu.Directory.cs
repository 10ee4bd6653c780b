using System.Globalization;
using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// The online screen's room directory: with a directory address set, the rooms column lists the rooms of every
/// server the directory knows while the game is not connected, and picking one connects to its server and joins it.
/// Joining by address and the LAN search work as before.
/// </summary>
public sealed partial class OnlineMenu
{
    /// <summary>The store key of the directory address the player typed ("" for none).</summary>
    public const string DirectoryKey = "OnlineDirectory";
    public InputField DirectoryAddress = null!;

    readonly DirectoryBrowser browser = new();
    readonly List<DirectoryRoom> shownListed = new();
    string savedDirectory = "";
    double nextList;
    int joinWhenConnected;

    void StartDirectory()
    {
        savedDirectory = PlayerPrefs.GetString(DirectoryKey, "");
        if (DirectoryAddress.text.Length == 0) DirectoryAddress.text = savedDirectory;
    }

    void UpdateDirectory(NetSession s)
    {
        if (s.State == NetSession.Phase.Connected && joinWhenConnected > 0)
        {
            s.JoinRoom(joinWhenConnected);
            joinWhenConnected = 0;
        }
        if (s.State == NetSession.Phase.Offline && joinWhenConnected > 0 && s.LastError.Length > 0) joinWhenConnected = 0;
        shownListed.Clear();
        string typed = DirectoryAddress.text.Trim();
        if (s.State != NetSession.Phase.Offline || !DirectoryBrowser.TryUrl(typed, out var url)) return;

        if (typed != savedDirectory)
        {
            // Kept once it reads as an address: the next visit to the screen lists from the same directory.
            savedDirectory = typed;
            PlayerPrefs.SetString(DirectoryKey, typed);
            browser.Rooms.Clear();
            browser.Answered = false;
            nextList = 0;
        }
        browser.Poll();
        if (Time.unscaledTime >= nextList && !browser.Busy)
        {
            nextList = Time.unscaledTime + 3.0;
            browser.Refresh(url);
        }

        shownListed.AddRange(browser.Rooms.Take(RoomRows.Length));
        RoomsTitle.text = browser.Error.Length > 0 ? "ROOMS (no directory)"
            : browser.Answered ? $"ROOMS ({browser.Rooms.Count} listed)" : "ROOMS (asking…)";
        if (browser.Error.Length > 0 && s.LastError.Length == 0) Status.text = Capitalised(browser.Error);
        for (int i = 0; i < RoomRows.Length; i++)
        {
            bool on = i < shownListed.Count;
            RoomRows[i].gameObject.SetActive(on);
            if (!on) continue;
            var r = shownListed[i];
            Label(RoomRows[i]).text = $"{r.Name}  ·  {r.Track}  ·  {r.Players}/{r.Limit}  ·  {r.Region}";
        }
    }

    /// <summary>True when the row was a listed room: connects to its server, then joins it.</summary>
    bool JoinListed(int i)
    {
        if (i >= shownListed.Count) return false;
        var r = shownListed[i];
        Online.StopHost();
        Session.PlayerName = Online.PlayerName;
        Session.Connect(r.Host, r.Port);
        joinWhenConnected = r.Id;
        Status.text = $"Connecting to {r.Host}:{r.Port.ToString(CultureInfo.InvariantCulture)} for {r.Name}…";
        return true;
    }

    static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
