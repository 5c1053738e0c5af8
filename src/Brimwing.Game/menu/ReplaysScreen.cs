using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Records;

namespace Brimwing.Game.Menu;

/// <summary>
/// The "Replays" screen, from the Records screen: the saved replays, newest first, eight to a page; a row plays its
/// replay in the flying scene (on the replay's own settings), and leaving the replay comes back here. A replay that
/// cannot be read is set aside when the list is made, and one that cannot be played says why.
/// </summary>
public sealed class ReplaysScreen : Component, IButtonHandler
{
    public const string RowPrefix = "replays_row_", EmptyName = "replays_empty", PageName = "replays_page", MessageName = "replays_message";
    public const string PreviousId = "replays_previous", NextId = "replays_next", BackId = "replays_back", PlayIdPrefix = "replays_play_";
    public const string EmptyText = "No replays yet: every race you fly is saved, the last twenty and every personal best.";
    public const int RowsPerPage = 8;

    public readonly List<GameObject> Rows = new();
    public Text? Empty, Page, Message;

    public int PageIndex => _pages.Index;

    private readonly ListPages _pages = new(RowsPerPage);

    /// <summary>The replays listed, newest first.</summary>
    public IReadOnlyList<ReplayEntry> Entries => _entries;

    private List<ReplayEntry> _entries = new();

    public override void Start()
    {
        Runtime.Input.CursorVisible = true;
        _entries = RecordsService.Of(Runtime).Replays.List();
        Show();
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
        }
        if (buttonID.StartsWith(PlayIdPrefix, StringComparison.Ordinal)
            && int.TryParse(buttonID.AsSpan(PlayIdPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int row))
            Play(PageIndex * RowsPerPage + row - 1);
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
        if (Runtime.Input.GetKeyDown(Key.Escape)) ClickButton(BackId);
    }
}
