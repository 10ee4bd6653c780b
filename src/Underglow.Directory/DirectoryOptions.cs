namespace Underglow.Directory;

/// <summary>How often servers report and how long silence lasts before their rooms are dropped.</summary>
public sealed class DirectoryOptions
{
    public double HeartbeatSeconds { get; set; } = 5;
    /// <summary>Three missed heartbeats: one lost packet or a slow GC on a server does not empty its rooms.</summary>
    public double ExpirySeconds { get; set; } = 15;
    /// <summary>How stale a silo's copy of the list may be; it bounds how often list queries reach the directory.</summary>
    public double ListCacheSeconds { get; set; } = 0.5;

    public TimeSpan Heartbeat => TimeSpan.FromSeconds(HeartbeatSeconds);
    public TimeSpan Expiry => TimeSpan.FromSeconds(ExpirySeconds);
    /// <summary>The sweep runs four times per expiry, so a vanished server is gone within 1.25 expiries.</summary>
    public TimeSpan SweepPeriod => TimeSpan.FromSeconds(Math.Max(ExpirySeconds / 4, 0.05));
}
