using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Underglow.Directory;

[GenerateSerializer, Alias("ug.server-state")]
public sealed class ServerState
{
    [Id(0)] public ServerHello? Hello;
    /// <summary>Only the hash of the token is kept, so a dump of the store cannot be replayed as a server.</summary>
    [Id(1)] public byte[] TokenHash = Array.Empty<byte>();
}

/// <summary>
/// A registered server: checks its token on every heartbeat and passes its rooms on to the directory and the
/// room grains. Its registration is stored (in memory, or Redis), so a silo going down does not lose it; the
/// rooms themselves are resent in full at every heartbeat, so nothing else needs storing.
/// </summary>
public sealed class GameServerGrain(
    [PersistentState("server", DirectorySilo.Storage)] IPersistentState<ServerState> state,
    IOptions<DirectoryOptions> options,
    ILogger<GameServerGrain> log) : Grain, IGameServerGrain
{
    readonly DirectoryOptions opts = options.Value;
    // An activation counts as a sign of life: a registration read back from the store gets one full expiry period.
    DateTime lastSeen = DateTime.UtcNow;
    HashSet<int> rooms = new();

    string Key => this.GetPrimaryKeyString();
    bool Alive => DateTime.UtcNow - lastSeen < opts.Expiry;
    bool Registered => state.State.Hello != null;
    IRoomDirectoryGrain Directory => GrainFactory.GetGrain<IRoomDirectoryGrain>(0);

    public async Task<Registration> Register(ServerHello hello)
    {
        string? why = hello.Address != Key ? "the address does not match the grain" : DirectoryBounds.Check(hello);
        if (why == null && Registered && Alive) why = "this address is held by a live server";
        if (why != null)
        {
            log.LogWarning("directory: refused registration of {Server}: {Why}", Trim(hello.Address), why);
            return new Registration(false, "", why, opts.HeartbeatSeconds);
        }
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        state.State = new ServerState { Hello = hello, TokenHash = Hash(token) };
        await state.WriteStateAsync();
        lastSeen = DateTime.UtcNow;
        rooms = new HashSet<int>();
        log.LogInformation("directory: server {Server} \"{Name}\" registered in {Region}", Key, hello.Name, hello.Region);
        return new Registration(true, token, "", opts.HeartbeatSeconds);
    }

    public async Task<HeartbeatAnswer> Heartbeat(string token, RoomReport[] reports)
    {
        if (!Registered) return HeartbeatAnswer.Unknown;
        if (!Owns(token))
        {
            log.LogWarning("directory: refused heartbeat for {Server}: the token is not the one issued to it", Key);
            return HeartbeatAnswer.Refused;
        }
        if (!Alive)
        {
            // Its rooms were already swept; make it register afresh so the address can change hands cleanly.
            await Forget();
            return HeartbeatAnswer.Unknown;
        }
        string? why = DirectoryBounds.Check(reports);
        if (why != null)
        {
            log.LogWarning("directory: refused rooms of {Server}: {Why}", Key, why);
            return HeartbeatAnswer.Refused;
        }
        lastSeen = DateTime.UtcNow;
        string region = state.State.Hello!.Region;
        var listed = new ListedRoom[reports.Length];
        var updates = new List<Task>(reports.Length + 4);
        var now = new HashSet<int>();
        for (int i = 0; i < reports.Length; i++)
        {
            var r = reports[i];
            listed[i] = new ListedRoom(Key, r.Id, r.Name, r.Track, region, r.Players.Length, r.Limit);
            now.Add(r.Id);
            updates.Add(Room(r.Id).Set(Key, region, r));
        }
        foreach (int gone in rooms) if (!now.Contains(gone)) updates.Add(Room(gone).Clear(Key));
        rooms = now;
        updates.Add(Directory.Replace(Key, listed));
        await Task.WhenAll(updates);
        return HeartbeatAnswer.Ok;
    }

    public async Task<bool> Leave(string token)
    {
        if (!Registered || !Owns(token)) return false;
        log.LogInformation("directory: server {Server} left with {Rooms} rooms", Key, rooms.Count);
        await Forget();
        return true;
    }

    async Task Forget()
    {
        var clears = rooms.Select(id => Room(id).Clear(Key)).Append(Directory.Drop(Key));
        await Task.WhenAll(clears);
        rooms = new HashSet<int>();
        await state.ClearStateAsync();
        state.State = new ServerState();
        DeactivateOnIdle();
    }

    IRoomGrain Room(int id) => GrainFactory.GetGrain<IRoomGrain>(DirectoryBounds.RoomKey(Key, id));

    bool Owns(string? token) =>
        token != null && state.State.TokenHash.Length > 0 && CryptographicOperations.FixedTimeEquals(Hash(token), state.State.TokenHash);

    static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>A refused address goes into the log at a bounded length and without control characters.</summary>
    static string Trim(string? s) => s == null ? "(none)" : new string(s.Take(64).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
