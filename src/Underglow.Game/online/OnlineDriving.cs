using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// Turns a driving scene into an online one when the player is in a room: the spawner places this player's car
/// as a networked car (a lane of its own beside the spawn point), and <see cref="OnlineCars"/> keeps a copy of
/// every other player's car, the player list and the room line.
/// </summary>
public static class OnlineDriving
{
    /// <summary>Called by the spawner before it places the car; offline it does nothing.</summary>
    public static void Prepare(CarSpawner spawner)
    {
        var session = Online.Session;
        if (session == null || session.State != NetSession.Phase.InRoom) return;
        for (int i = 0; i < spawner.ObjSelected.Count; i++) spawner.ObjSelected[i] = OnlineCar.Mine(i, session);
        // Players take lanes in the order they joined, so two cars never start inside each other.
        int slot = Math.Max(0, session.Players.Select(p => p.Id).OrderBy(id => id).ToList().IndexOf(session.MyId));
        foreach (var point in spawner.SpawnPoints.Concat(spawner.FixPoints))
        {
            var t = point.transform;
            var right = Vector3.Transform(Vector3.UnitX, t.rotation);
            var back = Vector3.Transform(-Vector3.UnitZ, t.rotation);
            // Three abreast, rows of three behind; a little higher than the point, so a lane on a slope never
            // starts inside the ground, and the car settles onto it.
            float lane = (slot % 3) switch { 0 => 0f, 1 => 3.6f, _ => -3.6f };
            if (slot > 0) t.position += right * lane + back * (slot / 3 * 8f) + Vector3.UnitY * 0.8f;
        }
        if (spawner.GetComponent<OnlineCars>() == null) spawner.gameObject.AddComponent<OnlineCars>();
    }
}

/// <summary>
/// The other players' cars of an online driving scene: a copy for each one the room knows, made when it spawns
/// and removed when it goes. Tab shows the player list; a line at the top names the room.
/// </summary>
public sealed class OnlineCars : Behaviour
{
    /// <summary>The game's session unless a test gives another.</summary>
    public NetSession session = null!;
    public readonly Dictionary<int, GameObject> Copies = new();
    public GameObject PlayerList = null!;
    public Text ListText = null!, RoomLine = null!;

    public override void Awake()
    {
        session ??= Online.Session!;
        if (session == null) { enabled = false; return; }
        BuildInterface();
        session.Spawned += OnSpawned;
        session.Despawned += OnDespawned;
        foreach (var e in session.Objects.Values.ToList()) OnSpawned(e);
    }

    public override void OnDestroy()
    {
        if (session == null) return;
        session.Spawned -= OnSpawned;
        session.Despawned -= OnDespawned;
    }

    void OnSpawned(NetEntity e)
    {
        if (e.Owner == session.MyId || Copies.ContainsKey(e.ViewId)) return;
        if (e.Template < 0 || e.Template >= CarCatalog.Cars.Count) { Log.Warn($"online: car template {e.Template} of player {e.Owner} does not exist; not shown"); return; }
        Copies[e.ViewId] = Instantiate(OnlineCar.Copy(e, session), e.Position, e.Rotation);
    }

    void OnDespawned(NetEntity e)
    {
        if (Copies.Remove(e.ViewId, out var go)) Destroy(go);
    }

    public override void Update()
    {
        PlayerList.SetActive(Input.GetKey(KeyCode.Tab));
        RoomLine.text = $"{session.RoomName}  ·  {session.Players.Count}/{session.RoomLimit} players  ·  Tab: players";
        if (PlayerList.activeSelf)
            ListText.text = string.Join("\n", session.Players.OrderBy(p => p.Id).Select(p => p.Name + (p.Id == session.MyId ? "  (you)" : "")))
                + $"\n\nping {session.RoundTripMs} ms";
    }

    void BuildInterface()
    {
        var canvas = UI.Canvas("OnlineCanvas", 20);
        // Just under the driving controls strip (which ends 64 px down).
        RoomLine = UI.Text(canvas, "Room", "", 18, TextAnchor.MiddleLeft, new Color(0.6f, 0.95f, 1f), bold: true).Place(Anchor.TopLeft, 20, 70, 560, 30);
        RoomLine.raycastTarget = false;
        var panel = UI.Panel(canvas, "Players", new Color(0.02f, 0.03f, 0.05f, 0.88f)).Place(Anchor.Center, 0, -40, 420, 360);
        panel.raycastTarget = false;
        UI.Text(panel, "Title", "PLAYERS", 26, TextAnchor.MiddleCenter, CarHud.Accent, bold: true).Dock(Edge.Top, 56, 8).raycastTarget = false;
        ListText = UI.Text(panel, "List", "", 22, TextAnchor.UpperLeft, Color.white).Fill(28, 70, 28, 20);
        ListText.raycastTarget = false;
        PlayerList = panel.gameObject;
        PlayerList.SetActive(false);
    }
}
