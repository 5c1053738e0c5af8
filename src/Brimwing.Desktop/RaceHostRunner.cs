using System.Diagnostics;
using System.Runtime.InteropServices;
using Brimwing.Game;
using Brimwing.Game.Net;

namespace Brimwing.Desktop;

/// <summary>
/// <c>--host-race --level NAME --laps N --port P</c>: a race host without a window. It logs every event (who joins,
/// each race set, GO, finishes, outs, the standings, the replays checked) and runs until it is stopped (Ctrl+C or
/// SIGTERM), then tells the games it has gone. A race starts when every pilot is ready, or half a minute after the
/// first one got ready; the finishers' replays are flown again as they come.
/// </summary>
public static class RaceHostRunner
{
    public const int ExitOk = 0, ExitBadInput = 2;

    /// <summary>The host's loop sleeps this long between its updates (LiteNetLib's own thread keeps the connections).</summary>
    public const int LoopMilliseconds = 2;

    public static int Run(LaunchOptions options) => Run(options, CancellationToken.None);

    public static int Run(LaunchOptions options, CancellationToken stop)
    {
        var stderr = Console.Error;
        string level = options.Level ?? "";
        if (Array.IndexOf(SceneTable.BuiltInLevelNames, level) < 0)
        {
            stderr.WriteLine($"--host-race needs --level with a built-in level: {string.Join(", ", SceneTable.BuiltInLevelNames)}.");
            return ExitBadInput;
        }
        if (options.Headless || options.ScenarioFile != null || options.ReplayFile != null)
        {
            stderr.WriteLine("--host-race runs on its own: it cannot be combined with --headless, --scenario or --replay.");
            return ExitBadInput;
        }
        var boot = Boot.Create(options, memoryOnly: true);
        var log = boot.Log;
        var clock = Stopwatch.StartNew();
        var hostOptions = new RaceHostOptions { Level = level, Laps = options.Laps ?? 1, WaitsForStragglers = true };
        using var stopping = CancellationTokenSource.CreateLinkedTokenSource(stop);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stopping.Cancel(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stopping.Cancel(); });
        var host = new RaceHost(new LiteNetTransport(), hostOptions, () => clock.Elapsed.TotalSeconds, log, new HostReplayCheck(log));
        try
        {
            if (!host.Start(options.Bind, options.Port ?? NetProtocol.DefaultPort, out string problem))
            {
                stderr.WriteLine(problem);
                return ExitBadInput;
            }
            while (!stopping.IsCancellationRequested)
            {
                host.Update();
                stopping.Token.WaitHandle.WaitOne(LoopMilliseconds);
            }
            log.Info($"The host stops after {host.Race} race{(host.Race == 1 ? "" : "s")} ({host.Dropped} broken messages dropped).");
            return ExitOk;
        }
        finally
        {
            host.Dispose();
            log.Close();
        }
    }
}
