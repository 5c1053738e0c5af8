namespace Brimwing.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("FPV Brimwing Tolvane: the desktop host is being wired up.");
        return 1;
    }
}
