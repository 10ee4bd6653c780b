using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// The game's one network session and, while this player hosts, its listen host. Both live across scene loads
/// and are polled once a frame by <see cref="OnlinePump"/>. Leaving the driving scenes leaves the room; a
/// session that loses its room while driving takes the player back to the garage.
/// </summary>
public static class Online
{
    static NetSession? session;
    static Runtime? owner;

    /// <summary>The session of the running game; one left behind by an earlier run (a test's) counts as none.</summary>
    public static NetSession? Session => owner == Runtime.Current ? session : null;
    public static NetHost? Host { get; private set; }
    /// <summary>The last thing worth telling the player (a refusal, a lost connection).</summary>
    public static string Notice = "";

    public static bool InRoom => Session is { State: NetSession.Phase.InRoom };

    /// <summary>The player's name from the settings' "PLayerName", or "Driver" when none is set.</summary>
    public static string PlayerName
    {
        get
        {
            var n = PlayerPrefs.GetString("PLayerName", " ").Trim();
            return n.Length == 0 ? "Driver" : n;
        }
    }

    public static NetSession EnsureSession()
    {
        OnlinePump.Ensure();
        Claim();
        if (session != null) return session;
        session = new NetSession();
        // Say goodbye on the way out, so the others see this player leave at once rather than after a timeout.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => session?.Disconnect();
        session.Left += OnLeft;
        // The online screen shows a refusal in its status line; elsewhere (driving) the banner does.
        session.RefusedEvent += r => { if (SceneManager.GetActiveScene().name != OnlineScene.Name) Notice = r; };
        return session;
    }

    /// <summary>What an earlier run (a test's) left behind is closed before this run takes the network.</summary>
    static void Claim()
    {
        if (owner == Runtime.Current) return;
        Reset();
        owner = Runtime.Current;
    }

    /// <summary>Starts a listen host on <paramref name="port"/> (or the next free port above it). False when none is free.</summary>
    public static bool StartHost(int port)
    {
        Claim();
        if (Host != null) return true;
        for (int p = port; p < port + 10; p++)
        {
            var h = new NetHost(OnlineCalls.Table()) { ServerName = PlayerName + "'s game" };
            if (h.Start(p)) { Host = h; Log.Info($"online: hosting on port {p}"); return true; }
            h.Dispose();
        }
        Notice = $"no free port from {port} to {port + 9}";
        return false;
    }

    public static void StopHost()
    {
        if (Host == null) return;
        Host.Dispose();
        Host = null;
        Log.Info("online: stopped hosting");
    }

    public static void Poll()
    {
        Host?.Poll();
        Session?.Poll();
    }

    /// <summary>The track of a room by name; the first track when the name is unknown.</summary>
    public static TrackInfo TrackOf(string name) => WorldData.Tracks.FirstOrDefault(t => t.name == name) ?? WorldData.Tracks[0];

    public static bool IsDrivingScene(string scene) => WorldData.Tracks.Any(t => t.scene == scene);

    static void OnLeft()
    {
        if (Session != null && Session.LastError.Length > 0) Notice = Session.LastError;
        if (IsDrivingScene(SceneManager.GetActiveScene().name)) SceneManager.LoadScene(GarageScene.Name);
    }

    /// <summary>Out of the room and off the network; the listen host stops with it.</summary>
    public static void Leave()
    {
        Session?.LeaveRoom();
        StopHost();
    }

    /// <summary>For tests: everything back to offline.</summary>
    public static void Reset()
    {
        session?.Dispose();
        session = null;
        owner = null;
        StopHost();
        Notice = "";
    }
}

/// <summary>Polls the network once a frame, from any scene; leaves the room when play leaves the driving scenes.</summary>
public sealed class OnlinePump : Behaviour
{
    static OnlinePump? instance;
    static Runtime? runtime;
    OnlineNotice? notice;

    public static void Ensure()
    {
        if (instance != null && instance.IsAlive && runtime == Runtime.Current) return;
        runtime = Runtime.Current;
        var go = new GameObject("OnlinePump");
        instance = go.AddComponent<OnlinePump>();
        DontDestroyOnLoad(go);
    }

    public override void Awake() => SceneManager.sceneLoaded += OnScene;
    public override void OnDestroy() => SceneManager.sceneLoaded -= OnScene;

    public override void Update()
    {
        Online.Poll();
        if (Application.quitRequested) Online.Leave();
        if (Online.Notice.Length > 0)
        {
            if (notice == null || !notice.IsAlive) notice = OnlineNotice.Build();
            notice.Show(Online.Notice);
            Online.Notice = "";
        }
    }

    static void OnScene(Scene scene)
    {
        if (Online.InRoom && !Online.IsDrivingScene(scene.name)) Online.Leave();
    }
}
