using System.Globalization;
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Screen;

namespace Brimwing.Game.Net;

/// <summary>
/// A network race's results on the "RaceResults" canvas, in a box of their own ("results_net_box") beside the race's own:
/// the pilot's place "results_position" and a row per pilot "results_pilot_1" … with the total, the gap to the winner
/// and whether the host's check of the replay verified it. It shows when this game's pilot finished, and for everyone
/// once the race is over. "Race again" starts the next race for all on the game that hosts, and on the others says
/// the pilot is ready for it; the race's own "Race again" (a race alone) is put away while a session is open.
/// </summary>
public sealed class NetResults : Component, IButtonHandler
{
    public const string BoxName = "results_net_box", PositionName = "results_position", RowPrefix = "results_pilot_";
    public const string AgainId = "results_net_again", CloseId = "results_net_close", Title = "RACE STANDINGS";
    public const string AgainText = "Race again", ReadyText = "Ready: waiting for the others";

    /// <summary>The race alone's "Race again" button on the same canvas.</summary>
    public const string OwnAgainButton = "results_race_again";

    /// <summary>Where the two boxes stand side by side, as x offsets from the screen's centre in canvas units.</summary>
    public const float OwnBoxX = -260, BoxX = 230, BoxWidth = 480;

    public const float HeaderHeight = 110, RowHeight = 26, FooterHeight = 70;

    public RaceResults? Own;
    public GameObject? Box;
    public Text? Position;
    public Text? AgainCaption;

    /// <summary>The buttons, placed under the last row.</summary>
    public RectTransform? AgainButton, CloseButton;
    public readonly List<Text> Rows = new();

    private NetSession? _session;
    private GameObject? _ownAgain;
    private int _version = -1, _closedRace;
    private bool _ready;

    public bool Shown => Box != null && Box.ActiveSelf;

    public override void Start()
    {
        _session = Runtime.GetService<NetSession>();
        _ownAgain = Scene.FindIncludingInactive(OwnAgainButton);
        Box?.SetActive(false);
    }

    public override void LateUpdate()
    {
        var client = _session?.Client;
        if (client == null || client.State != ClientState.Connected)
        {
            if (Shown) Box!.SetActive(false);
            return;
        }
        // The race alone's "Race again" would start a race of this game's own in the middle of the session.
        if (_ownAgain != null && _ownAgain.ActiveSelf) _ownAgain.SetActive(false);

        bool due = client.Standings.Count > 0 && client.StandingsRace != _closedRace && (client.StandingsFinal || MineDone(client));
        if (due != Shown)
        {
            Box?.SetActive(due);
            if (due)
            {
                _ready = false;
                _version = -1;
                Runtime.Input.CursorVisible = true;
            }
        }
        if (due && client.Version != _version)
        {
            _version = client.Version;
            Fill(client);
        }
        PlaceBoxes();
    }

    private static bool MineDone(RaceClient client)
    {
        // PERF: by index, as every frame asks: a foreach over the list's interface would make its enumerator each time.
        var standings = client.Standings;
        for (int i = 0; i < standings.Count; i++)
            if (standings[i].Id == client.MyId) return standings[i].Status is PilotStatus.Finished or PilotStatus.Dnf;
        return false;
    }

    private void Fill(RaceClient client)
    {
        var standings = client.Standings;
        int mine = -1;
        for (int i = 0; i < standings.Count; i++) if (standings[i].Id == client.MyId) mine = i;
        if (Position != null) Position.Value = mine >= 0 ? RaceStandings.PositionText(mine + 1, standings.Count) : "Watching";
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            bool on = i < standings.Count;
            row.GameObject.SetActive(on);
            if (!on) continue;
            var e = standings[i];
            string result = RaceStandings.Result(e, standings[0], 0);
            if (e.Status == PilotStatus.Racing) result = "racing";
            row.Value = (i + 1).ToString(CultureInfo.InvariantCulture) + "  " + e.Name.PadRight(PilotNames.MaxLength) + " " +
                        result.PadRight(17) + RaceStandings.VerdictText(e.Verdict);
            row.Color = NetOsd.ColourOf(client, e.Id);
            row.Bold = e.Id == client.MyId;
        }
        if (Box?.GetComponent<RectTransform>() is { } rect)
            rect.SizeDelta = new Vector2(BoxWidth, HeaderHeight + standings.Count * RowHeight + FooterHeight);
        float buttonsY = -(HeaderHeight + standings.Count * RowHeight + FooterHeight / 2);
        if (AgainButton != null) AgainButton.AnchoredPosition = new Vector2(AgainButton.AnchoredPosition.X, buttonsY);
        if (CloseButton != null) CloseButton.AnchoredPosition = new Vector2(CloseButton.AnchoredPosition.X, buttonsY);
        if (AgainCaption != null) AgainCaption.Value = _ready && _session?.Host == null ? ReadyText : AgainText;
    }

    /// <summary>Side by side with the race's own box while it shows; in the middle alone.</summary>
    private void PlaceBoxes()
    {
        var rect = Box?.GetComponent<RectTransform>();
        if (rect == null) return;
        bool both = Own is { Shown: true } && Shown;
        var x = both ? BoxX : 0;
        if (rect.AnchoredPosition.X != x) rect.AnchoredPosition = new Vector2(x, 0);
        // The race's own box goes back to the middle when this one is not beside it.
        var ownRect = Own?.Box?.GetComponent<RectTransform>();
        float ownX = both ? OwnBoxX : 0;
        if (ownRect != null && ownRect.AnchoredPosition.X != ownX) ownRect.AnchoredPosition = new Vector2(ownX, ownRect.AnchoredPosition.Y);
    }

    public void ClickButton(string buttonID)
    {
        var session = _session;
        if (session?.Client == null) return;
        if (buttonID == AgainId)
        {
            if (session.Host != null)
            {
                session.Host.StartRace();
                return;
            }
            _ready = !_ready;
            session.SetReady(_ready);
            if (AgainCaption != null) AgainCaption.Value = _ready ? ReadyText : AgainText;
        }
        else if (buttonID == CloseId)
        {
            _closedRace = session.Client.StandingsRace;
            Box?.SetActive(false);
        }
    }
}
