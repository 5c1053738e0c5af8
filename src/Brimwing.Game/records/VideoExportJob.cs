namespace Brimwing.Game.Records;

public enum VideoExportState { Running, Done, Failed }

/// <summary>
/// One video being made from a replay, as the Replays screen shows it: how far it is, and how it ended (the video's
/// place, or why there is none). The exporter reports from its own thread; the screen reads each frame.
/// </summary>
public sealed class VideoExportJob(string replayName, string videoPath)
{
    private volatile int _frame, _total;
    private volatile VideoExportState _state = VideoExportState.Running;
    private volatile string _message = "";

    /// <summary>What the video is of, as the list names the replay.</summary>
    public string ReplayName { get; } = replayName;

    public string VideoPath { get; } = videoPath;

    public int Frame => _frame;
    public int Total => _total;
    public VideoExportState State => _state;

    /// <summary>How it ended: the video's place, or what went wrong.</summary>
    public string Message => _message;

    /// <summary>The share done, 0 to 1.</summary>
    public float Fraction => _state == VideoExportState.Done ? 1f : _total > 0 ? Math.Clamp(_frame / (float)_total, 0f, 1f) : 0f;

    /// <summary>Stops the export (set by the exporter).</summary>
    public Action? Cancel { get; set; }

    public void Report(int frame, int total)
    {
        _total = Math.Max(0, total);
        _frame = Math.Max(0, frame);
    }

    public void Complete(string message)
    {
        _message = message;
        _state = VideoExportState.Done;
    }

    public void Fail(string message)
    {
        if (_state != VideoExportState.Running) return;
        _message = message;
        _state = VideoExportState.Failed;
    }
}

/// <summary>Makes videos of saved replays beside the game, one at a time (the desktop runs the game's own export in a process of its own).</summary>
public interface IVideoExporter
{
    /// <summary>Why no video can be made here (no ffmpeg: how to install it), or null when one can.</summary>
    string? Unavailable { get; }

    /// <summary>The video being made, or the last one made, while the run lasts.</summary>
    VideoExportJob? Current { get; }

    /// <summary>Starts making the video of the replay at <paramref name="replayPath"/> into <paramref name="videoPath"/>.</summary>
    VideoExportJob Start(string replayPath, string replayName, string videoPath);
}
