/*
 * Finds the installed PostgreSQL tools, creates and starts a server in the constructor, and stops
 * it and deletes its files in Dispose. Tests call NewDatabase for a database of their own, so one
 * cluster can serve many of them. PostgresFactAttribute and the constructor both rest on FindBin,
 * so tests are skipped where the constructor would find no binaries. The tools are started through
 * Run, which waits for them and throws on a failing exit code.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Warhold.Server.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL cluster for the store's tests: initdb into a temporary folder (as the postgres user when
/// run as root: initdb refuses root), started on a free loopback port without fsync, removed afterwards. Tests
/// that need it skip with a reason where the binaries are not installed.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly string _dir;
    private readonly string _bin;
    /// <summary>
    /// Numbers the databases t1, t2 and so on; it is raised atomically, so calls from several
    /// threads get different names.
    /// </summary>
    private int _databases;

    public PostgresCluster()
    {
        _bin = FindBin() ?? throw new InvalidOperationException(Missing);
        _dir = Directory.CreateTempSubdirectory("warhold-pg-").FullName;
        Port = FreePort();
        // The folder belongs to root, while initdb and the server run as postgres and must write
        // in it.
        if (IsRoot) Run("chown", "postgres:postgres", _dir);
        Run(Tool("initdb"), "-D", Path.Combine(_dir, "data"), "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-sync");
        // -w waits, for at most 30 seconds, until the server takes connections, so NewDatabase can
        // connect once the constructor returns. -k puts the Unix socket in the cluster's own
        // folder and not in a system folder the user may have no right to write to.
        Run(Tool("pg_ctl"), "-D", Path.Combine(_dir, "data"), "-l", Path.Combine(_dir, "pg.log"), "-w", "-t", "30", "-o",
            $"-p {Port} -k {_dir} -c listen_addresses=127.0.0.1 -c fsync=off", "start");
    }

    public const string Missing = "PostgreSQL is not installed (apt-get install postgresql): the PostgreSQL store is not tested here";

    public static bool Available => FindBin() is not null;

    public int Port { get; }

    /// <summary>A new empty database's connection setting.</summary>
    public string NewDatabase()
    {
        string name = $"t{Interlocked.Increment(ref _databases)}";
        using (var admin = new NpgsqlConnection(Connection("postgres")))
        {
            admin.Open();
            // PostgreSQL takes no parameter for a database name, so the name goes into the text;
            // it is built from the counter alone.
            using var c = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            c.ExecuteNonQuery();
        }
        return Connection(name);
    }

    /// <summary>
    /// Npgsql keeps a pool for each connection string, so each database has its own; 5 keeps their
    /// sum low against the server's connection limit.
    /// </summary>
    private string Connection(string database) => $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Maximum Pool Size=5";

    private static bool IsRoot => Environment.UserName == "root";

    private string Tool(string name) => Path.Combine(_bin, name);

    private static string? FindBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        // Versions without initdb are passed over, and of the rest the path that sorts last as
        // text wins, such as 16 over 15.
        return Directory.GetDirectories(root).Select(d => Path.Combine(d, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb")))
            .OrderByDescending(b => b, StringComparer.Ordinal).FirstOrDefault();
    }

    /// <summary>
    /// Port 0 makes the system choose a free port; the listener closes on return, so that
    /// PostgreSQL can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static void Run(string program, params string[] args)
    {
        // As root the call becomes "runuser -u postgres -- program ...", while chown stays direct
        // because it needs root's rights.
        var start = new ProcessStartInfo(IsRoot && program != "chown" ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (IsRoot && program != "chown")
        {
            foreach (string a in new[] { "-u", "postgres", "--", program }) start.ArgumentList.Add(a);
        }
        // Passed one by one, so the -o value with its spaces reaches pg_ctl as a single argument.
        foreach (string a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({p.ExitCode}): {output}");
    }

    public void Dispose()
    {
        // Pooled connections stay open after their repositories are disposed, so they are closed
        // before the server goes.
        NpgsqlConnection.ClearAllPools();
        try
        {
            // -m fast does not wait for clients to leave, and -w returns after the server has
            // ended, so its files are no longer in use when the folder is deleted. The folder goes
            // even if stopping fails.
            Run(Tool("pg_ctl"), "-D", Path.Combine(_dir, "data"), "-m", "fast", "-w", "stop");
        }
        finally
        {
            Directory.Delete(_dir, recursive: true);
        }
    }
}

/// <summary>A test that needs PostgreSQL: skipped, with the reason, where it is not installed.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!PostgresCluster.Available) Skip = PostgresCluster.Missing;
    }
}
