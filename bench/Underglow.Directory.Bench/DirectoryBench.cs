/*
 * Measures an Orleans grain directory under load and prints one line per result, with query rates
 * also given as a share of a plain in-memory filter. Run blocks on RunAsync, which times that
 * filter first and then, for each cluster size, starts a cluster, fills it with publishing
 * servers, has them all beat once and times queries through grains and then over HTTP. The
 * heartbeat and expiry measurements run on the single-silo cluster only, reusing the servers that
 * Fill made. Defaults holds the timings that both configure the silos and appear in the printed
 * figures.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.DependencyInjection;
using Orleans.TestingHost;
using Underglow.Directory;
using Underglow.Platform;
using Underglow.Server;

namespace Underglow.Bench;

/// <summary>
/// The room directory on an in-process cluster: list queries per second with one silo and with three (against the
/// same filter over a local array), the cost of one heartbeat round of 50 servers holding 1,000 rooms (against the
/// same round with no rooms), and the time from a server vanishing to its rooms leaving the list at the default
/// timings.
/// </summary>
public static class DirectoryBench
{
    /// <summary>
    /// These multiply to 1,000 rooms and 4,000 players; the local baseline builds its array from
    /// the same room count.
    /// </summary>
    const int Servers = 50, RoomsEach = 20, PlayersEach = 4;

    /// <summary>
    /// The cluster builder takes this as a type argument and creates it itself, so its settings
    /// have to be static rather than passed to a constructor.
    /// </summary>
    public sealed class Defaults : ISiloConfigurator
    {
        /// <summary>
        /// Both are in seconds. They are read when a silo is configured and again when results are
        /// printed, so a change made after Start would alter the report but not the running
        /// cluster.
        /// </summary>
        public static double Heartbeat = 5, Expiry = 15;
        public void Configure(ISiloBuilder silo) => silo.AddDirectory(null, o => { o.HeartbeatSeconds = Heartbeat; o.ExpirySeconds = Expiry; });
    }

    public static void Run(TextWriter o) => RunAsync(o).GetAwaiter().GetResult();

    static async Task RunAsync(TextWriter o)
    {
        // Timed before any silo exists, so cluster work does not compete with it for the
        // processor.
        double baseline = LocalFilter();
        o.WriteLine($"directory: local filter of 1,000 rooms (baseline): {baseline:N0} queries/s");
        foreach (short silos in new short[] { 1, 3 })
        {
            // Disposed at the end of each pass, so the one-silo cluster is gone before the
            // three-silo one starts.
            await using var cluster = await Start(silos);
            var servers = Fill(cluster.Client);
            await Task.WhenAll(servers.Select(s => s.BeatNow()));
            await Queries(o, cluster, silos, baseline);
            if (silos == 1)
            {
                await Heartbeats(o, cluster, servers);
                // Has to come last: it leaves the first server silent, while the heartbeat rounds
                // need all of them beating.
                await Vanish(o, cluster, servers);
            }
        }
    }

    static async Task<TestCluster> Start(short silos)
    {
        var b = new TestClusterBuilder(silos);
        b.AddSiloBuilderConfigurator<Defaults>();
        var cluster = b.Build();
        await cluster.DeployAsync();
        return cluster;
    }

    static readonly string[] Tracks = { "Downtown", "Harbour", "Coast road", "Cliffs" }, Regions = { "eu", "us", "asia" };

    static List<ClusterRoomDirectory> Fill(IGrainFactory grains, int roomsEach = RoomsEach)
    {
        var list = new List<ClusterRoomDirectory>();
        for (int s = 0; s < Servers; s++)
        {
            // The division by 200 keeps the last part of the address between 1 and 200. Region
            // depends on the server alone, so 17 of the 50 servers are "eu".
            var d = new ClusterRoomDirectory(new ServerHello($"10.0.{s / 200}.{s % 200 + 1}:27015", $"server {s}", Regions[s % Regions.Length]), () => Task.FromResult(grains));
            for (int r = 0; r < roomsEach; r++)
            {
                int id = d.NextRoomId();
                // Twenty rooms over four tracks give each server five rooms per track, so
                // "Harbour" in "eu" matches 17 x 5 = 85 rooms.
                d.Publish(new RoomInfo(id, $"Room {s}-{r}", Tracks[(s + r) % Tracks.Length], PlayersEach, 8));
            }
            // A for loop has one variable for all its passes, so without this copy every PlayersOf
            // callback would see the final value of s, 50.
            int server = s;
            d.PlayersOf = id => Enumerable.Range(0, PlayersEach).Select(p => $"p{server}-{id}-{p}").ToArray();
            list.Add(d);
        }
        return list;
    }

    static double LocalFilter()
    {
        // Indexes 9, 21, 33 and so on up to 993 have both track 1 and region 0, so the filter
        // below matches 83 rooms before Take applies its cap.
        var rooms = Enumerable.Range(0, Servers * RoomsEach).Select(i => new ListedRoom("10.0.0.1:27015", i + 1, "Room " + i, Tracks[i % 4], Regions[i % 3], 4, 8)).ToArray();
        var t = Stopwatch.StartNew();
        long n = 0, sink = 0;
        while (t.Elapsed.TotalSeconds < 1)
        {
            sink += rooms.Where(r => r.Track == "Harbour" && r.Region == "eu").Take(DirectoryBounds.MaxListed).ToArray().Length;
            n++;
        }
        // Reads sink so the filtered lengths are used, while adding zero to the rate.
        return n / t.Elapsed.TotalSeconds + sink * 0;
    }

    /// <summary>64 callers at once, as many players' list requests arriving through the silos' fronts.</summary>
    static async Task Queries(TextWriter o, TestCluster cluster, int silos, double baseline)
    {
        // One factory per silo, so calls enter the cluster at different silos; with three, the 64
        // callers split 22, 21 and 21.
        var factories = cluster.Silos.Select(s => cluster.GetSiloServiceProvider(s.SiloAddress).GetRequiredService<IGrainFactory>()).ToArray();
        foreach (var (label, track, region) in new[] { ("by track and region (~80 rows)", "Harbour", "eu"), ("whole list (200 rows)", "", "") })
        {
            long done = 0;
            var stop = Stopwatch.StartNew();
            var callers = Enumerable.Range(0, 64).Select(async c =>
            {
                var g = factories[c % factories.Length];
                var list = g.GetGrain<IRoomListGrain>(0);
                while (stop.Elapsed.TotalSeconds < 1) await list.List(track, region); // warm-up
                // Each caller waits for its answer before asking again, so at most 64 calls are in
                // flight. The callers share the count across threads, hence the interlocked
                // increment.
                while (stop.Elapsed.TotalSeconds < 4) { await list.List(track, region); Interlocked.Increment(ref done); }
            }).ToArray();
            await Task.WhenAll(callers);
            // The clock runs for 4 s and the first is warm-up, which leaves 3 s of counted calls.
            double qps = done / 3.0;
            o.WriteLine($"directory: {silos} silo{(silos > 1 ? "s" : "")}, list {label}: {qps:N0} queries/s ({qps / baseline:0.000} of the local filter)");
        }
        await Http(o, factories, silos, baseline);
    }

    /// <summary>The path a game takes: GET /rooms on each silo's HTTP front, 64 connections spread over the fronts.</summary>
    static async Task Http(TextWriter o, IGrainFactory[] factories, int silos, double baseline)
    {
        var fronts = new List<WebApplication>();
        var clients = new List<HttpClient>();
        foreach (var f in factories)
        {
            var b = WebApplication.CreateBuilder();
            b.Logging.ClearProviders();
            // Port 0 lets the system pick a free port, so several fronts can run side by side; the
            // real address can be read only after StartAsync.
            b.WebHost.UseUrls("http://127.0.0.1:0");
            b.Services.AddSingleton(f);
            b.Services.AddDirectoryFront(10_000_000);
            var app = b.Build();
            app.MapDirectoryFront();
            await app.StartAsync();
            fronts.Add(app);
            var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            clients.Add(new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = new Uri(url) });
        }
        long done = 0;
        var stop = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, 64).Select(async c =>
        {
            var http = clients[c % clients.Count];
            while (stop.Elapsed.TotalSeconds < 1) (await http.GetAsync("/rooms?track=Harbour&region=eu")).Dispose();
            // GetAsync completes once the body has been read, so each counted request includes the
            // transfer of the whole list.
            while (stop.Elapsed.TotalSeconds < 4) { (await http.GetAsync("/rooms?track=Harbour&region=eu")).Dispose(); Interlocked.Increment(ref done); }
        }));
        double qps = done / 3.0;
        o.WriteLine($"directory: {silos} silo{(silos > 1 ? "s" : "")}, HTTP GET /rooms by track and region through {fronts.Count} front{(fronts.Count > 1 ? "s" : "")}: {qps:N0} requests/s ({qps / baseline:0.000} of the local filter)");
        foreach (var c in clients) c.Dispose();
        foreach (var a in fronts) await a.DisposeAsync();
    }

    static async Task Heartbeats(TextWriter o, TestCluster cluster, List<ClusterRoomDirectory> servers)
    {
        var empty = Fill(cluster.Client, roomsEach: 0);
        // Fill gives the same addresses on every call, so each entry is replaced by a roomless
        // server whose address differs from those of the full set.
        for (int i = 0; i < Servers; i++) empty[i] = new ClusterRoomDirectory(new ServerHello($"10.9.0.{i + 1}:27015", "empty", "eu"), () => Task.FromResult<IGrainFactory>(cluster.Client));
        await Task.WhenAll(empty.Select(s => s.BeatNow()));
        var (emptyWall, emptyCpu) = await Rounds(empty, 20);
        var (wall, cpu) = await Rounds(servers, 20);
        // CPU milliseconds per round over the milliseconds between beats: 25 ms at a 5 s heartbeat
        // is 0.5 %. The ratio printed below floors the empty round at 0.001 ms, so a reading of
        // zero cannot divide.
        double share = cpu / (Defaults.Heartbeat * 1000) * 100;
        o.WriteLine($"directory: heartbeat round, {Servers} servers with {Servers * RoomsEach:N0} rooms and {Servers * RoomsEach * PlayersEach:N0} players: " +
            $"{wall:0.0} ms wall, {cpu:0.0} ms CPU ({cpu / Math.Max(emptyCpu, 0.001):0.0}x a round with no rooms: {emptyCpu:0.0} ms); " +
            $"{share:0.00} % of one core at a {Defaults.Heartbeat:0} s heartbeat");
    }

    static async Task<(double wallMs, double cpuMs)> Rounds(List<ClusterRoomDirectory> servers, int rounds)
    {
        // An uncounted round first, so one-time costs stay out of the average.
        await Task.WhenAll(servers.Select(s => s.BeatNow()));
        var proc = Process.GetCurrentProcess();
        // Processor time covers the whole process, so it includes the in-process silos as well as
        // the servers sending the beats.
        var cpu0 = proc.TotalProcessorTime;
        var t = Stopwatch.StartNew();
        for (int r = 0; r < rounds; r++) await Task.WhenAll(servers.Select(s => s.BeatNow()));
        proc.Refresh();
        return (t.Elapsed.TotalMilliseconds / rounds, (proc.TotalProcessorTime - cpu0).TotalMilliseconds / rounds);
    }

    /// <summary>One server of 50 stops heartbeating; the others carry on at the default pace.</summary>
    static async Task Vanish(TextWriter o, TestCluster cluster, List<ClusterRoomDirectory> servers)
    {
        var gone = servers[0];
        await gone.BeatNow();
        // Started once the final beat has completed; from here on nothing beats or polls this
        // server.
        var lastBeat = Stopwatch.StartNew();
        var list = cluster.Client.GetGrain<IRoomListGrain>(0);
        using var keepOthers = new CancellationTokenSource();
        var others = Task.Run(async () =>
        {
            var clock = Stopwatch.StartNew();
            // The token is only checked, not passed to Delay, so the loop ends normally after its
            // current pause and awaiting it throws no cancellation.
            while (!keepOthers.IsCancellationRequested)
            {
                foreach (var s in servers.Skip(1)) s.Poll(clock.Elapsed.TotalSeconds);
                await Task.Delay(20);
            }
        });
        // The dash matters: it ties the prefix to server 0, whose rooms are "Room 0-0" to "Room
        // 0-19".
        string prefix = "Room 0-";
        // Asks the directory grain for all rooms, since the list is capped and could omit these
        // while they still exist. It gives up after 60 s, and the figure is then just the time
        // waited; otherwise it is late by up to the 50 ms pause plus the calls.
        while ((await list.List("", "")).Length > 0 && (await AllRooms(cluster)).Any(r => r.Name.StartsWith(prefix)) && lastBeat.Elapsed.TotalSeconds < 60)
            await Task.Delay(50);
        double s = lastBeat.Elapsed.TotalSeconds;
        keepOthers.Cancel();
        await others;
        o.WriteLine($"directory: a vanished server's rooms left the list {s:0.0} s after its last heartbeat (heartbeat {Defaults.Heartbeat:0} s, expiry {Defaults.Expiry:0} s: " +
            $"at most expiry + a quarter for the sweep + the list cache); {s / Defaults.Expiry:0.00} of the expiry");
    }

    static async Task<ListedRoom[]> AllRooms(TestCluster cluster) => await cluster.Client.GetGrain<IRoomDirectoryGrain>(0).All();
}
