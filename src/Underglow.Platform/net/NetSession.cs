/*
 * Keeps this peer's connection phase, room and object list in step with what the server sends.
 * Poll drives the receiving side: it pumps the socket, whose callback passes datagrams to Handle,
 * directly or after a simulated delay, and Handle picks a handler by the first byte. The handlers
 * parse a message first, then change state and raise events. Outgoing methods build their message
 * in the shared writer and pass it to Send. A NetEntity collects calls and motion for its object,
 * whether or not a NetworkView is attached.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using LiteNetLib;
using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>
/// This peer's side of online play: connects to a host (a listen host or the dedicated server), lists, creates,
/// joins and leaves rooms, knows every object of the room with its owner, relays remote calls to the objects'
/// views in order (keeping them for views created later), and receives car states for interpolation. LiteNetLib
/// runs in manual mode: <see cref="Poll"/> from the frame loop does all the socket work on the main thread.
/// </summary>
public sealed partial class NetSession : IDisposable
{
    /// <summary>
    /// The order matters: Send compares with Connected, so InRoom counts as connected too.
    /// </summary>
    public enum Phase { Offline, Connecting, Connected, InRoom }

    public Phase State { get; private set; } = Phase.Offline;
    /// <summary>Why the last connection or request failed, for the player to read.</summary>
    public string LastError = "";
    public string PlayerName = "Player";
    /// <summary>The protocol version this peer announces (another value only in tests of the refusal).</summary>
    public ushort ProtocolVersion = NetProtocol.Version;
    /// <summary>
    /// Given by the server in OnJoined and 0 before the first join; ClearRoom leaves it as it was.
    /// </summary>
    public int MyId { get; private set; }
    public int RoomId { get; private set; }
    public string RoomName { get; private set; } = "";
    public string Track { get; private set; } = "";
    public int RoomLimit { get; private set; }
    /// <summary>True once the room's buffer has been replayed to this peer after joining.</summary>
    public bool Replayed { get; private set; }
    public readonly List<RoomInfo> Rooms = new();
    public readonly List<NetPlayer> Players = new();
    public readonly SortedDictionary<int, NetEntity> Objects = new();

    /// <summary>
    /// Left follows LeaveRoom or a connection lost while in a room; Disconnect clears the room
    /// without raising it.
    /// </summary>
    public event Action? Joined, Left, RoomsChanged, PlayersChanged, ReplayFinished;
    /// <summary>
    /// Raised for objects the server announces; Spawn and Despawn change this peer's own objects
    /// without raising Spawned or Despawned.
    /// </summary>
    public event Action<NetEntity>? Spawned;
    public event Action<NetEntity>? Despawned;
    public event Action<string>? RefusedEvent;

    readonly NetManager net;
    readonly EventBasedNetListener listener = new();
    /// <summary>
    /// OnReceive and OnDisconnected ignore a peer other than this one, so their late events from a
    /// dropped connection have no effect.
    /// </summary>
    NetPeer? server;
    /// <summary>
    /// Shared by the outgoing messages: fill it and send it before raising an event, since a
    /// subscriber may start another message in it.
    /// </summary>
    readonly WireWriter w = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    long lastMs;
    /// <summary>
    /// Last number used for an object of this peer; it goes up to 255 and restarts in OnJoined, so
    /// despawning does not free a number.
    /// </summary>
    int nextLocal;
    /// <summary>Seconds on this peer's clock; tests drive their own.</summary>
    public Func<double> Now;
    public long Malformed;

    public NetSession()
    {
        Now = () => clock.Elapsed.TotalSeconds;
        TransportLog.Install();
        // With AutoRecycle off, the receive callbacks must recycle their readers themselves, hence
        // the finally blocks.
        net = new NetManager(listener) { AutoRecycle = false, UnconnectedMessagesEnabled = true, EnableStatistics = true, DisconnectTimeout = 6000 };
        listener.PeerConnectedEvent += _ => State = Phase.Connected;
        listener.PeerDisconnectedEvent += OnDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
        // Port 0 takes a free local port; starting here lets Discover work before Connect is
        // called.
        net.StartInManualMode(0);
    }

    public NetStatistics Statistics => net.Statistics;
    public int RoundTripMs => server?.RoundTripTime ?? 0;

    /// <summary>Made-up latency and loss on what this peer receives (null: none).</summary>
    public LinkConditions? Conditions;

    public void SimulateLoss(int latencyMs, int lossPercent, int seed = 1) =>
        Conditions = latencyMs > 0 || lossPercent > 0 ? new LinkConditions(latencyMs, lossPercent, seed) : null;

    /// <summary>Starts connecting; <see cref="State"/> turns Connected, or Offline with <see cref="LastError"/>.</summary>
    public void Connect(string host, int port)
    {
        Disconnect();
        LastError = "";
        // The field order must match what NetHost.OnRequest reads: magic, version, name.
        w.Clear().UInt(NetProtocol.Magic).UShort(ProtocolVersion).Text(Clip(PlayerName, 20));
        try { server = net.Connect(host, port, new LiteNetLib.Utils.NetDataWriter(true, w.Length).Also(x => x.Put(w.ToArray()))); }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException or FormatException)
        {
            LastError = $"cannot reach {host}: {e.Message}";
            return;
        }
        State = server == null ? Phase.Offline : Phase.Connecting;
        if (server == null) LastError = $"cannot reach {host}:{port}";
    }

    static string Clip(string s, int n) => s.Length <= n ? s : s[..n];

    public void Disconnect()
    {
        if (server != null) net.DisconnectPeer(server);
        // Cleared before the library reports the disconnect from PollEvents, so OnDisconnected
        // ignores that report and LastError keeps its text.
        server = null;
        ClearRoom();
        State = Phase.Offline;
    }

    public void Dispose() { Disconnect(); net.Stop(true); }

    /// <summary>Socket work and events; call once a frame.</summary>
    public void Poll()
    {
        // The library is told the milliseconds since the last poll; a clock that Now moves
        // backwards counts as 0 instead of a negative step.
        long ms = (long)(Now() * 1000);
        net.ManualUpdate(Math.Max(ms - lastMs, 0));
        lastMs = ms;
        net.PollEvents();
        Conditions?.Deliver(Now(), (_, data) => Handle(data));
        // Comes last so the acknowledgement covers the snapshots handled in this poll.
        SendAck();
    }

    /// <summary>
    /// Sends what is in w; without a connection the message is dropped silently, so callers such as
    /// RefreshRooms need no check of their own.
    /// </summary>
    void Send(bool reliable = true)
    {
        if (server == null || State < Phase.Connected) return;
        server.Send(w.Span, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    public void RefreshRooms() { w.Clear().Byte((byte)Msg.ListRooms); Send(); }

    public void CreateRoom(string name, string track, int limit)
    {
        w.Clear().Byte((byte)Msg.CreateRoom).Text(Clip(name, 24)).Text(Clip(track, 24)).Byte((byte)Math.Clamp(limit, 2, NetProtocol.MaxPlayersPerRoom));
        Send();
    }

    public void JoinRoom(int id) { w.Clear().Byte((byte)Msg.JoinRoom).VarUInt((uint)id); Send(); }

    public void LeaveRoom()
    {
        if (State != Phase.InRoom) return;
        w.Clear().Byte((byte)Msg.LeaveRoom);
        // Sent before ClearRoom, whose Despawned subscribers could overwrite w.
        Send();
        ClearRoom();
        State = Phase.Connected;
        Left?.Invoke();
    }

    void ClearRoom()
    {
        // The copy lets the loop remove entries, and an object is gone from Objects by the time
        // its subscribers hear of it.
        foreach (var e in Objects.Values.ToList()) { Objects.Remove(e.ViewId); Despawned?.Invoke(e); }
        Players.Clear();
        RoomId = 0;
        Replayed = false;
    }

    /// <summary>Makes an object of this peer's on every peer: returns its view id (0 outside a room).</summary>
    public int Spawn(int template, Vector3 position, Quaternion rotation)
    {
        // View id 0 means nothing was spawned: outside a room, or after 255 spawns in this one,
        // despawned objects included.
        if (State != Phase.InRoom || nextLocal >= 255) return 0;
        int view = NetIds.Make(MyId, ++nextLocal);
        Objects[view] = new NetEntity(view, MyId, template, position, rotation);
        w.Clear().Byte((byte)Msg.Spawn).VarUInt((uint)view).VarUInt((uint)template)
            .Float(position.X).Float(position.Y).Float(position.Z).Float(rotation.X).Float(rotation.Y).Float(rotation.Z).Float(rotation.W);
        Send();
        return view;
    }

    /// <summary>
    /// Ignores a view that is unknown or another player's, so a peer can remove no object but its
    /// own this way.
    /// </summary>
    public void Despawn(int view)
    {
        if (!Objects.TryGetValue(view, out var e) || e.Owner != MyId) return;
        Objects.Remove(view);
        w.Clear().Byte((byte)Msg.Despawn).VarUInt((uint)view);
        Send();
    }

    public bool IsMine(int view) => NetIds.Owner(view) == MyId && MyId != 0;

    /// <summary>Sends a call of one of this peer's objects to all other peers; buffered calls reach later arrivals too.</summary>
    public void Call(int view, string method, bool buffered, ReadOnlySpan<NetArg> args)
    {
        if (!IsMine(view)) return;
        // This just sends: the method is not run on this peer's own view, nor kept in its entity.
        w.Clear().Byte((byte)Msg.Call).VarUInt((uint)view).Byte(buffered ? (byte)1 : (byte)0).Text(method);
        NetArg.Write(w, args);
        Send();
    }

    public void SendState(int view, in MotionState s)
    {
        if (!IsMine(view) || State != Phase.InRoom) return;
        w.Clear().Byte((byte)Msg.State).VarUInt((uint)view);
        for (int i = 0; i < MotionState.Fields; i++) w.VarInt(s[i]);
        Send(reliable: false);
    }

    /// <summary>Binds a view to its entity and hands it every call that arrived before it existed, in order.</summary>
    public void Attach(NetworkView view)
    {
        if (!Objects.TryGetValue(view.viewId, out var e)) return;
        e.View = view;
        // Calls stays filled, so a view attached again later gets the same replay; the copy guards
        // the loop if a call ends up changing the list.
        foreach (var (method, args) in e.Calls.ToList()) view.Receive(method, args);
    }

    public void Detach(NetworkView view)
    {
        // A view that has already been replaced must not unbind its successor, hence the
        // comparison.
        if (Objects.TryGetValue(view.viewId, out var e) && e.View == view) e.View = null;
    }

    public string NameOf(int player) => Players.FirstOrDefault(p => p.Id == player)?.Name ?? "Player " + player;

    void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != server) return;
        string reason = "";
        // A refusal or kick carries the host's own text, written by NetHost with Reject or
        // DisconnectPeer; it wins over the generic wording below.
        if (info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0)
        {
            var r = new WireReader(info.AdditionalData.GetRemainingBytesSpan());
            reason = r.Text(256);
        }
        LastError = reason.Length > 0 ? reason : info.Reason switch
        {
            DisconnectReason.ConnectionFailed => "no server answered at that address",
            DisconnectReason.Timeout => "the connection timed out",
            DisconnectReason.RemoteConnectionClose => "the host closed the game",
            _ => "disconnected: " + info.Reason,
        };
        // Remembered because State changes before Left is raised; subscribers then find the
        // session Offline and the room empty.
        bool wasInRoom = State == Phase.InRoom;
        server = null;
        ClearRoom();
        State = Phase.Offline;
        if (wasInRoom) Left?.Invoke();
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        // Subscribers run inside Handle, so an exception of theirs is caught and counted here too
        // instead of stopping the frame loop.
        try
        {
            if (peer != server) return;
            if (Conditions != null) Conditions.Arrive(0, reader.GetRemainingBytesSpan(), method != DeliveryMethod.Unreliable, Now());
            else Handle(reader.GetRemainingBytesSpan());
        }
        catch (Exception e) { Malformed++; Log.Warn($"net: message from the server failed: {e.GetType().Name}: {e.Message}"); }
        finally { reader.Recycle(); }
    }

    /// <summary>
    /// The handlers return false for a message they turn down; that, or an unknown kind, is counted
    /// and the connection stays open.
    /// </summary>
    void Handle(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0 || data.Length > NetProtocol.MaxDatagram) { Malformed++; return; }
        var r = new WireReader(data);
        var kind = (Msg)r.Byte();
        bool ok = kind switch
        {
            Msg.RoomList => OnRoomList(ref r),
            Msg.Joined => OnJoined(ref r),
            Msg.Refused => OnRefused(ref r),
            Msg.PlayerJoined => OnPlayerJoined(ref r),
            Msg.PlayerLeft => OnPlayerLeft(ref r),
            Msg.Spawned => OnSpawned(ref r),
            Msg.Despawned => OnDespawned(ref r),
            Msg.Called => OnCalled(ref r),
            Msg.ReplayDone => OnReplayDone(ref r),
            Msg.Snapshot => OnSnapshot(ref r),
            Msg.Left => r.Clean,
            _ => false,
        };
        if (!ok) Malformed++;
    }

    bool OnRoomList(ref WireReader r)
    {
        int n = (int)r.VarUInt();
        if (r.Failed || n > NetProtocol.MaxRoomsListed) return false;
        // Built aside, so a list cut short leaves the earlier Rooms as they were.
        var list = new List<RoomInfo>();
        for (int i = 0; i < n; i++)
        {
            int id = (int)r.VarUInt();
            string name = r.Text(NetProtocol.MaxName), track = r.Text(NetProtocol.MaxName);
            int players = r.Byte(), limit = r.Byte();
            list.Add(new RoomInfo(id, name, track, players, limit));
        }
        if (!r.Clean) return false;
        Rooms.Clear();
        Rooms.AddRange(list);
        RoomsChanged?.Invoke();
        return true;
    }

    bool OnJoined(ref WireReader r)
    {
        int id = (int)r.VarUInt();
        string name = r.Text(NetProtocol.MaxName), track = r.Text(NetProtocol.MaxName);
        int limit = r.Byte(), me = (int)r.VarUInt();
        if (!r.Clean) return false;
        // Clears the old room while the fields still describe it, then fills them and raises
        // Joined last, so a subscriber can call Spawn right away.
        ClearRoom();
        RoomId = id; RoomName = name; Track = track; RoomLimit = limit; MyId = me;
        nextLocal = 0;
        State = Phase.InRoom;
        ResetSnapshots();
        Joined?.Invoke();
        return true;
    }

    bool OnRefused(ref WireReader r)
    {
        string reason = r.Text(256);
        if (!r.Clean) return false;
        LastError = reason;
        RefusedEvent?.Invoke(reason);
        return true;
    }

    bool OnPlayerJoined(ref WireReader r)
    {
        int id = (int)r.VarUInt();
        string name = r.Text(NetProtocol.MaxName);
        if (!r.Clean) return false;
        Players.RemoveAll(p => p.Id == id);
        Players.Add(new NetPlayer(id, name));
        PlayersChanged?.Invoke();
        return true;
    }

    bool OnPlayerLeft(ref WireReader r)
    {
        int id = (int)r.VarUInt();
        if (!r.Clean) return false;
        Players.RemoveAll(p => p.Id == id);
        // A player's objects leave with them, without a Despawned message for each; subscribers
        // hear of the objects before PlayersChanged.
        foreach (var e in Objects.Values.Where(e => e.Owner == id).ToList()) { Objects.Remove(e.ViewId); Despawned?.Invoke(e); }
        PlayersChanged?.Invoke();
        return true;
    }

    bool OnSpawned(ref WireReader r)
    {
        int view = (int)r.VarUInt(), owner = (int)r.VarUInt(), template = (int)r.VarUInt();
        var pos = new Vector3(r.Float(), r.Float(), r.Float());
        var rot = new Quaternion(r.Float(), r.Float(), r.Float(), r.Float());
        // The owner has to agree with the one encoded in the view id, and an id already in use is
        // turned down instead of replacing its object.
        if (!r.Clean || NetIds.Owner(view) != owner || Objects.ContainsKey(view)) return false;
        var e = new NetEntity(view, owner, template, pos, rot);
        Objects[view] = e;
        Spawned?.Invoke(e);
        return true;
    }

    bool OnDespawned(ref WireReader r)
    {
        int view = (int)r.VarUInt();
        if (!r.Clean) return false;
        // An unknown view is no error: the object may already be gone, for example through
        // OnPlayerLeft.
        if (Objects.Remove(view, out var e)) Despawned?.Invoke(e);
        return true;
    }

    bool OnCalled(ref WireReader r)
    {
        int view = (int)r.VarUInt();
        string method = r.Text(NetProtocol.MaxMethod);
        var args = NetArg.Read(ref r);
        if (!r.Clean || args == null || !Objects.TryGetValue(view, out var e)) return false;
        // Kept even when a view is attached, for one that may be attached later.
        e.Keep(method, args);
        e.View?.Receive(method, args);
        return true;
    }

    bool OnReplayDone(ref WireReader r)
    {
        r.VarUInt();
        if (!r.Clean) return false;
        Replayed = true;
        ReplayFinished?.Invoke();
        return true;
    }

    // ------------------------------------------------------------------ LAN discovery

    /// <summary>Hosts that answered <see cref="Discover"/>: address, port, name, rooms and players.</summary>
    public readonly List<LanServer> LanServers = new();
    public event Action? LanChanged;

    /// <summary>
    /// Asks every host on the local network (and this machine) on <paramref name="port"/> and the
    /// <paramref name="ports"/> - 1 ports above it (where a second game on one machine hosts) to answer.
    /// </summary>
    public void Discover(int port = NetProtocol.DefaultPort, int ports = 10)
    {
        LanServers.Clear();
        var msg = new byte[NetProtocol.DiscoverySize];
        w.Clear().UInt(NetProtocol.DiscoveryMagic).Span.CopyTo(msg);
        // The defaults cover ports 27015 to 27024; the loop stops at 65535, beyond which
        // IPEndPoint would throw.
        for (int p = port; p < port + ports && p <= 65535; p++)
        {
            // A failed broadcast, as on a machine without a network, must not keep the loopback
            // request from going out.
            try { net.SendUnconnectedMessage(msg, new IPEndPoint(IPAddress.Broadcast, p)); }
            catch (System.Net.Sockets.SocketException) { }
            net.SendUnconnectedMessage(msg, new IPEndPoint(IPAddress.Loopback, p));
        }
    }

    void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        try
        {
            var r = new WireReader(reader.GetRemainingBytesSpan());
            if (r.UInt() != NetProtocol.DiscoveryMagic) return;
            int version = r.UShort();
            string name = r.Text(NetProtocol.MaxName);
            int port = (int)r.VarUInt(), rooms = (int)r.VarUInt(), players = (int)r.VarUInt();
            if (!r.Clean || port <= 0 || port > 65535 || LanServers.Count >= 16) return;
            // The same host can answer on loopback and on its LAN address: keep one.
            if (LanServers.Any(s => s.Port == port && (s.Address == from.Address.ToString() || IPAddress.IsLoopback(from.Address)))) return;
            // The address comes from the datagram and the port from the message. A host of another
            // version is listed too, with SameVersion false, since connecting to it would be
            // refused.
            LanServers.Add(new LanServer(from.Address.ToString(), port, name, rooms, players, version == NetProtocol.Version));
            LanChanged?.Invoke();
        }
        finally { reader.Recycle(); }
    }
}

public sealed record LanServer(string Address, int Port, string Name, int Rooms, int Players, bool SameVersion);

/// <summary>One object of the room as this peer knows it.</summary>
public sealed class NetEntity
{
    public readonly int ViewId, Owner, Template;
    public readonly Vector3 Position;
    public readonly Quaternion Rotation;
    public NetworkView? View;
    /// <summary>Calls received for it, in order, handed to a view created later.</summary>
    public readonly List<(string method, NetArg[] args)> Calls = new();
    public readonly MotionBuffer Motion = new();

    public NetEntity(int view, int owner, int template, Vector3 position, Quaternion rotation)
    {
        ViewId = view; Owner = owner; Template = template; Position = position; Rotation = rotation;
    }

    /// <summary>Keeps the call; a later call of the same method replaces the earlier, since each one repaints.</summary>
    public void Keep(string method, NetArg[] args)
    {
        // Removing first moves a repeated method to the end: A, B, A leaves B, A. With 64 methods
        // kept, a further one is not stored, but OnCalled still hands it to an attached view.
        Calls.RemoveAll(c => c.method == method);
        if (Calls.Count < 64) Calls.Add((method, args));
    }
}

static class WriterExtensions
{
    public static T Also<T>(this T x, Action<T> f) { f(x); return x; }
}
