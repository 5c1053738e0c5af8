using System.Numerics;
using System.Runtime.InteropServices;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Screen;

/// <summary>
/// The on-screen display over the flying picture, as a flight controller draws it into the video: throttle, flight
/// mode, speed and height above the start marker (where the player's root stands), a crosshair in the FPV views, and in a race the clock from GO, the
/// gate and lap counts, the best lap and the gap to it, with an arrow at the edge towards the next gate while it is
/// out of sight and its number on its frame when it is in sight. On the canvas "OSD"; "osd" (default 1) keeps it on,
/// key H switches it.
/// <para>
/// PERF: each value is rewritten only when what it shows changes, into the label's own buffer, so the frame makes
/// no strings even while the race clock runs.
/// </para>
/// </summary>
public sealed class FlightOsd : Component
{
    public const string CanvasName = "OSD";

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Slower = new(1f, 0.32f, 0.26f, 1);
    public static readonly Color Faster = new(0.35f, 1f, 0.42f, 1);

    /// <summary>The arrow keeps this far inside the picture's edges, in canvas units (more at the bottom, over the flight row).</summary>
    public const float ArrowInset = 56, ArrowInsetBottom = 130;

    /// <summary>Room the arrow keeps from a button, in canvas units.</summary>
    public const float ArrowButtonGap = 6;

    /// <summary>The gate's number floats this far above its frame, in metres.</summary>
    public const float GateNumberLift = 0.45f;

    public addforce? Vehicle;
    public RaceSplits? Splits;
    public GUImanager? FlightScreen;
    public RaceResults? Results;
    public readonly List<OsdPanel> Panels = new();

    /// <summary>Whether the display is drawn ("osd" is 1).</summary>
    public bool Shown { get; private set; }

    private Rigidbody? _body;
    private Transform? _quad;
    private Text? _raceTimer;
    private camera_lookat? _losCamera;
    private bool _losShown = true;
    private Transform? _start;
    private readonly List<Button> _buttons = new();
    private readonly List<UiRect> _buttonRects = new();

    // The values on screen (int.MinValue: nothing shown yet).
    private int _throttle = int.MinValue, _speed = int.MinValue, _altitude = int.MinValue;
    private string? _mode;
    private int _clock = int.MinValue, _gate = int.MinValue, _gateCount, _lap = int.MinValue, _lapCount, _splitsVersion = -1;
    private bool _passed = true;
    private Action<RacePassage>? _onPassage;
    private bool? _crosshair, _race;
    private int _arrowGate = -1;
    private readonly string?[] _gateNumbers = new string?[addforce.MaxGates + 1];

    public override void Start()
    {
        _body = Vehicle?.GameObject.GetComponent<Rigidbody>();
        _quad = Vehicle?.Transform;
        // The host puts the player's root on the start marker (and then removes the marker).
        _start = Scene.Find("PLAYER")?.Transform;
        _raceTimer = Scene.Find("Timer")?.GetComponent<Text>();
        _losCamera = Scene.Find("CameraGround")?.GetComponent<camera_lookat>();
        Scene.FindComponents(_buttons, includeInactive: true);
        var prefs = Runtime.Prefs;
        var pictures = OsdLayout.Pictures(prefs.GetInt(PrefKeys.Sbs, 0), prefs.GetInt(PrefKeys.SbsIpd, 100));
        _inUse = new OsdPanel[Math.Min(pictures.Length, Panels.Count)];
        for (int i = 0; i < _inUse.Length; i++)
        {
            _inUse[i] = Panels[i];
            OsdLayout.Arrange(Panels[i], pictures[i]);
        }
        Show(prefs.GetInt(PrefKeys.Osd, 1) != 0);
        _onPassage = OnPassage;
        if (Vehicle != null) Vehicle.RacePassed += _onPassage;
    }

    public override void OnDestroy()
    {
        if (Vehicle != null && _onPassage != null) Vehicle.RacePassed -= _onPassage;
    }

    // The best lap and the delta are written again after the step's passages are all in (the splits have them then).
    private void OnPassage(RacePassage passage) => _passed = true;

    /// <summary>The panels drawn: the first, or both in side-by-side view.</summary>
    private OsdPanel[] _inUse = Array.Empty<OsdPanel>();

    public override void Update()
    {
        if (Runtime.Input.GetKeyDown(Key.H)) Toggle();
    }

    /// <summary>Switches the display and stores the choice, as the settings screen's toggle does (1 becomes 0, anything else 1).</summary>
    public void Toggle()
    {
        var prefs = Runtime.Prefs;
        int on = prefs.GetInt(PrefKeys.Osd, 1) == 1 ? 0 : 1;
        prefs.SetInt(PrefKeys.Osd, on);
        Show(on == 1);
    }

    public override void LateUpdate()
    {
        HideRaceClock();
        if (!Shown || Vehicle == null) return;
        Span<char> buffer = stackalloc char[OsdText.MaxLength];
        FlightValues(Vehicle, buffer);
        RaceValues(Vehicle, buffer);
        GateMarker(Vehicle);
        LosMarkers(Vehicle);
    }

    /// <summary>In the LOS view, where the quad (or the ghost the LOS camera follows) is once it is too small to see.</summary>
    private void LosMarkers(addforce v)
    {
        var f = FlightScreen;
        bool los = f != null && f.kamera == 0;
        if (!los)
        {
            if (_losShown) foreach (var p in _inUse) LosMarker.Hide(p);
            _losShown = false;
            return;
        }
        _losShown = true;
        var target = (_losCamera?.target ?? v.GameObject).Transform.Position;
        foreach (var p in _inUse)
        {
            if (PanelCamera(p) is not { } cam) continue;
            LosMarker.Place(p, cam, target, Runtime.Screen.Height, CollectionsMarshal.AsSpan(VisibleButtons()));
        }
    }

    private void Show(bool on)
    {
        Shown = on;
        for (int i = 0; i < Panels.Count; i++) Panels[i].Root.SetActive(on && i < _inUse.Length);
        // Everything is written again when it comes back.
        _throttle = _speed = _altitude = _clock = _gate = _lap = int.MinValue;
        _mode = null;
        _crosshair = _race = null;
        _splitsVersion = -1;
        _passed = true;
        _arrowGate = -1;
        _losShown = true;
        if (!on) foreach (var p in Panels) LosMarker.Hide(p);
    }

    private void FlightValues(addforce v, Span<char> buffer)
    {
        int throttle = OsdText.ThrottlePercent(v.throttle);
        if (throttle != _throttle)
        {
            _throttle = throttle;
            SetAll(static p => p.ThrottleText, buffer[..OsdText.Throttle(buffer, throttle)]);
        }
        // The quad stays disarmed until the USB throttle has moved, or the arm switch armed it: the pilot is told so.
        bool disarmed = v.Disarmed;
        string mode = v.TurtleOn && !disarmed ? OsdText.Turtle : OsdText.ModeName(Runtime.Prefs.GetInt(PrefKeys.Stabilizer, 0), disarmed);
        if (!ReferenceEquals(mode, _mode))
        {
            _mode = mode;
            foreach (var p in _inUse) p.ModeText.Value = mode;
        }
        int speed = OsdText.SpeedKmh(_body?.Velocity ?? Vector3.Zero);
        if (speed != _speed)
        {
            _speed = speed;
            SetAll(static p => p.SpeedText, buffer[..OsdText.Speed(buffer, speed)]);
        }
        int altitude = OsdText.WholeMetres((_quad?.Position.Y ?? 0) - (_start?.Position.Y ?? 0));
        if (altitude != _altitude)
        {
            _altitude = altitude;
            SetAll(static p => p.AltitudeText, buffer[..OsdText.Altitude(buffer, altitude)]);
        }
        // The crosshair is for the FPV views, and is not drawn through the results panel.
        bool crosshair = FlightScreen != null && FlightScreen.kamera is 1 or 2 && Results is not { Shown: true };
        if (crosshair != _crosshair)
        {
            _crosshair = crosshair;
            foreach (var p in _inUse) p.CrosshairObject.SetActive(crosshair);
        }
    }

    private void RaceValues(addforce v, Span<char> buffer)
    {
        var s = Splits;
        bool race = s != null && (Runtime.Prefs.GetInt(PrefKeys.Race, 0) == 1 || s.Finished);
        if (race != _race)
        {
            _race = race;
            foreach (var p in _inUse) p.RaceObject.SetActive(race);
        }
        if (!race || s == null) return;

        var raceClock = v.Clock;
        int clock = raceClock.Running || raceClock.Finished ? RaceClock.Centiseconds(raceClock.StepsAt(Runtime.Time.StepCount)) : 0;
        if (clock != _clock)
        {
            _clock = clock;
            SetAll(static p => p.TimerText, buffer[..OsdText.RaceTime(buffer, clock)]);
        }
        int gates = v.numgates;
        int gate = s.Finished ? gates : Math.Clamp(v.currentgate, 1, Math.Max(1, gates));
        if (gate != _gate || gates != _gateCount)
        {
            (_gate, _gateCount) = (gate, gates);
            // The gates are found a little into the countdown; until then there is no count to show.
            SetAll(static p => p.GateText, gates > 0 ? buffer[..OsdText.Count(buffer, "GATE ", gate, gates)] : ReadOnlySpan<char>.Empty);
        }
        int laps = Math.Max(1, Runtime.Prefs.GetInt(PrefKeys.Laps, 1));
        int lap = s.Finished ? laps : Math.Min(v.lapcounter + 1, laps);
        if (lap != _lap || laps != _lapCount)
        {
            (_lap, _lapCount) = (lap, laps);
            SetAll(static p => p.LapText, buffer[..OsdText.Count(buffer, "LAP ", lap, laps)]);
        }
        if (_passed || s.Version != _splitsVersion)
        {
            _passed = false;
            _splitsVersion = s.Version;
            // The lap the delta is against: the pilot's stored best on this level, or this race's best.
            int? best = s.ReferenceLapTime is float b ? OsdText.Centiseconds(b) : null;
            SetAll(static p => p.BestText, buffer[..OsdText.Best(buffer, best)]);
            if (s.LastDelta is float d)
            {
                int c = OsdText.Centiseconds(d);
                var colour = DeltaColour(c);
                SetAll(static p => p.DeltaText, buffer[..OsdText.Delta(buffer, c)]);
                foreach (var p in _inUse) p.DeltaText.Color = colour;
            }
            else SetAll(static p => p.DeltaText, ReadOnlySpan<char>.Empty);
        }
    }

    /// <summary>The colour of a gap to the best lap: red behind, green ahead, white level.</summary>
    public static Color DeltaColour(int centiseconds) => centiseconds > 0 ? Slower : centiseconds < 0 ? Faster : White;

    /// <summary>The next gate: its number on its frame while in sight, else an arrow at the edge pointing to it.</summary>
    private void GateMarker(addforce v)
    {
        var s = Splits;
        int k = s != null && s.Running ? v.currentgate : 0;
        var gate = k >= 1 && k <= v.numgates ? v.gate[k] : null;
        if (gate == null || !gate.ActiveInHierarchy)
        {
            if (_arrowGate != 0)
            {
                _arrowGate = 0;
                foreach (var p in _inUse)
                {
                    p.ArrowImage.GameObject.SetActive(false);
                    p.GateNumberText.GameObject.SetActive(false);
                }
            }
            return;
        }
        if (_arrowGate != k)
        {
            _arrowGate = k;
            foreach (var p in _inUse) p.GateNumberText.Value = GateNumber(k, gate);
        }
        var g = gate.Transform;
        var top = g.Position + g.Up * (g.LossyScale.Y * 0.5f + GateNumberLift);
        foreach (var p in _inUse)
        {
            var cam = PanelCamera(p);
            if (cam == null) continue;
            var rect = p.RootRect.WorldRect;
            var screen = Runtime.Screen;
            float aspect = rect.Height > 0 ? rect.Width / rect.Height : screen.Width / (float)Math.Max(1, screen.Height);
            var picture = OsdProjection.ToPicture(top, cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, aspect, out bool inFront);
            bool seen = OsdProjection.OnPicture(picture, inFront);
            SetActive(p.GateNumberText.GameObject, seen);
            SetActive(p.ArrowImage.GameObject, !seen);
            float hw = rect.Width / 2, hh = rect.Height / 2;
            if (seen)
            {
                p.GateNumberRect.AnchoredPosition = new Vector2(picture.X * hw, picture.Y * hh);
                continue;
            }
            var dir = OsdProjection.ArrowDirection(picture, inFront, hw, hh);
            float side = MathF.Max(0, hw - ArrowInset);
            var (offset, degrees) = OsdProjection.EdgeArrow(dir, side, side, MathF.Max(0, hh - ArrowInsetBottom), MathF.Max(0, hh - ArrowInset));
            // Along the same line towards the centre until no button is under it.
            float reach = offset.Length();
            if (reach > 0)
            {
                var along = offset / reach;
                var arrowSize = p.ArrowRect.SizeDelta;
                float half = MathF.Max(arrowSize.X, arrowSize.Y) / 2 + ArrowButtonGap;
                offset = along * OsdProjection.ClearAlong(rect.Center, along, reach, new Vector2(half, half),
                    CollectionsMarshal.AsSpan(VisibleButtons()));
            }
            p.ArrowRect.AnchoredPosition = offset;
            p.ArrowImage.Rotation = degrees;
        }
    }

    /// <summary>The camera whose picture a panel is drawn over: the view's full-screen camera, or its eye in side-by-side view.</summary>
    private Camera? PanelCamera(OsdPanel p)
    {
        var f = FlightScreen;
        if (f == null) return null;
        bool pairs = f.sbs == 1;
        return f.kamera switch
        {
            0 => pairs ? (p.Eye == 0 ? f.sbsgroundcam_left : f.sbsgroundcam_right) : f.cam1,
            1 => pairs ? (p.Eye == 0 ? f.sbscam_left : f.sbscam_right) : f.cam2,
            2 => pairs ? (p.Eye == 0 ? f.ghostsbscam_left : f.ghostsbscam_right) : f.cam3,
            _ => null,
        };
    }

    /// <summary>The number the gate was placed with ("Gate 9" is 9 even when it is the third of the course).</summary>
    private string GateNumber(int slot, GameObject gate)
    {
        if (_gateNumbers[slot] is { } cached) return cached;
        string name = gate.Name;
        int space = name.LastIndexOf(' ');
        string number = space >= 0 ? name[(space + 1)..] : slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _gateNumbers[slot] = number;
        return number;
    }

    /// <summary>
    /// The buttons drawn this frame (active, not faded out), as rectangles in canvas units.
    /// PERF: one list, refilled; the buttons were found once at the start.
    /// </summary>
    private List<UiRect> VisibleButtons()
    {
        _buttonRects.Clear();
        foreach (var b in _buttons)
        {
            if (!b.GameObject.ActiveInHierarchy || !b.Enabled || b.TargetGraphic is not { } g || g.GroupAlpha <= 0.01f) continue;
            if (g.RectTransform is { } r) _buttonRects.Add(r.WorldRect);
        }
        return _buttonRects;
    }

    /// <summary>
    /// While the display shows its race clock, the race's own "Timer" label is not drawn when it shows a time (the
    /// whole seconds, or the total at the finish), so one clock shows; its words ("Get ready", "GO!", "False start",
    /// a crash) are drawn as ever. The label keeps its text either way.
    /// </summary>
    private void HideRaceClock()
    {
        if (_raceTimer == null) return;
        bool drawn = !(Shown && IsRaceTime(_raceTimer.Characters));
        if (_raceTimer.Enabled != drawn) _raceTimer.Enabled = drawn;
    }

    /// <summary>A text of the race's clock: whole seconds ("12"), or the total ("Time: 23.45s").</summary>
    public static bool IsRaceTime(ReadOnlySpan<char> s)
    {
        if (s.StartsWith("Time: ", StringComparison.Ordinal)) return true;
        if (s.IsEmpty) return false;
        foreach (char c in s) if (c < '0' || c > '9') return false;
        return true;
    }

    private void SetAll(Func<OsdPanel, Text> text, ReadOnlySpan<char> value)
    {
        foreach (var p in _inUse) text(p).SetCharacters(value);
    }

    private static void SetActive(GameObject o, bool on)
    {
        if (o.ActiveSelf != on) o.SetActive(on);
    }
}
