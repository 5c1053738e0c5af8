namespace Brimwing.Desktop;

/// <summary>Runs the game without a window: a scenario file on a fixed frame clock, writing a trace.</summary>
public static class HeadlessRunner
{
    public static int Run(LaunchOptions options)
    {
        Console.Error.WriteLine("The scenario runner is not wired up yet.");
        return 1;
    }
}
