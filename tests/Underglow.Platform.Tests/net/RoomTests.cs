/*
 * Runs the room life cycle through a real NetHost and NetSession peers: listing, joining, replay,
 * leaving, version refusal and LAN discovery. Each test builds its own NetRig, whose Until and
 * Pump calls move the shared clock and poll the peers, so a result can be checked only after
 * enough pumping. The last test adds a bare LiteNetLib peer beside the rig to send searches that
 * no session would write.
 */
using Underglow.Platform;

namespace Underglow.Platform.Tests.Net;

/// <summary>Rooms, joins, the replay to late arrivals and clean-up, over real sockets on loopback.</summary>
public class RoomTests
{
    [Fact]
    public void Rooms_AreListedWithPlayersAndTrack_AndCloseWhenEmpty()
    {
        using var rig = new NetRig();
        var a = rig.Join("Ann");
        var b = rig.Join("Bob");
        // A limit of 2 lets Ann and Bob fill the room, so Cid's later join must be refused.
        int room = rig.Room(a, "Night run", limit: 2);
        b.RefreshRooms();
        rig.Until(() => b.Rooms.Count == 1, "room list");
        Assert.Equal(new RoomInfo(room, "Night run", "City", 1, 2), b.Rooms[0]);

        rig.Enter(b, room);
        Assert.Equal(new[] { "Ann", "Bob" }, b.Players.Select(p => p.Name).OrderBy(n => n));
        rig.Until(() => a.Players.Count == 2, "host sees the newcomer");

        var c = rig.Join("Cid");
        c.JoinRoom(room);
        rig.Until(() => c.LastError != "", "full room refused");
        Assert.Equal("that room is full", c.LastError);
        // A refused join leaves the session connected to the host, just not in a room.
        Assert.Equal(NetSession.Phase.Connected, c.State);

        a.LeaveRoom();
        b.LeaveRoom();
        rig.Until(() => rig.Host.Rooms.RoomCount == 0, "empty room closed");
        c.RefreshRooms();
        rig.Pump(20);
        Assert.Empty(c.Rooms);
    }

    [Fact]
    public void LateJoiner_GetsEverySpawnAndBufferedCall_InOrder()
    {
        using var rig = new NetRig();
        var a = rig.Join("Ann");
        var b = rig.Join("Bob");
        int room = rig.Room(a);
        rig.Enter(b, room);
        int carA = a.Spawn(1, new(1, 0, 2), System.Numerics.Quaternion.Identity);
        a.Call(carA, "Paint", true, new NetArg[] { 0.9f, 0.1f, 0.2f, 3 });
        a.Call(carA, "Fit", true, new NetArg[] { 2, 5 });
        int carB = b.Spawn(2, new(5, 0, 2), System.Numerics.Quaternion.Identity);
        b.Call(carB, "Plate", true, new NetArg[] { "BOB 1" });
        // Forty steps of 0.005 s give the host 0.2 s of rig time to take in both cars and their
        // calls before Cid arrives, so he can learn of them only from the replay.
        rig.Pump(40);

        var c = rig.Join("Cid");
        rig.Enter(c, room);
        // Enter has already waited for Replayed, so the objects can be checked without more
        // pumping. The keys must come in spawn order, and the calls below in the order they were
        // made.
        Assert.Equal(new[] { carA, carB }, c.Objects.Keys);
        Assert.Equal(1, c.Objects[carA].Template);
        Assert.Equal(a.MyId, c.Objects[carA].Owner);
        Assert.Equal(new[] { "Paint", "Fit" }, c.Objects[carA].Calls.Select(x => x.method));
        Assert.Equal(new NetArg[] { 0.9f, 0.1f, 0.2f, 3 }, c.Objects[carA].Calls[0].args);
        Assert.Equal("BOB 1", c.Objects[carB].Calls[0].args[0].S);
    }

    [Fact]
    public void LeavingOrDropping_RemovesTheObjectsAndBufferedCallsEverywhere()
    {
        using var rig = new NetRig();
        var a = rig.Join("Ann");
        var b = rig.Join("Bob");
        int room = rig.Room(a);
        rig.Enter(b, room);
        int carB = b.Spawn(0, new(0, 0, 0), System.Numerics.Quaternion.Identity);
        b.Call(carB, "Fit", true, new NetArg[] { 1, 1 });
        // Ann can see the call only after the host has handled it, so the host's counts are
        // settled from here on.
        rig.Until(() => a.Objects.ContainsKey(carB) && a.Objects[carB].Calls.Count == 1, "host sees Bob's car");
        // The spawn takes one buffer entry and the Fit call the other.
        Assert.Equal(2, rig.Host.Rooms.BufferCount(room));

        b.Disconnect(); // a drop, as far as the room can tell
        rig.Until(() => !a.Objects.ContainsKey(carB) && a.Players.Count == 1, "Bob's car gone");
        Assert.Equal(0, rig.Host.Rooms.BufferCount(room));
        Assert.Equal(0, rig.Host.Rooms.ObjectCount(room));

        var c = rig.Join("Cid");
        rig.Enter(c, room);
        Assert.Empty(c.Objects);
    }

    [Fact]
    public void AnotherProtocolVersion_IsRefusedWithAClearMessage()
    {
        using var rig = new NetRig();
        // Joining unconnected leaves room to change the version before the handshake; the usual
        // Join would wait for a connection that must never come.
        var old = rig.Join("Old", connect: false);
        old.ProtocolVersion = NetProtocol.Version + 1;
        old.Connect("127.0.0.1", rig.Host.Port);
        rig.Until(() => old.State == NetSession.Phase.Offline, "refused");
        Assert.Contains("version mismatch", old.LastError);
        Assert.Contains($"protocol {NetProtocol.Version + 1}", old.LastError);
        Assert.Equal(0, rig.Host.Rooms.PeerCount);
    }

    [Fact]
    public void LanDiscovery_FindsTheHostOnThisMachine()
    {
        using var rig = new NetRig();
        rig.Host.ServerName = "Garage LAN";
        var s = rig.Join("Seeker", connect: false);
        // The seeker searches without connecting. The host was started on port 0, so the port
        // actually given has to be read from Host.Port.
        s.Discover(rig.Host.Port);
        rig.Until(() => s.LanServers.Count > 0, "discovery answer");
        Assert.Equal(("Garage LAN", rig.Host.Port, true), (s.LanServers[0].Name, s.LanServers[0].Port, s.LanServers[0].SameVersion));
    }

    /// <summary>
    /// Sends one bare search and fifty padded ones, then counts the replies and checks that none is
    /// larger than a padded request.
    /// </summary>
    [Fact]
    public void AShortOrForgedSearch_GetsNoAnswer_SoTheHostCannotBeUsedToFloodOthers()
    {
        using var rig = new NetRig();
        var asked = new List<int>();
        var listener = new LiteNetLib.EventBasedNetListener();
        // The list holds the size of each reply received, not the searches sent.
        listener.NetworkReceiveUnconnectedEvent += (_, reader, _) => { asked.Add(reader.AvailableBytes); reader.Recycle(); };
        var raw = new LiteNetLib.NetManager(listener) { UnconnectedMessagesEnabled = true };
        raw.StartInManualMode(0);
        try
        {
            var to = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, rig.Host.Port);
            raw.SendUnconnectedMessage(new WireWriter().UInt(NetProtocol.DiscoveryMagic).ToArray(), to);
            var padded = new byte[NetProtocol.DiscoverySize];
            // The magic goes at the front and the rest stays zero, which brings the search up to
            // DiscoverySize.
            new WireWriter().UInt(NetProtocol.DiscoveryMagic).Span.CopyTo(padded);
            for (int i = 0; i < 50; i++) raw.SendUnconnectedMessage(padded, to);
            // The raw peer is not one of the rig's sessions, so it is updated by hand, 5 ms a
            // round to match the rig's step. The 200 rounds span one second on the rig clock, in
            // which only 20 replies may come.
            for (int i = 0; i < 200; i++) { rig.Pump(); raw.ManualUpdate(5); raw.PollEvents(); }
            Assert.Equal(20, asked.Count);
            // A reply no longer than its request means a forged sender address gains no
            // amplification.
            Assert.All(asked, n => Assert.True(n <= NetProtocol.DiscoverySize));
        }
        finally { raw.Stop(); }
    }
}
