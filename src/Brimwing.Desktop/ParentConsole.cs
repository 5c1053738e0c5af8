using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Brimwing.Desktop;

/// <summary>
/// On Windows the executable is a windowed program, so no console window opens beside the game when a player starts
/// it. Started from a terminal it still answers there (<c>--version</c>, <c>--help</c>, the log's lines): the
/// terminal's console is attached at the start, and standard output and error are pointed at it unless they were
/// redirected to a file or a pipe. Started from Explorer there is no console to attach to, and the log goes only to
/// the data folder. Elsewhere nothing is done.
/// </summary>
internal static partial class ParentConsole
{
    private const uint AttachParentProcess = uint.MaxValue;
    private const int StdOutputHandle = -11, StdErrorHandle = -12;
    private const uint GenericWrite = 0x40000000, FileShareWrite = 0x2, OpenExisting = 3;

    /// <summary>Call first thing, before anything touches the console.</summary>
    public static void Attach()
    {
        if (OperatingSystem.IsWindows()) AttachOnWindows();
    }

    [SupportedOSPlatform("windows")]
    private static void AttachOnWindows()
    {
        bool outputRedirected = HasHandle(StdOutputHandle), errorRedirected = HasHandle(StdErrorHandle);
        if (outputRedirected && errorRedirected) return;
        // False when the parent has no console (started from Explorer): the game then simply has none.
        if (!AttachConsole(AttachParentProcess)) return;
        if (!outputRedirected) PointAtConsole(StdOutputHandle);
        if (!errorRedirected) PointAtConsole(StdErrorHandle);
    }

    [SupportedOSPlatform("windows")]
    private static bool HasHandle(int which)
    {
        nint h = GetStdHandle(which);
        return h != 0 && h != -1;
    }

    /// <summary>The console's screen buffer as a standard handle; .NET's console streams open it on their first use.</summary>
    [SupportedOSPlatform("windows")]
    private static void PointAtConsole(int which)
    {
        nint console = CreateFile("CONOUT$", GenericWrite, FileShareWrite, 0, OpenExisting, 0, 0);
        if (console != -1) SetStdHandle(which, console);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll", EntryPoint = "CreateFileW", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFile(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
