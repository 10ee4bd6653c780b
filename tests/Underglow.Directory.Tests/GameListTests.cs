/*
 * Runs the HTTP front, two room servers and a headless copy of the game in one process, then
 * drives the game's menu as a player would. Each RoomHost pairs a network host with its cluster
 * directory and a bot whose room gives the list something to show. Nothing here runs in the
 * background for the hosts or the game: Pump and Until have to keep polling them, or no packet,
 * heartbeat or frame is handled. The game side lives in static state, so the test resets it before
 * use and again at the end.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;
using Underglow.Server;

namespace Underglow.Directory.Tests;

/// <summary>
/// The whole path a player meets: two room servers register through different silos, the game's online screen lists
/// the rooms of both from the HTTP front, and picking one joins it on its own server.
/// </summary>
public sealed class GameListTests(TwoSilos silos) : IClassFixture<TwoSilos>
{
    sealed class RoomHost : IDisposable
    {
        public readonly NetHost Host;
        public readonly ClusterRoomDirectory Directory;
        public readonly NetSession Bot;

        /// <summary>
        /// Returns only once the bot is inside its new room, so a constructed RoomHost already has
        /// one player and a room to report.
        /// </summary>
        public RoomHost(IGrainFactory grains, string room, string track)
        {
            // The directory needs the port before the host exists: a free one is found first.
            int port;
            // Binding to port 0 gets a free UDP port; disposing of the probe releases it so that
            // Host.Start can bind the same number.
            using (var probe = new System.Net.Sockets.UdpClient(0)) port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
            Directory = new ClusterRoomDirectory(new ServerHello("127.0.0.1:" + port, room + " server", "eu"), () => Task.FromResult(grains));
            Host = new NetHost(OnlineCalls.Table(), Directory);
            Host.Rooms.LogInfo = _ => { };
            Assert.True(Host.Start(port));
            // Set after construction because the directory is made before the host that knows the
            // player names.
            Directory.PlayersOf = Host.Rooms.PlayerNamesIn;
            Bot = new NetSession { PlayerName = "bot " + room };
            Bot.Connect("127.0.0.1", Host.Port);
            Pump(() => Bot.State == NetSession.Phase.Connected);
            Bot.CreateRoom(room, track, 8);
            Pump(() => Bot.State == NetSession.Phase.InRoom);
        }

        void Pump(Func<bool> done)
        {
            // At least a second in all: 500 rounds with a 2 ms sleep each. Both ends of the
            // connection are polled on this thread, so the wait itself moves the handshake
            // forward.
            for (int i = 0; i < 500 && !done(); i++) { Poll(); Thread.Sleep(2); }
            Assert.True(done());
        }

        public void Poll()
        {
            Host.Poll();
            Bot.Poll();
            Directory.Poll(Host.Now());
        }

        public void Dispose() { Bot.Dispose(); Host.Dispose(); }
    }

    [Fact]
    public async Task The_online_screen_lists_the_rooms_of_two_servers_and_joins_one_on_its_server()
    {
        var b = WebApplication.CreateBuilder();
        b.Logging.ClearProviders();
        b.WebHost.UseUrls("http://127.0.0.1:0");
        b.Services.AddSingleton(silos.On(1));
        b.Services.AddDirectoryFront(100);
        await using var front = b.Build();
        front.MapDirectoryFront();
        await front.StartAsync();
        var url = new Uri(front.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());

        // The runtime, preferences and online session are static, so they are set up before any
        // scene loads; in-memory preferences keep the test off the real saved ones.
        Runtime.Reset(new HeadlessHost());
        PlayerPrefs.UseMemory();
        Log.Quiet = true;
        Underglow.Game.Online.Reset();
        using var north = new RoomHost(silos.On(0), "North loop", WorldData.Tracks[0].name);
        using var south = new RoomHost(silos.On(1), "South loop", WorldData.Tracks[0].name);
        try
        {
            PlayerPrefs.SetString("PLayerName", "Mia");
            PlayerPrefs.SetString(OnlineMenu.DirectoryKey, "127.0.0.1:" + url.Port);
            GameScenes.RegisterAll();
            Runtime.Current.LoadNow(OnlineScene.Name);

            var menu = EngineObject.FindObjectOfType<OnlineMenu>()!;
            Until(() => Rows(menu).Any(r => r.StartsWith("North loop")) && Rows(menu).Any(r => r.StartsWith("South loop")), north, south);
            Assert.Equal("ROOMS (2 listed)", menu.RoomsTitle.text);
            // The index among visible rows doubles as the number in the button's name, which holds
            // as long as the visible rows come first.
            int row = Rows(menu).FindIndex(r => r.StartsWith("South loop"));
            Assert.True(UISystem.Click($"OnlineMenu/Rooms/Room{row}"));
            var session = Underglow.Game.Online.Session!;
            Until(() => session.State == NetSession.Phase.InRoom, north, south);
            Assert.Equal("South loop", session.RoomName);
            // The bot that made the room and Mia, counted on the south server itself rather than
            // from the list.
            Assert.Equal(2, south.Host.Rooms.PlayersIn(session.RoomId));
            Assert.Contains("Mia", south.Host.Rooms.PlayerNamesIn(session.RoomId));
        }
        finally { Underglow.Game.Online.Reset(); }
    }

    static List<string> Rows(OnlineMenu menu) =>
        menu.RoomRows.Where(r => r.gameObject.activeSelf).Select(r => r.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text).ToList();

    /// <summary>
    /// Polls the servers and runs one game frame per round on the same thread, for at least six
    /// seconds (2000 rounds of 3 ms) before failing.
    /// </summary>
    static void Until(Func<bool> done, params RoomHost[] hosts)
    {
        for (int i = 0; i < 2000 && !done(); i++)
        {
            foreach (var h in hosts) h.Poll();
            Runtime.Current.RunFrame(1f / 60);
            Thread.Sleep(3);
        }
        Assert.True(done(), "timed out");
    }
}
