using System.Diagnostics;
using System.Globalization;

namespace Brimwing.Desktop.Video;

/// <summary>
/// The <c>ffmpeg</c> program that encodes exported videos: found on the PATH, given its arguments one by one (never
/// through a shell, so no file name can change what it does), its messages kept for the error a failure reports.
/// </summary>
internal sealed class Ffmpeg : IDisposable
{
    public const string InstallHint =
        "The video export needs the ffmpeg program, and none was found on the PATH. Install it and try again: " +
        "on Debian or Ubuntu 'sudo apt install ffmpeg', on Fedora 'sudo dnf install ffmpeg', on macOS 'brew install ffmpeg', " +
        "on Windows 'winget install ffmpeg' (or put ffmpeg.exe in a folder on the PATH).";

    private readonly Process _process;
    private readonly Queue<string> _messages = new();

    private Ffmpeg(Process process)
    {
        _process = process;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_messages)
            {
                _messages.Enqueue(e.Data);
                while (_messages.Count > 20) _messages.Dequeue();
            }
        };
        _process.BeginErrorReadLine();
    }

    /// <summary>The full path of ffmpeg on the PATH, or null when there is none.</summary>
    public static string? Find(string? path = null)
    {
        path ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        string name = OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg";
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string candidate;
            try
            {
                candidate = Path.Combine(dir.Trim('"'), name);
            }
            catch (ArgumentException)
            {
                continue;
            }
            if (!File.Exists(candidate)) continue;
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) == 0)
                continue;
            return candidate;
        }
        return null;
    }

    /// <summary>The encoder of the picture: raw RGBA frames of <paramref name="width"/>×<paramref name="height"/> on its standard input, H.264 into <paramref name="output"/>.</summary>
    public static Ffmpeg EncodeFrames(string program, int width, int height, int fps, string output) => Start(program, true,
        "-hide_banner", "-loglevel", "error", "-y",
        "-f", "rawvideo", "-pix_fmt", "rgba", "-video_size", Invariant(width) + "x" + Invariant(height), "-framerate", Invariant(fps), "-i", "-",
        "-an", "-vf", "pad=ceil(iw/2)*2:ceil(ih/2)*2", "-c:v", "libx264", "-preset", "veryfast", "-crf", "20", "-pix_fmt", "yuv420p",
        "-f", "mp4", output);

    /// <summary>Puts the encoded picture and the sound track into one MP4 (the picture copied, the sound as AAC).</summary>
    public static Ffmpeg Mux(string program, string video, string audio, string output) => Start(program, false,
        "-hide_banner", "-loglevel", "error", "-y", "-i", video, "-i", audio, "-map", "0:v:0", "-map", "1:a:0",
        "-c:v", "copy", "-c:a", "aac", "-b:a", "160k", "-movflags", "+faststart", "-f", "mp4", output);

    private static Ffmpeg Start(string program, bool input, params string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = input,
            RedirectStandardError = true,
            RedirectStandardOutput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (string a in arguments) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start.");
        return new Ffmpeg(process);
    }

    public Stream Input => _process.StandardInput.BaseStream;

    /// <summary>Waits for it to end; null when it succeeded, else what it said last.</summary>
    public string? Finish()
    {
        if (_process.StartInfo.RedirectStandardInput) _process.StandardInput.Close();
        _process.WaitForExit();
        if (_process.ExitCode == 0) return null;
        lock (_messages)
            return $"ffmpeg stopped with code {_process.ExitCode}" + (_messages.Count > 0 ? ": " + string.Join(" ", _messages) : ".");
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }

    private static string Invariant(int v) => v.ToString(CultureInfo.InvariantCulture);
}
