using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>
/// Serves rooms on a UDP port: the listen host inside a player's game and the dedicated server both run one.
/// LiteNetLib runs in manual mode, so <see cref="Poll"/> from the frame loop (or the server's loop) does all the
/// socket work on the calling thread. The handshake checks the protocol version; LAN discovery requests are
/// answered with the server's name and rooms.
/// </summary>
public sealed class NetHost : INetLink, IDisposable
{
    public readonly RoomServer Rooms;
    public string ServerName = "Underglow";
    public int MaxPeers = 256;
    readonly NetManager net;
    readonly EventBasedNetListener listener = new();
    readonly Dictionary<int, NetPeer> byPlayer = new();
    readonly Dictionary<NetPeer, int> byPeer = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly WireWriter w = new();
    int nextPlayer;
    double answerWindow = double.NegativeInfinity;
    int answers;
    long lastMs;

    public int Port => net.LocalPort;
    public NetStatistics Statistics => net.Statistics;
    public long Oversized;
    /// <summary>Datagrams the transport itself could not parse (junk that never reached the rooms).</summary>
    public static long TransportDropped => TransportLog.Dropped;
    /// <summary>Seconds since the host started; tests may drive their own clock instead.</summary>
    public Func<double> Now;

    public NetHost(CallTable calls, IRoomDirectory? directory = null, RoomLimits? limits = null)
    {
        TransportLog.Install();
        Rooms = new RoomServer(calls, this, directory, limits);
        Now = () => clock.Elapsed.TotalSeconds;
        net = new NetManager(listener)
        {
            AutoRecycle = false,
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = true,
            EnableStatistics = true,
            DisconnectTimeout = 6000,
        };
        listener.ConnectionRequestEvent += OnRequest;
        listener.PeerConnectedEvent += OnConnected;
        listener.PeerDisconnectedEvent += OnDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
    }

    /// <summary>Opens the port (0 picks a free one). False when it is taken.</summary>
    public bool Start(int port) => net.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, port);

    /// <summary>Socket work and the send tick; call often (every frame).</summary>
    public void Poll()
    {
        long ms = (long)(Now() * 1000);
        net.ManualUpdate(Math.Max(ms - lastMs, 0));
        lastMs = ms;
        net.PollEvents();
        Conditions?.Deliver(Now(), (id, data) => Rooms.Receive(id, data, Now()));
        Rooms.Update(Now());
    }

    public void Stop() => net.Stop(true);
    public void Dispose() => Stop();

    /// <summary>Made-up latency and loss on what this peer receives (null: none).</summary>
    public LinkConditions? Conditions;

    public void SimulateLoss(int latencyMs, int lossPercent, int seed = 1) =>
        Conditions = latencyMs > 0 || lossPercent > 0 ? new LinkConditions(latencyMs, lossPercent, seed) : null;

    void OnRequest(ConnectionRequest request)
    {
        var r = new WireReader(request.Data.GetRemainingBytesSpan());
        uint magic = r.UInt();
        int version = r.UShort();
        string name = r.Text(NetProtocol.MaxName);
        string? refusal = null;
        if (r.Failed || magic != NetProtocol.Magic) refusal = "not an Underglow game";
        else if (version != NetProtocol.Version) refusal = NetProtocol.VersionMismatch(version);
        else if (byPlayer.Count >= MaxPeers) refusal = "the server is full";
        if (refusal != null)
        {
            Rooms.Refused++;
            Rooms.LogInfo($"net: refused {request.RemoteEndPoint}: {refusal}");
            request.Reject(w.Clear().Text(refusal).ToArray());
            return;
        }
        var peer = request.Accept();
        int id = ++nextPlayer;
        byPlayer[id] = peer;
        byPeer[peer] = id;
        Rooms.AddPeer(id, name);
    }

    void OnConnected(NetPeer peer) { }

    void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!byPeer.Remove(peer, out int id)) return;
        byPlayer.Remove(id);
        Rooms.RemovePeer(id, info.Reason.ToString());
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            if (!byPeer.TryGetValue(peer, out int id)) return;
            if (reader.AvailableBytes > NetProtocol.MaxDatagram) { Oversized++; Rooms.Malformed++; return; }
            if (Conditions != null) Conditions.Arrive(id, reader.GetRemainingBytesSpan(), method != DeliveryMethod.Unreliable, Now());
            else Rooms.Receive(id, reader.GetRemainingBytesSpan(), Now());
        }
        finally { reader.Recycle(); }
    }

    void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        try
        {
            var data = reader.GetRemainingBytesSpan();
            var r = new WireReader(data);
            if (data.Length < NetProtocol.DiscoverySize || r.UInt() != NetProtocol.DiscoveryMagic || r.Failed) return;
            // At most a few answers a second, whoever asks.
            double now = Now();
            if (now - answerWindow >= 1) { answerWindow = now; answers = 0; }
            if (++answers > 20) return;
            int players = byPlayer.Count;
            string name = ServerName;
            do
            {
                w.Clear().UInt(NetProtocol.DiscoveryMagic).UShort(NetProtocol.Version).Text(name)
                    .VarUInt((uint)Port).VarUInt((uint)Rooms.RoomCount).VarUInt((uint)players);
                name = name.Length > 0 ? name[..^1] : name;
            } while (w.Length > NetProtocol.DiscoverySize && name.Length > 0);
            if (w.Length <= data.Length) net.SendUnconnectedMessage(w.ToArray(), from);
        }
        finally { reader.Recycle(); }
    }

    void INetLink.Send(int player, ReadOnlySpan<byte> data, bool reliable)
    {
        if (byPlayer.TryGetValue(player, out var peer))
            peer.Send(data, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    void INetLink.Disconnect(int player, string reason)
    {
        if (!byPlayer.TryGetValue(player, out var peer)) return;
        byPlayer.Remove(player);
        byPeer.Remove(peer);
        net.DisconnectPeer(peer, w.Clear().Text(reason).ToArray());
    }
}
