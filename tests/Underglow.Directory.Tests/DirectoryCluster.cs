using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Configuration;
using Orleans.TestingHost;
using Underglow.Directory;
using Underglow.Platform;
using Underglow.Server;

namespace Underglow.Directory.Tests;

/// <summary>Short timings so expiry and failover happen within a test, and a dead silo is noticed in about a second.</summary>
public sealed class FastDirectory : ISiloConfigurator, IClientBuilderConfigurator
{
    public const double Heartbeat = 0.3, Expiry = 1.0, ListCache = 0.1;

    public void Configure(ISiloBuilder silo)
    {
        silo.AddDirectory(null, o => { o.HeartbeatSeconds = Heartbeat; o.ExpirySeconds = Expiry; o.ListCacheSeconds = ListCache; });
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromMilliseconds(300);
            o.NumMissedProbesLimit = 2;
            o.NumVotesForDeathDeclaration = 1;
            o.TableRefreshTimeout = TimeSpan.FromMilliseconds(500);
        });
        silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(3));
    }

    public void Configure(Microsoft.Extensions.Configuration.IConfiguration configuration, IClientBuilder client)
    {
        client.Configure<ClientMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(3));
        client.Configure<GatewayOptions>(o => o.GatewayListRefreshPeriod = TimeSpan.FromMilliseconds(500));
    }

    public static async Task<TestCluster> Start(short silos)
    {
        var builder = new TestClusterBuilder(silos);
        builder.AddSiloBuilderConfigurator<FastDirectory>();
        builder.AddClientBuilderConfigurator<FastDirectory>();
        var cluster = builder.Build();
        await cluster.DeployAsync();
        return cluster;
    }
}

/// <summary>Two silos shared by the tests that do not kill one.</summary>
public sealed class TwoSilos : IAsyncLifetime
{
    public TestCluster Cluster = null!;
    public async Task InitializeAsync() => Cluster = await FastDirectory.Start(2);
    public async Task DisposeAsync() => await Cluster.DisposeAsync();

    public IGrainFactory On(int silo) => Cluster.GetSiloServiceProvider(Cluster.Silos[silo].SiloAddress).GetRequiredService<IGrainFactory>();
}

/// <summary>
/// A dedicated server's directory side as the server runs it: its rooms in the real cluster directory, polled from
/// its own loop with a real clock. Stopping the loop without leaving is a server that vanished.
/// </summary>
public sealed class FakeServer : IAsyncDisposable
{
    public readonly ClusterRoomDirectory Directory;
    public readonly string Address;
    readonly CancellationTokenSource stop = new();
    Task? loop;

    public FakeServer(IGrainFactory grains, int port, string region = "eu", params (string name, string track, string[] players)[] rooms)
    {
        Address = "127.0.0.1:" + port;
        var names = new Dictionary<int, string[]>();
        Directory = new ClusterRoomDirectory(new ServerHello(Address, "server " + port, region), () => Task.FromResult(grains))
        {
            PlayersOf = id => names.GetValueOrDefault(id, Array.Empty<string>()),
        };
        foreach (var (name, track, players) in rooms)
        {
            int id = Directory.NextRoomId();
            names[id] = players;
            Directory.Publish(new RoomInfo(id, name, track, players.Length, 8));
        }
    }

    public FakeServer Start()
    {
        var clock = Stopwatch.StartNew();
        loop = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                Directory.Poll(clock.Elapsed.TotalSeconds);
                await Task.Delay(10);
            }
        });
        return this;
    }

    /// <summary>Stops heartbeating without telling the directory.</summary>
    public async Task Vanish()
    {
        stop.Cancel();
        if (loop != null) await loop;
    }

    public async ValueTask DisposeAsync() => await Vanish();
}

public static class Wait
{
    /// <summary>Polls until the condition holds; returns how long it took, or fails after the limit.</summary>
    public static async Task<TimeSpan> Until(Func<Task<bool>> condition, double seconds, string what)
    {
        var t = Stopwatch.StartNew();
        while (t.Elapsed.TotalSeconds < seconds)
        {
            try { if (await condition()) return t.Elapsed; }
            catch (Exception) when (t.Elapsed.TotalSeconds < seconds) { }
            await Task.Delay(20);
        }
        throw new Xunit.Sdk.XunitException($"{what}: not within {seconds} s");
    }

    public static async Task<ListedRoom[]> List(IGrainFactory g, string track = "", string region = "") =>
        await g.GetGrain<IRoomListGrain>(0).List(track, region);
}
