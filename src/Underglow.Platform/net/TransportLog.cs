using LiteNetLib;

namespace Underglow.Platform;

/// <summary>
/// The transport's own messages. It writes a line for every datagram it cannot parse, which a junk flood would
/// turn into a flood of lines: those are only counted; the rest go to our log as warnings.
/// </summary>
sealed class TransportLog : INetLogger
{
    public static long Dropped;
    static bool installed;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        NetDebug.Logger = new TransportLog();
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level != NetLogLevel.Error && level != NetLogLevel.Warning) return;
        if (str.Contains("bad", StringComparison.OrdinalIgnoreCase)) { Interlocked.Increment(ref Dropped); return; }
        Underglow.Engine.Log.Warn("net transport: " + (args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str));
    }
}
