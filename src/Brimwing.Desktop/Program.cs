/*
 * Starts the program and hands the command line's options to one of the runners.
 */
namespace Brimwing.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        ParentConsole.Attach();
        // The first match wins, so --replay with --headless goes to ReplayRunner, and a scenario
        // gets a window only without --headless.
        return CommandLine.Run(args, static options =>
            options.HostRace ? RaceHostRunner.Run(options)
            : options.ExportVideo != null && options.ReplayFile == null ? NeedsReplay()
            : options.ReplayFile != null ? ReplayRunner.Run(options)
            : options.Headless ? HeadlessRunner.Run(options)
            : options.ScenarioFile != null ? HeadlessRunner.Run(options, inWindow: true)
            : DesktopHost.Run(options));
    }

    private static int NeedsReplay()
    {
        Console.Error.WriteLine("--export-video makes a video of a replay: give the replay with --replay FILE.");
        // Same value as the runners' ExitBadInput.
        return 2;
    }
}
