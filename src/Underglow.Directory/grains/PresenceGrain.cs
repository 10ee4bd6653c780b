namespace Underglow.Directory;

/// <summary>Where one player is. Names are matched without regard to case, as players type them.</summary>
public sealed class PresenceGrain : Grain, IPresenceGrain
{
    PlayerWhere? where;

    public static string KeyOf(string name) => name.Trim().ToLowerInvariant();

    public Task Enter(string server, int room)
    {
        where = new PlayerWhere(server, room);
        return Task.CompletedTask;
    }

    public Task Leave(string server, int room)
    {
        // A late leave from a room the player has already moved on from must not hide the new one.
        if (where != null && where.Server == server && where.Room == room) where = null;
        return Task.CompletedTask;
    }

    public Task<PlayerWhere?> Where() => Task.FromResult(where);
}
