using System.Globalization;

namespace Underglow.Directory;

/// <summary>What the directory accepts from a server; anything outside is refused whole and logged.</summary>
public static class DirectoryBounds
{
    public const int MaxName = 48, MaxRegion = 16, MaxRoomsPerServer = 1024, MaxPlayersPerRoom = 64, MaxListed = 200;
    public const int MaxAddress = 260;

    public static string RoomKey(string server, int room) => server + "/" + room.ToString(CultureInfo.InvariantCulture);

    /// <summary>Null when the hello is acceptable, else why not.</summary>
    public static string? Check(ServerHello h)
    {
        if (!IsAddress(h.Address)) return "address is not host:port";
        if (!IsText(h.Name, MaxName)) return $"name is empty, longer than {MaxName} or has control characters";
        if (!IsText(h.Region, MaxRegion)) return $"region is empty, longer than {MaxRegion} or has control characters";
        return null;
    }

    /// <summary>Null when every room is acceptable, else why not (naming the room).</summary>
    public static string? Check(RoomReport[]? rooms)
    {
        if (rooms == null) return "no room list";
        if (rooms.Length > MaxRoomsPerServer) return $"{rooms.Length} rooms, more than {MaxRoomsPerServer}";
        var ids = new HashSet<int>();
        foreach (var r in rooms)
        {
            if (r == null) return "an empty room entry";
            if (r.Id <= 0 || !ids.Add(r.Id)) return $"room id {r.Id} is not positive or repeats";
            if (!IsText(r.Name, MaxName) || !IsText(r.Track, MaxName)) return $"room {r.Id}: name or track out of bounds";
            if (r.Limit < 2 || r.Limit > MaxPlayersPerRoom) return $"room {r.Id}: limit {r.Limit} is not 2 to {MaxPlayersPerRoom}";
            if (r.Players == null || r.Players.Length > r.Limit) return $"room {r.Id}: more players than its limit";
            foreach (var p in r.Players) if (!IsText(p, MaxName)) return $"room {r.Id}: a player name out of bounds";
        }
        return null;
    }

    /// <summary>A text cut to bounds with control characters dropped, or the fallback when nothing is left.</summary>
    public static string Clean(string? s, int max, string fallback)
    {
        var t = new string((s ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (t.Length > max) t = t[..max].Trim();
        return t.Length == 0 ? fallback : t;
    }

    public static bool IsText(string? s, int max) =>
        s != null && s.Length > 0 && s.Length <= max && s.Trim().Length > 0 && !s.Any(char.IsControl);

    /// <summary>host:port with a DNS name or IPv4 host, or [IPv6]:port.</summary>
    public static bool IsAddress(string? a)
    {
        if (a == null || a.Length > MaxAddress) return false;
        int colon = a.LastIndexOf(':');
        if (colon <= 0) return false;
        if (!int.TryParse(a.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port < 1 || port > 65535) return false;
        string host = a[..colon];
        if (host.StartsWith('[') && host.EndsWith(']'))
            return System.Net.IPAddress.TryParse(host[1..^1], out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6;
        return host.Length <= 253 && host.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-') && !host.StartsWith('-') && !host.StartsWith('.');
    }
}
