using Microsoft.Extensions.Options;
using Orleans.Concurrency;

namespace Underglow.Directory;

/// <summary>
/// Local to each silo (one activation per core at most): list queries are answered from a short-lived copy of the
/// directory, filtered once per track and region, so the single directory grain sees a fetch per activation per
/// cache period however many players ask.
/// </summary>
[StatelessWorker]
public sealed class RoomListGrain(IOptions<DirectoryOptions> options) : Grain, IRoomListGrain
{
    readonly DirectoryOptions opts = options.Value;
    ListedRoom[] copy = Array.Empty<ListedRoom>();
    DateTime fetched = DateTime.MinValue;
    readonly Dictionary<(string, string), ListedRoom[]> filtered = new();
    const int MaxFilters = 256;

    Task? refreshing;

    public async Task<ListedRoom[]> List(string track, string region)
    {
        if (fetched == DateTime.MinValue) await Refresh();
        // A stale copy is refreshed in the background and served meanwhile: while the silo holding the directory
        // is dying (until the cluster declares it dead), players still get the last list instead of a hang.
        else if (refreshing == null && DateTime.UtcNow - fetched > TimeSpan.FromSeconds(opts.ListCacheSeconds)) refreshing = Refresh();
        var key = (track.ToLowerInvariant(), region.ToLowerInvariant());
        if (filtered.TryGetValue(key, out var hit)) return hit;
        var rows = Filter(track, region);
        if (filtered.Count < MaxFilters) filtered[key] = rows;
        return rows;
    }

    async Task Refresh()
    {
        try
        {
            copy = await GrainFactory.GetGrain<IRoomDirectoryGrain>(0).All();
            fetched = DateTime.UtcNow;
            filtered.Clear();
        }
        catch (Exception) when (fetched != DateTime.MinValue) { /* the next query tries again; the old copy stands */ }
        finally { refreshing = null; }
    }

    ListedRoom[] Filter(string track, string region)
    {
        if (track.Length == 0 && region.Length == 0)
            return copy.Length <= DirectoryBounds.MaxListed ? copy : copy[..DirectoryBounds.MaxListed];
        return copy.Where(r => (track.Length == 0 || string.Equals(r.Track, track, StringComparison.OrdinalIgnoreCase))
                            && (region.Length == 0 || string.Equals(r.Region, region, StringComparison.OrdinalIgnoreCase)))
                   .Take(DirectoryBounds.MaxListed).ToArray();
    }
}
