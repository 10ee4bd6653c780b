/*
 * Builds the online menu entirely in code: a plain camera, the OnlineMenu component and a canvas
 * with columns for hosting, joining and picking a room. The component is created before any
 * widget, because the buttons bind its methods as click handlers. Widgets the menu needs later are
 * stored back into its fields as they are made. No networking happens here; a click goes straight
 * to OnlineMenu. Column and Accent keep the panels and the main buttons looking alike.
 */
namespace Underglow.Game;

/// <summary>
/// "Online": the online screen, reached from the track screen. Paths under "OnlineMenu": "Host/Name", ".../Track/Previous",
/// ".../Track/Next", ".../Players/Fewer", ".../Players/More", ".../Host", ".../CreateHere"; "Join/Address", ".../Connect",
/// ".../SearchLan", ".../Lan0".."Lan3"; "Rooms/Room0".."Room5", "Rooms/Directory"; "Status", "Back". The component is on "Online".
/// </summary>
public static class OnlineScene
{
    /// <summary>
    /// The track screen's Online button loads the scene by this name.
    /// </summary>
    public const string Name = "Online";

    public static void Build(Scene scene)
    {
        // Render settings are static, so values set by an earlier scene, such as its sun, would
        // otherwise carry over.
        RenderSettings.Reset();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = new Color(0.02f, 0.025f, 0.04f);
        cam.AddComponent<AudioListener>();

        var menu = new GameObject("Online").AddComponent<OnlineMenu>();
        var canvas = UI.Canvas("OnlineMenu");
        UI.Panel(canvas, "Background", new Color(0.025f, 0.035f, 0.055f)).Fill().raycastTarget = false;
        UI.Text(canvas, "Title", "ONLINE", 34, TextAnchor.MiddleLeft, CarHud.Accent, bold: true).Place(Anchor.TopLeft, 48, 26, 400, 50);
        // Offsets run right and down from the anchor, so an item on the right edge needs a
        // negative x to sit inside the screen, and one at the bottom a negative y.
        menu.Who = UI.Text(canvas, "Who", "", 20, TextAnchor.MiddleRight, new Color(1, 1, 1, 0.75f)).Place(Anchor.TopRight, -48, 30, 560, 40);

        // Three columns of 340: they fit the narrowest screen the canvas scales to (800x600 is about 1108 units wide).
        var host = Column(canvas, "Host", "HOST A ROOM", -356);
        UI.Text(host, "NameLabel", "Room name", 16, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.6f)).Place(Anchor.TopLeft, 16, 58, 300, 22);
        menu.RoomName = UI.Input(host, "Name", "Room name", "", characterLimit: 24, fontSize: 20).Place(Anchor.TopLeft, 16, 82, 308, 42);
        UI.Text(host, "TrackLabel", "Track", 16, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.6f)).Place(Anchor.TopLeft, 16, 136, 300, 22);
        // The box gives the selector its own path level: the track's "Name" text inside it does
        // not clash with the room's "Name" input directly under the column.
        var track = UI.Box(host, "Track").Place(Anchor.TopLeft, 16, 160, 308, 44);
        UI.Button(track, "Previous", "<", menu.PreviousTrack, 24).Place(Anchor.Left, 0, 0, 44, 44);
        menu.TrackText = UI.Text(track, "Name", "", 20, TextAnchor.MiddleCenter, Color.white, bold: true).Place(Anchor.Center, 0, 0, 200, 44);
        UI.Button(track, "Next", ">", menu.NextTrack, 24).Place(Anchor.Right, 0, 0, 44, 44);
        UI.Text(host, "PlayersLabel", "Players", 16, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.6f)).Place(Anchor.TopLeft, 16, 216, 300, 22);
        var players = UI.Box(host, "Players").Place(Anchor.TopLeft, 16, 240, 308, 44);
        UI.Button(players, "Fewer", "-", menu.FewerPlayers, 24).Place(Anchor.Left, 0, 0, 44, 44);
        // Only the text starts at 8. No limit is passed to the menu here, so its own starting
        // value has to agree with this until it rewrites the text.
        menu.LimitText = UI.Text(players, "Value", "8", 22, TextAnchor.MiddleCenter, Color.white, bold: true).Place(Anchor.Center, 0, 0, 200, 44);
        UI.Button(players, "More", "+", menu.MorePlayers, 24).Place(Anchor.Right, 0, 0, 44, 44);
        Accent(UI.Button(host, "Host", "Host on this machine", menu.Host, 22).Place(Anchor.TopLeft, 16, 304, 308, 54));
        // Stored as a GameObject, not a Button, so the whole entry can be switched on or off. It
        // starts visible.
        menu.CreateHere = UI.Button(host, "CreateHere", "Make the room on the server", menu.CreateOnServer, 18).Place(Anchor.TopLeft, 16, 370, 308, 44).gameObject;

        var join = Column(canvas, "Join", "JOIN", 0);
        UI.Text(join, "AddressLabel", "Address (host or host:port)", 16, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.6f)).Place(Anchor.TopLeft, 16, 58, 300, 22);
        menu.Address = UI.Input(join, "Address", "192.168.1.20:27015", "127.0.0.1", characterLimit: 64, fontSize: 20).Place(Anchor.TopLeft, 16, 82, 308, 42);
        Accent(UI.Button(join, "Connect", "Connect", menu.Connect, 22).Place(Anchor.TopLeft, 16, 134, 308, 50));
        UI.Button(join, "SearchLan", "Find games on the LAN", menu.SearchLan, 18).Place(Anchor.TopLeft, 16, 200, 308, 44);
        // A fixed pool of rows, made blank and hidden. Tops fall at 256, 302, 348 and 394, so the
        // last ends at 434 inside the 470-high column. ToArray runs the lazy Select now and once;
        // enumerating it again would create duplicate buttons.
        menu.LanRows = Enumerable.Range(0, 4).Select(i =>
        {
            // Captured by the click handler, so the third row calls LanRow(2).
            int k = i;
            var b = UI.Button(join, "Lan" + i, "", () => menu.LanRow(k), 15).Place(Anchor.TopLeft, 16, 256 + i * 46, 308, 40);
            b.gameObject.SetActive(false);
            return b;
        }).ToArray();

        var rooms = Column(canvas, "Rooms", "ROOMS", 356);
        // Column returns only the panel's transform, so the heading is found again by the name
        // Column gave it. Renaming "Title" there would make this line throw.
        menu.RoomsTitle = rooms.transform.Find("Title")!.gameObject.GetComponent<Text>()!;
        // Six rows, 54 apart from 58: the last spans 328 to 374, leaving 16 units before the
        // directory label at 390. A seventh would cover the directory field.
        menu.RoomRows = Enumerable.Range(0, 6).Select(i =>
        {
            int k = i;
            var b = UI.Button(rooms, "Room" + i, "", () => menu.JoinRow(k), 16).Place(Anchor.TopLeft, 16, 58 + i * 54, 308, 46);
            b.gameObject.SetActive(false);
            return b;
        }).ToArray();
        UI.Text(rooms, "DirectoryLabel", "Room directory (lists every server's rooms)", 14, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.6f)).Place(Anchor.TopLeft, 16, 390, 308, 20);
        menu.DirectoryAddress = UI.Input(rooms, "Directory", "host or host:port", "", characterLimit: 64, fontSize: 16).Place(Anchor.TopLeft, 16, 414, 308, 40);

        menu.Status = UI.Text(canvas, "Status", "Host a room, or connect to a game or a server.", 20, TextAnchor.MiddleCenter, new Color(1f, 0.8f, 0.35f)).Place(Anchor.Bottom, 0, -96, 1000, 36);
        menu.Status.raycastTarget = false;
        UI.Button(canvas, "Back", "Back", menu.Back, 20).Place(Anchor.BottomLeft, 48, -28, 150, 48);
    }

    /// <summary>
    /// Makes one 340 by 470 panel with its heading; x is the offset from the middle of the screen.
    /// The callers' -356, 0 and 356 leave 16 between columns, 1052 units in all. Content starts
    /// below the heading, at 58, and is 308 wide for 16 of margin on each side.
    /// </summary>
    static RectTransform Column(Canvas canvas, string name, string title, float x)
    {
        var panel = UI.Panel(canvas, name, new Color(1, 1, 1, 0.05f)).Place(Anchor.Top, x, 96, 340, 470);
        panel.raycastTarget = false;
        UI.Text(panel, "Title", title, 22, TextAnchor.MiddleLeft, CarHud.Accent, bold: true).Place(Anchor.TopLeft, 16, 12, 300, 36).raycastTarget = false;
        return panel.rectTransform;
    }

    /// <summary>
    /// Marks a main action: accent fill with a near-black bold label. A button lacking a target
    /// graphic or a "Text" child keeps its normal look for that part instead of failing.
    /// </summary>
    static void Accent(Button b)
    {
        if (b.targetGraphic != null) b.targetGraphic.color = CarHud.Accent;
        var label = b.transform.Find("Text")?.gameObject.GetComponent<Text>();
        if (label != null) { label.color = new Color(0.02f, 0.05f, 0.08f); label.bold = true; }
    }
}
