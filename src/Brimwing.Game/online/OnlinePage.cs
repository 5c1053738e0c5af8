/*
 * Turns clicks and typed keys into two strings held in memory, writes them to the preferences, and
 * exchanges them for a pilot token. ClickButton opens, closes and focuses; Update feeds the
 * focused field and also picks up a finished registration. Edits pass through Clean into _values,
 * Commit stores them, and ShowFields redraws from them, so the captions are never read back.
 * Register starts one request at a time, and FinishRegister reads its answer in a later frame and
 * hands the token to OnlineService.
 */
using System.Globalization;
using System.Text;
using Brimwing.Engine;

namespace Brimwing.Game.Online;

/// <summary>
/// The settings screen's "Online" page: the club server's address ("onlineserver", empty for offline), the pilot
/// name ("pilotname") and Register, with the server's answer. The fields are typed with the keys after a click; they
/// are stored when the page is left, a field is left or Register is pressed. The token the registration gives is
/// kept in its own file ("online-token"), never among the settings.
/// </summary>
public sealed class OnlinePage : Component, IButtonHandler
{
    /// <summary>
    /// The button ids reach ClickButton as plain strings, so the ids given to the buttons when the
    /// page is built must be these constants; an id not listed there does nothing.
    /// </summary>
    public const string PageName = "OnlinePage", ServerField = "button_onlineserver", PilotField = "button_pilotname";
    public const string StatusName = "online_status", WaitingName = "online_waiting";
    public const string OpenId = "online_open", DoneId = "online_done", RegisterId = "online_register", ServerId = "online_server", PilotId = "online_pilot";
    public const int MaxServerLength = 200;

    /// <summary>
    /// Set by the builder after the component is added, so code here allows for null.
    /// </summary>
    public GameObject? Page;

    /// <summary>The two fields' captions: the server's address, the pilot name.</summary>
    public readonly List<Text> Fields = new();

    public Text? Status, Waiting;

    /// <summary>
    /// Index 0 is the server's address and 1 the pilot name, the same order as Fields; Focus, Clean
    /// and Commit rely on it.
    /// </summary>
    private readonly string[] _values = { "", "" };
    /// <summary>
    /// Index of the field that takes the keys, or -1 for none.
    /// </summary>
    private int _focus = -1;
    private bool _dirty;
    /// <summary>
    /// Not null from the press of Register until FinishRegister has read the answer; that is what
    /// keeps a second request from starting.
    /// </summary>
    private Task<ClubAnswer>? _register;
    private string _registering = "";
    /// <summary>
    /// The server and name of the request under way, kept apart from _values because the fields can
    /// be edited before the answer comes.
    /// </summary>
    private Uri? _registeringAt;
    private OnlineService? _online;

    public bool IsOpen => Page != null && Page.ActiveSelf;

    /// <summary>
    /// Only looks the service up; while none exists this stays null, and Register makes one when it
    /// is needed.
    /// </summary>
    public override void Start() => _online = Runtime.GetService<OnlineService>();

    public void ClickButton(string buttonID)
    {
        switch (buttonID)
        {
            case OpenId: Open(); break;
            case DoneId:
                // Stored before the page is hidden, since Update takes no keys for a closed page.
                Commit();
                _focus = -1;
                Page?.SetActive(false);
                break;
            case ServerId: Focus(0); break;
            case PilotId: Focus(1); break;
            case RegisterId: Register(); break;
        }
    }

    /// <summary>Types into a field as the keys would (for tests and scenarios that cannot type).</summary>
    public void Type(int field, string text)
    {
        _values[field] = Clean(text, field);
        // Only marks the text as changed: the preferences get it at the next Commit.
        _dirty = true;
        ShowFields();
    }

    private void Open()
    {
        var prefs = Runtime.Prefs;
        _values[0] = prefs.GetString(OnlineKeys.Server);
        _values[1] = prefs.GetString(OnlineKeys.PilotName);
        _focus = -1;
        Page?.SetActive(true);
        // Needs _values and _focus set first, as both decide what a caption shows.
        ShowFields();
        SetStatus(Summary());
    }

    private void Focus(int field)
    {
        // Moving to the other field stores what was typed; clicking the same field again leaves
        // the edit pending.
        if (_focus >= 0 && _focus != field) Commit();
        _focus = field;
        ShowFields();
    }

    public override void Update()
    {
        // Comes before the IsOpen test, so an answer that arrives after Done was pressed still
        // stores its token.
        if (_register is { IsCompleted: true }) FinishRegister();
        if (Waiting != null && _online != null)
        {
            string waiting = _online.Waiting == 0 ? "" : _online.Waiting == 1 ? "1 run waits to be sent." : $"{_online.Waiting.ToString(CultureInfo.InvariantCulture)} runs wait to be sent.";
            if (Waiting.Value != waiting) Waiting.Value = waiting;
        }
        if (!IsOpen || _focus < 0) return;
        var input = Runtime.Input;
        bool changed = false;
        foreach (char c in input.Chars)
        {
            if (char.IsControl(c)) continue;
            // The whole string is cleaned again with the new character at its end. In a server
            // field of 200 characters a 201st is cut off, next equals the old value, and nothing
            // is marked as changed.
            string next = Clean(_values[_focus] + c, _focus);
            if (next != _values[_focus]) { _values[_focus] = next; changed = true; }
        }
        if (input.GetKeyDown(Key.Backspace) && _values[_focus].Length > 0) { _values[_focus] = _values[_focus][..^1]; changed = true; }
        if (changed)
        {
            _dirty = true;
            ShowFields();
        }
        // With two fields, "next" is simply the other one: 0 goes to 1 and 1 back to 0, and Focus
        // stores the edit on the way.
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Tab)) Focus(_focus == 0 ? 1 : 0);
        else if (input.GetKeyDown(Key.Escape))
        {
            // Escape keeps the edit and leaves the field; the page stays open.
            Commit();
            _focus = -1;
            ShowFields();
        }
    }

    /// <summary>
    /// Drops control characters and white space anywhere in the text, then cuts it to the field's
    /// length: " my name" becomes "myname".
    /// </summary>
    private static string Clean(string s, int field)
    {
        var b = new StringBuilder();
        int max = field == 0 ? MaxServerLength : ClubPilotNames.MaxLength;
        foreach (char c in s)
            if (!char.IsControl(c) && !char.IsWhiteSpace(c) && b.Length < max) b.Append(c);
        return b.ToString();
    }

    private void Commit()
    {
        // Without an edit nothing is written, so opening and closing the page leaves the
        // preferences alone.
        if (!_dirty) return;
        _dirty = false;
        var prefs = Runtime.Prefs;
        prefs.SetString(OnlineKeys.Server, _values[0].Trim());
        prefs.SetString(OnlineKeys.PilotName, _values[1].Trim());
    }

    private void ShowFields()
    {
        for (int i = 0; i < Fields.Count && i < _values.Length; i++)
        {
            // An empty field shows its placeholder only while unfocused; a focused one shows the
            // bare text and "_" as the cursor.
            string shown = _values[i].Length == 0 && _focus != i ? (i == 0 ? "(none: offline)" : "(not set)") : _values[i];
            if (_focus == i) shown += "_";
            if (Fields[i].Value != shown) Fields[i].Value = shown;
        }
    }

    /// <summary>
    /// Goes from the least set up to the most: no address, an unreadable address, no token, then
    /// ready. The order matters, as the later texts use server.Host.
    /// </summary>
    private string Summary()
    {
        var server = ClubClient.ParseServer(_values[0]);
        if (_values[0].Trim().Length == 0) return "Offline: no server is set. Type a club server's address to race its leaderboards.";
        if (server == null) return "That is not a server address: http://… or https://… and a host.";
        if (_online?.Token == null) return $"Not registered on {server.Host} yet: type a pilot name and press Register.";
        return $"Your personal bests go to {server.Host} as {(_values[1].Length == 0 ? "your pilot" : _values[1])}.";
    }

    private void Register()
    {
        // Runs even while a request is under way, so the press stores the fields although no
        // second request starts.
        Commit();
        _focus = -1;
        ShowFields();
        if (_register != null) return;
        var server = ClubClient.ParseServer(_values[0]);
        string name = _values[1].Trim();
        if (server == null)
        {
            SetStatus("Type the club server's address first (https://club.example.org).");
            return;
        }
        if (ClubPilotNames.Problem(name) is { } problem)
        {
            SetStatus(problem);
            return;
        }
        _online ??= OnlineService.Of(Runtime);
        _registering = name;
        _registeringAt = server;
        SetStatus($"Registering {name} on {server.Host}…");
        // Watch counts the request in the service's Busy until it ends; the task itself is read by
        // Update in a later frame.
        _register = _online.Watch(_online.Client.RegisterAsync(server, name, CancellationToken.None));
    }

    private void FinishRegister()
    {
        var task = _register!;
        _register = null;
        // Result would throw on a failed or cancelled task, so such a task is turned into an
        // "unreachable" answer and takes the default branch below.
        var answer = task.IsCompletedSuccessfully ? task.Result : new ClubAnswer(ClubAnswerKind.Unreachable, 0, default, Array.Empty<byte>(), "Server unreachable");
        string host = _registeringAt?.Host ?? "the server";
        switch (answer.Kind)
        {
            case ClubAnswerKind.Ok:
                string? token = ClubClient.Text(answer.Json, "token");
                long? pilot = ClubClient.Number(answer.Json, "pilot");
                // Checked before anything is stored: an OK answer from some other kind of web
                // server must not replace the pilot's token or name.
                if (token == null || !TokenFile.IsToken(token))
                {
                    SetStatus("The server's answer holds no token: is it a club server?");
                    return;
                }
                // The name in the server's answer wins over the typed one, and goes to both the
                // preferences and the field so they agree.
                string name = ClubClient.Text(answer.Json, "name") ?? _registering;
                // False means only that the file was not written: the service still holds the
                // token in memory, and its waiting runs may be tried again at once.
                bool kept = _online!.SetToken(token);
                Runtime.Prefs.SetString(OnlineKeys.PilotName, name);
                _values[1] = name;
                ShowFields();
                SetStatus(kept
                    ? $"Registered as {name} (pilot {pilot?.ToString(CultureInfo.InvariantCulture) ?? "?"}) on {host}: your personal bests will be sent after their races."
                    : $"Registered as {name} on {host}, but the token could not be kept in the data folder: it is lost when the game stops.");
                break;
            case ClubAnswerKind.Refused:
                SetStatus("The server says: " + answer.Message);
                break;
            default:
                SetStatus($"{answer.Message}: check the address ({host}) and try again.");
                break;
        }
    }

    private void SetStatus(string text)
    {
        if (Status != null) Status.Value = text;
    }
}
