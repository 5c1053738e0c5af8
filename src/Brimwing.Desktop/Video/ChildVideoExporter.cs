using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Brimwing.Engine;
using Brimwing.Game.Records;

namespace Brimwing.Desktop.Video;

/// <summary>
/// The Replays screen's video export: the game's own <c>--replay FILE --export-video OUT</c> run in a process of its
/// own (its window unseen), so the game goes on drawing its screens while the video is made; its progress lines move
/// the job's bar, and its end says where the video is or why there is none. Cancelling ends the process and removes
/// what it had written.
/// </summary>
internal sealed class ChildVideoExporter(Log log, string? dataFolder) : IVideoExporter
{
    /// <summary>The view, size and rate of a video made from the Replays screen.</summary>
    public const string View = "chase";
    public const int Width = 1280, Height = 720, Fps = 60;

    private Process? _process;

    public string? Unavailable => Ffmpeg.Find() == null ? Ffmpeg.InstallHint : null;

    public VideoExportJob? Current { get; private set; }

    public VideoExportJob Start(string replayPath, string replayName, string videoPath)
    {
        var job = new VideoExportJob(replayName, videoPath);
        Current = job;
        var (program, prefix) = OwnProgram();
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (string a in prefix) start.ArgumentList.Add(a);
        foreach (string a in new[] { "--replay", replayPath, "--export-video", videoPath, "--view", View,
                     "--width", Invariant(Width), "--height", Invariant(Height), "--fps", Invariant(Fps) })
            start.ArgumentList.Add(a);
        if (dataFolder != null)
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(dataFolder);
        }
        string lastError = "";
        Process process;
        try
        {
            process = new Process { StartInfo = start, EnableRaisingEvents = true };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null && ParseProgress(e.Data) is var (frame, total)) job.Report(frame, total);
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (!string.IsNullOrWhiteSpace(e.Data)) lastError = e.Data;
            };
            process.Exited += (_, _) =>
            {
                // The streams are read to their end before the code counts.
                process.WaitForExit();
                if (process.ExitCode == VideoExport.ExitWritten && File.Exists(videoPath)) job.Complete("Saved to " + videoPath);
                else if (File.Exists(videoPath) && process.ExitCode == VideoExport.ExitFailed) job.Complete($"Saved to {videoPath} ({Strip(lastError)})");
                else job.Fail(lastError.Length > 0 ? Strip(lastError) : $"The export stopped (code {process.ExitCode}).");
                log.Info($"Video export of {replayPath}: {job.State}: {job.Message}");
            };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            job.Fail($"The export could not start ({e.Message}).");
            return job;
        }
        _process = process;
        job.Cancel = () =>
        {
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            job.Fail("Cancelled: no video was made.");
            foreach (string part in VideoExport.PartFiles(videoPath))
            {
                try { File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        };
        log.Info($"Video export started: {replayPath} → {videoPath}");
        return job;
    }

    /// <summary>"Exporting the video: frame 120 of 900" as (120, 900); null for any other line.</summary>
    public static (int Frame, int Total)? ParseProgress(string line)
    {
        if (!line.StartsWith(VideoExport.ProgressPrefix, StringComparison.Ordinal)) return null;
        var rest = line.AsSpan(VideoExport.ProgressPrefix.Length);
        int of = rest.IndexOf(" of ", StringComparison.Ordinal);
        if (of < 0) return null;
        if (!int.TryParse(rest[..of], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
            || !int.TryParse(rest[(of + 4)..], NumberStyles.None, CultureInfo.InvariantCulture, out int total)) return null;
        return (frame, total);
    }

    /// <summary>A log line as standard error shows it, without its level tag.</summary>
    private static string Strip(string line) => line.StartsWith("[ERROR] ", StringComparison.Ordinal) ? line[8..]
        : line.StartsWith("[WARN] ", StringComparison.Ordinal) ? line[7..] : line;

    /// <summary>This game's executable, and what goes before its options (the game's DLL when it runs under the dotnet host).</summary>
    private static (string Program, string[] Prefix) OwnProgram()
    {
        string program = Environment.ProcessPath ?? "dotnet";
        string name = Path.GetFileNameWithoutExtension(program);
        if (name.Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return (program, new[] { Assembly.GetEntryAssembly()?.Location ?? typeof(ChildVideoExporter).Assembly.Location });
        return (program, Array.Empty<string>());
    }

    private static string Invariant(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Ends an export still running when the game closes.</summary>
    public void StopRunning()
    {
        if (Current is { State: VideoExportState.Running } job) job.Cancel?.Invoke();
        _process?.Dispose();
        _process = null;
    }
}
