namespace Underglow.Directory;

/// <summary>One row of the room list: where the room is and how full.</summary>
[GenerateSerializer, Immutable, Alias("ug.listed-room")]
public sealed record ListedRoom(
    [property: Id(0)] string Server,
    [property: Id(1)] int Id,
    [property: Id(2)] string Name,
    [property: Id(3)] string Track,
    [property: Id(4)] string Region,
    [property: Id(5)] int Players,
    [property: Id(6)] int Limit);

/// <summary>What a server says about one of its rooms at each heartbeat.</summary>
[GenerateSerializer, Immutable, Alias("ug.room-report")]
public sealed record RoomReport(
    [property: Id(0)] int Id,
    [property: Id(1)] string Name,
    [property: Id(2)] string Track,
    [property: Id(3)] int Limit,
    [property: Id(4)] string[] Players);

/// <summary>A server introducing itself: the address players connect to, its name and region.</summary>
[GenerateSerializer, Immutable, Alias("ug.server-hello")]
public sealed record ServerHello(
    [property: Id(0)] string Address,
    [property: Id(1)] string Name,
    [property: Id(2)] string Region);

/// <summary>The answer to a registration: a token to prove ownership later, or why not.</summary>
[GenerateSerializer, Immutable, Alias("ug.registration")]
public sealed record Registration(
    [property: Id(0)] bool Ok,
    [property: Id(1)] string Token,
    [property: Id(2)] string Reason,
    [property: Id(3)] double HeartbeatSeconds);

[GenerateSerializer, Alias("ug.heartbeat-answer")]
public enum HeartbeatAnswer
{
    Ok,
    /// <summary>The token or a room was refused; the rooms are unchanged.</summary>
    Refused,
    /// <summary>The directory has no record of this server (it expired, or its silo went down): register again.</summary>
    Unknown,
}

/// <summary>Where a named player is: the room's server and id.</summary>
[GenerateSerializer, Immutable, Alias("ug.player-where")]
public sealed record PlayerWhere(
    [property: Id(0)] string Server,
    [property: Id(1)] int Room);

/// <summary>The live record of one room, with the names of the players in it.</summary>
[GenerateSerializer, Immutable, Alias("ug.live-room")]
public sealed record LiveRoom(
    [property: Id(0)] string Server,
    [property: Id(1)] string Region,
    [property: Id(2)] RoomReport Report);
