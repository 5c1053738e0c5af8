/*
 * Flies one race headless and uses the resulting replay and level bytes for two independent
 * measurements. FlySprint must come first, since it makes the replay that Verify flies again and
 * Uploads copies into many bodies. Verify shares the runs out among worker tasks and charges them
 * by child-process CPU time, while Uploads starts a fresh server for each database and times
 * single requests. Both hand out work through an interlocked counter, and both throw on the first
 * bad result, so no figure is printed from failed work.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Brimwing.Game.Records;
using Brimwing.Server;
using Brimwing.Server.Tests.Support;
using Brimwing.Server.Verify;
using Brimwing.Tests.Records;

namespace Brimwing.Bench;

/// <summary>
/// The club server's figures: <c>server [--verifications N] [--uploads N]</c>. Runs verified per second per core (each
/// flown again in a child process, the sprint course's one-lap race of 438 steps: the children's CPU time against the
/// runs), and the upload's p50 and p99 with 20 uploaders at once on loopback, on SQLite and on PostgreSQL (a throwaway
/// cluster, as the tests start one). The uploads are measured with the verifiers off, so they time the upload path.
/// </summary>
public static class ServerBench
{
    /// <summary>
    /// Also the number of pilots registered: task u posts with token u, so each uploader has a
    /// pilot of its own.
    /// </summary>
    private const int Uploaders = 20;

    public static int Run(string[] args)
    {
        int verifications = Option(args, "--verifications", 120), uploads = Option(args, "--uploads", 1000);
        var (replay, level) = FlySprint();
        Console.WriteLine($"the run: the sprint course, one lap, {ReplayFile.Read(replay).StepCount} steps, replay {replay.Length} bytes");

        int workers = Math.Max(1, Environment.ProcessorCount / 2);
        var (wall, cpu) = Verify(replay, level, verifications, workers);
        // Dividing by CPU time instead of wall time gives the rate of one busy core, whatever the
        // worker count: 120 runs costing 60 s of CPU print as 2.00 runs per second per core and
        // 500 ms a run.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verification: {verifications} runs with {workers} workers in {wall:F1} s wall ({verifications / wall:F1} runs/s), {cpu:F1} s CPU in the child processes: {verifications / cpu:F2} runs verified per second per core ({cpu / verifications * 1000:F0} ms CPU a run)"));

        foreach (string db in new[] { "sqlite", "postgres" })
        {
            if (db == "postgres" && PostgresCluster.Instance.MissingReason is { } why)
            {
                Console.WriteLine("upload on PostgreSQL: skipped, " + why);
                continue;
            }
            var (p50, p99, rate) = Uploads(db, replay, uploads).GetAwaiter().GetResult();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"upload on {(db == "sqlite" ? "SQLite" : "PostgreSQL")}: {uploads} replays by {Uploaders} uploaders at once, p50 {p50:F2} ms, p99 {p99:F2} ms, {rate:F0} uploads/s"));
        }
        PostgresCluster.Instance.Dispose();
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        // A value counts only if it follows the name and is all digits and above zero. "-5",
        // "1,000", "0" or a name at the end of the line silently give the fallback.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }

    /// <summary>The game flies the sprint course's race headless and saves its replay.</summary>
    private static (byte[] Replay, byte[] Level) FlySprint()
    {
        string dir = Directory.CreateTempSubdirectory("brimwing-bench-sprint-").FullName;
        try
        {
            SprintCourse.WriteTo(dir);
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Brimwing.Desktop.dll"), "--headless", "--data-dir", dir,
                         "--scenario", Path.Combine(AppContext.BaseDirectory, "sprint-race.scenario"), "--trace", Path.Combine(dir, "t.jsonl") })
                psi.ArgumentList.Add(a);
            using var game = Process.Start(psi)!;
            // Standard output is drained in the background while standard error is read to its
            // end. If it were left unread, a full pipe would block the game and the next line
            // would never return.
            _ = game.StandardOutput.ReadToEndAsync();
            string err = game.StandardError.ReadToEnd();
            game.WaitForExit();
            if (game.ExitCode != 0) throw new InvalidOperationException("the sprint race did not fly: " + err);
            // Single throws unless exactly one such replay was saved. The files are read into
            // memory here because the folder is deleted on the way out.
            string file = Directory.GetFiles(Path.Combine(dir, ReplayLibrary.FolderName), "*-pb" + ReplayFile.Extension).Single();
            return (File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(dir, "level.txt")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (double Wall, double Cpu) Verify(byte[] replay, byte[] level, int runs, int workers)
    {
        string sha = LevelIdentity.Sha256Hex(level);
        // One to warm the disk cache and the runtime's files.
        Check(ChildFlight.FlyAsync(replay, sha, level, TimeSpan.FromSeconds(60), CancellationToken.None).GetAwaiter().GetResult());
        // Read after the warm-up flight, so neither that flight nor the game process of FlySprint
        // is charged to the measured runs.
        double cpuBefore = ChildrenCpuSeconds();
        var clock = Stopwatch.StartNew();
        // The workers share this counter. Each increment claims one run, so with 120 runs the
        // values 1 to 120 are flown once each, and every worker stops on its first value above
        // that.
        int next = 0;
        var tasks = Enumerable.Range(0, workers).Select(_ => Task.Run(async () =>
        {
            while (Interlocked.Increment(ref next) <= runs)
                Check(await ChildFlight.FlyAsync(replay, sha, level, TimeSpan.FromSeconds(60), CancellationToken.None));
        })).ToArray();
        // All workers must have ended before the CPU time is read again, as the system adds a
        // child's time to its parent's only once the child has exited and been waited for.
        Task.WaitAll(tasks);
        return (clock.Elapsed.TotalSeconds, ChildrenCpuSeconds() - cpuBefore);
    }

    private static void Check(FlightResult r)
    {
        if (r.Result != FlightResult.Matched || !r.Finished) throw new InvalidOperationException("the sprint race did not verify: " + r.Message);
    }

    /// <summary>The CPU time of this process's finished children (user and system), from /proc/self/stat.</summary>
    private static double ChildrenCpuSeconds()
    {
        string stat = File.ReadAllText("/proc/self/stat");
        // The process name stands in parentheses and may itself hold spaces or parentheses, so the
        // split starts after the last one. f[0] is then field 3 and field n is f[n - 3]. Ticks of
        // 250 and 50 give 3.0 s.
        string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // After the name: state is field 3; cutime and cstime are fields 16 and 17, in clock ticks (100 a second).
        return (long.Parse(f[13], CultureInfo.InvariantCulture) + long.Parse(f[14], CultureInfo.InvariantCulture)) / 100.0;
    }

    private static async Task<(double P50, double P99, double Rate)> Uploads(string db, byte[] replay, int count)
    {
        string dir = Directory.CreateTempSubdirectory("brimwing-bench-server-").FullName;
        // Port 0 lets the system choose a free port, so the address is known only after StartAsync
        // and is read from app.Urls.
        var args = new List<string> { "--data-dir", dir, "--urls", "http://127.0.0.1:0", "--verify-workers", "0",
            "--pending-per-pilot", "100000", "--writes-per-minute", "1000000", "--requests-per-minute", "10000000" };
        if (db == "postgres") args.AddRange(new[] { "--postgres", PostgresCluster.Instance.NewDatabase() });
        var options = ServerOptions.Parse(args);
        if (db == "sqlite") options = options with { Postgres = null };
        var app = ServerApp.Build(options);
        await app.StartAsync();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
            var data = ReplayFile.Read(replay);
            // Distinct replays (a millisecond apart), so every upload keeps a new blob as real ones do.
            var bodies = Enumerable.Range(0, count).Select(i => ReplayFile.Write(data with { RecordedAt = data.RecordedAt.AddMilliseconds(i) })).ToArray();
            var tokens = new string[Uploaders];
            for (int u = 0; u < Uploaders; u++)
            {
                var r = await http.PostAsJsonAsync("/api/v1/pilots", new { name = "bench" + u });
                tokens[u] = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
            }
            // The first 20 bodies warm the server up, one after another. Their latencies stay zero
            // and are skipped below.
            for (int w = 0; w < 20; w++) await Post(http, bodies[w], tokens[0]);
            var latencies = new double[count];
            // The first increment gives 20, the first body not yet sent. Each index is claimed by
            // one task, so the writes to latencies need no lock.
            int next = 19;
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, Uploaders).Select(u => Task.Run(async () =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < count)
                {
                    var one = Stopwatch.StartNew();
                    await Post(http, bodies[i], tokens[u]);
                    latencies[i] = one.Elapsed.TotalMilliseconds;
                }
            })));
            double seconds = clock.Elapsed.TotalSeconds;
            var measured = latencies.Skip(20).Order().ToArray();
            // With 1000 uploads 980 are measured: p50 is the sorted item 490, p99 is item 970
            // (970.2 cut down), and the rate is 980 over the elapsed seconds.
            return (measured[measured.Length / 2], measured[(int)(measured.Length * 0.99)], measured.Length / seconds);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            // Pooled connections can keep the database file open after the server is gone, so they
            // are closed before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static async Task Post(HttpClient http, byte[] body, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/runs") { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // SendAsync returns here only when the whole response has been read, so the caller's
        // stopwatch covers the full round trip.
        using var response = await http.SendAsync(request);
        if ((int)response.StatusCode != 202) throw new InvalidOperationException($"upload answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
    }
}
