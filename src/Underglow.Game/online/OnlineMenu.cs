/*
 * Runs the lobby as a small state machine driven by the session's phase. Button handlers start a
 * connection, a search or a room request and return; Update then polls the session each frame,
 * redraws the status and rows, and carries on with what was asked. Hosting, for instance, connects
 * to this machine and leaves a flag, and Update creates the room once the phase is Connected. When
 * the session is in a room and has replayed, Update loads the track's scene.
 */
using System.Globalization;
using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// The online screen: host a room on this machine (others join by address or find it on the LAN), or connect to
/// a host or a dedicated server and join one of its rooms. Once in a room the room's track opens.
/// </summary>
public sealed partial class OnlineMenu : Behaviour
{
    public InputField RoomName = null!, Address = null!;
    public Text TrackText = null!, LimitText = null!, Status = null!, Who = null!, RoomsTitle = null!;
    public Button[] RoomRows = Array.Empty<Button>();
    public Button[] LanRows = Array.Empty<Button>();
    public GameObject CreateHere = null!;

    public int TrackSelected;
    public int Limit = 8;
    /// <summary>
    /// createWhenConnected carries a Host press over to the frame where the session is connected;
    /// loading stops the scene from being requested twice.
    /// </summary>
    bool createWhenConnected, loading;
    double nextRefresh;
    /// <summary>
    /// Row i on screen stands for entry i here, so a click is looked up in what was last drawn, not
    /// in the session's current list.
    /// </summary>
    readonly List<RoomInfo> shownRooms = new();
    readonly List<LanServer> shownLan = new();

    NetSession Session => Online.EnsureSession();

    public override void Start()
    {
        int car = PlayerPrefs.GetInt(Keys.CarSelected, 0);
        // A saved index outside the catalogue gives an empty name, and the car is then left out of
        // the line.
        string carName = car >= 0 && car < CarCatalog.Cars.Count ? CarCatalog.Cars[car].name : "";
        Who.text = $"Driving as {Online.PlayerName}" + (carName.Length > 0 ? $" · {carName}" : "");
        if (RoomName.text.Length == 0) RoomName.text = Online.PlayerName + "'s room";
        Session.PlayerName = Online.PlayerName;
        StartDirectory();
    }

    public void NextTrack() { TrackSelected = (TrackSelected + 1) % WorldData.Tracks.Count; }
    /// <summary>
    /// Adding Count - 1 steps back without going negative, which C#'s % would keep: with 5 tracks,
    /// 0 becomes 4.
    /// </summary>
    public void PreviousTrack() { TrackSelected = (TrackSelected + WorldData.Tracks.Count - 1) % WorldData.Tracks.Count; }
    public void MorePlayers() { Limit = Math.Min(Limit + 1, 32); }
    public void FewerPlayers() { Limit = Math.Max(Limit - 1, 2); }

    /// <summary>Hosts on this machine: a listen host, then a room on it.</summary>
    public void Host()
    {
        if (!Online.StartHost(NetProtocol.DefaultPort)) return;
        Session.PlayerName = Online.PlayerName;
        // The host's own player joins over loopback like any client, using the port the host
        // reports.
        Session.Connect("127.0.0.1", Online.Host!.Port);
        createWhenConnected = true;
        Status.text = $"Hosting on port {Online.Host.Port}…";
    }

    /// <summary>Makes a room on the server this game is connected to.</summary>
    public void CreateOnServer()
    {
        if (Session.State != NetSession.Phase.Connected) return;
        Session.CreateRoom(RoomName.text, WorldData.Tracks[TrackSelected].name, Limit);
    }

    public void Connect()
    {
        // Parsed before StopHost, so a mistyped address leaves a running host alone.
        if (!TryAddress(Address.text, out var host, out int port)) { Status.text = "Type an address like 192.168.1.20 or myserver:27015"; return; }
        Online.StopHost();
        Session.PlayerName = Online.PlayerName;
        Session.Connect(host, port);
        Status.text = $"Connecting to {host}:{port}…";
    }

    public static bool TryAddress(string text, out string host, out int port) => TryAddress(text, NetProtocol.DefaultPort, out host, out port);

    public static bool TryAddress(string text, int defaultPort, out string host, out int port)
    {
        host = text.Trim();
        port = defaultPort;
        int colon = host.LastIndexOf(':');
        if (colon > 0 && host.IndexOf(':') == colon)
        {
            // NumberStyles.None refuses signs and spaces, so "host:+80" fails, as do ports 0 and
            // 65536.
            if (!int.TryParse(host[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535) return false;
            host = host[..colon];
        }
        return host.Length > 0 && host.Length < 254 && host.All(c => char.IsLetterOrDigit(c) || c is '.' or '-' or '_');
    }

    public void SearchLan()
    {
        Session.Discover();
        Status.text = "Looking for games on the local network…";
    }

    public void JoinRow(int i)
    {
        // Directory rows come first: they are filled only while offline, when shownRooms is empty.
        if (JoinListed(i)) return;
        if (i < shownRooms.Count) Session.JoinRoom(shownRooms[i].Id);
    }

    public void LanRow(int i)
    {
        if (i >= shownLan.Count) return;
        var s = shownLan[i];
        // Goes through the address box, so a LAN pick gets the same parsing and host shutdown as a
        // typed address.
        Address.text = s.Address + ":" + s.Port.ToString(CultureInfo.InvariantCulture);
        Connect();
    }

    public void Back()
    {
        // Leaves the session before the host under it stops.
        if (Session.State != NetSession.Phase.Offline) Session.Disconnect();
        Online.StopHost();
        SceneManager.LoadScene(TrackScreenScene.Name);
    }

    public override void Update()
    {
        var s = Session;
        var track = WorldData.Tracks[TrackSelected];
        TrackText.text = track.name;
        LimitText.text = Limit.ToString(CultureInfo.InvariantCulture);
        CreateHere.SetActive(s.State == NetSession.Phase.Connected && Online.Host == null);

        if (s.State == NetSession.Phase.Connected)
        {
            if (createWhenConnected) { createWhenConnected = false; s.CreateRoom(RoomName.text, track.name, Limit); }
            // nextRefresh starts at 0, so the first connected frame asks at once, then every 2
            // seconds of unscaled time.
            if (Time.unscaledTime >= nextRefresh) { nextRefresh = Time.unscaledTime + 2.0; s.RefreshRooms(); }
        }
        // Rewritten every frame, so a handler's message lasts only while the session is offline
        // with no error.
        Status.text = s.State switch
        {
            NetSession.Phase.Connecting => "Connecting…",
            NetSession.Phase.Connected => s.LastError.Length > 0 ? s.LastError : Online.Host != null ? $"Hosting on port {Online.Host.Port}" : "Connected: pick a room or make one",
            NetSession.Phase.InRoom => $"Joined {s.RoomName}: loading {s.Track}…",
            _ => s.LastError.Length > 0 ? s.LastError : Status.text,
        };

        shownRooms.Clear();
        // The comparison relies on the order of Phase, so that InRoom counts as connected too.
        if (s.State >= NetSession.Phase.Connected) shownRooms.AddRange(s.Rooms.Take(RoomRows.Length));
        RoomsTitle.text = s.State >= NetSession.Phase.Connected ? $"ROOMS ({s.Rooms.Count})" : "ROOMS (not connected)";
        for (int i = 0; i < RoomRows.Length; i++)
        {
            bool on = i < shownRooms.Count;
            RoomRows[i].gameObject.SetActive(on);
            if (on) Label(RoomRows[i]).text = $"{shownRooms[i].Name}  ·  {shownRooms[i].Track}  ·  {shownRooms[i].Players}/{shownRooms[i].Limit}";
        }
        // Must follow the room loop: offline, with a usable directory address, it writes its own
        // title and rows over the ones just hidden.
        UpdateDirectory(s);
        shownLan.Clear();
        shownLan.AddRange(s.LanServers.Take(LanRows.Length));
        for (int i = 0; i < LanRows.Length; i++)
        {
            bool on = i < shownLan.Count;
            LanRows[i].gameObject.SetActive(on);
            if (on)
            {
                var l = shownLan[i];
                Label(LanRows[i]).text = $"{l.Name}  ·  {l.Address}:{l.Port}  ·  {l.Rooms} room" + (l.Rooms == 1 ? "" : "s") + (l.SameVersion ? "" : "  ·  other version");
            }
        }

        if (s.State == NetSession.Phase.InRoom && s.Replayed && !loading)
        {
            // The phase stays InRoom on later frames, so without this latch each one would load
            // the scene again.
            loading = true;
            var t = Online.TrackOf(s.Track);
            PlayerPrefs.SetInt(Keys.SpawnSelected, t.spawnIndex);
            MusicPlayer.instance?.Expect(MusicPlayer.Race);
            SceneManager.LoadScene(t.scene);
        }
        if (Input.GetKeyDown(KeyCode.Escape)) Back();
    }

    /// <summary>
    /// Each row button needs a child named "Text" with a Text component; without it this throws or
    /// returns null.
    /// </summary>
    static Text Label(Button b) => b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
}
