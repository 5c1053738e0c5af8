/*
 * Runs the multiplayer page between the saved preferences, the typed fields and the NetSession.
 * Start loads the fields from the preferences, and each edit goes back to them at once through
 * Keep. Update takes the frame's typing, swaps the setup and lobby groups when the session opens
 * or closes, and redraws the room only when the client's version number has moved. ClickButton
 * handles the buttons by id, and hosting or joining passes the typed values to the session. The
 * widget references are filled in by MultiplayerSceneBuilder, and the session is fetched in Start,
 * so Start must come before any Update or click.
 */
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using Brimwing.Engine;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Net;

/// <summary>
/// The "Multiplayer…" screen: the pilot's name ("pilotname", shared with the Online page), hosting a race (level, laps,
/// port) or joining one (address and port), all kept as typed; then, once in, the room: who is there and ready, Ready,
/// Start race (for the game that hosts) and Leave. A field is typed into after a click on it; Enter or Tab goes to the
/// next, Escape leaves it. The race's flying scene loads by itself when the host sets a race.
/// </summary>
public sealed class MultiplayerScreen : Component, IButtonHandler
{
    /// <summary>
    /// Each field name serves as the button's object name, the key in FieldTexts, the entry in
    /// Fields and the tail of the button's id, so these must agree.
    /// </summary>
    public const string NameField = "mp_pilotname", HostPortField = "mp_host_port", AddressField = "mp_join_address", JoinPortField = "mp_join_port";
    public const string LevelId = "mp_level", LapsId = "mp_laps", HostId = "mp_host", JoinId = "mp_join";
    public const string ReadyId = "mp_ready", StartId = "mp_start", LeaveId = "mp_leave", BackId = "mp_back";
    public const string SetupName = "mp_setup", LobbyName = "mp_lobby", StatusName = "mp_status", MessageName = "mp_message", HostInfoName = "mp_host_info";
    public const string RosterPrefix = "mp_roster_";
    public const string FieldIdPrefix = "mp_field_";

    /// <summary>The lap counts the laps button steps through.</summary>
    public static readonly int[] LapChoices = { 1, 2, 3, 5, 10 };

    public const int MaxAddressLength = 64;

    /// <summary>The fields in their order on the screen (Tab goes from one to the next).</summary>
    public static readonly string[] Fields = { NameField, HostPortField, AddressField, JoinPortField };

    /// <summary>
    /// Filled by the scene builder. ShowFields passes over a field that has no text here.
    /// </summary>
    public readonly Dictionary<string, Text> FieldTexts = new();
    public readonly List<Text> RosterRows = new();
    public Text? LevelCaption, LapsCaption, Status, Message, HostInfo, ReadyCaption;
    public GameObject? Setup, Lobby, StartButton;

    /// <summary>
    /// What is typed, by index into Fields: 0 name, 1 host port, 2 address, 3 join port. Start,
    /// Accepts and ClickButton use these numbers directly, so a new order in Fields means changing
    /// them too.
    /// </summary>
    private readonly string[] _values = new string[Fields.Length];
    /// <summary>
    /// Index of the field being typed into, or -1 for none.
    /// </summary>
    private int _focus = -1;
    private NetSession? _session;
    /// <summary>
    /// The client version last drawn in the lobby; -1 asks for a fresh drawing.
    /// </summary>
    private int _version = -1;
    /// <summary>
    /// Null until the first Update, so that the first comparison differs either way and both groups
    /// are set.
    /// </summary>
    private bool? _open;
    private string _message = "";
    private bool _ready;

    /// <summary>
    /// Ports fall back to the default when none is saved. The fields and course can be drawn only
    /// after the values are read.
    /// </summary>
    public override void Start()
    {
        Runtime.Input.CursorVisible = true;
        _session = NetSession.Of(Runtime);
        var p = Runtime.Prefs;
        _values[0] = p.GetString(PrefKeys.PilotName);
        _values[1] = p.GetInt(PrefKeys.NetHostPort, NetProtocol.DefaultPort).ToString(CultureInfo.InvariantCulture);
        _values[2] = p.GetString(PrefKeys.NetJoinAddress);
        _values[3] = p.GetInt(PrefKeys.NetJoinPort, NetProtocol.DefaultPort).ToString(CultureInfo.InvariantCulture);
        ShowFields();
        ShowCourse();
        // An open session's notice is left alone here, since the room itself tells how things
        // stand.
        if (_session.Notice.Length > 0 && !_session.IsOpen) SetMessage(_session.Notice);
    }

    public override void Update()
    {
        Type();
        var session = _session!;
        bool open = session.IsOpen;
        // Acts on the change only. The version is reset as well, so a new room is drawn even if
        // its client's number equals the last one drawn.
        if (open != _open)
        {
            _open = open;
            Setup?.SetActive(!open);
            Lobby?.SetActive(open);
            _version = -1;
            // Entering the room ends typing, so later keys do not change a field that is now
            // hidden.
            if (open) _focus = -1;
            if (!open && session.Notice.Length > 0) SetMessage(session.Notice);
        }
        if (open && session.Client!.Version != _version)
        {
            _version = session.Client.Version;
            ShowLobby(session);
        }
        // Written each frame while connecting, whether or not the version moves.
        if (open && session.Client!.State == ClientState.Connecting && Status != null) Status.Value = "Connecting…";
    }

    // ---- typing -----------------------------------------------------------------------------------

    private void Type()
    {
        // Without a focused field the frame's keys are ignored.
        if (_focus < 0) return;
        var input = Runtime.Input;
        string before = _values[_focus];
        var sb = new StringBuilder(before);
        foreach (char c in input.Chars)
            if (Accepts(_focus, c) && sb.Length < MaxLength(_focus)) sb.Append(c);
        // Runs after the frame's characters, so a Backspace in the same frame removes the last of
        // them. It takes one character for each press.
        if (input.GetKeyDown(Key.Backspace) && sb.Length > 0) sb.Length--;
        string after = sb.ToString();
        // Preferences and texts are touched only when the value really changed; a refused
        // character costs nothing.
        if (after != before)
        {
            _values[_focus] = after;
            Keep(_focus);
            ShowFields();
        }
        // Wraps around: from the last field, (3 + 1) % 4 = 0 returns to the name.
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Tab)) Focus((_focus + 1) % Fields.Length);
        else if (input.GetKeyDown(Key.Escape)) Focus(-1);
    }

    /// <summary>
    /// Ports take only the digits 0 to 9, the address takes anything but white space, and the name
    /// takes spaces too. Control characters are refused everywhere, so a Tab or Enter among the
    /// characters never lands in the text.
    /// </summary>
    private static bool Accepts(int field, char c) => !char.IsControl(c) && (Fields[field] is HostPortField or JoinPortField ? char.IsAsciiDigit(c) : field != 2 || !char.IsWhiteSpace(c));

    /// <summary>
    /// Five characters are enough for the highest port, 65535. A larger number such as 99999 still
    /// fits and is turned down later by ParsePort.
    /// </summary>
    private static int MaxLength(int field) => Fields[field] switch
    {
        NameField => PilotNames.MaxLength,
        AddressField => MaxAddressLength,
        _ => 5,
    };

    /// <summary>Sets a field as typing would (and keeps it), for tests and scripts.</summary>
    public void TypeInto(string field, string value)
    {
        // Replaces the whole value, filtered like typed keys: "80a80" in a port field becomes
        // "8080". An unknown field name does nothing.
        int i = Array.IndexOf(Fields, field);
        if (i < 0) return;
        var sb = new StringBuilder();
        foreach (char c in value)
            if (Accepts(i, c) && sb.Length < MaxLength(i)) sb.Append(c);
        _values[i] = sb.ToString();
        Keep(i);
        ShowFields();
    }

    /// <summary>
    /// Name and address are trimmed only in what is saved; _values keeps the spaces, so a space can
    /// be typed between two words. A port is saved only while valid: typing 70000 saves 7, 70, 700
    /// and 7000, and the last digit leaves 7000 in place.
    /// </summary>
    private void Keep(int field)
    {
        var p = Runtime.Prefs;
        switch (Fields[field])
        {
            case NameField: p.SetString(PrefKeys.PilotName, _values[field].Trim()); break;
            case AddressField: p.SetString(PrefKeys.NetJoinAddress, _values[field].Trim()); break;
            case HostPortField:
                if (ParsePort(_values[field]) is int hp) p.SetInt(PrefKeys.NetHostPort, hp);
                break;
            case JoinPortField:
                if (ParsePort(_values[field]) is int jp) p.SetInt(PrefKeys.NetJoinPort, jp);
                break;
        }
    }

    /// <summary>
    /// NumberStyles.None refuses signs and spaces. Empty text, "0" and "65536" give null; "00080"
    /// gives 80.
    /// </summary>
    private static int? ParsePort(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v is >= 1 and <= 65535 ? v : null;

    private void Focus(int field)
    {
        _focus = field;
        ShowFields();
    }

    /// <summary>
    /// A hint appears only in an empty field without focus, and the focused one ends in "_" as its
    /// cursor. An empty port shows no hint.
    /// </summary>
    private void ShowFields()
    {
        for (int i = 0; i < Fields.Length; i++)
        {
            if (!FieldTexts.TryGetValue(Fields[i], out var text)) continue;
            string v = _values[i] ?? "";
            string shown = v.Length == 0 && _focus != i ? Fields[i] switch { NameField => "(your name)", AddressField => "(the host's address)", _ => "" } : v;
            if (_focus == i) shown += "_";
            if (text.Value != shown) text.Value = shown;
        }
    }

    // ---- the buttons --------------------------------------------------------------------------------

    public void ClickButton(string buttonID)
    {
        // Set by Start, so a click is valid only after it.
        var session = _session!;
        var p = Runtime.Prefs;
        if (buttonID.StartsWith(FieldIdPrefix, StringComparison.Ordinal))
        {
            // A name not in Fields gives -1, which simply ends the typing.
            Focus(Array.IndexOf(Fields, buttonID[FieldIdPrefix.Length..]));
            return;
        }
        switch (buttonID)
        {
            case LevelId:
            {
                var levels = SceneTable.BuiltInLevelNames;
                int i = Array.IndexOf(levels, CurrentLevel());
                p.SetString(PrefKeys.NetLevel, levels[(i + 1) % levels.Length]);
                ShowCourse();
                break;
            }
            case LapsId:
            {
                // A saved count that is not among the choices, such as 4, has index -1, so the
                // next click gives index 0, 1 lap. From 10 the step wraps to 1 as well.
                int i = Array.IndexOf(LapChoices, CurrentLaps());
                p.SetInt(PrefKeys.NetLaps, LapChoices[(i + 1) % LapChoices.Length]);
                ShowCourse();
                break;
            }
            case HostId:
            {
                Focus(-1);
                // Uses the text on screen, not the saved port, which may still be an earlier valid
                // one.
                if (ParsePort(_values[1]) is not int port)
                {
                    SetMessage($"The port '{_values[1]}' is not a port number (1 to 65535).");
                    break;
                }
                // Success clears any older message; the next Update that finds the session open
                // then shows the room.
                if (session.HostRace(CurrentLevel(), CurrentLaps(), port, _values[0], out string problem)) SetMessage("");
                else SetMessage(problem);
                break;
            }
            case JoinId:
            {
                Focus(-1);
                string address = _values[2].Trim();
                if (address.Length == 0)
                {
                    SetMessage("Type the host's address first (the computer's IP address on your network, as its Multiplayer screen shows it).");
                    break;
                }
                if (ParsePort(_values[3]) is not int port)
                {
                    SetMessage($"The port '{_values[3]}' is not a port number (1 to 65535).");
                    break;
                }
                if (session.Join(address, port, _values[0], out string problem)) SetMessage("");
                else SetMessage(problem);
                break;
            }
            case ReadyId:
                _ready = !_ready;
                session.SetReady(_ready);
                // The caption names what the next click will do, not the present state.
                if (ReadyCaption != null) ReadyCaption.Value = _ready ? "Not ready" : "Ready";
                break;
            case StartId:
                // Only the hosting game has a Host. StartRace answers false when it cannot begin,
                // and the message gives the reasons.
                if (session.Host != null && !session.Host.StartRace()) SetMessage("A race is on already, or no pilot is there to race.");
                break;
            case LeaveId:
                session.Leave();
                _ready = false;
                SetMessage("You left the race.");
                break;
            case BackId:
                // A race joined stays joined: its flying scene still comes when the host sets one.
                Runtime.Scenes.Load(SceneTable.MainMenu);
                break;
        }
    }

    /// <summary>
    /// A saved level that is not built in, or none saved, becomes the first one, so callers can
    /// look the result up without getting -1.
    /// </summary>
    private string CurrentLevel()
    {
        string level = Runtime.Prefs.GetString(PrefKeys.NetLevel);
        return Array.IndexOf(SceneTable.BuiltInLevelNames, level) >= 0 ? level : SceneTable.BuiltInLevelNames[0];
    }

    /// <summary>
    /// Clamped to the protocol's range but not to LapChoices, so a saved 4 is kept if MaxLaps
    /// allows it.
    /// </summary>
    private int CurrentLaps()
    {
        int laps = Runtime.Prefs.GetInt(PrefKeys.NetLaps, 1);
        return Math.Clamp(laps, 1, NetProtocol.MaxLaps);
    }

    private void ShowCourse()
    {
        int i = Array.IndexOf(SceneTable.BuiltInLevelNames, CurrentLevel());
        // The captions are taken by the level's index, so LevelCaptions must keep the order of
        // BuiltInLevelNames.
        if (LevelCaption != null) LevelCaption.Value = "Level: " + Menu.MenuSceneBuilder.LevelCaptions[i];
        int laps = CurrentLaps();
        if (LapsCaption != null) LapsCaption.Value = laps == 1 ? "1 lap" : laps.ToString(CultureInfo.InvariantCulture) + " laps";
    }

    private void SetMessage(string text)
    {
        // _message mirrors the shown text, so a repeated message is not written again.
        if (text == _message) return;
        _message = text;
        if (Message != null) Message.Value = text;
    }

    /// <summary>
    /// Rewrites the whole room from the client's state. It needs an open session with a client,
    /// which Update checks before calling.
    /// </summary>
    private void ShowLobby(NetSession session)
    {
        var c = session.Client!;
        if (Status != null)
        {
            // Left out while the host's level is still unknown. With 3 laps it ends in "3 laps",
            // with 1 in "1 lap".
            string course = c.HostLevel.Length == 0 ? "" : $" · {c.HostLevel}, {c.HostLaps} lap{(c.HostLaps == 1 ? "" : "s")}";
            string phase = c.Phase switch
            {
                RacePhase.Loading or RacePhase.Running => " · a race is on",
                RacePhase.Over => " · the race is over",
                _ => "",
            };
            Status.Value = c.State == ClientState.Connected
                ? $"In the race as {c.Name} ({(c.Role == NetRole.Pilot ? "pilot" : "spectator")}){course}{phase}"
                : "Connecting…";
        }
        // Rows beyond the roster are hidden, and entries beyond the rows would not be shown.
        for (int i = 0; i < RosterRows.Count; i++)
        {
            var row = RosterRows[i];
            bool on = i < c.Roster.Count;
            row.GameObject.SetActive(on);
            if (!on) continue;
            var e = c.Roster[i];
            string role = e.Role == NetRole.Pilot ? (e.InRace ? "racing" : "pilot") : "watching";
            // The role is padded to 9, one more than "watching", the longest, so the ready column
            // starts at the same place in each row.
            row.Value = e.Name.PadRight(PilotNames.MaxLength) + "  " + role.PadRight(9) + (e.Ready ? "ready" : "");
            // The remainder keeps any colour number inside the table: with 8 colours, number 9
            // takes entry 1.
            row.Color = PilotColours.All[e.Colour % PilotColours.Count].ToColor();
            row.Bold = e.Id == c.MyId;
        }
        StartButton?.SetActive(session.Host != null);
        if (HostInfo != null)
        {
            HostInfo.GameObject.SetActive(session.Host != null);
            if (session.Host != null)
                HostInfo.Value = $"Hosting on port {session.Host.Port}. Others join with this computer's address: {LocalAddresses()}";
        }
    }

    /// <summary>This computer's IPv4 addresses on its networks, for the players who join ("192.168.1.23").</summary>
    public static string LocalAddresses()
    {
        var found = new List<string>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                // Adapters that are down or loopback are passed over, since other computers could
                // not reach this one through them.
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a.Address)) found.Add(a.Address.ToString());
            }
        }
        catch (NetworkInformationException)
        {
        }
        // If the system's query fails, the addresses found before the failure are still listed.
        // With several networks the host sees them all, separated by commas.
        return found.Count == 0 ? "(no network found; on this computer: 127.0.0.1)" : string.Join(", ", found);
    }
}
