using System.Diagnostics;
using Brimwing.Game.Online;
using Brimwing.Game.Records;
using Brimwing.Server.Data;
using Brimwing.Server.Tests.Support;

namespace Brimwing.Server.Tests;

/// <summary>
/// Several server processes on one PostgreSQL database share the verification queue: every run is verified once, by
/// whichever process claimed it, and the runs of a process that dies are taken over when their leases run out.
/// </summary>
public sealed class SharedQueueTests
{
    private const int Runs = 200;

    /// <summary>A database with a pilot, the sprint track and <see cref="Runs"/> runs of the sprint race waiting.</summary>
    private static (ServerOptions Options, ClubStore Store, Database Db) Prepare()
    {
        Databases.SkipUnlessAvailable(Databases.Postgres);
        var options = ServerOptions.Parse(new[] { "--postgres", PostgresCluster.Instance.NewDatabase() });
        var db = ServerApp.OpenDatabase(options);
        var store = new ClubStore(db);
        long pilot = store.CreatePilot("queue", Api.Tokens.Hash("queue-token"))!.Value;
        Assert.True(store.AddTrack(SprintRace.LevelSha, SprintRace.Level, "sprint", pilot, 3));
        string sha = LevelIdentity.Sha256Hex(SprintRace.Replay);
        for (int i = 0; i < Runs; i++) Assert.NotNull(store.AddRun(pilot, sha, SprintRace.Replay, SprintRace.LevelSha, 1, RaceClass.Standard, int.MaxValue));
        return (options, store, db);
    }

    private static Process StartServer(ServerOptions options, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brimwing.Server.dll"));
        foreach (string a in new[] { "--postgres", options.Postgres!, "--urls", "http://127.0.0.1:0" }.Concat(args)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void WaitUntil(Func<bool> done, TimeSpan limit, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < limit, $"{what} did not happen in {limit.TotalSeconds} s.");
            Thread.Sleep(200);
        }
    }

    private static void Stop(Process p)
    {
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        p.WaitForExit(10_000);
        p.Dispose();
    }

    [SkippableFact]
    public void Processes_starting_at_once_on_an_empty_database_apply_the_schema_once()
    {
        Databases.SkipUnlessAvailable(Databases.Postgres);
        var options = ServerOptions.Parse(new[] { "--postgres", PostgresCluster.Instance.NewDatabase() });
        var opened = Enumerable.Range(0, 6).AsParallel().WithDegreeOfParallelism(6).Select(_ => ServerApp.OpenDatabase(options)).ToList();
        try
        {
            Assert.All(opened, db => Assert.Equal(Migrations.Latest, Migrations.Current(db)));
            using var c = opened[0].Open();
            using var cmd = Database.Command(c, "SELECT COUNT(*) FROM schema_version;", null);
            Assert.Equal(Migrations.Latest, Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            foreach (var db in opened) db.Dispose();
        }
    }

    [SkippableFact]
    public void Two_processes_verify_every_run_exactly_once()
    {
        var (options, store, db) = Prepare();
        using var _ = db;
        var a = StartServer(options, "--verify-workers", "3");
        var b = StartServer(options, "--verify-workers", "3");
        try
        {
            WaitUntil(() => store.PendingCount() == 0, TimeSpan.FromMinutes(5), "Every run's verdict");
            var runs = store.AllRuns();
            Assert.Equal(Runs, runs.Count);
            Assert.All(runs, r =>
            {
                Assert.Equal(RunStatus.Verified, r.Status);
                Assert.Equal(SprintRace.Steps, r.TimeSteps);
                Assert.Equal(1, r.Attempts);
            });
            // Both processes took their share of the queue.
            Assert.Equal(2, runs.Select(r => r.VerifiedBy).Distinct().Count());
        }
        finally
        {
            Stop(a);
            Stop(b);
        }
    }

    [SkippableFact]
    public void The_runs_of_a_process_killed_mid_verification_are_taken_over_and_none_is_lost()
    {
        var (options, store, db) = Prepare();
        using var _ = db;
        var doomed = StartServer(options, "--verify-workers", "3", "--verify-lease", "3");
        var survivor = StartServer(options, "--verify-workers", "3", "--verify-lease", "3");
        try
        {
            // Killed while it holds runs: after 30 verdicts, at a moment it is flying some (its leases name its process id).
            string doomedOwner = doomed.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "@";
            WaitUntil(() =>
            {
                var now = store.AllRuns();
                return now.Count(r => r.Status != RunStatus.Pending) >= 30
                    && now.Any(r => r.Status == RunStatus.Pending && r.LeaseOwner?.StartsWith(doomedOwner, StringComparison.Ordinal) == true);
            }, TimeSpan.FromMinutes(3), "30 verdicts with runs held by the process to kill");
            // Outright, with its child flights, as a machine that loses power: its leases simply run out.
            doomed.Kill(entireProcessTree: true);
            doomed.WaitForExit();
            WaitUntil(() => store.PendingCount() == 0, TimeSpan.FromMinutes(5), "Every run's verdict");

            var runs = store.AllRuns();
            Assert.Equal(Runs, runs.Count);
            Assert.All(runs, r => Assert.Equal(RunStatus.Verified, r.Status));
            Assert.All(runs, r => Assert.Equal(SprintRace.Steps, r.TimeSteps));
            // The runs the dead process held were flown again by the survivor: one more attempt, still one verdict.
            Assert.Contains(runs, r => r.Attempts == 2);
            // The flights' folders it left behind go when a server starts (here: when asked, as a start does).
            Server.Verify.ChildFlight.RemoveLeftovers();
            Assert.Empty(Directory.GetDirectories(Path.GetTempPath(), Server.Verify.ChildFlight.FolderPrefix + doomedOwner.TrimEnd('@') + "-*"));
            Assert.All(runs, r => Assert.InRange(r.Attempts, 1, 2));
        }
        finally
        {
            Stop(doomed);
            Stop(survivor);
        }
    }
}
