/*
 * Runs a headless room server as a console process. Run reads the options, builds the NetHost with
 * an optional ClusterRoomDirectory beside it, opens the port, and then one loop on the main thread
 * polls both until a signal sets the stop event. On the way out the directory is told first and
 * the host is stopped last. The exit code is 0 after a clean stop or --help, 1 when the port
 * cannot be opened and 2 for a bad option.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Underglow.Directory;
using Underglow.Server;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

// Dedicated room server: hosts many rooms without a window, on the same room code as a listen host.
return ServerMain.Run(args);

static class ServerMain
{
    /// <summary>
    /// The defaults here are typed by hand, not read from the variables in Run, so a changed
    /// default has to be changed in both places.
    /// </summary>
    const string Usage = """
        underglow-server [options]
          --port N        UDP port to serve on (default 27015)
          --rooms N       most rooms open at once (default 64)
          --players N     most players connected at once (default 256)
          --name TEXT     the name LAN games see (default "Underglow server")
          --log-level L   error | warn | info (default info)
          --directory GW  register the rooms with a directory: its gateways, host:port[,host:port...]
          --directory-redis CONN   or find the directory through its Redis (e.g. localhost:6379)
          --public-address HOST    the host players reach this server on, as the directory lists it (default 127.0.0.1)
          --region TEXT   the region the directory lists the rooms in (default "local")
          --cluster-id TEXT        the directory's cluster id (default "underglow")
          --help          this text
        Ctrl+C stops the server cleanly.
        """;

    public static int Run(string[] args)
    {
        // These values stand unless an option replaces them. A repeated option overwrites the
        // earlier value, except --directory, which adds its gateways to the list.
        int port = NetProtocol.DefaultPort, rooms = 64, players = 256;
        string name = "Underglow server", level = "info", publicHost = "127.0.0.1", region = "local", cluster = DirectoryCluster.DefaultClusterId;
        string? redis = null;
        var gateways = new List<IPEndPoint>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i on, so the loop does not read the value as an option: with "--port 27020" at
            // i = 0 it returns args[1], and the loop goes on at 2. After the last argument it
            // gives null, which each option below rejects.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            // NumberStyles.None takes digits only, so "+5", "-1" and " 5" are rejected along with
            // values out of range.
            bool Int(out int v, int min, int max) => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;
            switch (a)
            {
                case "--port": if (!Int(out port, 1, 65535)) return Bad("--port needs a number from 1 to 65535"); break;
                case "--rooms": if (!Int(out rooms, 1, 10000)) return Bad("--rooms needs a number from 1 to 10000"); break;
                case "--players": if (!Int(out players, 1, 100000)) return Bad("--players needs a number from 1 to 100000"); break;
                case "--name": name = Next() ?? ""; if (name.Length == 0) return Bad("--name needs a text"); break;
                case "--log-level": level = Next() ?? ""; if (level is not ("error" or "warn" or "info")) return Bad("--log-level is error, warn or info"); break;
                case "--directory": if (!Gateways(Next(), gateways)) return Bad("--directory needs host:port[,host:port...]"); break;
                case "--directory-redis": redis = Next(); if (string.IsNullOrWhiteSpace(redis)) return Bad("--directory-redis needs a connection string"); break;
                // The port is added only for this check; the real one is joined on after the loop,
                // because --port may come later on the command line.
                case "--public-address": publicHost = Next() ?? ""; if (!DirectoryBounds.IsAddress(publicHost + ":1")) return Bad("--public-address needs a host name or IP"); break;
                case "--region": region = Next() ?? ""; if (!DirectoryBounds.IsText(region, DirectoryBounds.MaxRegion)) return Bad($"--region needs a text of at most {DirectoryBounds.MaxRegion} characters"); break;
                case "--cluster-id": cluster = Next() ?? ""; if (!DirectoryBounds.IsText(cluster, DirectoryBounds.MaxName)) return Bad("--cluster-id needs a text"); break;
                case "--help" or "-h": Console.Out.WriteLine(Usage); return 0;
                default: return Bad($"unknown option {a}");
            }
        }

        Log.Quiet = true;
        // Writes to standard error whatever the level is; callers that depend on the level test it
        // first.
        void Write(string kind, string msg) => Console.Error.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} {kind} {msg}");
        ClusterRoomDirectory? directory = null;
        // With neither option there is no directory, and the rooms are not registered anywhere.
        // When both are given, Client uses Redis and ignores the gateways.
        if (gateways.Count > 0 || redis != null)
            directory = new ClusterRoomDirectory(new ServerHello(publicHost + ":" + port.ToString(CultureInfo.InvariantCulture), DirectoryBounds.Clean(name, DirectoryBounds.MaxName, "Underglow server"), region),
                ClusterRoomDirectory.Client(gateways, redis, cluster))
            {
                LogInfo = m => { if (level == "info") Write("info", m); },
                LogWarn = m => { if (level is "info" or "warn") Write("warn", m); },
            };
        var host = new NetHost(OnlineCalls.Table(), directory, new RoomLimits { MaxRooms = rooms }) { ServerName = name, MaxPeers = players };
        // The host takes the directory in its constructor, so the name lookup can only be
        // connected afterwards. It has to be set before the first Poll, or the heartbeat would
        // report rooms without players.
        if (directory != null) directory.PlayersOf = host.Rooms.PlayerNamesIn;
        host.Rooms.LogInfo = level == "info" ? m => Write("info", m) : _ => { };
        host.Rooms.LogWarn = level is "info" or "warn" ? m => Write("warn", m) : _ => { };
        // Nothing has contacted the directory yet, so a server that fails here was never
        // registered.
        if (!host.Start(port)) { Write("error", $"port {port} is taken or cannot be opened"); return 1; }
        Write("info", $"underglow-server \"{name}\" on UDP port {host.Port}, protocol {NetProtocol.Version}, up to {rooms} rooms");

        using var stop = new ManualResetEventSlim();
        // Ctrl+C and a service manager's stop both end the loop, so the players are told and the log says so.
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.Set(); });
        // Cancel suppresses the default handling, which would end the process before the shutdown
        // code after the loop could run.
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        var report = Stopwatch.StartNew();
        // Keeps the directory's clock running across Restart: at 300 s the base becomes 300 and
        // the stopwatch 0, so the next Poll sees just over 300. If time fell back to 0, a
        // heartbeat due at 305 would be held up for minutes.
        double reportBase = 0;
        while (!stop.IsSet)
        {
            host.Poll();
            directory?.Poll(report.Elapsed.TotalSeconds + reportBase);
            if (report.Elapsed.TotalMinutes >= 5)
            {
                reportBase += report.Elapsed.TotalSeconds;
                report.Restart();
                Write("info", $"{host.Rooms.PeerCount} players in {host.Rooms.RoomCount} rooms; dropped so far: {host.Rooms.Malformed} malformed, {host.Rooms.Refused} refused, {host.Rooms.Throttled} throttled, {NetHost.TransportDropped} not ours");
            }
            // The socket work is non-blocking; a short wait keeps an idle server off the CPU.
            stop.Wait(1);
        }
        Write("info", $"stopping: {host.Rooms.PeerCount} players disconnected");
        // Wait returns false on a timeout without throwing, so only a failed Leave is logged.
        // Leave does nothing if the server never registered.
        if (directory != null)
        {
            // Off the list at once rather than after the expiry; a directory that does not answer soon is left to expire them.
            try { directory.Leave().Wait(TimeSpan.FromSeconds(3)); } catch (Exception e) { Write("warn", $"directory: leaving: {e.GetBaseException().Message}"); }
        }
        host.Stop();
        return 0;

        static bool Gateways(string? text, List<IPEndPoint> into)
        {
            foreach (var part in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int colon = part.LastIndexOf(':');
                // The last colon separates the port, so an IPv6 address keeps its own colons. A
                // result of 0 or less means an empty host or no colon.
                if (colon <= 0 || !int.TryParse(part[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p < 1 || p > 65535) return false;
                string h = part[..colon];
                // A literal address is used as it is; a host name is resolved once, to its first
                // IPv4 address.
                var ip = IPAddress.TryParse(h, out var a) ? a : Dns.GetHostAddresses(h).FirstOrDefault(x => x.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
                if (ip == null) return false;
                into.Add(new IPEndPoint(ip, p));
            }
            // Empty entries are skipped above, so a text of only commas adds nothing.
            return into.Count > 0;
        }

        static int Bad(string why)
        {
            Console.Error.WriteLine("underglow-server: " + why);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }
}
