/*
 * Feeds hostile, excessive and broken messages to a RoomServer and checks its counters, its buffer
 * and what each peer was sent. Most tests call Room for a prepared server on a FakeLink, then pass
 * raw Wire messages to Receive with a hand-picked time in seconds, so rate limits run without
 * waiting. The last test uses a real NetRig instead, to check the session's own ownership test
 * before anything reaches the host.
 */
using Underglow.Platform;

namespace Underglow.Platform.Tests.Net;

/// <summary>
/// The room trusts no peer: calls and spawns are checked against the sender's ownership, the call table and its
/// share of the buffer; floods are throttled then dropped; broken datagrams are counted, never thrown.
/// Player 1 ("owner") and player 2 ("other") share a room; player 1 owns view 257.
/// </summary>
public class TrustTests
{
    const int Owner = 1, Other = 2, Car = 257;

    /// <summary>
    /// The order matters: both peers must be known, and room 1 must exist before Bob joins it and
    /// Ann spawns in it. The buffer then holds one entry, the spawn. Clearing the link last means
    /// tests see only what their own messages cause.
    /// </summary>
    static (RoomServer server, FakeLink link) Room(RoomLimits? limits = null)
    {
        var link = new FakeLink();
        var s = FakeLink.Server(link, limits);
        s.AddPeer(Owner, "Ann");
        s.AddPeer(Other, "Bob");
        s.Receive(Owner, Wire.Create(), 0);
        s.Receive(Other, Wire.Join(1), 0);
        s.Receive(Owner, Wire.Spawn(Car, 1), 0);
        link.Clear();
        return (s, link);
    }

    /// <summary>
    /// Each case is well formed but breaks one rule. The table comes from NetRig.Table: Fit takes
    /// two ints, Paint three floats and an int, and there are 4 templates, so 77 is out of range.
    /// </summary>
    public static IEnumerable<object[]> Spoofs() => new[]
    {
        new object[] { "a call for a car of another player", Other, Wire.Call(Car, "Fit", 1, 2) },
        new object[] { "a method the object does not accept", Owner, Wire.Call(Car, "Explode", 1) },
        new object[] { "too few arguments", Owner, Wire.Call(Car, "Fit", 1) },
        new object[] { "a float where an int belongs", Owner, Wire.Call(Car, "Fit", 1f, 2) },
        new object[] { "a float that is not a number", Owner, Wire.Call(Car, "Paint", float.NaN, 0f, 0f, 0) },
        new object[] { "a call for a view that does not exist", Owner, Wire.Call(999, "Fit", 1, 2) },
        new object[] { "a spawn in another player's name", Other, Wire.Spawn(NetIds.Make(Owner, 9)) },
        new object[] { "a spawn of a template that does not exist", Other, Wire.Spawn(NetIds.Make(Other, 1), 77) },
        new object[] { "a spawn over an existing view", Owner, Wire.Spawn(Car) },
        new object[] { "removing another player's car", Other, Wire.Despawn(Car) },
    };

    [Theory]
    [MemberData(nameof(Spoofs))]
    public void ASpoofedMessage_IsRefused_AndReachesNoOne(string what, int sender, byte[] message)
    {
        var (s, link) = Room();
        // Counts are taken before the message so that a refusal can be shown to leave the room's
        // state as it was.
        int buffered = s.BufferCount(1), objects = s.ObjectCount(1);
        s.Receive(sender, message, 1);
        Assert.True(s.Refused == 1, what);
        Assert.Equal(1, link.Count(sender, Msg.Refused));
        int receiver = sender == Owner ? Other : Owner;
        Assert.Empty(link.To(receiver));
        Assert.Equal(buffered, s.BufferCount(1));
        Assert.Equal(objects, s.ObjectCount(1));
    }

    [Fact]
    public void AnHonestCall_ReachesTheOthers_AndIsBuffered()
    {
        var (s, link) = Room();
        s.Receive(Owner, Wire.Call(Car, "Fit", 3, 4), 1);
        Assert.Equal(1, link.Count(Other, Msg.Called));
        // The caller gets no echo of its own call.
        Assert.Empty(link.To(Owner));
        Assert.Equal(2, s.BufferCount(1));
    }

    [Fact]
    public void APlayersShareOfTheBuffer_IsBounded()
    {
        var (s, link) = Room(new RoomLimits { MaxBufferedPerPlayer = 5 });
        for (int i = 0; i < 10; i++) s.Receive(Owner, Wire.Call(Car, "Fit", i, i), 1 + i * 0.1);
        // The spawn already uses one of Ann's 5 entries, so 4 of the 10 calls fit and are relayed,
        // and the other 6 are refused.
        Assert.Equal(5, s.BufferCount(1));
        Assert.Equal(4, link.Count(Other, Msg.Called));
        Assert.Equal(6, link.Count(Owner, Msg.Refused));
        // The other player's share is untouched.
        s.Receive(Other, Wire.Spawn(NetIds.Make(Other, 1)), 3);
        Assert.Equal(6, s.BufferCount(1));
    }

    [Fact]
    public void AFlood_IsThrottledThenDropped()
    {
        var (s, link) = Room(new RoomLimits { MessagesPerSecond = 50 });
        var call = Wire.Call(Car, "Fit", 1, 1);
        for (int i = 0; i < 60; i++) s.Receive(Owner, new byte[] { (byte)Msg.ListRooms }, 5.0);
        // All 60 messages share one instant, so 50 pass and 10 are throttled. The five quiet
        // seconds since setup have not built up a larger allowance.
        Assert.True(s.Throttled == 10, $"throttled {s.Throttled}");
        Assert.Empty(link.Disconnected);
        for (int i = 0; i < 200; i++) s.Receive(Owner, call, 5.5);
        // One entry is expected, however many of the 200 calls arrive after the drop. Ann's car
        // goes with her, while Bob keeps the room open.
        Assert.Equal(new[] { Owner }, link.Disconnected);
        Assert.Equal(0, s.ObjectCount(1));
        Assert.Equal(1, s.PlayersIn(1));
        // A second later the honest player is served as before.
        link.Clear();
        s.Receive(Other, Wire.Spawn(NetIds.Make(Other, 1)), 7);
        Assert.Equal(0, s.Refused);
    }

    /// <summary>
    /// Each datagram must be counted once as malformed, without an exception escaping and without a
    /// word to the other player. Extra bytes count too: ListRooms is a single byte, so a trailing 0
    /// makes it malformed.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0 })]
    [InlineData(new byte[] { 250, 1, 2, 3 })]
    [InlineData(new byte[] { (byte)Msg.Call })]
    [InlineData(new byte[] { (byte)Msg.Call, 0x81, 2, 1, 200, 1, 2 })]
    [InlineData(new byte[] { (byte)Msg.Spawn, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF })]
    [InlineData(new byte[] { (byte)Msg.CreateRoom, 0xF0, 0xFF, 0xFF, 0xFF, 0x0F })]
    [InlineData(new byte[] { (byte)Msg.State, 1, 2 })]
    [InlineData(new byte[] { (byte)Msg.Ack, 0x80 })]
    [InlineData(new byte[] { (byte)Msg.ListRooms, 0 })]
    public void ABrokenDatagram_IsCountedAndDropped(byte[] datagram)
    {
        var (s, link) = Room();
        s.Receive(Owner, datagram, 1);
        Assert.Equal(1, s.Malformed);
        Assert.Equal(0, s.Escaped);
        Assert.Empty(link.To(Other));
    }

    [Fact]
    public void AnOversizedDatagram_IsDroppedUnread()
    {
        var (s, _) = Room();
        // One byte over the limit is enough, even though the first byte names a real message kind.
        var big = new byte[NetProtocol.MaxDatagram + 1];
        big[0] = (byte)Msg.ListRooms;
        s.Receive(Owner, big, 1);
        Assert.Equal(1, s.Malformed);
    }

    [Fact]
    public void ANonOwnersView_SendsNothing()
    {
        using var rig = new NetRig();
        var a = rig.Join("Ann");
        var b = rig.Join("Bob");
        int room = rig.Room(a);
        rig.Enter(b, room);
        int car = a.Spawn(0, default, System.Numerics.Quaternion.Identity);
        rig.Until(() => b.Objects.ContainsKey(car), "car on Bob's side");
        b.Call(car, "Fit", true, new NetArg[] { 1, 1 });
        b.SendState(car, default);
        b.Despawn(car);
        rig.Pump(20);
        // The host would have refused the call and the despawn, as the spoof cases show, so a zero
        // count means Bob's session held them back itself.
        Assert.Equal(0, rig.Host.Rooms.Refused + rig.Host.Rooms.Malformed);
        Assert.Single(a.Objects);
        // The one entry is Ann's spawn; Bob's Fit call was not added.
        Assert.Equal(1, rig.Host.Rooms.BufferCount(room));
    }
}
