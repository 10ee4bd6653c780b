namespace Underglow.Platform;

/// <summary>
/// Made-up latency and loss on what a peer receives, for tests and benchmarks. The transport's own simulation is
/// compiled out of its release package, so this one sits above it: every datagram waits the latency on the
/// peer's clock, and unreliable ones are lost at the given chance (reliable ones are never lost above the
/// transport, as the transport would resend them).
/// </summary>
public sealed class LinkConditions
{
    public int LatencyMs, LossPercent;
    readonly Random random;
    readonly Queue<(double at, int from, byte[] data)> queue = new();

    public LinkConditions(int latencyMs, int lossPercent, int seed = 1)
    {
        LatencyMs = latencyMs;
        LossPercent = lossPercent;
        random = new Random(seed);
    }

    public void Arrive(int from, ReadOnlySpan<byte> data, bool reliable, double now)
    {
        if (!reliable && random.Next(100) < LossPercent) return;
        queue.Enqueue((now + LatencyMs / 1000.0, from, data.ToArray()));
    }

    /// <summary>Hands over what is due, in arrival order.</summary>
    public void Deliver(double now, Action<int, byte[]> handle)
    {
        while (queue.Count > 0 && queue.Peek().at <= now)
        {
            var (_, from, data) = queue.Dequeue();
            handle(from, data);
        }
    }
}
