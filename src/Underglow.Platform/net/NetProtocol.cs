namespace Underglow.Platform;

/// <summary>
/// The wire format's fixed parts. Every datagram starts with one <see cref="Msg"/> byte; the handshake carries
/// <see cref="Magic"/> and <see cref="Version"/>, and a peer of another version is refused with a message that says so.
/// Bump <see cref="Version"/> whenever a message's layout changes.
/// </summary>
public static class NetProtocol
{
    public const uint Magic = 0x574C4755; // "UGLW" little-endian
    public const ushort Version = 1;
    public const uint DiscoveryMagic = 0x444C4755; // "UGLD"
    public const int DefaultPort = 27015;
    /// <summary>
    /// A LAN search is padded to this size and the answer is never bigger, so a forged search cannot make a host
    /// send a stranger more bytes than the forger sent.
    /// </summary>
    public const int DiscoverySize = 96;

    public const int MaxDatagram = 4096;
    public const int MaxName = 48;
    public const int MaxMethod = 32;
    public const int MaxText = 64;
    public const int MaxArgs = 16;
    public const int MaxRoomsListed = 64;
    public const int MaxPlayersPerRoom = 64;

    /// <summary>Send rate of car states, owner to server and server to every peer.</summary>
    public const int TickRate = 20;
    public const int TickMs = 1000 / TickRate;

    public static string VersionMismatch(int theirs) =>
        $"version mismatch: the server speaks protocol {Version}, this game speaks protocol {theirs}; update the game";
}

public enum Msg : byte
{
    // Client to server.
    ListRooms = 1, CreateRoom, JoinRoom, LeaveRoom, Spawn, Despawn, Call, State, Ack,
    // Server to client.
    RoomList = 32, Joined, Refused, PlayerJoined, PlayerLeft, Spawned, Despawned, Called, ReplayDone, Snapshot, Left,
}

public enum ArgKind : byte { Int = 0, Float = 1, Text = 2 }

/// <summary>One argument of a remote call: a 32-bit int, a 32-bit float or a short text.</summary>
public readonly struct NetArg : IEquatable<NetArg>
{
    public readonly ArgKind Kind;
    public readonly int I;
    public readonly float F;
    public readonly string? S;

    NetArg(ArgKind k, int i, float f, string? s) { Kind = k; I = i; F = f; S = s; }

    public static implicit operator NetArg(int v) => new(ArgKind.Int, v, 0, null);
    public static implicit operator NetArg(float v) => new(ArgKind.Float, 0, v, null);
    public static implicit operator NetArg(string v) => new(ArgKind.Text, 0, 0, v);

    public bool Equals(NetArg o) => Kind == o.Kind && I == o.I && F.Equals(o.F) && S == o.S;
    public override bool Equals(object? obj) => obj is NetArg a && Equals(a);
    public override int GetHashCode() => HashCode.Combine(Kind, I, F, S);
    public override string ToString() => Kind switch { ArgKind.Int => I.ToString(), ArgKind.Float => F.ToString("R"), _ => "\"" + S + "\"" };

    public static void Write(WireWriter w, ReadOnlySpan<NetArg> args)
    {
        w.Byte((byte)args.Length);
        foreach (var a in args)
        {
            w.Byte((byte)a.Kind);
            if (a.Kind == ArgKind.Int) w.Int(a.I);
            else if (a.Kind == ArgKind.Float) w.Float(a.F);
            else w.Text(a.S ?? "");
        }
    }

    /// <summary>Reads an argument list; null when it is malformed or too long.</summary>
    public static NetArg[]? Read(ref WireReader r)
    {
        int n = r.Byte();
        if (r.Failed || n > NetProtocol.MaxArgs) return null;
        var args = n == 0 ? Array.Empty<NetArg>() : new NetArg[n];
        for (int i = 0; i < n; i++)
        {
            var kind = (ArgKind)r.Byte();
            args[i] = kind switch
            {
                ArgKind.Int => r.Int(),
                ArgKind.Float => r.Float(),
                ArgKind.Text => r.Text(NetProtocol.MaxText),
                _ => Fail(ref r),
            };
            if (r.Failed) return null;
        }
        return args;

        static NetArg Fail(ref WireReader r) { r.Failed = true; return 0; }
    }
}

/// <summary>
/// What the networked objects of a game accept: how many templates can be spawned and, by method name, the
/// argument kinds of every remote call. The server checks every call against it, so a peer cannot make others
/// run a method an object does not have or pass it arguments of the wrong shape.
/// </summary>
public sealed class CallTable
{
    public int TemplateCount;
    readonly Dictionary<string, ArgKind[]> calls = new(StringComparer.Ordinal);

    public CallTable(int templateCount) { TemplateCount = templateCount; }

    public CallTable Accept(string method, params ArgKind[] signature) { calls[method] = signature; return this; }

    public bool TryGet(string method, out ArgKind[] signature) => calls.TryGetValue(method, out signature!);

    public IEnumerable<string> Methods => calls.Keys;

    /// <summary>Whether a call matches an accepted method exactly: name, count and the kind of each argument.</summary>
    public bool Matches(string method, ReadOnlySpan<NetArg> args)
    {
        if (!calls.TryGetValue(method, out var sig) || sig.Length != args.Length) return false;
        for (int i = 0; i < sig.Length; i++)
        {
            if (args[i].Kind != sig[i]) return false;
            if (args[i].Kind == ArgKind.Float && !float.IsFinite(args[i].F)) return false;
        }
        return true;
    }
}

/// <summary>A room as the room list shows it.</summary>
public sealed record RoomInfo(int Id, string Name, string Track, int Players, int Limit);

/// <summary>A player of the room this peer is in.</summary>
public sealed record NetPlayer(int Id, string Name);
