/*
 * Turns the argument array into one ServerSettings record and two flags for the stats command, in
 * a single pass from left to right. Each option is matched by a switch case, often with a guard
 * that checks its value; when the guard fails, the default case reports the error. Rules that tie
 * two options together are checked after the loop, so the options may come in any order. Parsing
 * stops at the first error, and the settings are complete only when TryParse returns true.
 */
using System.Globalization;
using System.Net;

namespace Warhold.Server.Hosting;

/// <summary>The server's command line: settings as "--name value" and switches as "--name"; a bad one is an error, never a default.</summary>
public static class CommandLine
{
    /// <summary>
    /// Printed for help and after a parsing error. The defaults named here are plain text, not read
    /// from ServerSettings, so a changed default or option has to be edited here too.
    /// </summary>
    public const string Usage = """
        usage: Warhold.Server [stats] [options]
          --port N                 port to listen on (9933; 0 takes a free one)
          --data-dir DIR           database file and certificate (WARHOLD_SERVER_DATA_DIR, else ~/.local/share/warhold-server)
          --db CONNECTION          a database connection setting (empty: the SQLite file in the data folder)
          --cluster REDIS          join the servers sharing this Redis (host:port) and one --db; alone by default
          --silo-port N            port the cluster's other servers reach this one on (0: a free one)
          --silo-address IP        this machine's address the cluster's other servers reach it on (127.0.0.1: one machine)
          --cluster-certificate F  the cluster's certificate with its key, the same file on every server
                                   (default: cluster-certificate.pfx in the data folder, made on the first start)
          --loopback-only          listen on 127.0.0.1 only
          --min-version V          oldest app version accepted (older ones are told to update)
          --maintenance            answer every validation with "server down"
          --max-connections N      connection cap (5000)
          --bot-after SECONDS      wait before a bot match (10)
          --exempt-loopback        no rate limits for loopback clients (load tests)
          --workers N              battles re-simulated at once (half the cores)
          --report-grace SECONDS   once one report is in, wait for the other this long before deciding (5)
          --json                   (stats) print one JSON object
        stats prints the number of accounts, matches, results and mismatches in the database.
        """;

    public static bool TryParse(string[] args, out ServerSettings settings, out bool stats, out bool json, out string error)
    {
        // Options that are not given keep the record's own defaults. Each match replaces the
        // record with a changed copy, so when an option is repeated the last one wins.
        settings = new ServerSettings();
        stats = json = false;
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Only the first argument can be the stats command; later on, the word ends in the
            // default case as an unknown argument.
            if (i == 0 && a == "stats")
            {
                stats = true;
                continue;
            }
            // An option that takes a value must be listed here as well as in the switch. Without
            // this entry its value would stay empty and the text after it would be read as the
            // next argument.
            bool needsValue = a is "--port" or "--data-dir" or "--db" or "--cluster" or "--silo-port" or "--min-version" or "--max-connections" or "--bot-after" or "--workers"
                or "--silo-address" or "--cluster-certificate" or "--report-grace";
            string value = "";
            if (needsValue)
            {
                if (i + 1 >= args.Length)
                {
                    error = $"{a} needs a value";
                    return false;
                }
                // Steps past the value so the loop does not read it as an option: with "--port
                // 9000 --json", index 1 is taken here and the loop goes on at 2. The next argument
                // is taken whatever it looks like, even if it starts with dashes.
                value = args[++i];
            }
            switch (a)
            {
                // "--port 70000" fails this guard, matches no other case and is reported by the
                // default one as not a valid value.
                case "--port" when Int(value, 0, 65535, out int port): settings = settings with { Port = port }; break;
                // Made absolute at once, against the folder the server was started in.
                case "--data-dir" when value.Length > 0: settings = settings with { DataDir = Path.GetFullPath(value) }; break;
                // Has no guard because an empty value is meaningful: it selects the SQLite file in
                // the data folder.
                case "--db": settings = settings with { Database = value }; break;
                case "--cluster" when value.Length > 0: settings = settings with { Cluster = value }; break;
                case "--silo-port" when Int(value, 0, 65535, out int silo): settings = settings with { SiloPort = silo }; break;
                case "--min-version": settings = settings with { MinimumVersion = value }; break;
                case "--max-connections" when Int(value, 1, 1_000_000, out int max): settings = settings with { MaxConnections = max }; break;
                case "--bot-after" when Int(value, 0, 3600, out int wait): settings = settings with { BotMatchAfter = TimeSpan.FromSeconds(wait) }; break;
                case "--workers" when Int(value, 1, 256, out int workers): settings = settings with { SimulationWorkers = workers }; break;
                case "--silo-address" when Address(value, out var address): settings = settings with { SiloAddress = address }; break;
                case "--cluster-certificate" when value.Length > 0: settings = settings with { ClusterCertificateFile = Path.GetFullPath(value) }; break;
                case "--report-grace" when Int(value, 0, 600, out int grace): settings = settings with { ReportGrace = TimeSpan.FromSeconds(grace) }; break;
                case "--loopback-only": settings = settings with { ListenAnyAddress = false }; break;
                case "--maintenance": settings = settings with { Maintenance = true }; break;
                case "--exempt-loopback": settings = settings with { ExemptLoopback = true }; break;
                case "--json": json = true; break;
                default:
                    // A listed option gets here only when its guard refused the value; anything
                    // else was never an option.
                    error = needsValue ? $"{a} {value}: not a valid value" : $"unknown argument '{a}'";
                    return false;
            }
        }
        // The servers of a cluster serve each other's players from one store: each on a file of its own would split them.
        if (settings.Cluster.Length > 0 && settings.Database.Length == 0)
        {
            error = "--cluster needs --db: the servers of a cluster share one database";
            return false;
        }
        if (settings.Cluster.Length == 0 && !IPAddress.IsLoopback(settings.SiloAddress))
        {
            // Without a cluster the silo uses localhost clustering, so an outside address would
            // have no other server to serve.
            error = "--silo-address is for a cluster: it needs --cluster";
            return false;
        }
        return true;
    }

    /// <summary>One address of this machine's: not "any", which the other servers could not dial.</summary>
    private static bool Address(string text, out IPAddress address) =>
        IPAddress.TryParse(text, out address!) && !address.Equals(IPAddress.Any) && !address.Equals(IPAddress.IPv6Any);

    /// <summary>
    /// NumberStyles.None takes digits alone, so "-1", "+5", " 80" and "1,000" are refused, as is a
    /// number too big for an int. Both limits are inclusive.
    /// </summary>
    private static bool Int(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
