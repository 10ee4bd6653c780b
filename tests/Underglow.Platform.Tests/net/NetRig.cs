using Underglow.Engine;
using Underglow.Platform;

namespace Underglow.Platform.Tests.Net;

/// <summary>
/// A host and several sessions on loopback in one process, all on one made-up clock: each pump step moves the
/// clock on and polls every peer, so a test runs as fast as the sockets answer and never sleeps.
/// </summary>
public sealed class NetRig : IDisposable
{
    public static CallTable Table() => new CallTable(templateCount: 4)
        .Accept("Paint", ArgKind.Float, ArgKind.Float, ArgKind.Float, ArgKind.Int)
        .Accept("Fit", ArgKind.Int, ArgKind.Int)
        .Accept("Plate", ArgKind.Text);

    public readonly NetHost Host;
    public readonly List<NetSession> Sessions = new();
    public double Clock;
    public double Step = 0.005;

    public NetRig(RoomLimits? limits = null)
    {
        Log.Quiet = true;
        Host = new NetHost(Table(), limits: limits) { Now = () => Clock };
        Host.Rooms.LogInfo = _ => { };
        Host.Rooms.LogWarn = _ => { };
        Assert.True(Host.Start(0));
    }

    public NetSession Join(string name, bool connect = true)
    {
        var s = new NetSession { PlayerName = name, Now = () => Clock };
        Sessions.Add(s);
        if (connect)
        {
            s.Connect("127.0.0.1", Host.Port);
            Until(() => s.State == NetSession.Phase.Connected, "connected " + name);
        }
        return s;
    }

    public void Pump(int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            Clock += Step;
            Host.Poll();
            foreach (var s in Sessions) s.Poll();
        }
    }

    /// <summary>Pumps until the condition holds; fails after a generous number of steps.</summary>
    public void Until(Func<bool> done, string what, int maxSteps = 4000)
    {
        for (int i = 0; i < maxSteps && !done(); i++) Pump();
        Assert.True(done(), "timed out waiting: " + what);
    }

    /// <summary>A room made by <paramref name="creator"/> on the host, entered.</summary>
    public int Room(NetSession creator, string name = "Test room", int limit = 8)
    {
        creator.CreateRoom(name, "City", limit);
        Until(() => creator.State == NetSession.Phase.InRoom && creator.Replayed, "room made");
        return creator.RoomId;
    }

    public void Enter(NetSession s, int room)
    {
        s.JoinRoom(room);
        Until(() => s.State == NetSession.Phase.InRoom && s.Replayed, "joined");
    }

    public void Dispose()
    {
        foreach (var s in Sessions) s.Dispose();
        Host.Dispose();
    }
}

/// <summary>The room code on a fake link: messages in by hand, what it sends recorded per peer.</summary>
public sealed class FakeLink : INetLink
{
    public readonly Dictionary<int, List<byte[]>> Sent = new();
    public readonly List<int> Disconnected = new();

    public void Send(int peer, ReadOnlySpan<byte> data, bool reliable)
    {
        if (!Sent.TryGetValue(peer, out var list)) Sent[peer] = list = new List<byte[]>();
        list.Add(data.ToArray());
    }

    public void Disconnect(int peer, string reason) => Disconnected.Add(peer);

    public List<byte[]> To(int peer) => Sent.TryGetValue(peer, out var l) ? l : new List<byte[]>();
    public int Count(int peer, Msg kind) => To(peer).Count(m => m.Length > 0 && m[0] == (byte)kind);
    public void Clear() => Sent.Clear();

    public static RoomServer Server(FakeLink link, RoomLimits? limits = null)
    {
        var s = new RoomServer(NetRig.Table(), link, limits: limits) { LogInfo = _ => { }, LogWarn = _ => { } };
        return s;
    }
}

/// <summary>Raw client messages, written the way a game would (or a cheat might).</summary>
public static class Wire
{
    public static byte[] Create(string name = "Room", string track = "City", int limit = 8) =>
        new WireWriter().Byte((byte)Msg.CreateRoom).Text(name).Text(track).Byte((byte)limit).ToArray();

    public static byte[] Join(int room) => new WireWriter().Byte((byte)Msg.JoinRoom).VarUInt((uint)room).ToArray();

    public static byte[] Spawn(int view, int template = 0) => new WireWriter().Byte((byte)Msg.Spawn).VarUInt((uint)view).VarUInt((uint)template)
        .Float(1).Float(0).Float(2).Float(0).Float(0).Float(0).Float(1).ToArray();

    public static byte[] Despawn(int view) => new WireWriter().Byte((byte)Msg.Despawn).VarUInt((uint)view).ToArray();

    public static byte[] Call(int view, string method, params NetArg[] args)
    {
        var w = new WireWriter().Byte((byte)Msg.Call).VarUInt((uint)view).Byte(1).Text(method);
        NetArg.Write(w, args);
        return w.ToArray();
    }
}
