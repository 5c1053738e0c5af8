using System.Runtime.InteropServices;

namespace Brimwing.Server.Verify;

/// <summary>
/// The child process's own CPU-time cap (RLIMIT_CPU on Linux and macOS): past it the kernel stops the process, whatever
/// the replay makes it do. The parent watches the child's CPU time as well, so the cap holds on every system.
/// </summary>
internal static partial class CpuLimit
{
    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    /// <summary>RLIMIT_CPU: the same number on Linux and macOS.</summary>
    private const int RlimitCpu = 0;

    [LibraryImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static partial int SetRLimit(int resource, ref RLimit limit);

    /// <summary>Caps this process's CPU time; false where the system has no such cap.</summary>
    public static bool TrySet(TimeSpan cpu)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        ulong seconds = (ulong)Math.Ceiling(cpu.TotalSeconds);
        // The soft cap sends SIGXCPU, which ends the process; the hard one a moment later is SIGKILL.
        var limit = new RLimit { Current = seconds, Max = seconds + 2 };
        try
        {
            return SetRLimit(RlimitCpu, ref limit) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
