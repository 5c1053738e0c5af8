using Brimwing.Engine;
using Brimwing.Game.Screen;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Records;

/// <summary>
/// The replay's overlay "ReplayOverlay" and keys: pause (P or Space), speeds from 0.25× to 4× (− and +, or the comma and
/// the full stop), the views FPV, LOS and the free chase camera (C), restart (Home) and back (Escape). The flying
/// scene's own keys and buttons, which would change the flight, are switched off; its cameras stay.
/// </summary>
public sealed class ReplayControls : Component, IButtonHandler, Flight.IPauseControl
{
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };
    public const int NormalSpeed = 2;

    public const string PauseId = "replay_pause", SlowerId = "replay_slower", FasterId = "replay_faster", ViewId = "replay_view",
        RestartId = "replay_restart", BackId = "replay_back";

    /// <summary>The views, in the order C steps through them (from the last back to the first).</summary>
    public enum View { Fpv, Los, Chase }

    public ReplayPlayer? Player;
    public GUImanager? FlightScreen;
    public Camera? Chase;
    public Text? Status, Progress, SpeedText, PauseCaption, ViewCaption;

    public bool Paused { get; private set; }
    public int SpeedIndex { get; private set; } = NormalSpeed;
    public float Speed => Speeds[SpeedIndex];
    public View CurrentView { get; private set; } = View.Chase;

    /// <summary>The view the replay opens in, set before the scene starts (a video export's).</summary>
    public View StartView { get; set; } = View.Chase;

    private ReplaySession? _session;
    private ReplayStatus _shownStatus = (ReplayStatus)(-1);
    private int _shownCentis = int.MinValue;
    private readonly char[] _progress = new char[64];

    public override void Start()
    {
        _session = Runtime.GetService<ReplaySession>();
        // The flight screen's keys would fly, reset or race: its cameras and picture stay, its keys and buttons go.
        if (FlightScreen != null) FlightScreen.Enabled = false;
        HideButtons(Scene.Find("Canvas"));
        HideButtons(Scene.Find(RaceResults.CanvasName));
        Scene.FindIncludingInactive("TouchControlCamera")?.SetActive(false);
        // The pause button says when the replay stands still; the flight's banner would say so at every end.
        Scene.Find(PausedBanner.CanvasName)?.SetActive(false);
        if (_session != null && Status != null)
        {
            var d = _session.Data;
            Status.Value = $"REPLAY  {d.LevelDisplayName} · {(d.Laps == 1 ? "1 lap" : d.Laps + " laps")} · {d.RecordedAt.ToLocalTime():d MMM yyyy HH:mm}";
        }
        // A replay opens behind the quad (or in the view asked for); C steps on to its FPV and LOS views.
        SetView(StartView);
        ShowSpeed();
    }

    private static void HideButtons(GameObject? root)
    {
        if (root == null) return;
        var list = new List<Button>();
        root.GetComponentsInChildren(list, includeInactive: true);
        foreach (var b in list) b.GameObject.SetActive(false);
    }

    public override void Update()
    {
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.P) || input.GetKeyDown(Key.Space)) TogglePause();
        if (input.GetKeyDown(Key.Minus) || input.GetKeyDown(Key.Comma)) ChangeSpeed(-1);
        if (input.GetKeyDown(Key.Equal) || input.GetKeyDown(Key.Period)) ChangeSpeed(+1);
        if (input.GetKeyDown(Key.C)) SetView(CurrentView == View.Chase ? View.Fpv : CurrentView + 1);
        if (input.GetKeyDown(Key.Home)) _session?.Restart();
        if (input.GetKeyDown(Key.Escape)) _session?.Leave();
        bool ended = Player == null || Player.Ended;
        Runtime.Time.TimeScale = ended || Paused ? 0 : Speed;
        ShowProgress();
    }

    public void ClickButton(string buttonID)
    {
        switch (buttonID)
        {
            case PauseId: TogglePause(); break;
            case SlowerId: ChangeSpeed(-1); break;
            case FasterId: ChangeSpeed(+1); break;
            case ViewId: SetView(CurrentView == View.Chase ? View.Fpv : CurrentView + 1); break;
            case RestartId: _session?.Restart(); break;
            case BackId: _session?.Leave(); break;
        }
    }

    /// <summary>Pauses the replay (a lost controller does); its Play button resumes.</summary>
    public void Pause()
    {
        if (!Paused) TogglePause();
    }

    public void TogglePause()
    {
        Paused = !Paused;
        if (PauseCaption != null) PauseCaption.Value = Paused ? "Play" : "Pause";
    }

    public void ChangeSpeed(int by)
    {
        SpeedIndex = Math.Clamp(SpeedIndex + by, 0, Speeds.Length - 1);
        ShowSpeed();
    }

    private void ShowSpeed()
    {
        if (SpeedText != null) SpeedText.Value = SpeedIndex switch { 0 => "0.25×", 1 => "0.5×", 2 => "1×", 3 => "2×", _ => "4×" };
    }

    public void SetView(View view)
    {
        CurrentView = view;
        var f = FlightScreen;
        bool chase = view == View.Chase;
        if (f != null)
        {
            if (chase)
            {
                // No view of the rig is on: the display draws no crosshair and marks no gate for it.
                f.kamera = -1;
                foreach (var c in new[] { f.cam1, f.cam2, f.cam3, f.sbscam_left, f.sbscam_right, f.sbsgroundcam_left, f.sbsgroundcam_right, f.ghostsbscam_left, f.ghostsbscam_right })
                {
                    if (c == null) continue;
                    c.Enabled = false;
                    var l = c.GameObject.GetComponent<AudioListener>();
                    if (l != null) l.Enabled = false;
                }
            }
            else
            {
                // The replay's settings are its own store: choosing a view here changes nothing of the player's.
                Runtime.Prefs.SetInt(PrefKeys.Aktivkamera, view == View.Fpv ? 1 : 0);
                f.Setcamera();
            }
        }
        if (Chase != null)
        {
            Chase.Enabled = chase;
            var l = Chase.GameObject.GetComponent<AudioListener>();
            if (l != null) l.Enabled = chase;
        }
        if (ViewCaption != null) ViewCaption.Value = view switch { View.Fpv => "FPV view", View.Los => "LOS view", _ => "Chase view" };
    }

    private void ShowProgress()
    {
        var s = _session;
        if (s == null || Progress == null || Player == null) return;
        int centis = Screen.OsdText.Centiseconds(Player.StepsDone * s.Data.StepSeconds);
        if (centis == _shownCentis && s.Status == _shownStatus) return;
        _shownCentis = centis;
        if (s.Status != _shownStatus)
        {
            _shownStatus = s.Status;
            if (Status != null && s.Status != ReplayStatus.Playing)
            {
                Status.Value = s.Status == ReplayStatus.Matched ? "Replay finished: it matches the recording exactly" : $"Replay diverged at step {s.DivergedStep}";
                Status.Color = s.Status == ReplayStatus.Matched ? FlightOsd.Faster : FlightOsd.Slower;
            }
        }
        // PERF: the clock is written into a reused buffer every time it changes.
        Span<char> a = stackalloc char[Screen.OsdText.MaxLength];
        Span<char> b = stackalloc char[Screen.OsdText.MaxLength];
        int n = Screen.OsdText.RaceTime(a, centis);
        int m = Screen.OsdText.RaceTime(b, Screen.OsdText.Centiseconds(s.Data.Seconds));
        var into = _progress.AsSpan();
        a[..n].CopyTo(into);
        " / ".AsSpan().CopyTo(into[n..]);
        b[..m].CopyTo(into[(n + 3)..]);
        Progress.SetCharacters(into[..(n + 3 + m)]);
    }
}
