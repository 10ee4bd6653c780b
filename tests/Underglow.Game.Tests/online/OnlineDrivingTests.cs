/*
 * Runs the City scene for a player in a room, with the host, the other peer and the scene in one
 * process. Ann uses the session from Online.EnsureSession, while Bob is a peer of the rig. The
 * first test follows Bob's car from its appearance to its removal, then the return to the garage.
 * The second stops the host in mid-drive. Both must be in the room with the replay finished before
 * the scene loads.
 */
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Game.Tests.Online;

/// <summary>The City scene opened while in a room: the own car is networked, the others' cars are copies that follow their owners.</summary>
public class OnlineDrivingTests
{
    [Fact]
    public void City_InARoom_PlacesANetworkedCar_AndCopiesTheOthersCars()
    {
        using var rig = new OnlineRig();
        var bob = rig.Peer("Bob");
        var me = Underglow.Game.Online.EnsureSession();
        // This session is not in rig.Peers, so it is given the rig's clock by hand to share one
        // time with the host.
        me.Now = () => rig.Clock;
        me.PlayerName = "Ann";
        me.Connect("127.0.0.1", rig.Host.Port);
        rig.Until(() => me.State == NetSession.Phase.Connected);
        me.JoinRoom(bob.RoomId);
        rig.Until(() => me.State == NetSession.Phase.InRoom && me.Replayed);

        // Stored before the scene loads, since the car is chosen from it. The same 2 must reach
        // Bob as the Template of Ann's car.
        PlayerPrefs.SetInt("CarSelected", 2);
        GameScenes.RegisterAll();
        Runtime.Current.LoadNow(CityScene.Name);
        rig.Frame(3);

        var mine = GameObject.FindWithTag("Player")!;
        // The room line sits under the controls strip, not across its second line.
        var room = GameObject.FindByPath("OnlineCanvas/Room")!.GetRectTransform().GetScreenRect();
        var strip = mine.transform.Find(CarHud.Name + "/ControlsBack")!.gameObject.GetRectTransform().GetScreenRect();
        Assert.True(room.yMin >= strip.yMax, $"room line {room} overlaps the controls strip {strip}");
        var view = mine.GetComponent<NetworkView>()!;
        Assert.True(view.IsMine);
        Assert.NotEqual(0, view.viewId);
        rig.Until(() => bob.Objects.ContainsKey(view.viewId));
        Assert.Equal(2, bob.Objects[view.viewId].Template);

        // Bob's car appears in Ann's scene and follows what Bob sends.
        var bobCar = rig.Mine(bob, 1);
        int bobView = bobCar.GetComponent<NetworkView>()!.viewId;
        var cars = EngineObject.FindObjectOfType<OnlineCars>()!;
        rig.Until(() => cars.Copies.ContainsKey(bobView));
        var copy = cars.Copies[bobView];
        Assert.Equal("Online Bob", copy.name);
        // The car moves 0.1 a frame, from z 12 to 20.9. The 2.5 allowed below is therefore worth
        // about 25 frames of lag, while a copy that stopped following early would be left further
        // behind.
        for (int i = 0; i < 90; i++)
        {
            bobCar.GetComponent<Rigidbody>()!.position = new System.Numerics.Vector3(40, 0.6f, 12 + i * 0.1f);
            rig.Frame();
        }
        Assert.True(System.Numerics.Vector3.Distance(copy.transform.position, bobCar.transform.position) < 2.5f,
            $"copy at {copy.transform.position}, owner at {bobCar.transform.position}");
        Assert.True(copy.GetComponent<RemoteWheels>()!.angle != 0f, "the copy's wheels roll as it moves");

        // Tab shows both players; Bob leaving takes his car away.
        Runtime.Current.inputOverlay = input => input.SetKey(KeyCode.Tab, true);
        rig.Frame();
        // Dropped after one frame so that Tab is not held down in the frames that follow.
        Runtime.Current.inputOverlay = null;
        Assert.True(cars.PlayerList.activeSelf);
        Assert.Contains("Bob", cars.ListText.text);
        Assert.Contains("Ann", cars.ListText.text);
        bob.Disconnect();
        rig.Until(() => !cars.Copies.ContainsKey(bobView));

        // Back in the garage the room is left.
        Runtime.Current.LoadNow(GarageScene.Name);
        rig.Frame(2);
        // Connected, not Offline: loading the garage leaves the room but keeps the link to the
        // host.
        Assert.Equal(NetSession.Phase.Connected, me.State);
    }

    [Fact]
    public void WhenTheHostGoes_TheDriverIsTakenBackToTheGarage_AndToldWhy()
    {
        var rig = new OnlineRig();
        try
        {
            var bob = rig.Peer("Bob");
            var me = Underglow.Game.Online.EnsureSession();
            me.Now = () => rig.Clock;
            me.Connect("127.0.0.1", rig.Host.Port);
            rig.Until(() => me.State == NetSession.Phase.Connected);
            me.JoinRoom(bob.RoomId);
            rig.Until(() => me.State == NetSession.Phase.InRoom && me.Replayed);
            GameScenes.RegisterAll();
            Runtime.Current.LoadNow(CityScene.Name);
            rig.Frame(3);

            rig.Host.Stop();
            // Runs engine frames without rig.Frame, so rig.Clock stands still. The session has to
            // notice the stop itself, as a timeout measured on that clock could not run out here.
            for (int i = 0; i < 60 && SceneManager.GetActiveScene().name != GarageScene.Name; i++) Runtime.Current.RunFrame(1f / 60);
            Assert.Equal(GarageScene.Name, SceneManager.GetActiveScene().name);
            Assert.Equal(NetSession.Phase.Offline, me.State);
            Runtime.Current.RunFrame(1f / 60);
            var banner = EngineObject.FindObjectOfType<OnlineNotice>()!;
            Assert.True(banner.panel.activeSelf);
            Assert.Equal("The host closed the game", banner.label.text);
        }
        finally { rig.Dispose(); }
    }
}
