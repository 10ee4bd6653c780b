/*
 * Runs a room host and its clients in one process and prints traffic and timing figures. Room is
 * the shared rig: it joins the bots one by one, and its Pump moves a simulated clock, sends due
 * states, and polls the host and then the peers. Bandwidth and LateJoin each build a Room of their
 * own, while RawRelay sets up plain LiteNetLib managers. The steps in Run are ordered, because the
 * loss-free Bandwidth run leaves the server time that RawRelay compares against.
 */
using System.Diagnostics;
using System.Numerics;
using LiteNetLib;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Bench;

/// <summary>
/// Online play at full room: 32 bots in one room of a dedicated server's room code on loopback, each driving its
/// own circle and sending its state at the tick rate. Prints the bytes each client receives per second (against
/// the same states sent whole, without deltas), the server's time per tick for the room (against a raw LiteNetLib
/// relay that forwards every state to every other peer), the time a late joiner takes to receive and apply the
/// buffer of 32 cars (in round trips at 100 ms, and the time to build the copies), and a long fuzz run.
/// </summary>
public static class NetBench
{
    const int Bots = 32;
    const double Frame = 1.0 / 60;

    public static void Run(TextWriter o, int fuzzDatagrams = 1_000_000)
    {
        Log.Quiet = true;
        // The run without delay or loss must come before RawRelay, since only it stores
        // serverMsPerTick.
        Bandwidth(o, 0, 0);
        Bandwidth(o, 100, 5);
        RawRelay(o);
        LateJoin(o);
        Fuzz(o, fuzzDatagrams);
    }

    static Vector3 Circle(int bot, double t, out Vector3 v, out Quaternion q)
    {
        // Radii go from 25 to 118 and speeds from 10 to 25. The angle is distance over radius plus
        // the bot's index in radians, so the bots are spread around their circles.
        float r = 25 + bot * 3, speed = 10 + bot % 7 * 2.5f, a = (float)(t * speed / r) + bot;
        // Circle centres stand eight to a row, 120 apart: bot 9 gets X 120 and Z 120.
        var centre = new Vector3(bot % 8 * 120, 0.5f, bot / 8 * 120);
        // The derivative of the returned position, so velocity and movement agree. The rotation by
        // -a turns +Z onto this same direction.
        v = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * speed;
        q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
        return centre + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
    }

    sealed class Room : IDisposable
    {
        /// <summary>
        /// Simulated seconds, moved on only by Pump. The host and the sessions take their time from
        /// it, so waiting costs frames and not real time.
        /// </summary>
        public double Clock;
        public readonly NetHost Host;
        public readonly List<NetSession> Peers = new();
        public readonly List<int> Cars = new();
        /// <summary>
        /// Runs only around Host.Poll, so client work and the making of states are left out.
        /// </summary>
        public readonly Stopwatch ServerTime = new();

        public Room(int bots, int latencyMs = 0, int lossPercent = 0)
        {
            Host = new NetHost(OnlineCalls.Table()) { Now = () => Clock };
            Host.Rooms.LogInfo = _ => { };
            // Port 0 lets the system choose a free one; the peers then read it from Host.Port.
            Host.Start(0);
            for (int i = 0; i < bots; i++)
            {
                var s = new NetSession { PlayerName = "Bot " + i, Now = () => Clock };
                Peers.Add(s);
                s.Connect("127.0.0.1", Host.Port);
                Until(() => s.State == NetSession.Phase.Connected);
                // The first bot creates the room and the others join by its id, so bot 0 must be
                // fully in the room before the next one starts. The wait below sees to that.
                if (i == 0) s.CreateRoom("Bench", "Downtown", 64); else s.JoinRoom(Peers[0].RoomId);
                Until(() => s.State == NetSession.Phase.InRoom && s.Replayed);
                int car = s.Spawn(i % CarCatalog.Cars.Count, Circle(i, 0, out _, out _), Quaternion.Identity);
                Cars.Add(car);
                // These calls give every car a look of its own. They are what a late joiner has to
                // receive and what its copies are painted from.
                s.Call(car, "UpdateBody", true, new NetArg[] { 0.1f * (i % 10), 0.5f, 0.9f, 0.95f, 0.2f, i % 4 });
                s.Call(car, "UpdateGlass", true, new NetArg[] { 0f, 0f, 0f, 1f, 0 });
                s.Call(car, "UpdateNeon", true, new NetArg[] { 1f, 0.2f, 0.8f });
                s.Call(car, "UpdateTuning", true, new NetArg[] { 1, 0, 1, 0, 0, 2, 3, 1 });
                s.Call(car, "UpdatePlate", true, new NetArg[] { "BOT " + i });
                s.Call(car, "UpdateRims", true, new NetArg[] { 0.8f, 0.8f, 0.85f });
            }
            // Half a second for the last calls to arrive before any delay or loss is switched on.
            Pump(30);
            if (latencyMs > 0 || lossPercent > 0)
            {
                // Half the round trip is set on the host and half on each peer. Loss starts only
                // after the joins, so it cannot disturb them, and each peer gets its own seed.
                Host.SimulateLoss(latencyMs / 2, lossPercent);
                int seed = 1;
                foreach (var p in Peers) p.SimulateLoss(latencyMs / 2, lossPercent, seed++);
            }
        }

        /// <summary>
        /// Pumps a frame at a time until the condition holds, and returns after 10000 frames (about
        /// 167 simulated seconds) even if it does not.
        /// </summary>
        public void Until(Func<bool> done) { for (int i = 0; i < 10000 && !done(); i++) Pump(1); }

        /// <summary>
        /// Advances the simulation by whole frames. With drive set, Peers and Cars are read by the
        /// same index, so each peer needs a car of its own.
        /// </summary>
        public void Pump(int frames, bool drive = false)
        {
            for (int f = 0; f < frames; f++)
            {
                Clock += Frame;
                if (drive)
                    for (int i = 0; i < Peers.Count; i++)
                    {
                        // Each bot sends on its own phase of the tick, as real players would.
                        int tick = (int)((Clock + i * 0.0013) * NetProtocol.TickRate), last = (int)((Clock - Frame + i * 0.0013) * NetProtocol.TickRate);
                        // A state is sent only in the frame where this bot's shifted clock enters
                        // a new tick. The shift is 1.3 ms per bot, which spreads 32 bots over
                        // about 40 ms.
                        if (tick == last) continue;
                        var p = Circle(i, Clock, out var v, out var q);
                        MotionState.TryQuantise((int)(Clock * 1000), p, q, v, out var st);
                        Peers[i].SendState(Cars[i], st);
                    }
                ServerTime.Start();
                Host.Poll();
                ServerTime.Stop();
                foreach (var p in Peers) p.Poll();
            }
        }

        public void Dispose() { foreach (var p in Peers) p.Dispose(); Host.Dispose(); }
    }

    static void Bandwidth(TextWriter o, int latencyMs, int lossPercent)
    {
        using var room = new Room(Bots, latencyMs, lossPercent);
        // Two seconds of driving first, so the joins and the first states stay out of the figures.
        // The byte and tick counts taken next are subtracted later.
        room.Pump(120, drive: true);
        var before = room.Peers.Select(p => p.Statistics.BytesReceived).ToArray();
        int ticks0 = room.Host.Rooms.Tick;
        room.ServerTime.Reset();
        const double seconds = 20;
        room.Pump((int)(seconds * 60), drive: true);
        var perClient = room.Peers.Select((p, i) => (p.Statistics.BytesReceived - before[i]) / seconds).ToArray();
        int ticks = room.Host.Rooms.Tick - ticks0;
        double avg = perClient.Average(), max = perClient.Max();
        // The same states sent whole every tick: view id, ten 32-bit fields, per other car, and the datagram's headers.
        double naive = NetProtocol.TickRate * ((Bots - 1) * (2 + 40) + 8 + 4);
        o.WriteLine($"net: {Bots} bots, {NetProtocol.TickRate} Hz, {latencyMs} ms round trip, {lossPercent} % loss: down per client {avg / 1000:F2} kB/s ({avg * 8 / 1000:F1} kbit/s) mean, {max / 1000:F2} kB/s max; goal 8 kB/s");
        o.WriteLine($"net: whole states instead of deltas would be {naive / 1000:F2} kB/s: deltas send {avg / naive:P0} of that");
        // Divides by the room's ticks and not by frames, so polls between ticks are charged to the
        // tick.
        double ms = room.ServerTime.Elapsed.TotalMilliseconds / ticks;
        if (latencyMs == 0 && lossPercent == 0) serverMsPerTick = ms;
        o.WriteLine($"net: server time per tick for the room (sockets, checks, 32 snapshots): {ms:F3} ms ({ticks} ticks)");
        o.WriteLine($"net: snapshots received {room.Peers.Sum(p => p.SnapshotsReceived)}, entries without baseline {room.Peers.Sum(p => p.SnapshotEntriesDropped)}, malformed {room.Host.Rooms.Malformed}");
    }

    /// <summary>The bare library: a server that forwards every 44-byte state to every other peer, nothing checked.</summary>
    static double serverMsPerTick;

    static void RawRelay(TextWriter o)
    {
        var serverListener = new EventBasedNetListener();
        var server = new NetManager(serverListener) { AutoRecycle = true };
        serverListener.ConnectionRequestEvent += r => r.Accept();
        var peers = new List<NetPeer>();
        serverListener.PeerConnectedEvent += p => peers.Add(p);
        serverListener.NetworkReceiveEvent += (from, reader, ch, m) =>
        {
            var span = reader.GetRemainingBytesSpan();
            // Each state goes to everyone but its sender, so 32 clients cause 32 * 31 = 992 sends
            // a tick.
            foreach (var p in peers) if (p != from) p.Send(span, DeliveryMethod.Unreliable);
        };
        // In manual mode the library starts no threads of its own; its work happens inside
        // ManualUpdate and PollEvents, where the stopwatch can catch it.
        server.StartInManualMode(0);
        var clients = new List<NetManager>();
        for (int i = 0; i < Bots; i++)
        {
            var l = new EventBasedNetListener();
            var c = new NetManager(l) { AutoRecycle = true };
            c.StartInManualMode(0);
            c.Connect("127.0.0.1", server.LocalPort, "");
            clients.Add(c);
        }
        // Connects everyone before timing starts, giving up after 2000 rounds.
        for (int i = 0; i < 2000 && peers.Count < Bots; i++) { server.ManualUpdate(16); server.PollEvents(); foreach (var c in clients) { c.ManualUpdate(16); c.PollEvents(); } }
        var state = new byte[44];
        var time = new Stopwatch();
        int ticks = 0;
        for (int f = 0; f < 60 * 20; f++)
        {
            // One frame in three is a tick, so the 1200 frames hold 400 ticks.
            bool tick = f % 3 == 0;
            if (tick) { ticks++; foreach (var c in clients) c.FirstPeer?.Send(state, DeliveryMethod.Unreliable); }
            // Times only the server's receiving and forwarding; the clients share this thread but
            // are updated outside the stopwatch.
            time.Start();
            server.ManualUpdate(16);
            server.PollEvents();
            time.Stop();
            foreach (var c in clients) { c.ManualUpdate(16); c.PollEvents(); }
        }
        double raw = time.Elapsed.TotalMilliseconds / ticks;
        Ratios.Add("net", "room tick vs raw LiteNetLib relay", serverMsPerTick, raw, "ms");
        o.WriteLine($"net: baseline, raw LiteNetLib relay of whole states to every peer: {raw:F3} ms a tick; the room takes {serverMsPerTick / raw:F2}x that");
        foreach (var c in clients) c.Stop();
        server.Stop();
    }

    static void LateJoin(TextWriter o)
    {
        const int latency = 100;
        using var room = new Room(Bots, latency);
        room.Pump(60, drive: true);
        var late = new NetSession { PlayerName = "Late", Now = () => room.Clock };
        // Joining the list lets Pump poll this session and Dispose release it. It has no entry in
        // Cars, so from here on the room may be pumped only without drive.
        room.Peers.Add(late);
        late.Connect("127.0.0.1", room.Host.Port);
        room.Until(() => late.State == NetSession.Phase.Connected);
        // Taken after the connection is up, so the handshake is not counted. The result is in
        // simulated time and no finer than one frame.
        double asked = room.Clock;
        late.JoinRoom(room.Peers[0].RoomId);
        room.Until(() => late.Replayed);
        double took = room.Clock - asked;
        int calls = late.Objects.Values.Sum(e => e.Calls.Count);

        // Applying it: a copy of every car, each painted and fitted from the replayed calls.
        Runtime.Reset(new HeadlessHost());
        PlayerPrefs.UseMemory();
        CarAssets.EnsureLoaded();
        // Started after the car assets are loaded, so it covers only making the copies and the
        // first frame that runs them.
        var build = Stopwatch.StartNew();
        foreach (var e in late.Objects.Values) EngineObject.Instantiate(OnlineCar.Copy(e, late), e.Position, e.Rotation);
        Runtime.Current.RunFrame(1f / 60);
        build.Stop();
        o.WriteLine($"net: late joiner at {latency} ms round trip: {late.Objects.Count} cars and {calls} calls received in {took * 1000:F0} ms = {took * 1000 / latency:F2} round trips (goal 2)");
        o.WriteLine($"net: building the {late.Objects.Count} painted copies: {build.Elapsed.TotalMilliseconds:F0} ms");
    }

    static void Fuzz(TextWriter o, int datagrams)
    {
        var time = Stopwatch.StartNew();
        // The fixed seed gives the run the same starting point each time, so results can be
        // compared between runs.
        var r = RoomFuzz.Run(seed: 20261225, datagrams, OnlineCalls.Table());
        o.WriteLine($"net: fuzz {r.Datagrams:N0} datagrams in {time.Elapsed.TotalSeconds:F1} s: {r.Escaped} escaped exceptions, 0 crashes; " +
            $"{r.Malformed:N0} malformed, {r.Refused:N0} refused; honest players still served: {r.HonestServed}");
    }
}
