using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Underglow.Directory;

/// <summary>
/// The small HTTP front each silo serves to games: the room list and where a friend is. Games speak plain HTTP and
/// JSON rather than joining the cluster, so a game needs no cluster configuration and a hostile player reaches
/// only these two read-only questions, each rate-limited per address.
/// </summary>
public static class DirectoryFront
{
    public const string Policy = "per-address";
    static readonly TimeSpan AnswerLife = TimeSpan.FromSeconds(0.25);
    const int MaxAnswers = 256;

    public sealed record RoomRow(string Server, int Id, string Name, string Track, string Region, int Players, int Limit);
    public sealed record RoomList(RoomRow[] Rooms);
    public sealed record Where(string Player, string Server, int Room, string RoomName, string Track);

    /// <summary>A token bucket per remote address: a burst of <paramref name="perSecond"/> × 2, refilled at <paramref name="perSecond"/>.</summary>
    public static IServiceCollection AddDirectoryFront(this IServiceCollection services, int perSecond)
    {
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = (int)HttpStatusCode.TooManyRequests;
            o.AddPolicy(Policy, ctx => RateLimitPartition.GetTokenBucketLimiter(
                ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = perSecond * 2,
                    TokensPerPeriod = perSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        });
        return services;
    }

    public static WebApplication MapDirectoryFront(this WebApplication app)
    {
        app.UseRateLimiter();
        var answers = new ConcurrentDictionary<(string, string), (DateTime at, byte[] json)>();
        app.MapGet("/rooms", async (IGrainFactory grains, string? track, string? region) =>
        {
            if (!Optional(track) || !Optional(region)) return Results.BadRequest();
            // The same answer is sent to everyone asking within a quarter second: it is built and encoded once.
            var key = ((track ?? "").ToLowerInvariant(), (region ?? "").ToLowerInvariant());
            if (answers.TryGetValue(key, out var hit) && DateTime.UtcNow - hit.at < AnswerLife) return Results.Bytes(hit.json, "application/json");
            var rooms = await grains.GetGrain<IRoomListGrain>(0).List(track ?? "", region ?? "");
            var json = JsonSerializer.SerializeToUtf8Bytes(new RoomList(rooms.Select(r => new RoomRow(r.Server, r.Id, r.Name, r.Track, r.Region, r.Players, r.Limit)).ToArray()), JsonSerializerOptions.Web);
            if (answers.Count >= MaxAnswers) answers.Clear();
            answers[key] = (DateTime.UtcNow, json);
            return Results.Bytes(json, "application/json");
        }).RequireRateLimiting(Policy);
        app.MapGet("/players/{name}", async (IGrainFactory grains, string name) =>
        {
            if (!DirectoryBounds.IsText(name, DirectoryBounds.MaxName)) return Results.BadRequest();
            var where = await grains.GetGrain<IPresenceGrain>(PresenceGrain.KeyOf(name)).Where();
            if (where == null) return Results.NotFound();
            // Presence is only as good as the room's live record: a room that is gone, or no longer has the player, says not found.
            var live = await grains.GetGrain<IRoomGrain>(DirectoryBounds.RoomKey(where.Server, where.Room)).Get();
            if (live == null || !live.Report.Players.Contains(name.Trim(), StringComparer.OrdinalIgnoreCase)) return Results.NotFound();
            return Results.Ok(new Where(name.Trim(), where.Server, where.Room, live.Report.Name, live.Report.Track));
        }).RequireRateLimiting(Policy);
        return app;

        static bool Optional(string? s) => s == null || s.Length == 0 || DirectoryBounds.IsText(s, DirectoryBounds.MaxName);
    }
}
