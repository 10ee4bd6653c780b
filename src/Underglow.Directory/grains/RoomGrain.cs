namespace Underglow.Directory;

/// <summary>
/// One room's live record. Only the server that owns it may change it. Presence is reasserted for every player at
/// each update, so a presence grain lost with a silo is put right within one heartbeat.
/// </summary>
public sealed class RoomGrain : Grain, IRoomGrain
{
    LiveRoom? live;

    public Task<bool> Set(string owner, string region, RoomReport report)
    {
        if (live != null && live.Server != owner) return Task.FromResult(false);
        var before = live?.Report.Players ?? Array.Empty<string>();
        live = new LiveRoom(owner, region, report);
        foreach (var name in before.Except(report.Players, StringComparer.OrdinalIgnoreCase)) _ = Presence(name).Leave(owner, report.Id);
        foreach (var name in report.Players) _ = Presence(name).Enter(owner, report.Id);
        return Task.FromResult(true);
    }

    public Task Clear(string owner)
    {
        if (live == null || live.Server != owner) return Task.CompletedTask;
        foreach (var name in live.Report.Players) _ = Presence(name).Leave(owner, live.Report.Id);
        live = null;
        DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task<LiveRoom?> Get() => Task.FromResult(live);

    IPresenceGrain Presence(string name) => GrainFactory.GetGrain<IPresenceGrain>(PresenceGrain.KeyOf(name));
}
