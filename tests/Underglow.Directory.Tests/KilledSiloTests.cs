using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;

namespace Underglow.Directory.Tests;

public sealed class KilledSiloTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_killed_silo_loses_no_live_room_for_longer_than_a_heartbeat_after_the_cluster_notices()
    {
        await using var cluster = await FastDirectory.Start(3);
        var servers = new[]
        {
            new FakeServer(cluster.Client, 43001, "eu", ("One", "City", ["gus"])).Start(),
            new FakeServer(cluster.Client, 43002, "eu", ("Two", "Coast", ["hal"]), ("Three", "City", [])).Start(),
            new FakeServer(cluster.Client, 43003, "us", ("Four", "City", ["ivy", "jo"])).Start(),
        };
        try
        {
            await Wait.Until(async () => (await Wait.List(cluster.Client)).Length == 4, 5, "all rooms listed");

            // Kill the silo holding the directory grain if it can be killed; the test cluster's membership lives on the primary.
            var dir = cluster.Client.GetGrain<IRoomDirectoryGrain>(0).GetGrainId();
            var at = cluster.TryGetGrainContext(dir, out var ctx) ? ctx?.Address.SiloAddress : null;
            var victim = cluster.SecondarySilos.FirstOrDefault(s => s.SiloAddress.Equals(at)) ?? cluster.SecondarySilos[0];
            bool heldDirectory = victim.SiloAddress.Equals(at);
            var survivor = cluster.GetSiloServiceProvider(cluster.Primary!.SiloAddress).GetRequiredService<IGrainFactory>();

            await cluster.KillSiloAsync(victim);
            var back = await Wait.Until(async () => (await Wait.List(survivor)).Length == 4, 10, "every live room listed again");
            output.WriteLine($"silo holding the directory: {heldDirectory}; list whole again {back.TotalSeconds:0.00} s after the kill");
            // A killed silo is declared dead in about a second with these timings; after that one heartbeat refills the list.
            Assert.True(back.TotalSeconds < 3.0 + FastDirectory.Heartbeat * 2, $"took {back.TotalSeconds:0.00} s");
            // A room's live record kept on the killed silo comes back with its server's next heartbeat, like the list.
            var room = survivor.GetGrain<IRoomGrain>("127.0.0.1:43001/1");
            var recorded = await Wait.Until(async () => await room.Get() != null, 10, "the room's live record back");
            Assert.True(recorded.TotalSeconds < 3.0 + FastDirectory.Heartbeat * 2, $"room record took {recorded.TotalSeconds:0.00} s");
            Assert.Equal(["gus"], (await room.Get())!.Report.Players);
        }
        finally
        {
            foreach (var s in servers) await s.DisposeAsync();
        }
    }
}
