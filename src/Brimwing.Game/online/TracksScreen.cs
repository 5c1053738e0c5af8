/*
 * Lists and downloads tracks without blocking the frame: a click starts a request and stores its
 * task, and Update polls the two tasks and hands a finished one to its Finish method. Start must
 * run first, since it sets the service and server that Load and Fetch use. A list answer fills the
 * tracks and their row texts, which ShowRows puts on the buttons. A download goes through the hash
 * and level checks in FinishFetch, then Save picks the file name and Write stores the bytes. Each
 * of these steps reports its outcome, good or bad, through the status line.
 */
using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Editor;
using Brimwing.Game.Levels;
using Brimwing.Game.Records;
using Brimwing.Game.Screen;

namespace Brimwing.Game.Online;

/// <summary>
/// The "Tracks" screen, from the main menu: the tracks shared on the club server, eight a page (name, author, gates,
/// best time). Download saves the picked track among the player's levels as "NAME.txt", its name made safe; a level
/// of that name is never replaced without asking, and one that is the same track already is said to be there.
/// </summary>
public sealed class TracksScreen : Component, IButtonHandler
{
    public const int RowsPerPage = 8;
    public const string RowPrefix = "tracks_row_", RowIdPrefix = "tracks_pick_", StatusName = "tracks_status", PageName = "tracks_page";
    public const string PreviousId = "tracks_previous", NextId = "tracks_next", DownloadId = "tracks_download", BackId = "tracks_back";

    private static readonly string[] ReplaceChoices = { "Replace", "Keep both", "Cancel" };

    public readonly List<GameObject> RowButtons = new();
    public Text? Status, Page;
    public GameObject? Pages;
    public GameObject? Download;

    /// <summary>
    /// The page on show, in the same order as the texts in _rows, so one index serves both lists
    /// and the row buttons.
    /// </summary>
    private readonly List<(string Id, string Name, string Author, int Gates)> _tracks = new();
    /// <summary>
    /// The page counts from 1; _picked is a zero-based index into _tracks, with -1 for no pick.
    /// </summary>
    private int _page = 1, _picked = -1;
    private long _total;
    private OnlineService? _online;
    private Uri? _server;
    /// <summary>
    /// Null means no answer is awaited. A page turn during a pending list request overwrites _list,
    /// so the older answer is not shown.
    /// </summary>
    private Task<ClubAnswer>? _list, _fetch;
    /// <summary>
    /// Copied when the download starts, because a page turn may empty _tracks before the answer
    /// comes.
    /// </summary>
    private (string Id, string Name)? _fetching;

    /// <summary>The file the last download was saved as (for tests and the status line).</summary>
    public string? SavedAs { get; private set; }

    public override void Start()
    {
        Runtime.Input.CursorVisible = true;
        _online = Runtime.GetService<OnlineService>() ?? OnlineService.Of(Runtime);
        _server = _online.Server;
        Load();
    }

    public void ClickButton(string buttonID)
    {
        switch (buttonID)
        {
            // On the first page the guard fails and the click falls through to default, where the
            // id matches no row prefix and nothing happens. Next works the same way on the last
            // page.
            case PreviousId when _page > 1: _page--; Load(); break;
            case NextId when _page * RowsPerPage < _total: _page++; Load(); break;
            case DownloadId: Fetch(); break;
            case BackId: Runtime.Scenes.Load(SceneTable.MainMenu); break;
            default:
                // Row ids count from 1: "tracks_pick_3" picks index 2. NumberStyles.None refuses
                // signs and spaces, and a row beyond the listed tracks is ignored.
                if (buttonID.StartsWith(RowIdPrefix, StringComparison.Ordinal)
                    && int.TryParse(buttonID.AsSpan(RowIdPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int row) && row - 1 < _tracks.Count)
                {
                    _picked = row - 1;
                    ShowRows();
                }
                break;
        }
    }

    public override void Update()
    {
        // With a popup open, Escape does not leave the screen.
        if (Runtime.Input.GetKeyDown(Key.Escape) && Popups.Of(Runtime).Current == null) ClickButton(BackId);
        if (_list is { IsCompleted: true }) FinishList();
        if (_fetch is { IsCompleted: true }) FinishFetch();
    }

    private void Load()
    {
        if (_total <= RowsPerPage) Pages?.SetActive(false);
        // Emptying _tracks is enough to hide the rows while the request runs, even though _rows
        // still has the old page's texts.
        _tracks.Clear();
        _picked = -1;
        ShowRows();
        if (_server == null)
        {
            SetStatus(LeaderboardScreen.Offline);
            return;
        }
        SetStatus($"Asking {_server.Host}…");
        _list = _online!.Watch(_online.Client.TracksAsync(_server, _page, RowsPerPage, CancellationToken.None));
    }

    private void FinishList()
    {
        // Result would throw for a failed or cancelled task, so those become an Unreachable answer
        // and take the same error path.
        var answer = _list!.IsCompletedSuccessfully ? _list.Result : new ClubAnswer(ClubAnswerKind.Unreachable, 0, default, Array.Empty<byte>(), "Server unreachable");
        _list = null;
        if (!answer.Ok)
        {
            SetStatus(answer.Kind == ClubAnswerKind.Unreachable ? $"{answer.Message}: {_server!.Host} does not answer." : "The server says: " + answer.Message);
            return;
        }
        var rows = new List<string>();
        foreach (var t in ClubClient.Items(answer.Json, "tracks", RowsPerPage))
        {
            string? id = ClubClient.Text(t, "id");
            // The id must be 64 characters long because FinishFetch compares it with the SHA-256
            // hex of the downloaded text; entries with other ids are left out.
            if (id == null || !LevelIdentity.IsValidKey(id) || id.Length != 64) continue;
            string name = TrackNames.Clean(ClubClient.Text(t, "name"));
            string author = ClubClient.Text(t, "author") ?? "?";
            int gates = (int)Math.Clamp(ClubClient.Number(t, "gates") ?? 0, 0, 32);
            _tracks.Add((id, name, author, gates));
            var best = t.TryGetProperty("best", out var b) ? b : default;
            string bestText = ClubClient.Number(best, "timeMs") is long ms
                ? $"best {OsdText.RaceTimeText(ms / 1000f)} {ClubClient.Text(best, "pilot")}" : "no verified run yet";
            // Cut limits each text to its column's width and the padding fills it, so the columns
            // hold the same number of characters in each row.
            rows.Add($"{Cut(name, 26),-26} by {Cut(author, 20),-20} {gates,2} gates   {bestText}");
        }
        _rows = rows;
        // Without a total from the server, the tracks just listed count as all there are.
        _total = ClubClient.Number(answer.Json, "total") ?? _tracks.Count;
        ShowRows();
        // Rounds up: 17 tracks at 8 a page give (17 + 7) / 8 = 3 pages. An empty list still counts
        // as one page.
        int pages = (int)Math.Max(1, (_total + RowsPerPage - 1) / RowsPerPage);
        if (Page != null) Page.Value = $"Page {_page.ToString(CultureInfo.InvariantCulture)} of {pages.ToString(CultureInfo.InvariantCulture)}";
        Pages?.SetActive(pages > 1);
        SetStatus(_tracks.Count == 0 ? "No track has been shared yet: the track editor's Share button sends yours."
            : "Pick a track, then Download: it joins your levels, ready for the editor's Load and for racing.");
    }

    private List<string> _rows = new();

    private void ShowRows()
    {
        for (int i = 0; i < RowButtons.Count; i++)
        {
            var row = RowButtons[i];
            // Both lists are checked because they are filled at different moments; buttons beyond
            // either are switched off.
            bool on = i < _tracks.Count && i < _rows.Count;
            row.SetActive(on);
            if (!on) continue;
            row.FindChild("Text")!.GetComponent<Text>()!.Value = _rows[i];
            var image = row.GetComponent<Image>();
            if (image != null) image.Color = i == _picked ? OnlineScreens.Green : OnlineScreens.RowColour;
        }
        Download?.SetActive(_picked >= 0);
    }

    private void Fetch()
    {
        // A second click during a download is ignored, so _fetching keeps matching the task in
        // _fetch.
        if (_picked < 0 || _picked >= _tracks.Count || _server == null || _fetch != null) return;
        var t = _tracks[_picked];
        _fetching = (t.Id, t.Name);
        SetStatus($"Downloading {t.Name}…");
        _fetch = _online!.Watch(_online.Client.TrackAsync(_server, t.Id, CancellationToken.None));
    }

    private void FinishFetch()
    {
        var answer = _fetch!.IsCompletedSuccessfully ? _fetch.Result : new ClubAnswer(ClubAnswerKind.Unreachable, 0, default, Array.Empty<byte>(), "Server unreachable");
        _fetch = null;
        var (id, name) = _fetching!.Value;
        if (!answer.Ok)
        {
            SetStatus("The track cannot be downloaded: " + answer.Message);
            return;
        }
        byte[] text = answer.Bytes;
        // What a server sends is checked as any level file is: its id is its text's SHA-256, and it must read as a level.
        if (LevelIdentity.Sha256Hex(text) != id)
        {
            SetStatus("The server sent another text than the track's: nothing was saved.");
            return;
        }
        if (!TrackCheck.TryRead(text, out _, out string? problem))
        {
            SetStatus(problem!);
            return;
        }
        Save(name, text);
    }

    /// <summary>Saves the track as NAME.txt; asks before replacing another level of that name.</summary>
    public void Save(string name, byte[] text)
    {
        string? folder = Runtime.DataFolder;
        if (folder == null)
        {
            SetStatus("There is no data folder to keep levels in.");
            return;
        }
        string stem = TrackNames.Clean(name);
        // The same track under any name is there already: nothing to write.
        string sha = LevelIdentity.Sha256Hex(text);
        foreach (var (levelSha, file) in LocalLevels.Named(folder))
        {
            if (levelSha != sha) continue;
            SavedAs = Path.Combine(folder, file);
            SetStatus($"You have this track already, as {file}.");
            return;
        }
        string? existing = LevelFiles.FindExisting(folder, stem);
        if (existing != null)
        {
            Popups.Of(Runtime).Ask("Replace level?", $"You have a level named \"{existing}\". Replace it with the downloaded track? (Its old text is kept as {existing}.txt.bak.)",
                ReplaceChoices, answer =>
                {
                    // Runs when the popup is answered, after Save has returned. Replace writes to
                    // the name that was found, Keep both to a numbered one.
                    if (answer == "Replace") Write(folder, existing, text);
                    else if (answer == "Keep both") Write(folder, FreeStem(folder, stem), text);
                    else SetStatus("Nothing was saved.");
                });
            return;
        }
        Write(folder, stem, text);
    }

    /// <summary>"name 2", "name 3", … the first stem no level has.</summary>
    private static string FreeStem(string folder, string stem)
    {
        for (int n = 2; ; n++)
        {
            string suffix = " " + n.ToString(CultureInfo.InvariantCulture);
            // The stem is shortened, not the number, so the result stays within MaxLength. With a
            // limit of 10, "LongTrack1" would become "LongTrac 2".
            string candidate = (stem.Length + suffix.Length > LevelFileNames.MaxLength ? stem[..(LevelFileNames.MaxLength - suffix.Length)].TrimEnd() : stem) + suffix;
            if (LevelFiles.FindExisting(folder, candidate) == null) return candidate;
        }
    }

    private void Write(string folder, string stem, byte[] text)
    {
        string? path = LevelFileNames.PathInside(folder, stem, LevelFileNames.Extension);
        if (path == null)
        {
            SetStatus("The track's name is not one a level can have.");
            return;
        }
        try
        {
            LevelFiles.WriteAtomic(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetStatus($"The track cannot be saved: {e.Message}");
            return;
        }
        // Set after the write succeeds, so a failed save leaves the previous value.
        SavedAs = path;
        SetStatus($"Saved as {stem}.txt: open it with the track editor's Load, or race it with Play.");
    }

    /// <summary>
    /// A cut text is exactly n characters long, the ellipsis being the last.
    /// </summary>
    private static string Cut(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "…";

    private void SetStatus(string text)
    {
        if (Status != null) Status.Value = text;
    }
}
