using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Underglow.Directory;

/// <summary>
/// All listed rooms, by server. Kept in memory only: every live server resends its rooms at each heartbeat, so if
/// the silo holding this grain goes down, the list is whole again one heartbeat after it reactivates elsewhere.
/// Expiry runs on a grain timer rather than a reminder: reminders are durable and tick at a minute at best, while
/// a vanished server must leave the list in seconds, and there is nothing durable to wake up for.
/// </summary>
public sealed class RoomDirectoryGrain(IOptions<DirectoryOptions> options, ILogger<RoomDirectoryGrain> log) : Grain, IRoomDirectoryGrain
{
    sealed record Entry(ListedRoom[] Rooms, DateTime Seen);

    readonly DirectoryOptions opts = options.Value;
    readonly Dictionary<string, Entry> servers = new();
    ListedRoom[]? all;

    public override Task OnActivateAsync(CancellationToken cancel)
    {
        this.RegisterGrainTimer(Sweep, new GrainTimerCreationOptions(opts.SweepPeriod, opts.SweepPeriod) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public Task Replace(string server, ListedRoom[] rooms)
    {
        servers[server] = new Entry(rooms, DateTime.UtcNow);
        all = null;
        return Task.CompletedTask;
    }

    public Task Drop(string server)
    {
        if (servers.Remove(server)) all = null;
        return Task.CompletedTask;
    }

    public Task<ListedRoom[]> All()
    {
        // Fullest rooms first, so a capped list shows where the racing is.
        all ??= servers.Values.SelectMany(e => e.Rooms).OrderByDescending(r => r.Players).ThenBy(r => r.Name, StringComparer.OrdinalIgnoreCase).ToArray();
        return Task.FromResult(all);
    }

    async Task Sweep(CancellationToken cancel)
    {
        var now = DateTime.UtcNow;
        var stale = servers.Where(kv => now - kv.Value.Seen > opts.Expiry).ToList();
        if (stale.Count == 0) return;
        var clears = new List<Task>();
        foreach (var (server, entry) in stale)
        {
            servers.Remove(server);
            log.LogInformation("directory: server {Server} sent no heartbeat for {Seconds:0.0} s: {Rooms} rooms dropped", server, (now - entry.Seen).TotalSeconds, entry.Rooms.Length);
            foreach (var r in entry.Rooms) clears.Add(GrainFactory.GetGrain<IRoomGrain>(DirectoryBounds.RoomKey(server, r.Id)).Clear(server));
        }
        all = null;
        try { await Task.WhenAll(clears); }
        catch (Exception e) { log.LogWarning("directory: clearing swept rooms: {Error}", e.Message); }
    }
}
