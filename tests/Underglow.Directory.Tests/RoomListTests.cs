/*
 * Checks the directory grains directly, without HTTP: listing and filtering across silos, finding
 * players, leaving and expiring, token ownership, and the bounds on what a server may report. A
 * server registers under its address, gets a token, and must send that token with each heartbeat
 * or leave. The two silos are shared by all tests in the class, so each test uses its own
 * addresses and filters the list by them. Lists lag behind registrations, which is why they are
 * read through Wait.Until.
 */
using Underglow.Directory;

namespace Underglow.Directory.Tests;

public sealed class RoomListTests(TwoSilos silos) : IClassFixture<TwoSilos>
{
    [Fact]
    public async Task Rooms_registered_through_one_silo_are_listed_through_the_other_by_track_and_region()
    {
        await using var a = new FakeServer(silos.On(0), 41001, "eu", ("Night run", "City", ["ana", "bo"]), ("Coast cruise", "Coast", ["cy"])).Start();
        await using var b = new FakeServer(silos.On(0), 41002, "us", ("Drift", "City", [])).Start();
        var other = silos.On(1);

        // Two rooms from the first server and one from the second. Counting only these addresses
        // keeps rooms of other tests on the shared cluster out of the total.
        await Wait.Until(async () => (await Wait.List(other)).Count(r => r.Server is "127.0.0.1:41001" or "127.0.0.1:41002") == 3, 5, "all three rooms listed");
        var city = await Wait.List(other, track: "city");
        // The prefix covers ports 41001 and 41002. Order is checked as well: Night run, with two
        // players, must come before the empty Drift. The lower-case "city" and upper-case "EU"
        // show that both filters ignore case.
        Assert.Equal(["Night run", "Drift"], city.Where(r => r.Server.StartsWith("127.0.0.1:4100")).Select(r => r.Name));
        var eu = (await Wait.List(other, region: "EU")).Where(r => r.Server.StartsWith("127.0.0.1:4100")).ToList();
        Assert.Equal(2, eu.Count);
        var night = Assert.Single(eu, r => r.Name == "Night run");
        Assert.Equal((2, 8, "127.0.0.1:41001"), (night.Players, night.Limit, night.Server));

        // A friend is found by name, in any case, through the other silo's presence.
        var where = await other.GetGrain<IPresenceGrain>(PresenceGrain.KeyOf("ANA")).Where();
        Assert.Equal(new PlayerWhere("127.0.0.1:41001", night.Id), where);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_stopped_server_leaves_the_list_and_its_players_presence(bool leaves)
    {
        // Each case has its own ports, so a registration left by one case cannot satisfy or spoil
        // the waits of the other.
        int port = leaves ? 41011 : 41012;
        var server = new FakeServer(silos.On(0), port, "eu", ("Gone soon", "City", ["dee"])).Start();
        await using var stays = new FakeServer(silos.On(1), port + 100, "eu", ("Stays", "City", ["eve"])).Start();
        var g = silos.On(1);
        await Wait.Until(async () => (await Wait.List(g)).Any(r => r.Server == server.Address), 5, "listed");
        await Wait.Until(async () => (await Wait.List(g)).Any(r => r.Server == stays.Address), 5, "listed");

        await server.Vanish();
        if (leaves) await server.Directory.Leave();
        // Leaving is seen within one list cache period; vanishing within the expiry plus one sweep.
        double limit = leaves ? 1.0 : FastDirectory.Expiry * 1.25 + FastDirectory.ListCache + 1.0;
        await Wait.Until(async () => !(await Wait.List(g)).Any(r => r.Server == server.Address), limit, "the stopped server's room gone");
        await Wait.Until(async () => await g.GetGrain<IPresenceGrain>(PresenceGrain.KeyOf("dee")).Where() == null, 2, "its player's presence gone");
        // The server that kept running must still be listed, so the removal cannot have come from
        // clearing the whole list.
        Assert.Contains(await Wait.List(g), r => r.Server == stays.Address);
    }

    [Fact]
    public async Task An_update_without_the_owners_token_is_refused_and_changes_nothing()
    {
        var g = silos.On(0);
        var owner = g.GetGrain<IGameServerGrain>("127.0.0.1:41021");
        var reg = await owner.Register(new ServerHello("127.0.0.1:41021", "owner", "eu"));
        Assert.True(reg.Ok);
        Assert.Equal(HeartbeatAnswer.Ok, await owner.Heartbeat(reg.Token, [new RoomReport(1, "Mine", "City", 8, ["fay"])]));

        // The intruder holds a token that was really issued, but for another address, so the
        // refusals below show that a token is tied to its own server.
        var intruder = await g.GetGrain<IGameServerGrain>("127.0.0.1:41022").Register(new ServerHello("127.0.0.1:41022", "intruder", "eu"));
        Assert.True(intruder.Ok);
        RoomReport[] hijack = [new RoomReport(1, "Taken", "City", 8, [])];
        Assert.Equal(HeartbeatAnswer.Refused, await owner.Heartbeat(intruder.Token, hijack));
        Assert.Equal(HeartbeatAnswer.Refused, await owner.Heartbeat("", hijack));
        Assert.False(await owner.Leave(intruder.Token));
        // The address cannot be taken over while its server is alive.
        Assert.False((await owner.Register(new ServerHello("127.0.0.1:41021", "intruder", "eu"))).Ok);

        // Waiting for the name "Mine" shows that the refused reports did not reach the list; the
        // room grain is then checked on its own, since it keeps a separate record.
        await Wait.Until(async () => (await Wait.List(silos.On(1))).Any(r => r.Server == "127.0.0.1:41021" && r.Name == "Mine"), 2, "the owner's room as it set it");
        Assert.Equal("Mine", (await g.GetGrain<IRoomGrain>("127.0.0.1:41021/1").Get())!.Report.Name);
        // Succeeds only if the registration and its token survived the refused calls; it also
        // takes the server off the shared cluster.
        Assert.True(await owner.Leave(reg.Token));
    }

    /// <summary>
    /// Each row breaks one field and keeps the others valid: five bad addresses (no port, port 0,
    /// port above 65535, illegal characters, too long), three bad names (empty, 49 characters, a
    /// control character) and a region of 17 characters.
    /// </summary>
    public static TheoryData<string, string, string> BadHellos => new()
    {
        { "no-port", "name", "eu" },
        { "127.0.0.1:0", "name", "eu" },
        { "127.0.0.1:70000", "name", "eu" },
        { "bad host!:27015", "name", "eu" },
        { new string('a', 300) + ":1", "name", "eu" },
        { "127.0.0.1:41031", "", "eu" },
        { "127.0.0.1:41031", new string('n', 49), "eu" },
        { "127.0.0.1:41031", "bell\a", "eu" },
        { "127.0.0.1:41031", "name", new string('r', 17) },
    };

    [Theory, MemberData(nameof(BadHellos))]
    public async Task A_registration_out_of_bounds_is_refused(string address, string name, string region)
    {
        // The grain key is the same address as in the hello, so a mismatch between the two cannot
        // be the cause of the refusal.
        var reg = await silos.On(0).GetGrain<IGameServerGrain>(address).Register(new ServerHello(address, name, region));
        Assert.False(reg.Ok);
        Assert.Equal("", reg.Token);
    }

    /// <summary>
    /// In order: room number 0, a repeated number, an empty name, a track of 49 characters, limits
    /// of 1 and 65, three players in a room for two, a line break in a player's name, and one room
    /// more than a server may have.
    /// </summary>
    public static TheoryData<RoomReport[]> BadRooms => new()
    {
        new[] { new RoomReport(0, "Room", "City", 8, []) },
        new[] { new RoomReport(1, "Room", "City", 8, []), new RoomReport(1, "Again", "City", 8, []) },
        new[] { new RoomReport(1, "", "City", 8, []) },
        new[] { new RoomReport(1, "Room", new string('t', 49), 8, []) },
        new[] { new RoomReport(1, "Room", "City", 1, []) },
        new[] { new RoomReport(1, "Room", "City", 65, []) },
        new[] { new RoomReport(1, "Room", "City", 2, ["a", "b", "c"]) },
        new[] { new RoomReport(1, "Room", "City", 8, ["new\nline"]) },
        Enumerable.Range(1, DirectoryBounds.MaxRoomsPerServer + 1).Select(i => new RoomReport(i, "R", "City", 8, [])).ToArray(),
    };

    [Theory, MemberData(nameof(BadRooms))]
    public async Task Rooms_out_of_bounds_are_refused_whole_and_the_last_good_list_stays(RoomReport[] rooms)
    {
        // A port from 42000 to 61999, drawn for each case, since the theory rows run against the
        // same cluster and a live address cannot be registered twice.
        string address = "127.0.0.1:" + (42000 + Random.Shared.Next(20000));
        var server = silos.On(0).GetGrain<IGameServerGrain>(address);
        var reg = await server.Register(new ServerHello(address, "bounds", "eu"));
        Assert.Equal(HeartbeatAnswer.Ok, await server.Heartbeat(reg.Token, [new RoomReport(7, "Good", "City", 8, [])]));
        Assert.Equal(HeartbeatAnswer.Refused, await server.Heartbeat(reg.Token, rooms));
        // Exactly one room for this address means that no part of the bad report was taken in, not
        // even the valid first room of the duplicate-number row.
        await Wait.Until(async () => (await Wait.List(silos.On(1))).Count(r => r.Server == address) == 1, 2, "only the good room listed");
        Assert.Equal("Good", (await Wait.List(silos.On(1))).Single(r => r.Server == address).Name);
        await server.Leave(reg.Token);
    }
}
