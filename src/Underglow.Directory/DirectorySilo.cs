using Orleans.Configuration;
using StackExchange.Redis;

namespace Underglow.Directory;

/// <summary>What a directory silo needs beyond its clustering: grain state and the directory's timings.</summary>
public static class DirectorySilo
{
    public const string Storage = "directory";

    /// <summary>In-memory state by default; Redis state when a connection string is given.</summary>
    public static ISiloBuilder AddDirectory(this ISiloBuilder silo, string? redis, Action<DirectoryOptions>? timings = null)
    {
        if (redis == null) silo.AddMemoryGrainStorage(Storage);
        else silo.AddRedisGrainStorage(Storage, o => o.ConfigurationOptions = ConfigurationOptions.Parse(redis));
        silo.Services.Configure<DirectoryOptions>(o => timings?.Invoke(o));
        return silo;
    }

    /// <summary>Redis membership: every silo and server that points at the same Redis and cluster id is one cluster.</summary>
    public static ISiloBuilder UseRedisMembership(this ISiloBuilder silo, string redis, string clusterId)
    {
        silo.Configure<ClusterOptions>(o => { o.ClusterId = clusterId; o.ServiceId = DirectoryCluster.ServiceId; });
        silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(redis));
        return silo;
    }
}
