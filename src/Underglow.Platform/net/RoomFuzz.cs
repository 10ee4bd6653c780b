/*
 * Drives a RoomServer in memory, with a simulated clock and no socket, and reports what its
 * counters saw. Run sets up two honest peers through ordinary messages, then feeds the server a
 * seeded stream of random and damaged datagrams from a third, calling Update now and then so that
 * snapshots are built too. The nested Link takes the transport's place and records the calls
 * delivered to peer 2 and the disconnects. One last honest call after the stream shows whether the
 * room still works.
 */
namespace Underglow.Platform;

/// <summary>
/// Throws random and mutated datagrams at a room server from a hostile peer while two honest players share a
/// room, then checks that the honest ones are still served. Used by the fuzz test and the long benchmark run.
/// </summary>
public static class RoomFuzz
{
    /// <summary>
    /// Datagrams is the number asked for, without the setup messages. The four counts after it are
    /// read from the server at the end, so they cover the setup as well.
    /// </summary>
    public sealed record Result(long Datagrams, long Malformed, long Refused, long Throttled, long Escaped, bool HonestServed);

    sealed class Link : INetLink
    {
        public int HonestCalls;
        public readonly HashSet<int> Gone = new();
        /// <summary>
        /// Peer 2 also hears the hostile peer's accepted calls, so the count can grow during the
        /// run and only its change over the last call is used.
        /// </summary>
        public void Send(int peer, ReadOnlySpan<byte> data, bool reliable) { if (peer == 2 && data.Length > 0 && data[0] == (byte)Msg.Called) HonestCalls++; }
        public void Disconnect(int peer, string reason) => Gone.Add(peer);
    }

    /// <summary>
    /// The same seed, count and table repeat the same run. A table passed in must accept at least
    /// one method, because First() below throws on none.
    /// </summary>
    public static Result Run(int seed, int datagrams, CallTable? table = null)
    {
        table ??= new CallTable(4).Accept("Fit", ArgKind.Int, ArgKind.Int).Accept("Paint", ArgKind.Float, ArgKind.Float, ArgKind.Float, ArgKind.Int).Accept("Plate", ArgKind.Text);
        var link = new Link();
        // The loop delivers 1000 datagrams per simulated second, five times the default limit of
        // 200, so the rate limits are raised to let them reach the handlers.
        var s = new RoomServer(table, link, limits: new RoomLimits { MessagesPerSecond = int.MaxValue / 8, BytesPerSecond = int.MaxValue / 8 })
        { LogInfo = _ => { }, LogWarn = _ => { } };
        var rnd = new Random(seed);
        var w = new WireWriter();
        s.AddPeer(1, "Honest A");
        s.AddPeer(2, "Honest B");
        s.Receive(1, w.Clear().Byte((byte)Msg.CreateRoom).Text("Room").Text("City").Byte(8).ToArray(), 0);
        // The default directory counts from 1, so the room just made has id 1.
        s.Receive(2, w.Clear().Byte((byte)Msg.JoinRoom).VarUInt(1).ToArray(), 0);
        s.Receive(1, w.Clear().Byte((byte)Msg.Spawn).VarUInt(257).VarUInt(0).Float(0).Float(0).Float(0).Float(0).Float(0).Float(0).Float(1).ToArray(), 0);

        // Well-formed seeds that the mutations start from, so the fuzz reaches deep into every handler.
        var seeds = new List<byte[]>
        {
            w.Clear().Byte((byte)Msg.ListRooms).ToArray(),
            w.Clear().Byte((byte)Msg.CreateRoom).Text("Evil").Text("City").Byte(64).ToArray(),
            w.Clear().Byte((byte)Msg.JoinRoom).VarUInt(1).ToArray(),
            w.Clear().Byte((byte)Msg.LeaveRoom).ToArray(),
            w.Clear().Byte((byte)Msg.Spawn).VarUInt(3 * 256 + 1).VarUInt(1).Float(1).Float(2).Float(3).Float(0).Float(0).Float(0).Float(1).ToArray(),
            w.Clear().Byte((byte)Msg.Despawn).VarUInt(257).ToArray(),
            w.Clear().Byte((byte)Msg.Call).VarUInt(3 * 256 + 1).Byte(1).Text("Plate").Byte(1).Byte(2).Text("X").ToArray(),
            w.Clear().Byte((byte)Msg.State).VarUInt(3 * 256 + 1).VarInt(5).VarInt(1).VarInt(2).VarInt(3).VarInt(0).VarInt(0).VarInt(0).VarInt(0).VarInt(0).VarInt(0).ToArray(),
            w.Clear().Byte((byte)Msg.Ack).VarUInt(1).UInt(0xFFFFFFFF).ToArray(),
        };
        // A well-formed call of every method the table accepts, for the honest car and for the hostile peer's own.
        foreach (var method in table.Methods)
        {
            seeds.Add(HonestCall(w, table, method, 257));
            seeds.Add(HonestCall(w, table, method, 3 * 256 + 1));
        }
        // Has to stay 3 to match the seeds: view 3 * 256 + 1 = 769 passes the ownership check only
        // for player 3.
        const int Hostile = 3;
        s.AddPeer(Hostile, "Fuzz");
        double now = 0;
        for (int i = 0; i < datagrams; i++)
        {
            now += 0.001;
            byte[] d = rnd.Next(4) switch
            {
                0 => Random(rnd),
                _ => Mutate(rnd, seeds[rnd.Next(seeds.Count)]),
            };
            s.Receive(Hostile, d, now);
            if (i % 50 == 0) s.Update(now);
            // Connects again after a drop; otherwise the remaining datagrams would be ignored as
            // coming from an unknown peer.
            if (link.Gone.Contains(Hostile) || !HasPeer(s, Hostile)) { s.AddPeer(Hostile, "Fuzz"); link.Gone.Remove(Hostile); }
        }
        int before = link.HonestCalls;
        s.Receive(1, HonestCall(w, table, table.Methods.First(), 257), now + 1);
        // Receive relays before it returns, so the count is already up to date. Exactly one more
        // is wanted: a lost call and a doubled one both fail.
        bool served = link.HonestCalls == before + 1 && s.PlayersIn(1) >= 2;
        return new Result(datagrams, s.Malformed, s.Refused, s.Throttled, s.Escaped, served);
    }

    static bool HasPeer(RoomServer s, int id) => s.HasPeer(id);

    /// <summary>
    /// Writes the fields in the order RoomServer.Call reads them, with the buffered flag set and
    /// one fixed value for each argument kind.
    /// </summary>
    static byte[] HonestCall(WireWriter w, CallTable table, string method, int view)
    {
        table.TryGet(method, out var sig);
        w.Clear().Byte((byte)Msg.Call).VarUInt((uint)view).Byte(1).Text(method).Byte((byte)sig.Length);
        foreach (var kind in sig)
        {
            w.Byte((byte)kind);
            if (kind == ArgKind.Int) w.Int(1); else if (kind == ArgKind.Float) w.Float(0.5f); else w.Text("ABC");
        }
        return w.ToArray();
    }

    /// <summary>
    /// The length is 0 to 63; an empty one tests the size check in Receive.
    /// </summary>
    static byte[] Random(Random rnd)
    {
        var d = new byte[rnd.Next(0, 64)];
        rnd.NextBytes(d);
        return d;
    }

    static byte[] Mutate(Random rnd, byte[] seed)
    {
        // Edits a copy, so the seed stays well-formed for later rounds.
        var d = seed.ToList();
        int edits = rnd.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            switch (rnd.Next(5))
            {
                case 0 when d.Count > 0: d[rnd.Next(d.Count)] = (byte)rnd.Next(256); break;
                case 1 when d.Count > 1: d.RemoveRange(rnd.Next(1, d.Count), d.Count - rnd.Next(1, d.Count) > 0 ? 1 : 0); break;
                case 2: d.Insert(rnd.Next(d.Count + 1), (byte)rnd.Next(256)); break;
                // The index starts at 1, so this removal leaves the leading message kind in place.
                case 3 when d.Count > 1: d.RemoveRange(rnd.Next(1, d.Count), 1); break;
                default: if (d.Count > 0) d[rnd.Next(d.Count)] ^= (byte)(1 << rnd.Next(8)); break;
            }
        }
        // One datagram in twenty gets 1 to 299 zero bytes on the end, to test trailing data.
        if (rnd.Next(20) == 0) d.AddRange(new byte[rnd.Next(1, 300)]);
        return d.ToArray();
    }
}
