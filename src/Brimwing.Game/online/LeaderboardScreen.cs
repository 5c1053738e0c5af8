/*
 * Shows a club server's board for a chosen level, lap count and class, and starts a race against a
 * picked run. Start gathers the levels and the first choice; each change of a picker runs Load,
 * which empties the rows and sends a new request. Requests run as tasks held in _board and _check,
 * and Update looks at them each frame, so labels and scene are touched from the component's own
 * calls only. Picking a row enables RaceGhost, whose result FinishCheck turns into preferences and
 * a load of the flight scene.
 */
using System.Globalization;
using System.Text.Json;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Content.Levels;
using Brimwing.Game.Editor;
using Brimwing.Game.Levels;
using Brimwing.Game.Prefs;
using Brimwing.Game.Records;
using Brimwing.Game.Screen;

namespace Brimwing.Game.Online;

/// <summary>
/// The "Leaderboard" screen, from the Records screen: the club server's board of a level (the built-in levels and the
/// player's levels that have records), lap count and class, the top twenty and the pilot's own rank. "Race this
/// ghost" downloads the picked run, flies it again to check it, and starts a race on its level with its best lap as
/// the silver ghost beside the gold one.
/// </summary>
public sealed class LeaderboardScreen : Component, IButtonHandler
{
    public const int Rows = 20;
    /// <summary>
    /// A row button's id is RowIdPrefix and a number counted from 1: "lb_pick_3" picks _entries[2].
    /// </summary>
    public const string RowPrefix = "lb_row_", RowIdPrefix = "lb_pick_", YouName = "lb_you", StatusName = "lb_status";
    public const string LevelName = "lb_level", LapsName = "lb_laps", ClassName = "lb_class";
    public const string LevelPrevId = "lb_level_prev", LevelNextId = "lb_level_next", LapsPrevId = "lb_laps_prev", LapsNextId = "lb_laps_next";
    public const string ClassPrevId = "lb_class_prev", ClassNextId = "lb_class_next", RaceId = "lb_race", RefreshId = "lb_refresh", BackId = "lb_back";
    public const string Offline = "Offline: set a club server on the Online page of the flight settings.";

    /// <summary>The level, laps and class labels.</summary>
    public readonly List<Text> Pickers = new();
    /// <summary>
    /// One button per row, in the order of _entries; each needs a child "Text" with a Text
    /// component, which ShowRows writes to.
    /// </summary>
    public readonly List<GameObject> RowButtons = new();
    public Text? You, Status;
    public GameObject? Race;

    private readonly List<(string Key, string Name)> _levels = new();
    private readonly List<(string Pilot, long TimeMs, long Run)> _entries = new();
    /// <summary>
    /// _level and _class are indexes into _levels and _classes, _laps runs from 1 to 1000, and
    /// _picked is an index into _entries or -1 for none.
    /// </summary>
    private int _level, _laps = 1, _class, _picked = -1;
    private OnlineService? _online;
    /// <summary>
    /// Read once in Start; null means no server is set, and Load then only shows the offline text.
    /// </summary>
    private Uri? _server;
    /// <summary>
    /// The newest board request, or null. A later Load replaces it, so the answer to an earlier
    /// choice is not shown.
    /// </summary>
    private Task<ClubAnswer>? _board;
    /// <summary>
    /// The download and check under way, or null; while it is set RaceGhost does nothing.
    /// </summary>
    private Task<(RemoteGhost? Ghost, string Error)>? _check;

    public string LevelKey => _levels.Count == 0 ? "" : _levels[_level].Key;
    public int Laps => _laps;
    public string RaceClassName => _classes[_class];

    /// <summary>
    /// The open class is added after the ranked ones; the index also drives the class buttons.
    /// </summary>
    private static readonly string[] _classes = RaceClass.Ranked.Append(RaceClass.Open).ToArray();

    public override void Start()
    {
        Runtime.Input.CursorVisible = true;
        _online = Runtime.GetService<OnlineService>() ?? OnlineService.Of(Runtime);
        _server = _online.Server;
        // Built-in levels go in first, and the later sources add only keys not yet listed, so a
        // level appears once under the name found first.
        foreach (string name in BuiltInLevels.Names) _levels.Add((name, LevelIdentity.ForBuiltIn(name, null).DisplayName));
        // The player's own levels that have records: a level's key is the SHA-256 of its text, the track's id.
        var records = RecordsService.Of(Runtime).Records.All;
        // Several records of one level give a single entry, because the list is searched again for
        // each record.
        foreach (var r in records)
            if (!BuiltInLevels.Names.Contains(r.LevelKey) && !_levels.Any(l => l.Key == r.LevelKey)) _levels.Add((r.LevelKey, r.DisplayName));
        // And the named levels of the data folder (shared tracks downloaded among them), by their text's SHA-256.
        foreach (var (sha, name) in LocalLevels.Named(Runtime.DataFolder))
            if (!_levels.Any(l => l.Key == sha)) _levels.Add((sha, name));
        // Start on the level and laps of the last race, in the class the pilot's settings race in.
        string last = Runtime.Prefs.GetString(PrefKeys.Level);
        // Falls back in steps: the level last set, then the level of the first record, then the
        // first in the list, as FindIndex gives -1 when nothing matches.
        int at = _levels.FindIndex(l => l.Key == last);
        if (at < 0 && records.Count > 0) at = _levels.FindIndex(l => l.Key == records[0].LevelKey);
        _level = Math.Max(0, at);
        _laps = Math.Clamp(Runtime.Prefs.GetInt(PrefKeys.Laps, 1), 1, 1000);
        // A class not in the list gives -1, which becomes the first class.
        _class = Math.Max(0, Array.IndexOf(_classes, RaceClass.Of(Runtime.Prefs)));
        ShowPickers();
        Load();
    }

    public void ClickButton(string buttonID)
    {
        switch (buttonID)
        {
            // Adding Count - 1 steps back without going negative: with 5 levels, 0 becomes (0 + 4)
            // % 5 = 4, while -1 % 5 would stay -1 in C#.
            case LevelPrevId: _level = (_level + _levels.Count - 1) % _levels.Count; Changed(); break;
            case LevelNextId: _level = (_level + 1) % _levels.Count; Changed(); break;
            // Laps stop at 1 and 1000 instead of wrapping round, but the board is still asked for
            // again.
            case LapsPrevId: _laps = Math.Max(1, _laps - 1); Changed(); break;
            case LapsNextId: _laps = Math.Min(1000, _laps + 1); Changed(); break;
            case ClassPrevId: _class = (_class + _classes.Length - 1) % _classes.Length; Changed(); break;
            case ClassNextId: _class = (_class + 1) % _classes.Length; Changed(); break;
            case RefreshId: Load(); break;
            case RaceId: RaceGhost(); break;
            case BackId: Runtime.Scenes.Load(SceneTable.RecordsName); break;
            default:
                // NumberStyles.None takes digits only, and the comparison with the count ignores a
                // row that has no entry behind it.
                if (buttonID.StartsWith(RowIdPrefix, StringComparison.Ordinal)
                    && int.TryParse(buttonID.AsSpan(RowIdPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int row) && row - 1 < _entries.Count)
                {
                    _picked = row - 1;
                    ShowRows();
                }
                break;
        }
    }

    private void Changed()
    {
        ShowPickers();
        Load();
    }

    private void ShowPickers()
    {
        // The labels are used by position: level, laps, class. With fewer than three nothing is
        // written.
        if (Pickers.Count < 3) return;
        string name = _levels[_level].Name;
        // A name of 28 characters fits whole; a longer one keeps 27 and the '…', again 28.
        Pickers[0].Value = name.Length > 28 ? name[..27] + "…" : name;
        Pickers[1].Value = _laps == 1 ? "1 lap" : _laps.ToString(CultureInfo.InvariantCulture) + " laps";
        Pickers[2].Value = RaceClass.Describe(_classes[_class]);
    }

    /// <summary>
    /// Clears the old board before asking, so its rows do not stand under the new choice, and drops
    /// the pick, which was an index into the old entries.
    /// </summary>
    private void Load()
    {
        _entries.Clear();
        _picked = -1;
        if (You != null) You.Value = "";
        ShowRows();
        if (_server == null)
        {
            SetStatus(Offline);
            return;
        }
        SetStatus($"Asking {_server.Host}…");
        // Only starts the request; Update picks up the answer in a later frame.
        _board = _online!.Watch(_online.Client.BoardAsync(_server, LevelKey, _laps, _classes[_class], _online.PilotName, Rows, CancellationToken.None));
    }

    public override void Update()
    {
        if (Runtime.Input.GetKeyDown(Key.Escape)) ClickButton(BackId);
        if (_board is { IsCompleted: true }) FinishBoard();
        if (_check is { IsCompleted: true }) FinishCheck();
    }

    private void FinishBoard()
    {
        var task = _board!;
        // Cleared before the answer is handled, so that it is handled once.
        _board = null;
        var answer = Answer(task);
        if (!answer.Ok)
        {
            SetStatus(answer.Kind == ClubAnswerKind.Unreachable ? $"{answer.Message}: {_server!.Host} does not answer." : "The server says: " + answer.Message);
            return;
        }
        foreach (var e in ClubClient.Items(answer.Json, "entries", Rows))
        {
            string? pilot = ClubClient.Text(e, "pilot");
            long? ms = ClubClient.Number(e, "timeMs"), run = ClubClient.Number(e, "run");
            // An entry lacking a pilot, a time or a run number, or with a negative time, is
            // skipped; the rows below move up.
            if (pilot != null && ms is >= 0 && run is long id) _entries.Add((pilot, ms.Value, id));
        }
        // Without a total from the server, the number of entries kept stands in for it.
        long total = ClubClient.Number(answer.Json, "total") ?? _entries.Count;
        ShowRows();
        if (You != null)
        {
            // A missing "you" leaves an undefined element, which leads to one of the last two
            // texts. A time without a rank reads "not ranked".
            var you = answer.Json.TryGetProperty("you", out var y) ? y : default;
            string name = _online!.PilotName;
            You.Value = you.ValueKind == JsonValueKind.Object && ClubClient.Number(you, "timeMs") is long ms
                ? $"You ({name}): {(ClubClient.Number(you, "rank") is long r ? "rank " + r.ToString(CultureInfo.InvariantCulture) + " of " + total.ToString(CultureInfo.InvariantCulture) : "not ranked")}   {OsdText.RaceTimeText(ms / 1000f)}"
                : name.Length == 0 ? "Register a pilot on the Online page to be on the boards." : $"You ({name}): no verified run on this board yet.";
        }
        SetStatus(_entries.Count == 0 ? "No verified run on this board yet: race it and be the first."
            : $"{total.ToString(CultureInfo.InvariantCulture)} {(total == 1 ? "pilot" : "pilots")} on {_server!.Host}. Pick a row, then Race this ghost.");
    }

    private void ShowRows()
    {
        // In the open class a row gets a dash instead of its place.
        bool ranked = _classes[_class] != RaceClass.Open;
        for (int i = 0; i < RowButtons.Count; i++)
        {
            var row = RowButtons[i];
            bool on = i < _entries.Count;
            row.SetActive(on);
            if (!on) continue;
            var (pilot, ms, _) = _entries[i];
            string place = ranked ? (i + 1).ToString(CultureInfo.InvariantCulture) + "." : "–";
            // Place, name and time are padded to 4, 20 and 9 characters; a longer name is cut to
            // 20 to keep the time in its column.
            row.FindChild("Text")!.GetComponent<Text>()!.Value = $"{place,4} {(pilot.Length > 20 ? pilot[..20] : pilot),-20} {OsdText.RaceTimeText(ms / 1000f),9}";
            var image = row.GetComponent<Image>();
            if (image != null) image.Color = i == _picked ? OnlineScreens.Green : OnlineScreens.RowColour;
        }
        // The race button shows only while a row is picked, so clearing _picked and calling this
        // hides it.
        Race?.SetActive(_picked >= 0);
    }

    private void RaceGhost()
    {
        // Ignores the click when no row is picked, no server is set, or a check is still running.
        if (_picked < 0 || _picked >= _entries.Count || _server == null || _check != null) return;
        var (pilot, ms, run) = _entries[_picked];
        string key = LevelKey;
        byte[]? level = null;
        // A level of the player's own must be found here by its key, since its text is needed to
        // fly the run again. For a built-in level null is passed on.
        if (!BuiltInLevels.Names.Contains(key))
        {
            level = LocalLevels.FindText(Runtime.DataFolder, key);
            if (level == null)
            {
                SetStatus("This track is not among your levels: download it on the Tracks screen first.");
                return;
            }
        }
        SetStatus($"Downloading {pilot}'s run and flying it again to check it…");
        _check = _online!.Watch(FetchGhostAsync(_online.Client, _server, run, pilot, ms, level == null ? null : new LocalLevels(key, level)));
    }

    /// <summary>Downloads the run and flies it again beside the frames; the ghost, or why there is none.</summary>
    private static async Task<(RemoteGhost? Ghost, string Error)> FetchGhostAsync(ClubClient client, Uri server, long run, string pilot, long ms, IReplayLevels? levels)
    {
        // This runs away from the main thread after the await, so the method is static and gets
        // all it needs as arguments.
        var answer = await client.ReplayAsync(server, run, CancellationToken.None).ConfigureAwait(false);
        if (!answer.Ok) return (null, "The run cannot be downloaded: " + answer.Message);
        // Flying the run again is computing work; on the thread pool it does not hold up the
        // frames.
        return await Task.Run(() =>
        {
            var ghost = RemoteGhost.FromReplay(answer.Bytes, levels, pilot, ms, out string error);
            return (ghost, ghost == null ? "The run does not fly as it says: " + error : "");
        }).ConfigureAwait(false);
    }

    private void FinishCheck()
    {
        var task = _check!;
        _check = null;
        // Completion is tested first because Result throws on a failed task. A task that succeeded
        // without a ghost carries its own reason.
        if (!task.IsCompletedSuccessfully || task.Result.Ghost is not { } ghost)
        {
            SetStatus(task.IsCompletedSuccessfully ? task.Result.Error : "The run could not be checked.");
            return;
        }
        // Compared with the level chosen now: this catches a run of another level and also a
        // picker moved while the check ran.
        if (ghost.LevelKey != LevelKey)
        {
            SetStatus("The run was flown on another level than this board's.");
            return;
        }
        // Set before the flight scene loads, so that the ghost is already there when the race is
        // set up.
        _online!.ChosenGhost = ghost;
        var prefs = Runtime.Prefs;
        // A built-in level is prepared by name; a level of the player's own goes through
        // MakeFlown, and if that fails no race starts.
        if (BuiltInLevels.Names.Contains(ghost.LevelKey)) SceneTable.PrepareLevelShortcut(Runtime, ghost.LevelKey);
        else if (!LocalLevels.MakeFlown(Runtime, ghost.LevelKey))
        {
            SetStatus("The track cannot be made the level to fly (the data folder cannot be written).");
            return;
        }
        // Laps come from the ghost's own run, not from the picker, so that both fly the same
        // distance.
        prefs.SetInt(PrefKeys.Laps, ghost.Laps);
        prefs.SetInt(PrefKeys.Race, 1);
        Runtime.Scenes.Load(SceneTable.FlightSceneName);
    }

    /// <summary>
    /// A failed or cancelled task becomes an ordinary unreachable answer, so FinishBoard has one
    /// way to handle errors and Result is read only where it cannot throw.
    /// </summary>
    private static ClubAnswer Answer(Task<ClubAnswer> task) =>
        task.IsCompletedSuccessfully ? task.Result : new ClubAnswer(ClubAnswerKind.Unreachable, 0, default, Array.Empty<byte>(), "Server unreachable");

    private void SetStatus(string text)
    {
        if (Status != null) Status.Value = text;
    }
}
