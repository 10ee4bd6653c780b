/*
 * Deploys a two-silo test cluster whose membership and grain state both go through a local Redis,
 * then checks that a room registered on one silo is listed by the other and leaves a key in Redis.
 * RedisUp decides first whether the test can run at all. OnRedis then configures silos and client
 * alike, and the test talks to each silo through that silo's own grain factory.
 */
using System.Net.Sockets;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Orleans.TestingHost;
using StackExchange.Redis;
using Xunit.Abstractions;

namespace Underglow.Directory.Tests;

/// <summary>
/// The several-machines set-up: Redis membership and Redis grain state, two silos on this machine. Needs a
/// redis-server on localhost:6379 (.ci/run starts one); without it the test says so and passes, except under CI.
/// </summary>
public sealed class RedisClusterTests(ITestOutputHelper output)
{
    const string Redis = "localhost:6379";

    /// <summary>
    /// Silos and client must name the same Redis for the client to find the cluster, so one class
    /// configures both. The shortened timings match those the waits elsewhere are based on.
    /// </summary>
    sealed class OnRedis : ISiloConfigurator, IClientBuilderConfigurator
    {
        public void Configure(ISiloBuilder silo)
        {
            silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(Redis));
            silo.AddDirectory(Redis, o => { o.HeartbeatSeconds = FastDirectory.Heartbeat; o.ExpirySeconds = FastDirectory.Expiry; o.ListCacheSeconds = FastDirectory.ListCache; });
        }

        public void Configure(Microsoft.Extensions.Configuration.IConfiguration configuration, IClientBuilder client) =>
            client.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(Redis));
    }

    /// <summary>
    /// A refused connection throws from Wait and ends in the catch; a silent one gives false after
    /// a second. Either way the answer is false, not an exception.
    /// </summary>
    static bool RedisUp()
    {
        try
        {
            using var tcp = new TcpClient();
            return tcp.ConnectAsync("127.0.0.1", 6379).Wait(TimeSpan.FromSeconds(1)) && tcp.Connected;
        }
        catch (Exception) { return false; }
    }

    [Fact]
    public async Task Two_silos_on_redis_membership_list_each_others_rooms_and_keep_registrations_in_redis()
    {
        if (!RedisUp())
        {
            const string why = "no redis-server on localhost:6379 (apt-get install redis-server, or run .ci/run)";
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)) Assert.Fail(why);
            output.WriteLine("SKIPPED: " + why);
            return;
        }
        var builder = new TestClusterBuilder(2);
        // Turns off the test host's own membership so that the Redis clustering set up in OnRedis
        // is what the silos use.
        builder.Options.UseTestClusterMembership = false;
        builder.AddSiloBuilderConfigurator<OnRedis>();
        builder.AddClientBuilderConfigurator<OnRedis>();
        await using var cluster = builder.Build();
        await cluster.DeployAsync();
        // Takes the factory from inside silo i, so calls enter the cluster there instead of
        // through the client's choice of gateway.
        IGrainFactory On(int i) => cluster.GetSiloServiceProvider(cluster.Silos[i].SiloAddress).GetRequiredService<IGrainFactory>();

        await using var server = new FakeServer(On(0), 45001, "eu", ("On Redis", "City", ["lou"])).Start();
        await Wait.Until(async () => (await Wait.List(On(1))).Any(r => r.Server == server.Address && r.Name == "On Redis"), 10, "listed through the other silo");

        // The registration is in Redis, under the test cluster's own service, so a fresh silo would read it back.
        using var redis = await ConnectionMultiplexer.ConnectAsync(Redis);
        // Matches on the address anywhere in the key, so the test does not depend on the prefix or
        // suffix the storage adds.
        var keys = redis.GetServer(redis.GetEndPoints()[0]).Keys(pattern: "*" + server.Address + "*").ToList();
        Assert.NotEmpty(keys);

        await server.Vanish();
        await server.Directory.Leave();
        await Wait.Until(async () => !(await Wait.List(On(1))).Any(r => r.Server == server.Address), 2, "gone after leaving");
    }
}
