/*
 * Drives the online menu through its buttons, from hosting a room to landing on its track and
 * returning to the garage, and checks how typed addresses are read. The hosting test uses the real
 * Online session and host instead of OnlineRig. These are static, so they are reset before the
 * test and again in a finally block, even when an assertion fails.
 */
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Game.Tests.Online;

/// <summary>The online screen as a player meets it: host on this machine, land in the track, go back to the garage.</summary>
public class OnlineScreenTests
{
    static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Current.RunFrame(1f / 60); }

    [Fact]
    public void Hosting_OpensTheRoomsTrack_AndTheGarageClosesIt()
    {
        Runtime.Reset(new HeadlessHost());
        PlayerPrefs.UseMemory();
        Log.Quiet = true;
        Underglow.Game.Online.Reset();
        try
        {
            PlayerPrefs.SetString("PLayerName", "Ann");
            GameScenes.RegisterAll();
            Runtime.Current.LoadNow(OnlineScene.Name);
            Frames(2);
            // One step on from the first track, which is why Tracks[1] is expected below.
            Assert.True(UISystem.Click("OnlineMenu/Host/Track/Next"));
            Frames(1);
            var track = WorldData.Tracks[1];
            Assert.True(UISystem.Click("OnlineMenu/Host/Host"));
            // Hosting and joining take an unknown number of frames, so this waits for the track's
            // scene, up to 600 frames.
            for (int i = 0; i < 600 && SceneManager.GetActiveScene().name != track.scene; i++) Frames(1);
            Assert.Equal(track.scene, SceneManager.GetActiveScene().name);
            Frames(3);

            // Kept in a local so that its state can still be read after the garage has closed the
            // host.
            var session = Underglow.Game.Online.Session!;
            Assert.Equal(NetSession.Phase.InRoom, session.State);
            Assert.Equal("Ann's room", session.RoomName);
            Assert.Equal(track.name, session.Track);
            Assert.NotNull(Underglow.Game.Online.Host);
            Assert.Equal(track.spawnIndex, PlayerPrefs.GetInt("SpawnSelected"));
            Assert.True(GameObject.FindWithTag("Player")!.GetComponent<NetworkView>()!.IsMine);

            Runtime.Current.LoadNow(GarageScene.Name);
            Frames(2);
            Assert.NotEqual(NetSession.Phase.InRoom, session.State);
            Assert.Null(Underglow.Game.Online.Host);
        }
        finally { Underglow.Game.Online.Reset(); }
    }

    /// <summary>
    /// Outer spaces are trimmed and a missing port becomes 27015. Port 0, ports too large, inner
    /// spaces and empty text are refused, and host and port are compared only for accepted text.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.20", true, "192.168.1.20", 27015)]
    [InlineData("myserver:27311", true, "myserver", 27311)]
    [InlineData(" game-host.lan:80 ", true, "game-host.lan", 80)]
    [InlineData("host:0", false, "", 0)]
    [InlineData("host:99999", false, "", 0)]
    [InlineData("", false, "", 0)]
    [InlineData("a b", false, "", 0)]
    [InlineData("x;rm -rf", false, "", 0)]
    public void Addresses_AreReadStrictly(string text, bool ok, string host, int port)
    {
        Assert.Equal(ok, OnlineMenu.TryAddress(text, out var h, out var p));
        if (ok) Assert.Equal((host, port), (h, p));
    }
}
