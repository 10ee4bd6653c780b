using System.Diagnostics;
using System.Globalization;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

// Dedicated room server: hosts many rooms without a window, on the same room code as a listen host.
return ServerMain.Run(args);

static class ServerMain
{
    const string Usage = """
        underglow-server [options]
          --port N        UDP port to serve on (default 27015)
          --rooms N       most rooms open at once (default 64)
          --players N     most players connected at once (default 256)
          --name TEXT     the name LAN games see (default "Underglow server")
          --log-level L   error | warn | info (default info)
          --help          this text
        Ctrl+C stops the server cleanly.
        """;

    public static int Run(string[] args)
    {
        int port = NetProtocol.DefaultPort, rooms = 64, players = 256;
        string name = "Underglow server", level = "info";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            bool Int(out int v, int min, int max) => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;
            switch (a)
            {
                case "--port": if (!Int(out port, 1, 65535)) return Bad("--port needs a number from 1 to 65535"); break;
                case "--rooms": if (!Int(out rooms, 1, 10000)) return Bad("--rooms needs a number from 1 to 10000"); break;
                case "--players": if (!Int(out players, 1, 100000)) return Bad("--players needs a number from 1 to 100000"); break;
                case "--name": name = Next() ?? ""; if (name.Length == 0) return Bad("--name needs a text"); break;
                case "--log-level": level = Next() ?? ""; if (level is not ("error" or "warn" or "info")) return Bad("--log-level is error, warn or info"); break;
                case "--help" or "-h": Console.Out.WriteLine(Usage); return 0;
                default: return Bad($"unknown option {a}");
            }
        }

        Log.Quiet = true;
        var host = new NetHost(OnlineCalls.Table(), limits: new RoomLimits { MaxRooms = rooms }) { ServerName = name, MaxPeers = players };
        void Write(string kind, string msg) => Console.Error.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} {kind} {msg}");
        host.Rooms.LogInfo = level == "info" ? m => Write("info", m) : _ => { };
        host.Rooms.LogWarn = level is "info" or "warn" ? m => Write("warn", m) : _ => { };
        if (!host.Start(port)) { Write("error", $"port {port} is taken or cannot be opened"); return 1; }
        Write("info", $"underglow-server \"{name}\" on UDP port {host.Port}, protocol {NetProtocol.Version}, up to {rooms} rooms");

        using var stop = new ManualResetEventSlim();
        // Ctrl+C and a service manager's stop both end the loop, so the players are told and the log says so.
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.Set(); });
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        var report = Stopwatch.StartNew();
        while (!stop.IsSet)
        {
            host.Poll();
            if (report.Elapsed.TotalMinutes >= 5)
            {
                report.Restart();
                Write("info", $"{host.Rooms.PeerCount} players in {host.Rooms.RoomCount} rooms; dropped so far: {host.Rooms.Malformed} malformed, {host.Rooms.Refused} refused, {host.Rooms.Throttled} throttled, {NetHost.TransportDropped} not ours");
            }
            // The socket work is non-blocking; a short wait keeps an idle server off the CPU.
            stop.Wait(1);
        }
        Write("info", $"stopping: {host.Rooms.PeerCount} players disconnected");
        host.Stop();
        return 0;

        static int Bad(string why)
        {
            Console.Error.WriteLine("underglow-server: " + why);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }
}
