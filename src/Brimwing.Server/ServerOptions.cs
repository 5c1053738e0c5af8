using System.Globalization;

namespace Brimwing.Server;

/// <summary>
/// The server's own options, from its command line (and <c>BRIMWING_POSTGRES</c>). Everything else on the command line
/// (<c>--urls</c>, <c>--environment</c>, …) is ASP.NET's standard configuration and passes through to it.
/// </summary>
public sealed record ServerOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public const string Usage = """
        Brimwing club server: leaderboards of runs it flies again itself, and shared tracks.
        Usage: Brimwing.Server [options] [ASP.NET options such as --urls http://0.0.0.0:5080]
          --data-dir DIR              the SQLite database (club.db) lives here (default: the user's data folder)
          --postgres "CONNECTION"     keep everything in PostgreSQL instead (or BRIMWING_POSTGRES)
          --verify-workers N          replays flown at once by this process (0: only serve)
          --verify-cpu-seconds S      CPU time one replay may take (default 60)
          --verify-lease S            how long a claimed verification is held (default 30)
          --pending-per-pilot N       runs of one pilot waiting at once (default 10)
          --writes-per-minute N       writes per pilot or address (default 30)
          --requests-per-minute N     requests per address (default 600)
          --track-max-mb N            largest track upload (default 32)
          --proxy ADDRESS             a reverse proxy on another machine whose X-Forwarded-For is believed
        """;

    /// <summary>The SQLite database and the log live here (ignored for the data with PostgreSQL).</summary>
    public string? DataDir { get; init; }

    /// <summary>An Npgsql connection string: the data lives in PostgreSQL, shared by every process that names it.</summary>
    public string? Postgres { get; init; }

    /// <summary>How long a claimed verification is held before another process may take it over.</summary>
    public TimeSpan VerifyLease { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Verifications this process runs at once (each in a child process).</summary>
    public int VerifyWorkers { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>CPU time one verification may use before its child process is stopped and the run rejected.</summary>
    public TimeSpan VerifyCpu { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Runs of one pilot that may wait for their verification at once.</summary>
    public int PendingPerPilot { get; init; } = 10;

    /// <summary>Writes (registrations, uploads) one pilot or one address may make per minute.</summary>
    public int WritesPerMinute { get; init; } = 30;

    /// <summary>Requests of any kind one address may make per minute.</summary>
    public int RequestsPerMinute { get; init; } = 600;

    /// <summary>A replay's upload: at most 4 MB.</summary>
    public int MaxReplayBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>A track's upload: a level text of at most this many bytes.</summary>
    public int MaxTrackBytes { get; init; } = 32 * 1024 * 1024;

    /// <summary>Addresses of reverse proxies (besides this machine's own) whose X-Forwarded-For and -Proto are believed.</summary>
    public IReadOnlyList<string> Proxies { get; init; } = Array.Empty<string>();

    /// <summary>False: this process serves but does not verify (another one does).</summary>
    public bool Verify { get; init; } = true;

    /// <summary>Arguments left for ASP.NET's configuration.</summary>
    public IReadOnlyList<string> HostArgs { get; init; } = Array.Empty<string>();

    /// <summary>The environment variable that names a PostgreSQL connection string when <c>--postgres</c> does not.</summary>
    public const string PostgresVariable = "BRIMWING_POSTGRES";

    /// <summary>Reads the server's options; unknown ones are left for ASP.NET. Throws <see cref="ArgumentException"/> with the option named.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ServerOptions { Postgres = NullIfEmpty(Environment.GetEnvironmentVariable(PostgresVariable)) };
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": o = o with { DataDir = Path.GetFullPath(Value()) }; break;
                case "--postgres": o = o with { Postgres = NullIfEmpty(Value()) }; break;
                case "--verify-lease": o = o with { VerifyLease = TimeSpan.FromSeconds(Number(a, Value(), 1, 3600)) }; break;
                case "--verify-workers": o = o with { VerifyWorkers = (int)Number(a, Value(), 0, 256) }; break;
                case "--verify-cpu-seconds": o = o with { VerifyCpu = TimeSpan.FromSeconds(Number(a, Value(), 0.05, 3600)) }; break;
                case "--pending-per-pilot": o = o with { PendingPerPilot = (int)Number(a, Value(), 1, 100_000) }; break;
                case "--writes-per-minute": o = o with { WritesPerMinute = (int)Number(a, Value(), 1, 1_000_000) }; break;
                case "--requests-per-minute": o = o with { RequestsPerMinute = (int)Number(a, Value(), 1, 10_000_000) }; break;
                case "--proxy":
                    string proxy = Value();
                    if (!System.Net.IPAddress.TryParse(proxy, out _)) throw new ArgumentException($"--proxy takes an IP address, not '{proxy}'.");
                    o = o with { Proxies = o.Proxies.Append(proxy).ToArray() };
                    break;
                case "--track-max-mb": o = o with { MaxTrackBytes = (int)Number(a, Value(), 1, 256) * 1024 * 1024 }; break;
                default: rest.Add(a); break;
            }
        }
        if (o.VerifyWorkers == 0) o = o with { Verify = false };
        return o with { HostArgs = rest };
    }

    private static double Number(string option, string text, double min, double max)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || v < min || v > max)
            throw new ArgumentException($"{option} takes a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'.");
        return v;
    }

    private static string? NullIfEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>The server's data folder: the platform's per-user data folder, "Brimwing Club Server" in it.</summary>
    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = OperatingSystem.IsLinux() && !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Brimwing Club Server");
    }
}
