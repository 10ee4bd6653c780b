using System.Net;
using System.Text.Json;
using Underglow.Engine;

namespace Underglow.Game;

/// <summary>A room as the cluster directory lists it: the server to connect to and the room to join there.</summary>
public sealed record DirectoryRoom(string Host, int Port, int Id, string Name, string Track, string Region, int Players, int Limit);

/// <summary>
/// Asks a room directory's HTTP front for its list. The request runs in the background and <see cref="Poll"/>
/// picks up the answer from the frame loop, so a slow or dead directory never stalls a frame. The answer comes
/// from outside: its size, its rows and every field are bounded, and rows that fail are skipped.
/// </summary>
public sealed class DirectoryBrowser
{
    public const int DefaultPort = 27080, MaxBody = 256 * 1024, MaxRows = 200;
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(4) };

    public readonly List<DirectoryRoom> Rooms = new();
    public string Error = "";
    public bool Answered;
    Task<string>? pending;

    public bool Busy => pending != null;

    /// <summary>"host" or "host:port" (the directory's HTTP port, 27080 unless given).</summary>
    public static bool TryUrl(string text, out Uri uri)
    {
        uri = null!;
        if (!OnlineMenu.TryAddress(text, DefaultPort, out var host, out int port)) return false;
        return Uri.TryCreate($"http://{host}:{port}/", UriKind.Absolute, out uri!);
    }

    public void Refresh(Uri directory)
    {
        if (pending == null) pending = Fetch(new Uri(directory, "rooms"));
    }

    public void Poll()
    {
        if (pending == null || !pending.IsCompleted) return;
        var done = pending;
        pending = null;
        Answered = true;
        if (done.IsFaulted || done.IsCanceled)
        {
            string why = done.Exception?.GetBaseException() switch
            {
                HttpRequestException { StatusCode: HttpStatusCode.TooManyRequests } => "the room directory is busy: trying again shortly",
                InvalidDataException e => e.Message,
                null or TaskCanceledException or TimeoutException => "the room directory does not answer",
                var e => "the room directory cannot be reached: " + e.Message,
            };
            if (why != Error) Log.Warn("directory: " + why);
            Error = why;
            return;
        }
        Rooms.Clear();
        Rooms.AddRange(Parse(done.Result, out int skipped));
        if (skipped > 0) Log.Warn($"directory: {skipped} rows of the room list were malformed and skipped");
        Error = "";
    }

    static async Task<string> Fetch(Uri url)
    {
        using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > MaxBody) throw new InvalidDataException("the room list is too large");
        await using var body = await response.Content.ReadAsStreamAsync();
        var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + n > MaxBody) throw new InvalidDataException("the room list is too large");
            buffer.Write(chunk, 0, n);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The rows of a list answer that hold up; malformed ones are counted in <paramref name="skipped"/>.</summary>
    public static List<DirectoryRoom> Parse(string json, out int skipped)
    {
        var list = new List<DirectoryRoom>();
        skipped = 0;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("rooms", out var rooms) || rooms.ValueKind != JsonValueKind.Array)
            {
                skipped = 1;
                return list;
            }
            foreach (var r in rooms.EnumerateArray())
            {
                if (list.Count >= MaxRows) { skipped++; continue; }
                var row = Row(r);
                if (row == null) skipped++; else list.Add(row);
            }
        }
        catch (JsonException) { skipped++; }
        return list;
    }

    static DirectoryRoom? Row(JsonElement r)
    {
        if (r.ValueKind != JsonValueKind.Object) return null;
        string? server = Str(r, "server"), name = Str(r, "name"), track = Str(r, "track"), region = Str(r, "region");
        int? id = Int(r, "id"), players = Int(r, "players"), limit = Int(r, "limit");
        if (server == null || name == null || track == null || region == null || id is not > 0 || players is not >= 0 || limit is not (>= 2 and <= 64)) return null;
        if (!OnlineMenu.TryAddress(server, out var host, out int port)) return null;
        return new DirectoryRoom(host, port, id.Value, name, track, region, Math.Min(players.Value, limit.Value), limit.Value);
    }

    static string? Str(JsonElement r, string key)
    {
        if (!r.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String) return null;
        string s = v.GetString()!;
        return s.Length is > 0 and <= 64 && !s.Any(char.IsControl) ? s : null;
    }

    static int? Int(JsonElement r, string key) =>
        r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null;
}
