using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;
using Brimwing.Game.Screen;

namespace Brimwing.Game.Net;

/// <summary>
/// A network race on the flying picture, on the canvas "NetOSD": the pilot's place "osd_position" ("POS 2/5") and the
/// standings "osd_standings_1" … under the left button column, and "net_notice" at the top: waiting for the start,
/// the host's leaving, a refusal. It follows the on-screen display's switch ("osd"). PERF: the texts are made only when
/// the standings or the notice change.
/// </summary>
public sealed class NetOsd : Component
{
    public const string CanvasName = "NetOSD", PositionName = "osd_position", RowPrefix = "osd_standings_", NoticeName = "net_notice";
    public const string WaitingText = "Waiting for the start…";

    public addforce? Vehicle;
    public NetRace? Race;
    public Text? Position;
    public Text? Notice;
    public GameObject? Block;
    public readonly List<Text> Rows = new();

    /// <summary>The race's own results panel: while it shows, the standings box beside it says what this block says.</summary>
    public RaceResults? Results;

    private NetSession? _session;
    private int _version = -1, _numgates = -1;
    private bool _shown = true;
    private string _notice = "";

    public override void Start()
    {
        _session = Runtime.GetService<NetSession>();
        Results ??= Scene.FindComponent<RaceResults>();
        Refresh(null);
        SetNotice("");
    }

    public override void LateUpdate()
    {
        var client = _session?.Client;
        // Not drawn under the results panel, where its rows would show through.
        bool on = Runtime.Prefs.GetInt(PrefKeys.Osd, 1) != 0 && Results is not { Shown: true };
        if (on != _shown)
        {
            _shown = on;
            Block?.SetActive(on);
        }
        int gates = Vehicle?.numgates ?? 0;
        if (client == null) _version = -1;
        if (client != null && (client.Version != _version || gates != _numgates))
        {
            _version = client.Version;
            _numgates = gates;
            Refresh(client);
        }
        else if (client == null && _numgates != -2)
        {
            _numgates = -2;
            Refresh(null);
        }
        SetNotice(NoticeNow(client));
    }

    private string NoticeNow(RaceClient? client)
    {
        var s = _session;
        if (s == null) return "";
        if (s.Notice.Length > 0 && s.Now - s.NoticeAt < NetSession.NoticeSeconds) return s.Notice;
        if (client != null && Race is { Race: > 0, Released: false }) return WaitingText;
        return "";
    }

    private void SetNotice(string text)
    {
        if (ReferenceEquals(text, _notice) || text == _notice) return;
        _notice = text;
        if (Notice == null) return;
        Notice.Value = text;
        Notice.GameObject.SetActive(text.Length > 0);
    }

    private void Refresh(RaceClient? client)
    {
        var standings = client?.Standings;
        int count = standings?.Count ?? 0;
        int mine = -1;
        for (int i = 0; i < count; i++) if (standings![i].Id == client!.MyId) mine = i;
        if (Position != null)
        {
            Position.GameObject.SetActive(mine >= 0);
            if (mine >= 0) Position.Value = RaceStandings.PositionText(mine + 1, count);
        }
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            bool on = i < count;
            row.GameObject.SetActive(on);
            if (!on) continue;
            var e = standings![i];
            row.Value = (i + 1).ToString(CultureInfo.InvariantCulture) + " " + e.Name.PadRight(PilotNames.MaxLength) + " " +
                        RaceStandings.Result(e, standings[0], _numgates);
            row.Color = ColourOf(client!, e.Id);
            row.Bold = e.Id == client!.MyId;
        }
    }

    internal static Color ColourOf(RaceClient client, byte id) =>
        client.Person(id) is { } p ? PilotColours.All[p.Colour % PilotColours.Count].ToColor() : new Color(0.8f, 0.8f, 0.8f, 1);
}
