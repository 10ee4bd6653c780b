using Orleans.Concurrency;

namespace Underglow.Directory;

/// <summary>
/// One dedicated server, keyed by the address players connect to. Registration issues a token; every heartbeat
/// carries it, so only the server that registered an address can change its rooms.
/// </summary>
[Alias("ug.server")]
public interface IGameServerGrain : IGrainWithStringKey
{
    [Alias("register")] Task<Registration> Register(ServerHello hello);
    /// <summary>The whole set of the server's rooms; rooms missing from it are closed.</summary>
    [Alias("heartbeat")] Task<HeartbeatAnswer> Heartbeat(string token, RoomReport[] rooms);
    [Alias("leave")] Task<bool> Leave(string token);
}

/// <summary>The one list of rooms across all servers (key 0). Servers that stop sending heartbeats are swept out.</summary>
[Alias("ug.directory")]
public interface IRoomDirectoryGrain : IGrainWithIntegerKey
{
    [Alias("replace")] Task Replace(string server, ListedRoom[] rooms);
    [Alias("drop")] Task Drop(string server);
    [Alias("all")] Task<ListedRoom[]> All();
}

/// <summary>Answers list queries from a copy of the directory kept on each silo, so reads scale with silos.</summary>
[Alias("ug.room-list")]
public interface IRoomListGrain : IGrainWithIntegerKey
{
    /// <summary>Rooms on a track and in a region ("" for any), fullest first, at most <see cref="DirectoryBounds.MaxListed"/>.</summary>
    [Alias("list")] Task<ListedRoom[]> List(string track, string region);
}

/// <summary>The live record of one room, keyed "server/id"; it keeps the players' presence in step.</summary>
[Alias("ug.room")]
public interface IRoomGrain : IGrainWithStringKey
{
    [Alias("set")] Task<bool> Set(string owner, string region, RoomReport report);
    [Alias("clear")] Task Clear(string owner);
    [Alias("get")] Task<LiveRoom?> Get();
}

/// <summary>Which room a named player is in, keyed by the name in lower case.</summary>
[Alias("ug.presence")]
public interface IPresenceGrain : IGrainWithStringKey
{
    [OneWay, Alias("enter")] Task Enter(string server, int room);
    [OneWay, Alias("leave")] Task Leave(string server, int room);
    [Alias("where")] Task<PlayerWhere?> Where();
}
