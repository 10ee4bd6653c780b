namespace Underglow.Platform;

public sealed partial class RoomServer
{
    /// <summary>Largest snapshot datagram: below the unreliable size limit with room for the transport's header.</summary>
    public const int SnapshotBudget = 900;
    const int Ring = 64;

    double nextTick = double.NegativeInfinity;
    public int Tick { get; private set; }

    /// <summary>
    /// What one peer was sent and has acknowledged. Each snapshot datagram has its own sequence number; an object's
    /// entry is a delta against the newest state of it that the peer acknowledged, so losses never leave the peer
    /// without the baseline an entry refers to.
    /// </summary>
    sealed class Snapshots
    {
        public int Seq;
        public readonly int[] SentSeq = new int[Ring];
        public readonly int[] SentTick = new int[Ring];
        public readonly List<(int view, MotionState state)>[] Sent = Enumerable.Range(0, Ring).Select(_ => new List<(int, MotionState)>()).ToArray();
        public readonly bool[] Acked = new bool[Ring];
        public readonly Dictionary<int, (int seq, int tick, MotionState state)> Baseline = new();
    }

    /// <summary>Runs the send tick when it is due; call every frame (or every server loop).</summary>
    public void Update(double now)
    {
        if (now < nextTick) return;
        nextTick = nextTick == double.NegativeInfinity || now - nextTick > 1.0 ? now + 1.0 / NetProtocol.TickRate : nextTick + 1.0 / NetProtocol.TickRate;
        try { SendSnapshots(); }
        catch (Exception e) { Escaped++; LogWarn($"net: snapshot tick failed: {e.GetType().Name}: {e.Message}"); }
    }

    void SendSnapshots()
    {
        Tick++;
        foreach (var room in rooms.Values)
            foreach (var p in room.Players)
                SendSnapshotTo(p, room);
    }

    void SendSnapshotTo(Peer p, Room room)
    {
        var o = p.Out;
        bool open = false;
        int count = 0, countAt = 0;
        List<(int, MotionState)>? sent = null;
        foreach (var obj in room.Objects.Values)
        {
            if (!obj.HasState || obj.Owner == p.Id) continue;
            if (!open)
            {
                o.Seq++;
                int slot = o.Seq % Ring;
                o.SentSeq[slot] = o.Seq; o.SentTick[slot] = Tick; o.Acked[slot] = false;
                sent = o.Sent[slot];
                sent.Clear();
                w.Clear().Byte((byte)Msg.Snapshot).VarUInt((uint)o.Seq).VarUInt((uint)Tick);
                countAt = w.Length;
                w.Byte(0);
                open = true;
                count = 0;
            }
            w.VarUInt((uint)obj.ViewId);
            if (o.Baseline.TryGetValue(obj.ViewId, out var b) && o.Seq - b.seq < Ring && o.Seq - b.seq < 256)
            {
                w.Byte((byte)(o.Seq - b.seq));
                MotionState.WriteDelta(w, obj.State, MotionState.Predict(b.state, Tick - b.tick));
            }
            else
            {
                w.Byte(0);
                MotionState.WriteDelta(w, obj.State, default);
            }
            sent!.Add((obj.ViewId, obj.State));
            count++;
            if (count == 255 || w.Length > SnapshotBudget) { Flush(); open = false; }
        }
        if (open) Flush();

        void Flush()
        {
            var span = w.Span;
            var copy = span.ToArray();
            copy[countAt] = (byte)count;
            link.Send(p.Id, copy, false);
        }
    }

    /// <summary>The peer's newest snapshot sequence number and a mask of the 32 before it.</summary>
    bool Ack(Peer p, ref WireReader r)
    {
        int latest = (int)r.VarUInt();
        uint mask = r.UInt();
        if (!r.Clean) return false;
        var o = p.Out;
        if (latest > o.Seq || latest <= 0) return false;
        for (int k = 0; k <= 32; k++)
        {
            if (k > 0 && (mask & (1u << (k - 1))) == 0) continue;
            int seq = latest - k;
            if (seq <= 0) break;
            int slot = seq % Ring;
            if (o.SentSeq[slot] != seq || o.Acked[slot]) continue;
            o.Acked[slot] = true;
            foreach (var (view, state) in o.Sent[slot])
                if (!o.Baseline.TryGetValue(view, out var b) || b.seq < seq) o.Baseline[view] = (seq, o.SentTick[slot], state);
        }
        return true;
    }
}
