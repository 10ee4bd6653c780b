using Microsoft.Extensions.Options;
using Orleans.Concurrency;

namespace Underglow.Directory;

/// <summary>
/// One per silo: list queries are answered from a short-lived local copy of the directory, so the single
/// directory grain sees a fetch per silo per cache period however many players ask.
/// </summary>
[StatelessWorker(1)]
public sealed class RoomListGrain(IOptions<DirectoryOptions> options) : Grain, IRoomListGrain
{
    readonly DirectoryOptions opts = options.Value;
    ListedRoom[] copy = Array.Empty<ListedRoom>();
    DateTime fetched = DateTime.MinValue;

    public async Task<ListedRoom[]> List(string track, string region)
    {
        if (DateTime.UtcNow - fetched > TimeSpan.FromSeconds(opts.ListCacheSeconds))
        {
            copy = await GrainFactory.GetGrain<IRoomDirectoryGrain>(0).All();
            fetched = DateTime.UtcNow;
        }
        if (track.Length == 0 && region.Length == 0)
            return copy.Length <= DirectoryBounds.MaxListed ? copy : copy[..DirectoryBounds.MaxListed];
        return copy.Where(r => (track.Length == 0 || string.Equals(r.Track, track, StringComparison.OrdinalIgnoreCase))
                            && (region.Length == 0 || string.Equals(r.Region, region, StringComparison.OrdinalIgnoreCase)))
                   .Take(DirectoryBounds.MaxListed).ToArray();
    }
}
