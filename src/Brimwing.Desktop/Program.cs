namespace Brimwing.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        ParentConsole.Attach();
        return CommandLine.Run(args, static options =>
            options.HostRace ? RaceHostRunner.Run(options)
            : options.ReplayFile != null ? ReplayRunner.Run(options)
            : options.Headless ? HeadlessRunner.Run(options)
            : options.ScenarioFile != null ? HeadlessRunner.Run(options, inWindow: true)
            : DesktopHost.Run(options));
    }
}
