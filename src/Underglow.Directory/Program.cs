/*
 * Starts one silo process of the directory and keeps it running until shutdown. Run reads the
 * options into locals and checks them before it builds anything, then configures logging, the HTTP
 * port, the front's rate limit and the Orleans silo on one web application builder. The silo
 * clusters over localhost or over Redis, depending only on whether a Redis connection string was
 * given. The exit code tells a caller what happened: 0 after help or a normal stop, 1 when startup
 * fails, 2 for bad options.
 */
using System.Globalization;
using System.Net;
using Orleans.Configuration;
using Underglow.Directory;

// Directory silo host: the room list and player presence for many dedicated servers, with an HTTP front for games.
return await DirectoryMain.Run(args);

static class DirectoryMain
{
    const string Usage = """
        underglow-directory [options]
          --silo-port N      port silos talk to each other on (default 11111)
          --gateway-port N   port dedicated servers connect to (default 30000)
          --http-port N      port games ask for the room list on (default 27080)
          --primary N        on this machine, join the silo whose silo port is N (localhost clustering)
          --redis CONN       Redis clustering and grain state (e.g. localhost:6379); silos may then be on many machines
          --address IP       the address other silos reach this one on with --redis (default: this machine's first)
          --cluster-id TEXT  silos and servers with the same id form one directory (default "underglow")
          --heartbeat S      seconds between server heartbeats (default 5)
          --expiry S         seconds of silence before a server's rooms leave the list (default 15)
          --rate N           list requests per second per address (default 20, twice that in a burst)
          --help             this text
        """;

    public static async Task<int> Run(string[] args)
    {
        // A primary of 0 means the option was not given, since parsing accepts only 1 and up.
        int siloPort = 11111, gatewayPort = DirectoryCluster.DefaultGatewayPort, httpPort = DirectoryCluster.DefaultHttpPort, primary = 0, rate = 20;
        double heartbeat = 5, expiry = 15;
        string? redis = null, cluster = DirectoryCluster.DefaultClusterId;
        IPAddress? address = null;
        // A repeated option overwrites the earlier value, so the last one counts.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index past the value, so the value is not then read as an
            // option. At the end of the arguments it gives null, which the parsers reject.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            // NumberStyles.None takes digits only, so "-1", "+5" and " 80" fail just as
            // out-of-range numbers do.
            bool Int(out int v, int min, int max) => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;
            // NaN fails both comparisons and infinity the upper one, so a value that passes is
            // finite. Exponents are accepted: "1e2" is 100 seconds.
            bool Seconds(out double v) => double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= 0.1 && v <= 3600;
            switch (a)
            {
                case "--silo-port": if (!Int(out siloPort, 1, 65535)) return Bad("--silo-port needs a number from 1 to 65535"); break;
                case "--gateway-port": if (!Int(out gatewayPort, 1, 65535)) return Bad("--gateway-port needs a number from 1 to 65535"); break;
                case "--http-port": if (!Int(out httpPort, 1, 65535)) return Bad("--http-port needs a number from 1 to 65535"); break;
                case "--primary": if (!Int(out primary, 1, 65535)) return Bad("--primary needs a silo port from 1 to 65535"); break;
                case "--rate": if (!Int(out rate, 1, 100000)) return Bad("--rate needs a number from 1 to 100000"); break;
                case "--heartbeat": if (!Seconds(out heartbeat)) return Bad("--heartbeat needs seconds from 0.1 to 3600"); break;
                case "--expiry": if (!Seconds(out expiry)) return Bad("--expiry needs seconds from 0.1 to 3600"); break;
                case "--redis": redis = Next(); if (string.IsNullOrWhiteSpace(redis)) return Bad("--redis needs a connection string"); break;
                case "--address": if (!IPAddress.TryParse(Next(), out address)) return Bad("--address needs an IP address"); break;
                case "--cluster-id": cluster = Next(); if (!DirectoryBounds.IsText(cluster, DirectoryBounds.MaxName)) return Bad("--cluster-id needs a text"); break;
                // Returns at once, leaving later arguments unread; a bad option before it has
                // already ended the run with 2.
                case "--help" or "-h": Console.Out.WriteLine(Usage); return 0;
                default: return Bad($"unknown option {a}");
            }
        }
        // Checked after the loop because either option may come first. Raising only the heartbeat
        // can fail here: 8 needs 16, above the default expiry of 15.
        if (expiry < heartbeat * 2) return Bad("--expiry must be at least two heartbeats, or one lost heartbeat empties a server's rooms");

        var builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "yyyy-MM-dd HH:mm:ss "; });
        // The longest matching category prefix wins, so messaging logs errors only while the rest
        // of Orleans still logs warnings.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning).AddFilter("Microsoft", LogLevel.Warning).AddFilter("Polly", LogLevel.Warning).AddFilter("Orleans.Runtime.Messaging", LogLevel.Error);
        builder.WebHost.ConfigureKestrel(k => k.ListenAnyIP(httpPort));
        // Must be registered before the routes are mapped below, because they require the rate
        // limiting policy it adds.
        builder.Services.AddDirectoryFront(rate);
        builder.UseOrleans(silo =>
        {
            // With a null primary endpoint this silo acts as the primary that others on the
            // machine join.
            if (redis == null)
                silo.UseLocalhostClustering(siloPort, gatewayPort, primary > 0 ? new IPEndPoint(IPAddress.Loopback, primary) : null, DirectoryCluster.ServiceId, cluster!);
            else
            {
                silo.UseRedisMembership(redis, cluster!);
                // The address is what gets advertised to the cluster; the sockets listen on every
                // interface.
                silo.ConfigureEndpoints(address ?? FirstAddress(), siloPort, gatewayPort, listenOnAnyHostAddress: true);
            }
            silo.AddDirectory(redis, o => { o.HeartbeatSeconds = heartbeat; o.ExpirySeconds = expiry; });
        });
        var app = builder.Build();
        app.MapDirectoryFront();
        try
        {
            // Starts the silo and the HTTP listener together, so a port already in use ends up in
            // the catch below.
            await app.StartAsync();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"underglow-directory: could not start: {e.Message}");
            return 1;
        }
        Console.Error.WriteLine($"underglow-directory: silo port {siloPort}, gateway {gatewayPort}, HTTP {httpPort}, " +
            (redis == null ? primary > 0 ? $"joined the silo on port {primary}" : "localhost clustering, state in memory" : "Redis clustering and state") +
            $"; heartbeat {heartbeat} s, expiry {expiry} s");
        await app.WaitForShutdownAsync();
        return 0;

        static int Bad(string why)
        {
            Console.Error.WriteLine("underglow-directory: " + why);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }

    /// <summary>
    /// Takes the first IPv4 address of the host name that is not loopback. If there is none it
    /// falls back to loopback, which other machines cannot reach.
    /// </summary>
    static IPAddress FirstAddress() =>
        Dns.GetHostAddresses(Dns.GetHostName()).FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !IPAddress.IsLoopback(a)) ?? IPAddress.Loopback;
}
