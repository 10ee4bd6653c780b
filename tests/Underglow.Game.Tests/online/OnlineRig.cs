using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Game.Tests.Online;

/// <summary>
/// Several peers of online play in one process: a host with the game's call table and sessions on loopback, one
/// headless engine holding every peer's copies of the cars, one made-up clock. Nothing sleeps.
/// </summary>
public sealed class OnlineRig : IDisposable
{
    public readonly NetHost Host;
    public readonly List<NetSession> Peers = new();
    public double Clock;

    public OnlineRig()
    {
        Runtime.Reset(new HeadlessHost());
        PlayerPrefs.UseMemory();
        Log.Quiet = true;
        CarAssets.EnsureLoaded();
        Host = new NetHost(OnlineCalls.Table()) { Now = () => Clock };
        Host.Rooms.LogInfo = _ => { };
        Assert.True(Host.Start(0));
    }

    public NetSession Peer(string name, int room = 0)
    {
        var s = new NetSession { PlayerName = name, Now = () => Clock };
        Peers.Add(s);
        s.Connect("127.0.0.1", Host.Port);
        Until(() => s.State == NetSession.Phase.Connected);
        if (room == 0) s.CreateRoom("Room", "Downtown", 8); else s.JoinRoom(room);
        Until(() => s.State == NetSession.Phase.InRoom && s.Replayed);
        return s;
    }

    /// <summary>One engine frame with the network polled before it.</summary>
    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Clock += 1.0 / 60;
            Host.Poll();
            foreach (var p in Peers) p.Poll();
            Runtime.Current.RunFrame(1f / 60);
        }
    }

    public void Until(Func<bool> done, int frames = 600)
    {
        for (int i = 0; i < frames && !done(); i++) Frame();
        Assert.True(done(), "timed out");
    }

    public GameObject Mine(NetSession s, int car) => EngineObject.Instantiate(OnlineCar.Mine(car, s), new(0, 0.5f, 0), System.Numerics.Quaternion.Identity);

    public GameObject Copy(NetSession s, int view)
    {
        Until(() => s.Objects.ContainsKey(view));
        var go = EngineObject.Instantiate(OnlineCar.Copy(s.Objects[view], s), new(6, 0.5f, 0), System.Numerics.Quaternion.Identity);
        Frame(2);
        return go;
    }

    public void Dispose()
    {
        foreach (var p in Peers) p.Dispose();
        Host.Dispose();
        Underglow.Game.Online.Reset();
    }
}
