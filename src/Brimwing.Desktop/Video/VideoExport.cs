using System.Globalization;
using System.Runtime.InteropServices;
using Brimwing.Engine;
using Brimwing.Engine.Audio;
using Brimwing.Game.Content;
using Brimwing.Game.Records;
using Raylib_cs;

namespace Brimwing.Desktop.Video;

/// <summary>
/// <c>--replay FILE --export-video OUT.mp4</c>: the replay drawn offline into a video. Every frame is exactly 1/fps of
/// the replay's time on a fixed clock, drawn by the game's renderer into an unseen window and piped to ffmpeg as it
/// is drawn, so the video is the same however fast the machine draws; the sound is the game's own (motors, air, the
/// race's beeps) mixed offline frame by frame into the sound track. The replay plays to its end and the picture
/// holds <see cref="HoldSeconds"/> on it. The replay's own buttons are not in the picture; the pilot's display is.
/// Progress goes to standard output as "<see cref="ProgressPrefix"/>N of M" lines.
/// </summary>
internal static class VideoExport
{
    /// <summary>The video was written, from a replay that played to its recorded end.</summary>
    public const int ExitWritten = 0;

    /// <summary>Encoding failed, or the replay diverged (the video is kept, showing it up to its end).</summary>
    public const int ExitFailed = 1;

    /// <summary>Nothing was made: the replay cannot be read, ffmpeg is missing, the options are wrong, or no window opens.</summary>
    public const int ExitUnusable = 2;

    public const double HoldSeconds = 1.5;
    public const int DefaultWidth = 1280, DefaultHeight = 720, DefaultQuality = 5;
    public const string ProgressPrefix = "Exporting the video: frame ";
    public const string SavedPrefix = "Video saved: ";

    /// <summary>An export runs beside the game maybe: it logs to a file of its own and never writes the settings.</summary>
    public const string LogFileName = "brimwing-export.log";

    public static int Run(LaunchOptions options)
    {
        var stderr = Console.Error;
        if (options.Headless)
        {
            stderr.WriteLine("--export-video draws the replay with the game's renderer, so it needs a display and cannot run with --headless (on a machine without one, run it under xvfb-run).");
            return ExitUnusable;
        }
        string? ffmpeg = Ffmpeg.Find();
        if (ffmpeg == null)
        {
            stderr.WriteLine(Ffmpeg.InstallHint);
            return ExitUnusable;
        }
        string output = Path.GetFullPath(options.ExportVideo!);
        string? folder = Path.GetDirectoryName(output);
        if (folder != null && !Directory.Exists(folder))
        {
            stderr.WriteLine($"The video cannot be written to '{output}': the folder '{folder}' does not exist.");
            return ExitUnusable;
        }
        if (Directory.Exists(output))
        {
            stderr.WriteLine($"The video cannot be written to '{output}': that is a folder.");
            return ExitUnusable;
        }
        var view = options.View switch { "fpv" => ReplayControls.View.Fpv, "los" => ReplayControls.View.Los, _ => ReplayControls.View.Chase };
        int width = options.Width ?? DefaultWidth, height = options.Height ?? DefaultHeight, fps = options.Fps;

        var boot = Boot.Create(options, memoryOnly: false, LogFileName, settingsInMemory: true);
        try
        {
            var runtime = boot.Runtime;
            runtime.Screen.Width = runtime.Screen.NativeWidth = width;
            runtime.Screen.Height = runtime.Screen.NativeHeight = height;
            var session = ReplaySession.Open(runtime, options.ReplayFile!, out string error);
            if (session == null)
            {
                stderr.WriteLine(error);
                return ExitUnusable;
            }
            var hostOptions = options with
            {
                Width = width, Height = height, FrameTime = 1.0 / fps, Uncapped = true, HiddenWindow = true, FullScreen = false,
                Quality = options.Quality ?? DefaultQuality, ScreenshotFrames = Array.Empty<int>(), MaxFrames = null,
            };
            DesktopHost host;
            try
            {
                host = DesktopHost.OpenForScenario(boot, hostOptions);
            }
            catch (InvalidOperationException e)
            {
                stderr.WriteLine(e.Message);
                return ExitUnusable;
            }
            using (host)
                return Export(host, runtime, session, view, ffmpeg, output, fps, boot.Log);
        }
        finally
        {
            boot.Log.Close();
        }
    }

    private static int Export(DesktopHost host, EngineRuntime runtime, ReplaySession session, ReplayControls.View view, string ffmpeg, string output,
        int fps, Log log)
    {
        double dt = 1.0 / fps;
        session.Start(returnScene: null);
        // The replay's scene loads at the end of a frame; its controls then take the view asked for.
        ReplayControls? controls = null;
        for (int i = 0; i < 600 && controls == null; i++)
        {
            if (!host.RunScriptedFrame(dt)) break;
            controls = runtime.Scenes.Current?.FindComponent<ReplayControls>();
        }
        var player = runtime.Scenes.Current?.FindComponent<ReplayPlayer>();
        if (controls == null || player == null)
        {
            log.Error("The replay's flying scene did not come up: no video was made.");
            return ExitFailed;
        }
        // Its Start opens that view before the first frame drawn.
        controls.StartView = view;
        // The replay's own buttons and status stay out of the picture.
        var overlay = controls.GameObject.GetComponent<CanvasGroup>() ?? controls.GameObject.AddComponent<CanvasGroup>();
        overlay.Alpha = 0;
        var audio = new OfflineAudio { FrameSeconds = dt };
        runtime.Audio.Backend = audio;

        var data = session.Data;
        int holdFrames = (int)Math.Ceiling(HoldSeconds * fps);
        int total = (int)Math.Ceiling(data.StepCount * (double)data.StepSeconds * fps) + holdFrames;
        var parts = PartFiles(output);
        string videoPart = parts[0], audioPart = parts[1], muxPart = parts[2];
        var capture = new FrameCapture(ffmpeg, fps, videoPart);
        host.FrameDrawn += capture.Take;
        try
        {
            int frames = 0, held = 0;
            Progress(0, total);
            // A replay that never ends (it always does) stops a minute past its length.
            while (frames < total + 60 * fps && capture.Error == null)
            {
                if (!host.RunScriptedFrame(dt)) break;
                frames++;
                if (frames % 10 == 0) Progress(frames, total);
                if (player.Ended && ++held >= holdFrames) break;
            }
            Progress(frames, Math.Max(frames, total));
            string? failed = capture.Error ?? capture.Finish();
            if (failed == null && frames == 0) failed = "no frame was drawn";
            if (failed != null)
            {
                log.Error($"The video could not be made: {failed}");
                return ExitFailed;
            }
            File.WriteAllBytes(audioPart, audio.ToWav());
            using (var mux = Ffmpeg.Mux(ffmpeg, videoPart, audioPart, muxPart))
            {
                failed = mux.Finish();
            }
            if (failed != null)
            {
                log.Error($"The video's picture and sound could not be put together: {failed}");
                return ExitFailed;
            }
            File.Move(muxPart, output, overwrite: true);
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{SavedPrefix}{output} ({frames} frames, {frames / (double)fps:F2} s, {capture.Width}×{capture.Height} at {fps} frames a second)"));
            log.Info($"{SavedPrefix}{output}");
            switch (session.Status)
            {
                case ReplayStatus.Matched: return ExitWritten;
                case ReplayStatus.Diverged:
                    log.Warning($"The replay diverged from its recording at step {session.DivergedStep}: the video shows the flight as it was flown again, not as recorded.");
                    return ExitFailed;
                default:
                    log.Warning("The drawing stopped before the replay reached its end: the video shows it up to there.");
                    return ExitFailed;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The video could not be written to '{output}': {e.Message}");
            return ExitFailed;
        }
        finally
        {
            host.FrameDrawn -= capture.Take;
            capture.Dispose();
            foreach (string part in parts)
            {
                try { File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>The files an export writes beside its video while it runs: the picture, the sound, and the video before it is in place.</summary>
    public static string[] PartFiles(string output) => new[] { output + ".video-part", output + ".audio-part", output + ".part" };

    private static void Progress(int frame, int total)
    {
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ProgressPrefix}{frame} of {total}"));
        Console.Out.Flush();
    }

    /// <summary>Reads each drawn frame back and hands it to the encoder, started with the first frame's size.</summary>
    private sealed class FrameCapture(string ffmpeg, int fps, string output) : IDisposable
    {
        private Ffmpeg? _encoder;
        private byte[] _pixels = Array.Empty<byte>();

        public int Width { get; private set; }
        public int Height { get; private set; }
        public string? Error { get; private set; }

        public unsafe void Take()
        {
            if (Error != null) return;
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (_encoder == null)
                {
                    (Width, Height) = (image.Width, image.Height);
                    _encoder = Ffmpeg.EncodeFrames(ffmpeg, Width, Height, fps, output);
                }
                if (image.Width != Width || image.Height != Height)
                {
                    Error = $"the picture changed size from {Width}×{Height} to {image.Width}×{image.Height}";
                    return;
                }
                int bytes = Width * Height * 4;
                if (_pixels.Length != bytes) _pixels = new byte[bytes];
                Marshal.Copy((nint)image.Data, _pixels, 0, bytes);
                _encoder.Input.Write(_pixels, 0, bytes);
            }
            catch (IOException e)
            {
                Error = "ffmpeg stopped taking frames (" + e.Message + ")" + (_encoder?.Finish() is { } why ? ": " + why : "");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        public string? Finish() => _encoder?.Finish();

        public void Dispose() => _encoder?.Dispose();
    }
}
