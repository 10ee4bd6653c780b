using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Underglow.Directory;
using Underglow.Platform;

namespace Underglow.Server;

/// <summary>
/// The rooms of this server, kept locally as before and also registered with the cluster directory as an Orleans
/// client. <see cref="Poll"/> from the server loop sends a heartbeat with every room when one is due (sooner after a
/// change), one at a time; the room code never waits on the network. A directory that is down or slow only delays
/// the list: the rooms keep serving, and the next heartbeat registers again.
/// </summary>
public sealed class ClusterRoomDirectory : IRoomDirectory
{
    readonly LocalRoomDirectory local = new();
    readonly Func<Task<IGrainFactory>> connect;
    readonly ServerHello hello;
    IGrainFactory? grains;
    string? token;
    Task? inFlight;
    double nextBeat, lastBeat = double.NegativeInfinity;
    bool changed;

    /// <summary>Names of a room's players, for presence; set once the room server exists.</summary>
    public Func<int, string[]> PlayersOf = _ => Array.Empty<string>();
    public Action<string> LogInfo = _ => { }, LogWarn = _ => { };
    public double HeartbeatSeconds { get; private set; } = 5;
    public bool Registered => token != null;
    public long Heartbeats, Failures;
    /// <summary>A change is reported this soon, not at once, so a burst of joins is one heartbeat.</summary>
    public double ChangeDelay = 0.25;

    public ClusterRoomDirectory(ServerHello hello, Func<Task<IGrainFactory>> connect)
    {
        this.hello = hello;
        this.connect = connect;
    }

    public int NextRoomId() => local.NextRoomId();
    public void Publish(RoomInfo room) { local.Publish(room); Changed(); }
    public void Remove(int roomId) { local.Remove(roomId); Changed(); }
    public RoomInfo? Find(int roomId) => local.Find(roomId);
    public IReadOnlyList<RoomInfo> List() => local.List();

    void Changed() => changed = true;

    public void Poll(double now)
    {
        if (inFlight != null)
        {
            if (!inFlight.IsCompleted) return;
            if (inFlight.Exception is { } e)
            {
                // The token is kept: if the directory lost this server, the next heartbeat hears so and registers again.
                Failures++;
                LogWarn($"directory: unreachable ({FirstLine(e.GetBaseException().Message)}); trying again in {HeartbeatSeconds:0.#} s");
            }
            inFlight = null;
            // The directory sets the pace at registration.
            nextBeat = Math.Min(nextBeat, lastBeat + HeartbeatSeconds);
        }
        if (now < nextBeat && !(changed && now >= lastBeat + ChangeDelay)) return;
        changed = false;
        lastBeat = now;
        nextBeat = now + HeartbeatSeconds;
        inFlight = Beat(Snapshot());
    }

    /// <summary>The heartbeat now, waited for (tests and benchmarks).</summary>
    public async Task BeatNow()
    {
        if (inFlight != null) { try { await inFlight; } catch { } inFlight = null; }
        await Beat(Snapshot());
    }

    RoomReport[] Snapshot() => local.List().Select(r => new RoomReport(
        r.Id,
        DirectoryBounds.Clean(r.Name, DirectoryBounds.MaxName, "Room " + r.Id),
        DirectoryBounds.Clean(r.Track, DirectoryBounds.MaxName, "unknown"),
        Math.Clamp(r.Limit, 2, DirectoryBounds.MaxPlayersPerRoom),
        PlayersOf(r.Id).Take(DirectoryBounds.MaxPlayersPerRoom).Select(p => DirectoryBounds.Clean(p, DirectoryBounds.MaxName, "player")).ToArray())).ToArray();

    async Task Beat(RoomReport[] rooms)
    {
        grains ??= await connect();
        var me = grains.GetGrain<IGameServerGrain>(hello.Address);
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (token == null)
            {
                var reg = await me.Register(hello);
                HeartbeatSeconds = Math.Clamp(reg.HeartbeatSeconds, 0.05, 600);
                if (!reg.Ok) { LogWarn($"directory: registration refused: {reg.Reason}"); return; }
                token = reg.Token;
                LogInfo($"directory: registered {hello.Address} in {hello.Region}; heartbeat every {HeartbeatSeconds:0.##} s");
            }
            var answer = await me.Heartbeat(token, rooms);
            Heartbeats++;
            if (answer == HeartbeatAnswer.Ok) return;
            if (answer == HeartbeatAnswer.Refused) { LogWarn($"directory: heartbeat with {rooms.Length} rooms refused"); return; }
            // The directory lost or expired this server: register again straight away, then resend.
            token = null;
        }
    }

    /// <summary>The cluster's errors carry their inner traces in the message: one line is enough for the log.</summary>
    static string FirstLine(string m)
    {
        int cut = m.IndexOfAny(['\r', '\n']);
        if (cut >= 0) m = m[..cut];
        return m.Length > 160 ? m[..160] + "…" : m;
    }

    /// <summary>Takes this server's rooms off the list at once instead of waiting for them to expire.</summary>
    public async Task Leave()
    {
        if (inFlight != null) { try { await inFlight; } catch { } }
        if (grains == null || token == null) return;
        await grains.GetGrain<IGameServerGrain>(hello.Address).Leave(token);
        token = null;
    }

    /// <summary>
    /// An Orleans client to the directory: a list of gateways (host:port, as silos give with --gateway-port), or
    /// Redis membership. The client starts on the first heartbeat and does not retry on its own: the heartbeat does.
    /// </summary>
    public static Func<Task<IGrainFactory>> Client(IReadOnlyList<IPEndPoint> gateways, string? redis, string clusterId)
    {
        return async () =>
        {
            var builder = Host.CreateApplicationBuilder(Array.Empty<string>());
            builder.Logging.ClearProviders();
            builder.UseOrleansClient(c =>
            {
                c.Configure<ClusterOptions>(o => { o.ClusterId = clusterId; o.ServiceId = DirectoryCluster.ServiceId; });
                if (redis != null) c.UseRedisClustering(o => o.ConfigurationOptions = StackExchange.Redis.ConfigurationOptions.Parse(redis));
                else c.UseStaticClustering(gateways.ToArray());
            });
            var host = builder.Build();
            try { await host.StartAsync(); }
            catch { host.Dispose(); throw; }
            return host.Services.GetRequiredService<IClusterClient>();
        };
    }
}
