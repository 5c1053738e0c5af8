using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Records;

namespace Brimwing.Game.Menu;

/// <summary>
/// The "Replays" screen, from the Records screen: the saved replays, newest first, eight to a page; a row plays its
/// replay in the flying scene (on the replay's own settings), and leaving the replay comes back here. A replay that
/// cannot be read is set aside when the list is made, and one that cannot be played says why. Each row's
/// "Export video" makes a video of its replay into the data folder's "videos/" (one at a time, beside the game): a
/// panel shows its progress and then where the video is, or why there is none.
/// </summary>
public sealed class ReplaysScreen : Component, IButtonHandler
{
    public const string RowPrefix = "replays_row_", EmptyName = "replays_empty", PageName = "replays_page", MessageName = "replays_message";
    public const string PreviousId = "replays_previous", NextId = "replays_next", BackId = "replays_back", PlayIdPrefix = "replays_play_";
    public const string EmptyText = "No replays yet: every race you fly is saved, the last twenty and every personal best.";
    public const int RowsPerPage = 8;
    public const string ExportIdPrefix = "replays_export_", ExportCaption = "Export video", ExportCloseId = "replays_export_close";
    public const string ExportPanelName = "replays_export_panel", ExportTitleName = "replays_export_title", ExportTextName = "replays_export_text";
    public const string ExportReplayName = "replays_export_replay";
    public const string ExportBarName = "replays_export_bar";
    public const string VideosFolderName = "videos", VideoExtension = ".mp4";

    public readonly List<GameObject> Rows = new();

    /// <summary>Each row's "Export video" button ("replays_export_1" …).</summary>
    public readonly List<GameObject> ExportButtons = new();

    public Text? Empty, Page, Message;

    /// <summary>The export's panel: its title, its line, the bar's fill (as wide as the share done) and its close or cancel button's caption.</summary>
    public GameObject? ExportPanel;
    public Text? ExportTitle, ExportReplay, ExportText, ExportCloseCaption;
    public RectTransform? ExportBar;
    public float ExportBarWidth;

    public int PageIndex => _pages.Index;

    private readonly ListPages _pages = new(RowsPerPage);

    /// <summary>The replays listed, newest first.</summary>
    public IReadOnlyList<ReplayEntry> Entries => _entries;

    private List<ReplayEntry> _entries = new();
    private IVideoExporter? _exporter;
    private VideoExportJob? _shown;
    private VideoExportState _shownState;
    private int _shownFrame = -1;
    private bool _panelClosed;

    public override void Start()
    {
        Runtime.Input.CursorVisible = true;
        _entries = RecordsService.Of(Runtime).Replays.List();
        _exporter = Runtime.GetService<IVideoExporter>();
        // An export still under way (or just ended) when the screen comes back shows again.
        _shown = _exporter?.Current;
        _panelClosed = _shown == null;
        Show();
        ShowExport();
    }

    /// <summary>"24 Dec 20:15   Field   3 laps   finished in 1:12.34   PB".</summary>
    public static string Row(ReplayData d)
    {
        string when = d.RecordedAt.ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture);
        string name = d.LevelDisplayName.Length > 22 ? d.LevelDisplayName[..21] + "…" : d.LevelDisplayName;
        string laps = d.Laps == 1 ? "1 lap" : d.Laps.ToString(CultureInfo.InvariantCulture) + " laps";
        return $"{when,-13} {name,-22} {laps,-8} {ReplaySession.Describe(d)}{(d.PersonalBest ? "   PB" : "")}";
    }

    private void Show()
    {
        int first = _pages.FirstItem(_entries.Count);
        for (int i = 0; i < Rows.Count; i++)
        {
            int k = first + i;
            bool on = k < _entries.Count;
            Rows[i].SetActive(on);
            if (i < ExportButtons.Count) ExportButtons[i].SetActive(on && _exporter != null);
            var caption = Rows[i].FindChild("Text")?.GetComponent<Text>();
            if (on && caption != null) caption.Value = Row(_entries[k].Data);
        }
        Empty?.GameObject.SetActive(_entries.Count == 0);
        _pages.ShowFooter(Page, _entries.Count);
    }

    public void ClickButton(string buttonID)
    {
        switch (buttonID)
        {
            case PreviousId: _pages.Turn(-1); Show(); return;
            case NextId: _pages.Turn(+1); Show(); return;
            case BackId: Runtime.Scenes.Load(SceneTable.RecordsName); return;
            case ExportCloseId: CloseExport(); return;
        }
        if (buttonID.StartsWith(PlayIdPrefix, StringComparison.Ordinal)
            && int.TryParse(buttonID.AsSpan(PlayIdPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int row))
            Play(PageIndex * RowsPerPage + row - 1);
        else if (buttonID.StartsWith(ExportIdPrefix, StringComparison.Ordinal)
            && int.TryParse(buttonID.AsSpan(ExportIdPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int exportRow))
            Export(PageIndex * RowsPerPage + exportRow - 1);
    }

    /// <summary>Where the video of a replay goes: "videos/" in the data folder, named as the replay is.</summary>
    public static string VideoPath(string dataFolder, string replayPath) =>
        System.IO.Path.Combine(dataFolder, VideosFolderName, System.IO.Path.GetFileNameWithoutExtension(replayPath) + VideoExtension);

    /// <summary>Starts the video of the replay at that place in the list, unless one is being made.</summary>
    public void Export(int index)
    {
        if (_exporter == null || (uint)index >= (uint)_entries.Count) return;
        if (_exporter.Current is { State: VideoExportState.Running })
        {
            _panelClosed = false;
            ShowExport();
            return;
        }
        var entry = _entries[index];
        string name = Row(entry.Data);
        if (_exporter.Unavailable is { } why || Runtime.DataFolder is not { } data)
        {
            Say(name, "NO VIDEO MADE", _exporter.Unavailable ?? "Videos are kept in the data folder, and this run has none.", 0, "OK");
            return;
        }
        string video = VideoPath(data, entry.Path);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(video)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(name, "NO VIDEO MADE", $"The folder for videos cannot be made ({e.Message}).", 0, "OK");
            return;
        }
        _shown = _exporter.Start(entry.Path, name, video);
        _shownFrame = -1;
        _panelClosed = false;
        ShowExport();
    }

    /// <summary>Cancels the export under way, or puts the panel of one that ended away.</summary>
    private void CloseExport()
    {
        if (_shown is { State: VideoExportState.Running } job) job.Cancel?.Invoke();
        _panelClosed = true;
        ExportPanel?.SetActive(false);
    }

    /// <summary>The panel follows the export: its bar and count while it runs, then the video's place or why there is none.</summary>
    private void ShowExport()
    {
        var job = _shown;
        if (job == null || _panelClosed)
        {
            if (_shown == null || _panelClosed) ExportPanel?.SetActive(false);
            return;
        }
        if (job.State == _shownState && job.Frame == _shownFrame && ExportPanel is { ActiveSelf: true }) return;
        _shownState = job.State;
        _shownFrame = job.Frame;
        switch (job.State)
        {
            case VideoExportState.Running:
                string count = job.Total > 0
                    ? $"Frame {job.Frame} of {job.Total} ({(int)(job.Fraction * 100)} %)"
                    : "Starting…";
                Say(job.ReplayName, "EXPORTING VIDEO", count, job.Fraction, "Cancel");
                break;
            case VideoExportState.Done:
                Say(job.ReplayName, "VIDEO SAVED", job.Message, 1, "OK");
                break;
            default:
                Say(job.ReplayName, "NO VIDEO MADE", job.Message, job.Fraction, "OK");
                break;
        }
    }

    private void Say(string replay, string title, string text, float fraction, string close)
    {
        ExportPanel?.SetActive(true);
        if (ExportTitle != null) ExportTitle.Value = title;
        if (ExportReplay != null) ExportReplay.Value = replay;
        if (ExportText != null) ExportText.Value = text;
        if (ExportCloseCaption != null) ExportCloseCaption.Value = close;
        if (ExportBar != null) ExportBar.SizeDelta = new System.Numerics.Vector2(ExportBarWidth * Math.Clamp(fraction, 0, 1), ExportBar.SizeDelta.Y);
    }

    /// <summary>Plays the replay at that place in the list.</summary>
    public void Play(int index)
    {
        if ((uint)index >= (uint)_entries.Count) return;
        var session = ReplaySession.Open(Runtime, _entries[index].Path, out string error);
        if (session == null)
        {
            Runtime.Log.Error(error);
            if (Message != null) Message.Value = error;
            return;
        }
        session.Start(returnScene: SceneTable.ReplaysName);
    }

    public override void Update()
    {
        if (Runtime.Input.GetKeyDown(Key.Escape))
        {
            // Escape puts the panel away; an export under way goes on (its row's button shows it again).
            if (ExportPanel is { ActiveSelf: true })
            {
                _panelClosed = true;
                ExportPanel.SetActive(false);
            }
            else ClickButton(BackId);
        }
        ShowExport();
    }
}
