/*
 * Starts the directory's HTTP front in a real web application on the loopback address and queries
 * it with an ordinary HttpClient, so routing, query checks, JSON and rate limiting are exercised
 * together. Front builds and starts that application around the grain factory of one silo, and
 * each test disposes of it when it ends. The silo pair comes from the class fixture and is shared
 * by the tests here, so a row is picked out by its server's address rather than by position or
 * total.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Underglow.Directory.Tests;

public sealed class FrontTests(TwoSilos silos) : IClassFixture<TwoSilos>
{
    /// <summary>The real HTTP front on a free port, asking the cluster through one silo.</summary>
    static async Task<(WebApplication app, HttpClient http)> Front(IGrainFactory grains, int perSecond)
    {
        var b = WebApplication.CreateBuilder();
        b.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so fronts can run side by side; the address
        // feature holds the real port only after StartAsync has bound it.
        b.WebHost.UseUrls("http://127.0.0.1:0");
        b.Services.AddSingleton(grains);
        b.Services.AddDirectoryFront(perSecond);
        var app = b.Build();
        app.MapDirectoryFront();
        await app.StartAsync();
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, new HttpClient { BaseAddress = new Uri(url) });
    }

    [Fact]
    public async Task The_front_lists_rooms_and_finds_a_friend_and_refuses_bad_queries()
    {
        await using var server = new FakeServer(silos.On(0), 44001, "eu", ("Front room", "City", ["kit"])).Start();
        // The room registers through silo 0 while the front asks silo 1, so a listed row has
        // crossed the cluster. The high rate keeps the polling below from being refused.
        var (app, http) = await Front(silos.On(1), 1000);
        await using var _ = app;

        await Wait.Until(async () => (await http.GetFromJsonAsync<DirectoryFront.RoomList>("/rooms?track=City"))!.Rooms.Any(r => r.Server == server.Address), 5, "listed over HTTP");
        var row = (await http.GetFromJsonAsync<DirectoryFront.RoomList>("/rooms?region=eu"))!.Rooms.Single(r => r.Server == server.Address);
        Assert.Equal(("Front room", "City", "eu", 1, 8), (row.Name, row.Track, row.Region, row.Players, row.Limit));
        Assert.Empty((await http.GetFromJsonAsync<DirectoryFront.RoomList>("/rooms?track=Nowhere"))!.Rooms);

        // The player was reported as "kit", so this also checks that the lookup ignores case.
        var kit = await http.GetFromJsonAsync<DirectoryFront.Where>("/players/Kit");
        Assert.Equal((server.Address, row.Id, "Front room"), (kit!.Server, kit.Room, kit.RoomName));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/players/nobody")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync("/rooms?track=" + new string('x', 200))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync("/players/" + new string('x', 200))).StatusCode);
    }

    [Fact]
    public async Task A_flood_of_list_requests_from_one_address_is_cut_to_its_rate()
    {
        var (app, http) = await Front(silos.On(0), 5);
        await using var _ = app;
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 40; i++) codes.Add((await http.GetAsync("/rooms")).StatusCode);
        // A burst of twice the rate is served, the rest refused rather than queued.
        Assert.True(codes.Take(10).All(c => c == HttpStatusCode.OK), string.Join(",", codes));
        // Of 40 requests the burst takes 10, leaving 30. Asking for 25 refusals allows up to five
        // permits to be refilled at 5 a second while the loop runs.
        Assert.True(codes.Count(c => c == HttpStatusCode.TooManyRequests) >= 25, string.Join(",", codes));
    }
}
