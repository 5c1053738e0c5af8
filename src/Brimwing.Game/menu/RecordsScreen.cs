using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Records;
using Brimwing.Game.Screen;

namespace Brimwing.Game.Menu;

/// <summary>
/// The "Records" screen, opened from the main menu: every level's personal bests at each lap count (the best total with
/// its date, the best lap), built-in levels first in the menu's order, then the player's levels by name, five rows a
/// page. The row picked (the first at the start; click one, or Up and Down) is shown in full below the list: its ten
/// best totals with their dates, and the level's best lap gate by gate (the lap the best-lap ghost flies). The
/// replays of the races are one button away.
/// </summary>
public sealed class RecordsScreen : Component, IButtonHandler
{
    public const string RowPrefix = "records_row_", EmptyName = "records_empty", PageName = "records_page";
    public const string PreviousId = "records_previous", NextId = "records_next", ReplaysId = "records_replays", BackId = "records_back";
    public const string LeaderboardId = "records_leaderboard";
    public const string SelectIdPrefix = "records_select_";
    public const string DetailName = "records_detail", TotalsTitleName = "records_totals_title", TotalPrefix = "records_total_";
    public const string SplitsTitleName = "records_splits_title", SplitPrefix = "records_split_";
    public const string EmptyText = "No records yet: finish a timed race and its time is kept here.";
    public const string NoSplitsText = "No gate splits kept for this level yet.";
    public const int RowsPerPage = 5;

    /// <summary>Gate splits shown: every gate a course can have, in columns of eight.</summary>
    public const int SplitCells = Flight.addforce.MaxGates, SplitsPerColumn = 8;

    public static readonly Color RowColour = new(0.12f, 0.15f, 0.2f, 0.95f);
    public static readonly Color SelectedRowColour = new(0.13f, 0.36f, 0.22f, 1);

    /// <summary>The rows' buttons; each one's caption is its child "Text".</summary>
    public readonly List<GameObject> Rows = new();
    public readonly List<Text> Totals = new(), Splits = new();
    public Text? Empty, Page, TotalsTitle, SplitsTitle;
    public GameObject? Detail;

    public int PageIndex => _pages.Index;

    /// <summary>The record shown below the list, as an index into the sorted records (−1 with none).</summary>
    public int Selected { get; private set; } = -1;

    private readonly ListPages _pages = new(RowsPerPage);
    private List<LevelRecord> _records = new();
    private RecordsService? _service;

    public override void Start()
    {
        Runtime.Input.CursorVisible = true;
        _service = RecordsService.Of(Runtime);
        _records = Sorted(_service.Records.All);
        Selected = _records.Count > 0 ? 0 : -1;
        Show();
    }

    /// <summary>Built-in levels in the menu's order, then players' levels by name; each level's lap counts in order.</summary>
    public static List<LevelRecord> Sorted(IReadOnlyList<LevelRecord> all)
    {
        var list = new List<LevelRecord>(all);
        list.Sort(static (a, b) =>
        {
            int ia = Array.IndexOf(SceneTable.BuiltInLevelNames, a.LevelKey), ib = Array.IndexOf(SceneTable.BuiltInLevelNames, b.LevelKey);
            if (ia < 0) ia = int.MaxValue;
            if (ib < 0) ib = int.MaxValue;
            if (ia != ib) return ia.CompareTo(ib);
            int byName = string.Compare(a.DisplayName, b.DisplayName, StringComparison.OrdinalIgnoreCase);
            if (byName != 0) return byName;
            int byKey = string.CompareOrdinal(a.LevelKey, b.LevelKey);
            return byKey != 0 ? byKey : a.Laps.CompareTo(b.Laps);
        });
        return list;
    }

    /// <summary>One row: "Field  ·  3 laps   best 1:12.34 (24 Dec 2026)   best lap 0:23.45".</summary>
    public static string Row(LevelRecord r)
    {
        string name = r.DisplayName.Length > 26 ? r.DisplayName[..25] + "…" : r.DisplayName;
        string total = r.BestTotal is { } t ? $"best {OsdText.RaceTimeText(t.Seconds)} ({t.Date.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture)})" : "no finish yet";
        string lap = r.BestLap is { } l ? "best lap " + OsdText.RaceTimeText(l.Seconds) : "";
        return $"{name,-26} {GUImanager.LapsLabel(r.Laps),-8} {total,-30} {lap}";
    }

    /// <summary>One of the ten best totals: " 1.  0:08.76   24 Dec 2026 20:41".</summary>
    public static string TotalLine(int place, TimedEntry e) =>
        $"{place,2}.  {OsdText.RaceTimeText(e.Seconds)}   {e.Date.ToLocalTime().ToString("d MMM yyyy HH:mm", CultureInfo.InvariantCulture)}";

    /// <summary>A gate's split of the best lap: "Gate  3  0:04.12".</summary>
    public static string SplitLine(int gate, float seconds) =>
        $"Gate {gate,2}  {OsdText.RaceTimeText(seconds)}";

    private void Show()
    {
        int first = _pages.FirstItem(_records.Count);
        for (int i = 0; i < Rows.Count; i++)
        {
            int k = first + i;
            bool on = k < _records.Count;
            Rows[i].SetActive(on);
            if (!on) continue;
            var caption = Rows[i].FindChild("Text")?.GetComponent<Text>();
            if (caption != null) caption.Value = Row(_records[k]);
            var back = Rows[i].GetComponent<Image>();
            if (back != null) back.Color = k == Selected ? SelectedRowColour : RowColour;
        }
        Empty?.GameObject.SetActive(_records.Count == 0);
        _pages.ShowFooter(Page, _records.Count);
        ShowDetail();
    }

    /// <summary>The picked record in full: its ten best totals, and the level's best lap at each gate.</summary>
    private void ShowDetail()
    {
        var r = Selected >= 0 && Selected < _records.Count ? _records[Selected] : null;
        Detail?.SetActive(r != null);
        if (r == null) return;
        if (TotalsTitle != null) TotalsTitle.Value = "TEN BEST TOTALS · " + Shorten(r.DisplayName, 24) + " · " + GUImanager.LapsLabel(r.Laps);
        for (int i = 0; i < Totals.Count; i++)
        {
            bool on = i < r.Totals.Count;
            Totals[i].GameObject.SetActive(on);
            if (on) Totals[i].Value = TotalLine(i + 1, r.Totals[i]);
        }

        var lap = _service?.Ghosts.Get(r.LevelKey);
        var splits = lap?.Splits ?? Array.Empty<float>();
        if (SplitsTitle != null)
            SplitsTitle.Value = lap == null || splits.Length == 0
                ? NoSplitsText
                : $"BEST LAP {OsdText.RaceTimeText(lap.LapTime)} ({lap.Date.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture)}) AT EACH GATE";
        for (int i = 0; i < Splits.Count; i++)
        {
            bool on = i < splits.Length;
            Splits[i].GameObject.SetActive(on);
            if (on) Splits[i].Value = SplitLine(i + 1, splits[i]);
        }
    }

    private static string Shorten(string s, int max) => s.Length > max ? s[..(max - 1)] + "…" : s;

    /// <summary>Picks the record at that place in the list, turning to its page.</summary>
    public void Select(int index)
    {
        if (_records.Count == 0) return;
        Selected = Math.Clamp(index, 0, _records.Count - 1);
        _pages.Turn(Selected / RowsPerPage - _pages.Index);
        Show();
    }

    public void ClickButton(string buttonID)
    {
        switch (buttonID)
        {
            case PreviousId: TurnPage(-1); return;
            case NextId: TurnPage(+1); return;
            case ReplaysId: Runtime.Scenes.Load(SceneTable.ReplaysName); return;
            case LeaderboardId: Runtime.Scenes.Load(Online.OnlineScreens.LeaderboardName); return;
            case BackId: Runtime.Scenes.Load(SceneTable.MainMenu); return;
        }
        if (buttonID.StartsWith(SelectIdPrefix, StringComparison.Ordinal)
            && int.TryParse(buttonID.AsSpan(SelectIdPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int row))
            Select(PageIndex * RowsPerPage + row - 1);
    }

    /// <summary>Another page, and its first row picked.</summary>
    private void TurnPage(int by)
    {
        _pages.Turn(by);
        int first = _pages.FirstItem(_records.Count);
        if (first < _records.Count) Selected = first;
        Show();
    }

    public override void Update()
    {
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.Escape)) ClickButton(BackId);
        else if (input.GetKeyDown(Key.Down)) Select(Selected + 1);
        else if (input.GetKeyDown(Key.Up)) Select(Selected - 1);
    }
}
