using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Brimwing.Server.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL cluster for the test run, from the system's own PostgreSQL programs: initdb into a temporary
/// folder, listening on 127.0.0.1 only, on a free port, stopped when the run ends. PostgreSQL refuses to run as root,
/// so under root the cluster runs as the package's "postgres" user (util-linux's setpriv). Where no PostgreSQL is installed the tests that
/// need it skip, saying why (CI installs Debian's package).
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private static readonly Lazy<PostgresCluster> Shared = new(() => new PostgresCluster());

    /// <summary>The run's cluster, started on first use.</summary>
    public static PostgresCluster Instance => Shared.Value;

    private readonly string? _bin, _dir;
    private readonly bool _asPostgresUser;
    private Process? _server;
    private int _databases;

    /// <summary>Why there is no cluster, or null when it runs.</summary>
    public string? MissingReason { get; }

    public int Port { get; }

    private PostgresCluster()
    {
        _bin = FindBin();
        if (_bin == null)
        {
            MissingReason = "PostgreSQL is not installed (no initdb on PATH or under /usr/lib/postgresql); the PostgreSQL half of the server's tests is skipped. Debian: apt-get install postgresql";
            Console.Error.WriteLine(MissingReason);
            return;
        }
        _asPostgresUser = OperatingSystem.IsLinux() && Environment.UserName == "root";
        _dir = Path.Combine(Path.GetTempPath(), "brimwing-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(_dir);
        try
        {
            if (_asPostgresUser)
            {
                Run("chown", "postgres", _dir);
                Run("chmod", "700", _dir);
            }
            string data = Path.Combine(_dir, "data");
            RunPg("initdb", "-D", data, "-U", "postgres", "-A", "trust", "--no-sync", "-E", "UTF8", "--locale=C");
            Port = FreePort();
            // postgres under a watchdog shell: when this process is gone (however it ended), the cluster stops and its
            // folder goes, so no test run leaves a server behind.
            var psi = PgStart("sh", "-c", Watchdog, "watchdog", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                data, Port.ToString(System.Globalization.CultureInfo.InvariantCulture), _dir, _bin!);
            _server = Process.Start(psi)!;
            _server.BeginOutputReadLine();
            _server.BeginErrorReadLine();
            WaitReady();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception or NpgsqlException or TimeoutException)
        {
            MissingReason = "The throwaway PostgreSQL cluster did not start: " + e.Message;
            Console.Error.WriteLine(MissingReason);
            Dispose();
        }
    }

    /// <summary>$1 the test process, $2 the data folder, $3 the port, $4 the cluster's folder (sockets), $5 the programs.</summary>
    private const string Watchdog = """
        "$5/postgres" -D "$2" -h 127.0.0.1 -p "$3" -k "$4" -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300 &
        pg=$!
        while [ -d "/proc/$1" ] && kill -0 "$pg" 2>/dev/null; do sleep 1; done
        kill -INT "$pg" 2>/dev/null
        wait "$pg"
        rm -rf "$4"
        """;

    /// <summary>A fresh, empty database on the cluster; its connection string.</summary>
    public string NewDatabase()
    {
        if (MissingReason != null) throw new InvalidOperationException(MissingReason);
        string name = "club_" + Interlocked.Increment(ref _databases) + "_" + Environment.ProcessId;
        using (var c = new NpgsqlConnection(ConnectionString("postgres")))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name};", c);
            cmd.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=true;Maximum Pool Size=50;Timeout=15";

    private void WaitReady()
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var c = new NpgsqlConnection(ConnectionString("postgres"));
                c.Open();
                return;
            }
            catch (NpgsqlException) when (clock.Elapsed < TimeSpan.FromSeconds(30) && !_server!.HasExited)
            {
                Thread.Sleep(100);
            }
        }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static string? FindBin()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string initdb = Path.Combine(dir, "initdb");
            if (File.Exists(initdb)) return Path.GetDirectoryName(new FileInfo(initdb).ResolveLinkTarget(true)?.FullName ?? initdb);
        }
        const string debian = "/usr/lib/postgresql";
        if (!Directory.Exists(debian)) return null;
        return Directory.GetDirectories(debian).Select(d => Path.Combine(d, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb")))
            .OrderByDescending(b => b, StringComparer.Ordinal).FirstOrDefault();
    }

    private ProcessStartInfo PgStart(string program, params string[] args)
    {
        // setpriv only changes the user and runs the program in its place: no session of its own that could be stopped
        // by job control and linger after the run (as runuser did).
        var psi = new ProcessStartInfo(_asPostgresUser ? "setpriv" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _dir,
        };
        if (_asPostgresUser)
        {
            foreach (string a in new[] { "--reuid=postgres", "--regid=postgres", "--init-groups", "--", program }) psi.ArgumentList.Add(a);
        }
        foreach (string a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private void RunPg(string program, params string[] args)
    {
        using var p = Process.Start(PgStart(Path.Combine(_bin!, program), args))!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err.Trim()}");
    }

    private static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {p.StandardError.ReadToEnd().Trim()}");
    }

    public void Dispose()
    {
        var server = Interlocked.Exchange(ref _server, null);
        if (server != null)
        {
            try
            {
                if (!server.HasExited)
                {
                    // A throwaway cluster: stopped outright with every backend, its folder deleted below.
                    server.Kill(entireProcessTree: true);
                    server.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException) { }
            server.Dispose();
        }
        if (_dir != null)
        {
            try { Directory.Delete(_dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
