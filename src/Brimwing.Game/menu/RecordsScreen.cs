using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Records;
using Brimwing.Game.Screen;

namespace Brimwing.Game.Menu;

/// <summary>
/// The "Records" screen, opened from the main menu: every level's personal bests at each lap count (the best total with
/// its date, the best lap), built-in levels first in the menu's order, then the player's levels by name. Eight rows a
/// page; the replays of the races are one button away.
/// </summary>
public sealed class RecordsScreen : Component, IButtonHandler
{
    public const string RowPrefix = "records_row_", EmptyName = "records_empty", PageName = "records_page";
    public const string PreviousId = "records_previous", NextId = "records_next", ReplaysId = "records_replays", BackId = "records_back";
    public const string EmptyText = "No records yet: finish a timed race and its time is kept here.";
    public const int RowsPerPage = 8;

    public readonly List<Text> Rows = new();
    public Text? Empty, Page;

    public int PageIndex => _pages.Index;

    private readonly ListPages _pages = new(RowsPerPage);
    private List<LevelRecord> _records = new();

    public override void Start()
    {
        Runtime.Input.CursorVisible = true;
        _records = Sorted(RecordsService.Of(Runtime).Records.All);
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
        string laps = r.Laps == 1 ? "1 lap" : r.Laps.ToString(CultureInfo.InvariantCulture) + " laps";
        string total = r.BestTotal is { } t ? $"best {OsdText.RaceTimeText(t.Seconds)} ({t.Date.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture)})" : "no finish yet";
        string lap = r.BestLap is { } l ? "best lap " + OsdText.RaceTimeText(l.Seconds) : "";
        return $"{name,-26} {laps,-8} {total,-30} {lap}";
    }

    private void Show()
    {
        int first = _pages.FirstItem(_records.Count);
        for (int i = 0; i < Rows.Count; i++)
        {
            int k = first + i;
            bool on = k < _records.Count;
            // The row's box (the text's parent) comes and goes with it.
            (Rows[i].GameObject.Parent ?? Rows[i].GameObject).SetActive(on);
            if (on) Rows[i].Value = Row(_records[k]);
        }
        Empty?.GameObject.SetActive(_records.Count == 0);
        _pages.ShowFooter(Page, _records.Count);
    }

    public void ClickButton(string buttonID)
    {
        switch (buttonID)
        {
            case PreviousId: _pages.Turn(-1); Show(); break;
            case NextId: _pages.Turn(+1); Show(); break;
            case ReplaysId: Runtime.Scenes.Load(SceneTable.ReplaysName); break;
            case BackId: Runtime.Scenes.Load(SceneTable.MainMenu); break;
        }
    }

    public override void Update()
    {
        if (Runtime.Input.GetKeyDown(Key.Escape)) ClickButton(BackId);
    }
}
