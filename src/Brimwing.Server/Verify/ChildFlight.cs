using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Brimwing.Game.Records;

namespace Brimwing.Server.Verify;

/// <summary>
/// Flies one replay in a child process of the server (<c>Brimwing.Server verify-child DIR</c>), so a replay that makes
/// the simulation misbehave can cost no more than its CPU-time cap and can never touch the server's own memory. The
/// folder holds the replay and, for a player's track, the level's copy where the replay check looks for it.
/// </summary>
public static class ChildFlight
{
    public const string Command = "verify-child";
    public const string ReplayFileName = "run" + ReplayFile.Extension;

    /// <summary>The flights' folders in the temporary folder: "brimwing-verify-PID-…", PID the server's process.</summary>
    public const string FolderPrefix = "brimwing-verify-";

    /// <summary>
    /// Removes the flights' folders of server processes that are gone (one that died mid-verification leaves its
    /// folders behind); those of running processes stay.
    /// </summary>
    public static void RemoveLeftovers()
    {
        string temp = Path.GetTempPath();
        string[] dirs;
        try { dirs = Directory.GetDirectories(temp, FolderPrefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (string dir in dirs)
        {
            string name = Path.GetFileName(dir)[FolderPrefix.Length..];
            int dash = name.IndexOf('-', StringComparison.Ordinal);
            if (dash <= 0 || !int.TryParse(name.AsSpan(0, dash), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue;
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The child's managed heap is capped too (512 MB): a replay is at most 4 MB and a level at most 256.</summary>
    private const string HeapLimit = "0x20000000";

    /// <summary>Flies the replay bytes (on the level text, for a track) in a child process under a CPU-time cap.</summary>
    public static async Task<FlightResult> FlyAsync(byte[] replay, string? levelSha, byte[]? levelText, TimeSpan cpuCap, CancellationToken ct)
    {
        string dir = Directory.CreateTempSubdirectory(FolderPrefix + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-").FullName;
        try
        {
            await File.WriteAllBytesAsync(Path.Combine(dir, ReplayFileName), replay, ct).ConfigureAwait(false);
            if (levelSha != null && levelText != null)
            {
                string copy = ReplayLibrary.LevelCopyPath(dir, levelSha);
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                await File.WriteAllBytesAsync(copy, levelText, ct).ConfigureAwait(false);
            }
            return await RunChildAsync(dir, cpuCap, ct).ConfigureAwait(false);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static async Task<FlightResult> RunChildAsync(string dir, TimeSpan cpuCap, CancellationToken ct)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(ChildFlight).Assembly.Location);
        psi.ArgumentList.Add(Command);
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(((int)Math.Ceiling(cpuCap.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.Environment["DOTNET_GCHeapHardLimit"] = HeapLimit;
        // PERF: the runtime's own tiering (quick code first, the hot loops optimised as they run): most runs are a few
        // minutes of flight, whose check costs less than compiling all of it optimised up front (measured 375 against
        // 669 ms of CPU for a 536-step race). Profile-guided recompiling would only add work to a short process.
        psi.Environment["DOTNET_TieredPGO"] = "0";
        psi.Environment.Remove(ServerOptions.PostgresVariable);

        using var child = Process.Start(psi) ?? throw new InvalidOperationException("The verification's child process did not start.");
        child.StandardInput.Close();
        var stdout = child.StandardOutput.ReadToEndAsync(ct);
        var stderr = child.StandardError.ReadToEndAsync(ct);
        // The wall clock is a backstop: a child that waits rather than computes is stopped too.
        var wallCap = cpuCap * 3 + TimeSpan.FromSeconds(30);
        var started = Stopwatch.StartNew();
        string? over = null;
        try
        {
            while (!child.HasExited)
            {
                try
                {
                    await child.WaitForExitAsync(ct).WaitAsync(TimeSpan.FromMilliseconds(100), ct).ConfigureAwait(false);
                }
                catch (TimeoutException) { }
                if (child.HasExited) break;
                TimeSpan cpu;
                try { cpu = child.TotalProcessorTime; }
                catch (InvalidOperationException) { break; }
                if (cpu > cpuCap) over = $"the replay used more than its {cpuCap.TotalSeconds.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} s of CPU time";
                else if (started.Elapsed > wallCap) over = $"the replay took more than {wallCap.TotalSeconds:0} s";
                if (over != null)
                {
                    Kill(child);
                    break;
                }
            }
        }
        catch (OperationCanceledException)
        {
            Kill(child);
            throw;
        }
        await child.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
        string output = await stdout.ConfigureAwait(false);
        _ = await stderr.ConfigureAwait(false);
        if (over != null) return new FlightResult { Result = FlightResult.Incomplete, Message = over };
        string? line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        var result = line == null ? null : FlightResult.FromJson(line);
        if (result != null && child.ExitCode == 0) return result;
        // SIGXCPU (24) or SIGKILL (9) after the child's own cap; anything else is a child that failed.
        bool capped = child.ExitCode is 128 + 24 or 128 + 9 or 137 or 152;
        return new FlightResult
        {
            Result = FlightResult.Incomplete,
            Message = capped ? $"the replay used more than its {cpuCap.TotalSeconds.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} s of CPU time" : $"the replay could not be flown (the check stopped with code {child.ExitCode})",
        };
    }

    private static void Kill(Process p)
    {
        try { p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    /// <summary>The dotnet host that runs this process's runtime (the tests and benchmarks run the server's library in theirs).</summary>
    internal static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        string exe = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        // The runtime's folder is ROOT/shared/Microsoft.NETCore.App/VERSION/: the host sits in ROOT.
        string runtimeDir = RuntimeEnvironment.GetRuntimeDirectory();
        var root = Directory.GetParent(Path.TrimEndingDirectorySeparator(runtimeDir))?.Parent?.Parent;
        if (root != null && File.Exists(Path.Combine(root.FullName, exe))) return Path.Combine(root.FullName, exe);
        string? hostPath = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(hostPath) && File.Exists(hostPath) ? hostPath : exe;
    }

    /// <summary>The child's side: flies the replay in DIR and writes the result as one JSON line. Exit code 0 when it wrote one.</summary>
    public static int RunChild(IReadOnlyList<string> args)
    {
        if (args.Count < 1) return 2;
        if (args.Count > 1 && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out int seconds) && seconds > 0)
            CpuLimit.TrySet(TimeSpan.FromSeconds(seconds));
        FlightResult result;
        try
        {
            result = FlightCheck.Fly(args[0]);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A replay that breaks the simulation is rejected; its details stay here, off the wire.
            result = new FlightResult { Result = FlightResult.Incomplete, Message = "the replay could not be flown (" + e.GetType().Name + ")" };
        }
        var stdout = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false));
        stdout.WriteLine(result.ToJson());
        stdout.Flush();
        return 0;
    }
}
