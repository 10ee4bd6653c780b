/*
 * Keeps the state of all rooms on the host and turns each incoming datagram into a state change, a
 * relayed message or a refusal. A peer must be registered with AddPeer before Receive will listen
 * to it; Receive then checks size and rate, reads the kind byte and hands the rest to one handler.
 * Calls and spawns are relayed at once, while motion states are only stored and go out when Update
 * runs the send tick. Enter and LeaveRoom keep players, objects, the replay buffer and the
 * directory in step. Nothing here locks, so calls on one server must not overlap.
 */
using System.Numerics;
using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>How the room code reaches its peers: the socket host in the game and the server, a fake in tests.</summary>
public interface INetLink
{
    /// <summary>
    /// The data is lent for the duration of the call: the server reuses its writer for the next
    /// message, so a link that queues must copy. It must not add or remove peers from inside Send,
    /// because the server may be looping over a room's players.
    /// </summary>
    void Send(int peer, ReadOnlySpan<byte> data, bool reliable);
    /// <summary>
    /// When a peer is dropped for flooding, it is already removed from the server by the time this
    /// is called.
    /// </summary>
    void Disconnect(int peer, string reason);
}

/// <summary>Limits of one room server.</summary>
public sealed class RoomLimits
{
    public int MaxRooms = 64;
    public int MaxObjectsPerPlayer = 4;
    /// <summary>A player's share of its room's buffer of spawns and buffered calls.</summary>
    public int MaxBufferedPerPlayer = 32, MaxBufferedBytesPerPlayer = 4096;
    /// <summary>A player sends about 40 messages a second per car (states and acknowledgements) and a few calls.</summary>
    public int MessagesPerSecond = 200, BytesPerSecond = 24 * 1024;
}

/// <summary>
/// The rooms of one host, listen host or dedicated server alike: joins and leaves, spawned objects and their
/// owners, remote calls relayed and buffered for later arrivals, and car states sent out at the tick rate.
/// Nothing a peer sends is trusted: every message is decoded with bounds checks and checked against the sender's
/// ownership, the call table and the limits; what fails is dropped and counted, never thrown.
/// </summary>
public sealed partial class RoomServer
{
    public readonly CallTable Calls;
    public readonly IRoomDirectory Directory;
    public readonly RoomLimits Limits;
    readonly INetLink link;
    /// <summary>
    /// Shared by all outgoing messages. Each one starts with Clear, so a message must be sent or
    /// copied before the next is begun.
    /// </summary>
    readonly WireWriter w = new();

    readonly Dictionary<int, Peer> peers = new();
    /// <summary>
    /// A room is here only while it has players: CreateRoom enters its maker at once, and LeaveRoom
    /// removes the room with its last player.
    /// </summary>
    readonly Dictionary<int, Room> rooms = new();

    /// <summary>Counters for the log, tests and benchmarks.</summary>
    public long Malformed, Refused, Throttled, PeersDropped, Escaped;
    public Action<string> LogInfo = Log.Info, LogWarn = Log.Warn;

    public RoomServer(CallTable calls, INetLink link, IRoomDirectory? directory = null, RoomLimits? limits = null)
    {
        Calls = calls;
        this.link = link;
        Directory = directory ?? new LocalRoomDirectory();
        Limits = limits ?? new RoomLimits();
    }

    sealed class Peer
    {
        public int Id;
        public string Name = "";
        public Room? Room;
        public FloodGuard Guard = new();
        /// <summary>
        /// Number and total size of this peer's entries in its room's buffer. Whatever adds or
        /// removes entries must change these too, or the player's share is measured wrongly.
        /// </summary>
        public int Buffered, BufferedBytes;
        public Snapshots Out = new();
    }

    sealed class NetObject
    {
        public int ViewId, Owner, Template;
        public MotionState State;
        /// <summary>
        /// False from the spawn until the first accepted state. Until then snapshots leave the
        /// object out, and there is no earlier time to compare a new state with.
        /// </summary>
        public bool HasState;
    }

    /// <summary>
    /// Message is the encoded outgoing form, sent unchanged to newcomers. Owner and ViewId let the
    /// entry be found again when the player leaves or the object goes.
    /// </summary>
    sealed class Buffered
    {
        public int Owner, ViewId;
        public byte[] Message = Array.Empty<byte>();
    }

    sealed class Room
    {
        public int Id, Limit;
        public string Name = "", Track = "";
        public readonly List<Peer> Players = new();
        public readonly Dictionary<int, NetObject> Objects = new();
        /// <summary>
        /// Kept in the order added, so a view's spawn is replayed before its calls.
        /// </summary>
        public readonly List<Buffered> Buffer = new();
    }

    public int RoomCount => rooms.Count;
    public bool HasPeer(int id) => peers.ContainsKey(id);
    public int PeerCount => peers.Count;
    public int BufferCount(int roomId) => rooms.TryGetValue(roomId, out var r) ? r.Buffer.Count : 0;
    public int ObjectCount(int roomId) => rooms.TryGetValue(roomId, out var r) ? r.Objects.Count : 0;
    public int PlayersIn(int roomId) => rooms.TryGetValue(roomId, out var r) ? r.Players.Count : 0;

    /// <summary>A peer that passed the handshake.</summary>
    public void AddPeer(int id, string name)
    {
        var p = new Peer { Id = id, Name = CleanName(name, id) };
        // The rate limits are copied here, so a later change to Limits reaches only peers added
        // afterwards; the room and buffer limits are read at each use.
        p.Guard.MessagesPerSecond = Limits.MessagesPerSecond;
        p.Guard.BytesPerSecond = Limits.BytesPerSecond;
        peers[id] = p;
        LogInfo($"net: player {id} \"{p.Name}\" connected");
    }

    /// <summary>A peer that left or dropped: its objects and buffered calls go from its room on every peer.</summary>
    public void RemovePeer(int id, string why = "left")
    {
        // Removed from the table before LeaveRoom runs, which is how LeaveRoom knows not to send a
        // farewell to a peer that is gone. A second call for the same id does nothing.
        if (!peers.Remove(id, out var p)) return;
        LeaveRoom(p, why);
        LogInfo($"net: player {id} \"{p.Name}\" disconnected ({why})");
    }

    /// <summary>Names are shown above cars and in lists: printable, trimmed, at most 20 characters.</summary>
    public static string CleanName(string name, int id)
    {
        // Filtering comes before the cut, so dropped characters do not use up the 20. Leaving out
        // surrogates removes characters such as most emoji and means the cut cannot split a pair.
        var chars = name.Where(c => !char.IsControl(c) && !char.IsSurrogate(c)).Take(20).ToArray();
        var s = new string(chars).Trim();
        // A name of nothing but spaces from peer 7 becomes "Player 7".
        return s.Length == 0 ? "Player " + id : s;
    }

    /// <summary>One datagram from a connected peer. Never throws.</summary>
    public void Receive(int peerId, ReadOnlySpan<byte> data, double now)
    {
        try
        {
            // Datagrams from an unregistered peer, such as one just dropped, are ignored without
            // being counted.
            if (!peers.TryGetValue(peerId, out var p)) return;
            if (data.Length == 0 || data.Length > NetProtocol.MaxDatagram) { Malformed++; return; }
            switch (p.Guard.Count(data.Length, now))
            {
                case FloodGuard.Verdict.Throttle: Throttled++; return;
                case FloodGuard.Verdict.Drop:
                    PeersDropped++;
                    LogWarn($"net: player {peerId} \"{p.Name}\" refused: flooding");
                    RemovePeer(peerId, "flooding");
                    link.Disconnect(peerId, "dropped for flooding");
                    return;
            }
            var r = new WireReader(data);
            var kind = (Msg)r.Byte();
            // A handler returns false only for a message to be counted as malformed. A refusal
            // returns true, since Refuse has counted and answered it: joining a full room raises
            // Refused, not Malformed.
            bool ok = kind switch
            {
                Msg.ListRooms => r.Clean && SendRoomList(p),
                Msg.CreateRoom => CreateRoom(p, ref r),
                Msg.JoinRoom => JoinRoom(p, ref r),
                Msg.LeaveRoom => r.Clean && LeaveRoom(p, "left the room"),
                Msg.Spawn => Spawn(p, ref r),
                Msg.Despawn => Despawn(p, ref r),
                Msg.Call => Call(p, ref r),
                Msg.State => State(p, ref r),
                Msg.Ack => Ack(p, ref r),
                _ => false,
            };
            if (!ok) Malformed++;
        }
        catch (Exception e)
        {
            // A fault of ours, not the peer's: counted so tests and the fuzz run see it, and the server goes on.
            Escaped++;
            LogWarn($"net: message from player {peerId} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    void Send(Peer p, bool reliable = true) => link.Send(p.Id, w.Span, reliable);

    /// <summary>
    /// Overwrites whatever the shared writer holds, so a handler must return after refusing and not
    /// go on to send the message it was building.
    /// </summary>
    void Refuse(Peer p, string reason)
    {
        Refused++;
        LogInfo($"net: player {p.Id} \"{p.Name}\" refused: {reason}");
        w.Clear().Byte((byte)Msg.Refused).Text(reason);
        Send(p);
    }

    /// <summary>
    /// Sends the writer's present content to each player but the excepted one; null leaves nobody
    /// out.
    /// </summary>
    void ToRoom(Room room, Peer? except, bool reliable = true)
    {
        foreach (var q in room.Players) if (q != except) link.Send(q.Id, w.Span, reliable);
    }

    bool SendRoomList(Peer p)
    {
        var list = Directory.List();
        // Rooms beyond the cap are left out, in the directory's own order; the local directory
        // lists by rising id, so the oldest rooms are kept.
        int n = Math.Min(list.Count, NetProtocol.MaxRoomsListed);
        w.Clear().Byte((byte)Msg.RoomList).VarUInt((uint)n);
        for (int i = 0; i < n; i++)
        {
            var info = list[i];
            w.VarUInt((uint)info.Id).Text(info.Name).Text(info.Track).Byte((byte)info.Players).Byte((byte)info.Limit);
        }
        Send(p);
        return true;
    }

    bool CreateRoom(Peer p, ref WireReader r)
    {
        string name = r.Text(NetProtocol.MaxName), track = r.Text(NetProtocol.MaxName);
        int limit = r.Byte();
        if (!r.Clean) return false;
        if (p.Room != null) { Refuse(p, "already in a room"); return true; }
        if (rooms.Count >= Limits.MaxRooms) { Refuse(p, "the server is full: no more rooms"); return true; }
        // The wanted limit is clamped, so a request for 0 or 1 opens a room for 2.
        var room = new Room
        {
            Id = Directory.NextRoomId(),
            Name = name.Trim().Length == 0 ? p.Name + "'s room" : CleanName(name, 0),
            Track = CleanName(track, 0),
            Limit = Math.Clamp(limit, 2, NetProtocol.MaxPlayersPerRoom),
        };
        rooms[room.Id] = room;
        LogInfo($"net: room {room.Id} \"{room.Name}\" on {room.Track} opened by player {p.Id}, up to {room.Limit} players");
        Enter(p, room);
        return true;
    }

    bool JoinRoom(Peer p, ref WireReader r)
    {
        int id = (int)r.VarUInt();
        if (!r.Clean) return false;
        if (p.Room != null) { Refuse(p, "already in a room"); return true; }
        if (!rooms.TryGetValue(id, out var room)) { Refuse(p, "that room is gone"); return true; }
        // Enter does not check the limit itself, so this has to come first.
        if (room.Players.Count >= room.Limit) { Refuse(p, "that room is full"); return true; }
        Enter(p, room);
        return true;
    }

    /// <summary>Joins and replays the room to the newcomer: players, then every buffered spawn and call in order.</summary>
    void Enter(Peer p, Room room)
    {
        // Added before Publish and the player loop, so the published count includes the newcomer
        // and the newcomer also receives its own PlayerJoined.
        room.Players.Add(p);
        p.Room = room;
        // Starts with an empty history, because the old baselines describe objects of the room the
        // peer was in before.
        p.Out = new Snapshots();
        Publish(room);
        LogInfo($"net: player {p.Id} \"{p.Name}\" joined room {room.Id} ({room.Players.Count}/{room.Limit})");

        w.Clear().Byte((byte)Msg.Joined).VarUInt((uint)room.Id).Text(room.Name).Text(room.Track).Byte((byte)room.Limit).VarUInt((uint)p.Id);
        Send(p);
        foreach (var q in room.Players)
        {
            w.Clear().Byte((byte)Msg.PlayerJoined).VarUInt((uint)q.Id).Text(q.Name);
            // When C joins A and B, C is told of A, B and then itself, while A and B are told only
            // of C.
            if (q == p) ToRoom(room, null); else Send(p);
        }
        // Sent after the player list, so the newcomer has been told of an object's owner before
        // its spawn arrives.
        foreach (var b in room.Buffer) link.Send(p.Id, b.Message, true);
        w.Clear().Byte((byte)Msg.ReplayDone).VarUInt((uint)room.Buffer.Count);
        Send(p);
    }

    bool LeaveRoom(Peer p, string why)
    {
        var room = p.Room;
        if (room == null) return true;
        // Taken out first, so the room messages below reach only the players who stay.
        room.Players.Remove(p);
        p.Room = null;
        // Zeroed together with the removal of the entries they count, so the player enters its
        // next room with a full share.
        p.Buffered = p.BufferedBytes = 0;
        room.Buffer.RemoveAll(b => b.Owner == p.Id);
        // ToList takes a copy, because the loop removes from the dictionary being searched.
        foreach (var o in room.Objects.Values.Where(o => o.Owner == p.Id).ToList())
        {
            room.Objects.Remove(o.ViewId);
            w.Clear().Byte((byte)Msg.Despawned).VarUInt((uint)o.ViewId);
            ToRoom(room, null);
        }
        w.Clear().Byte((byte)Msg.PlayerLeft).VarUInt((uint)p.Id);
        ToRoom(room, null);
        // Only a peer that is still connected is told it has left; RemovePeer has already taken a
        // disconnected one out of the table.
        if (peers.ContainsKey(p.Id)) { w.Clear().Byte((byte)Msg.Left); Send(p); }
        LogInfo($"net: player {p.Id} \"{p.Name}\" left room {room.Id} ({why})");
        if (room.Players.Count == 0)
        {
            rooms.Remove(room.Id);
            Directory.Remove(room.Id);
            LogInfo($"net: room {room.Id} \"{room.Name}\" closed");
        }
        else Publish(room);
        return true;
    }

    /// <summary>
    /// The player count is passed as a plain number, so this must be called again after each change
    /// to the player list.
    /// </summary>
    void Publish(Room room) => Directory.Publish(new RoomInfo(room.Id, room.Name, room.Track, room.Players.Count, room.Limit));

    /// <summary>Takes a share of the room buffer, or refuses when the player's share is used up.</summary>
    bool Buffer(Peer p, int viewId, ReadOnlySpan<byte> message)
    {
        // With the default limits a 33rd entry is refused, and with 4000 bytes used a message of
        // 96 still fits while one of 97 does not.
        if (p.Buffered >= Limits.MaxBufferedPerPlayer || p.BufferedBytes + message.Length > Limits.MaxBufferedBytesPerPlayer)
        {
            Refuse(p, "your share of the room buffer is used up");
            return false;
        }
        p.Buffered++;
        p.BufferedBytes += message.Length;
        // Copied because the caller passes the shared writer's span. The caller must have checked
        // that the peer is in a room.
        p.Room!.Buffer.Add(new Buffered { Owner = p.Id, ViewId = viewId, Message = message.ToArray() });
        return true;
    }

    bool Spawn(Peer p, ref WireReader r)
    {
        int viewId = (int)r.VarUInt(), template = (int)r.VarUInt();
        // C# evaluates arguments from left to right, so the reads follow the wire order: X, Y, Z,
        // then the rotation's X, Y, Z, W.
        var pos = new Vector3(r.Float(), r.Float(), r.Float());
        var rot = new Quaternion(r.Float(), r.Float(), r.Float(), r.Float());
        if (!r.Clean) return false;
        var room = p.Room;
        if (room == null) { Refuse(p, "spawn outside a room"); return true; }
        // For player 1, view 257 is accepted (owner 1, number 1); 512 belongs to player 2, and 256
        // has the reserved number 0.
        if (NetIds.Owner(viewId) != p.Id || NetIds.Local(viewId) == 0) { Refuse(p, $"view {viewId} is not yours to spawn"); return true; }
        if (room.Objects.ContainsKey(viewId)) { Refuse(p, $"view {viewId} exists"); return true; }
        if (template < 0 || template >= Calls.TemplateCount) { Refuse(p, $"template {template} does not exist"); return true; }
        // Used only as a range check; the quantised result is thrown away and the object still
        // waits for its first state.
        if (!MotionState.TryQuantise(0, pos, rot, Vector3.Zero, out _)) { Refuse(p, "spawn point out of the world"); return true; }
        if (room.Objects.Values.Count(o => o.Owner == p.Id) >= Limits.MaxObjectsPerPlayer) { Refuse(p, "too many objects"); return true; }

        w.Clear().Byte((byte)Msg.Spawned).VarUInt((uint)viewId).VarUInt((uint)p.Id).VarUInt((uint)template)
            .Float(pos.X).Float(pos.Y).Float(pos.Z).Float(rot.X).Float(rot.Y).Float(rot.Z).Float(rot.W);
        // Comes before the object is registered or announced. If the share is used up, nothing has
        // changed, and no object exists that later arrivals would not hear of.
        if (!Buffer(p, viewId, w.Span)) return true;
        room.Objects[viewId] = new NetObject { ViewId = viewId, Owner = p.Id, Template = template };
        ToRoom(room, p);
        return true;
    }

    bool Despawn(Peer p, ref WireReader r)
    {
        int viewId = (int)r.VarUInt();
        if (!r.Clean) return false;
        var room = p.Room;
        if (room == null || !room.Objects.TryGetValue(viewId, out var o)) { Refuse(p, $"no view {viewId} to remove"); return true; }
        if (o.Owner != p.Id) { Refuse(p, $"view {viewId} belongs to player {o.Owner}"); return true; }
        room.Objects.Remove(viewId);
        // The totals must be reduced while the entries are still there to be measured. They all
        // belong to this player, since only a view's owner can spawn it or call on it.
        foreach (var b in room.Buffer.Where(b => b.ViewId == viewId)) { p.Buffered--; p.BufferedBytes -= b.Message.Length; }
        room.Buffer.RemoveAll(b => b.ViewId == viewId);
        w.Clear().Byte((byte)Msg.Despawned).VarUInt((uint)viewId);
        ToRoom(room, p);
        return true;
    }

    bool Call(Peer p, ref WireReader r)
    {
        int viewId = (int)r.VarUInt();
        // Only the value 1 asks for buffering; any other byte means relay once and forget.
        bool buffered = r.Byte() == 1;
        string method = r.Text(NetProtocol.MaxMethod);
        var args = NetArg.Read(ref r);
        if (!r.Clean || args == null) return false;
        var room = p.Room;
        if (room == null || !room.Objects.TryGetValue(viewId, out var o)) { Refuse(p, $"call {method} for unknown view {viewId}"); return true; }
        if (o.Owner != p.Id) { Refuse(p, $"call {method} for view {viewId} of player {o.Owner}"); return true; }
        if (!Calls.Matches(method, args)) { Refuse(p, $"call {method}({string.Join(", ", args)}) is not accepted"); return true; }
        w.Clear().Byte((byte)Msg.Called).VarUInt((uint)viewId).Text(method);
        NetArg.Write(w, args);
        // When buffering is refused, the call is not relayed to the present players either, so
        // they do not get a call that later arrivals would miss.
        if (buffered && !Buffer(p, viewId, w.Span)) return true;
        // The sender is left out because NetworkView.RPC has already run the call on its own copy.
        ToRoom(room, p);
        return true;
    }

    bool State(Peer p, ref WireReader r)
    {
        int viewId = (int)r.VarUInt();
        MotionState s = default;
        for (int i = 0; i < MotionState.Fields; i++) s[i] = r.VarInt();
        if (!r.Clean) return false;
        // Unreliable and frequent: a wrong one is dropped quietly (counted as malformed), not answered.
        if (p.Room == null || !p.Room.Objects.TryGetValue(viewId, out var o) || o.Owner != p.Id || !s.Plausible()) return false;
        // If the stored time is 120, states at 120 and 90 are dropped and one at 121 is taken.
        // Returning true keeps them out of Malformed, as late and repeated datagrams are normal on
        // an unreliable channel.
        if (o.HasState && s.T - o.State.T <= 0) return true; // late or repeated
        // Replaces the previous state, so when several arrive between two send ticks only the
        // newest goes out.
        o.State = s;
        o.HasState = true;
        return true;
    }
}

/// <summary>View ids carry their owner: player id times 256 plus the owner's own number 1..255.</summary>
public static class NetIds
{
    /// <summary>
    /// Make(3, 1) is 769, which Owner and Local split back into 3 and 1. A local number of 256
    /// would spill into the next player: Make(1, 256) is 512, which reads as owner 2, number 0.
    /// </summary>
    public static int Make(int owner, int local) => owner * 256 + local;
    public static int Owner(int viewId) => viewId / 256;
    public static int Local(int viewId) => viewId % 256;
}
