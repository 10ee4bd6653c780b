namespace Underglow.Platform;

/// <summary>
/// Counts one peer's messages and bytes per second. Over the limit a message is throttled (dropped); a peer that
/// sends several times the limit within one second is to be disconnected.
/// </summary>
public sealed class FloodGuard
{
    public int MessagesPerSecond = 120, BytesPerSecond = 24 * 1024;
    /// <summary>How many times the limit in one second gets a peer dropped.</summary>
    public int DropFactor = 4;

    double windowStart = double.NegativeInfinity;
    int messages, bytes;

    public enum Verdict { Pass, Throttle, Drop }

    public Verdict Count(int size, double now)
    {
        if (now - windowStart >= 1.0) { windowStart = now; messages = 0; bytes = 0; }
        messages++;
        bytes += size;
        if (messages > MessagesPerSecond * DropFactor || bytes > BytesPerSecond * DropFactor) return Verdict.Drop;
        if (messages > MessagesPerSecond || bytes > BytesPerSecond) return Verdict.Throttle;
        return Verdict.Pass;
    }
}
