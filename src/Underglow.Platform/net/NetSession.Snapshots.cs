/*
 * Decodes car-state snapshots sent as differences from earlier snapshots and reports back which
 * arrived whole. OnSnapshot parses the full message before it stores a state, then files the
 * states by view and sequence number and feeds those of other players' objects to their motion
 * buffers. Acknowledge notes the sequence, and SendAck, called at the end of Poll, sends the note.
 * OnJoined clears the stored states through ResetSnapshots.
 */
namespace Underglow.Platform;

public sealed partial class NetSession
{
    const int Ring = 64;

    sealed class Baselines
    {
        public readonly int[] Seq = new int[Ring];
        public readonly int[] Tick = new int[Ring];
        public readonly MotionState[] State = new MotionState[Ring];
    }

    readonly Dictionary<int, Baselines> baselines = new();
    int ackLatest;
    uint ackMask;
    bool ackDue;
    public long SnapshotsReceived, SnapshotEntriesDropped;

    void ResetSnapshots()
    {
        baselines.Clear();
        ackLatest = 0;
        ackMask = 0;
        ackDue = false;
    }

    bool OnSnapshot(ref WireReader r)
    {
        int seq = (int)r.VarUInt(), tick = (int)r.VarUInt(), count = r.Byte();
        if (r.Failed || seq <= 0) return false;
        bool complete = true;
        var decoded = new List<(int view, MotionState s)>(count);
        for (int i = 0; i < count; i++)
        {
            int view = (int)r.VarUInt();
            int age = r.Byte();
            MotionState prediction = default;
            bool known = true;
            if (age != 0)
            {
                // Age 3 in snapshot 70 means base 67, in slot (70 - 3 + 256) % 64 = 3; the
                // sequence check catches a slot that holds another snapshot by now.
                known = baselines.TryGetValue(view, out var b) && b.Seq[(seq - age + Ring * 4) % Ring] == seq - age;
                if (known) { int slot = (seq - age + Ring * 4) % Ring; prediction = MotionState.Predict(b!.State[slot], tick - b.Tick[slot]); }
            }
            // Read even without its base, to move the reader on to the next entry.
            if (!MotionState.ReadDelta(ref r, prediction, out var s)) return false;
            if (!known || !s.Plausible()) { complete = false; SnapshotEntriesDropped++; continue; }
            decoded.Add((view, s));
        }
        if (!r.Clean) return false;
        SnapshotsReceived++;
        foreach (var (view, s) in decoded)
        {
            if (!baselines.TryGetValue(view, out var b)) baselines[view] = b = new Baselines();
            int slot = seq % Ring;
            b.Seq[slot] = seq; b.Tick[slot] = tick; b.State[slot] = s;
            if (Objects.TryGetValue(view, out var e) && e.Owner != MyId) e.Motion.Add(s, Now());
        }
        if (complete) Acknowledge(seq);
        return true;
    }

    void Acknowledge(int seq)
    {
        // Bit n of the mask stands for ackLatest - 1 - n: going from 10 to 12 shifts by 2 and sets
        // bit 1, which is 10.
        if (seq > ackLatest)
        {
            int shift = seq - ackLatest;
            ackMask = shift >= 32 ? 0 : (ackMask << shift);
            if (ackLatest > 0 && shift <= 32) ackMask |= 1u << (shift - 1);
            ackLatest = seq;
        }
        else if (seq < ackLatest && ackLatest - seq <= 32) ackMask |= 1u << (ackLatest - seq - 1);
        ackDue = true;
    }

    void SendAck()
    {
        if (!ackDue || State != Phase.InRoom) return;
        ackDue = false;
        w.Clear().Byte((byte)Msg.Ack).VarUInt((uint)ackLatest).UInt(ackMask);
        Send(reliable: false);
    }
}
