using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Records;

namespace Brimwing.Game.Online;

/// <summary>
/// The race results' line "results_upload": what became of this race's upload to the club server ("Verified: rank 3
/// of 41", "Rejected: …", "Server unreachable: it will be sent later"). It shows only when the race was sent, so with
/// no server set the results are as they always were; the box grows by the line's height when it shows.
/// </summary>
public sealed class ResultsUploadLine : Component
{
    public const string ObjectName = "results_upload";
    public const float Height = 30;

    /// <summary>The results box the line sits in, and the line itself.</summary>
    public GameObject? Box;
    public Text? Line;

    private ReplayRecorder? _recorder;
    private OnlineService? _online;
    private bool _grown;
    private string? _savedPath, _savedName;

    public override void Start()
    {
        _online = Runtime.GetService<OnlineService>();
        _recorder = Scene.Find(RecordsContent.ObjectName)?.GetComponent<ReplayRecorder>();
        Line?.GameObject.SetActive(false);
    }

    public override void LateUpdate()
    {
        if (_online == null || Line == null || Box == null || !Box.ActiveSelf) return;
        // PERF: the replay's file name is worked out once, not every frame the results show.
        string? path = _recorder?.SavedPath;
        if (!ReferenceEquals(path, _savedPath))
        {
            _savedPath = path;
            _savedName = path == null ? null : Path.GetFileName(path);
        }
        string? status = _online.StatusOf(_savedName);
        if (status == null) return;
        if (!ReferenceEquals(Line.Value, status)) Line.Value = status;
        Line.Color = status.StartsWith("Verified", StringComparison.Ordinal) ? new Color(0.45f, 1f, 0.5f, 1)
            : status.StartsWith("Rejected", StringComparison.Ordinal) ? new Color(1f, 0.45f, 0.4f, 1) : new Color(0.75f, 0.82f, 0.92f, 1);
        if (_grown) return;
        _grown = true;
        Line.GameObject.SetActive(true);
        var rect = Box.GetComponent<RectTransform>()!;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, rect.SizeDelta.Y + Height);
    }
}
