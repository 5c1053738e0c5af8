using System.Globalization;
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Prefs;
using Brimwing.Game.Screen;

namespace Brimwing.Game.Flight;

/// <summary>Race mode of the vehicle: gates, the start sequence, false starts, laps and the finish.</summary>
public sealed partial class addforce
{
    public string gatenamn = "Gate";
    public int numgates;
    public GameObject?[] gate = new GameObject?[33];
    public GameObject?[] gatelight = new GameObject?[33];
    public GameObject?[] gateback = new GameObject?[33];
    public int currentgate;
    public int racingcounter;
    public float racingtimer;
    public float lastlaptime;
    public int lapcounter;
    public int currenttime, lasttime;
    public string laptimestext = "";
    public Vector3 gamm_position; // "gamm" = old: where the quad stood when the lights came on

    /// <summary>The race's clock: GO, the laps and the total, for everything that shows or keeps a race time.</summary>
    public RaceClock Clock { get; } = new();

    /// <summary>GO, each gate passed, each lap done and the finish, in the step they happen in (see <see cref="RacePassage"/>).</summary>
    public event Action<RacePassage>? RacePassed;

    /// <summary>Most gates a course can have; "Gate 33" and above are not looked for.</summary>
    public const int MaxGates = 32;

    /// <summary>How far the quad may move during the countdown (steps 21 to 89) before it is a false start.</summary>
    public const float FalseStartDistance = 0.8f;

    // Race sound sources on "Lampa_ljud".
    public const int SoundCountdown = 0, SoundStart = 1, SoundFalseStart = 2, SoundGate = 3, SoundFinish = 4;

    // Start-sequence timeline in race steps (0.02 s each).
    public const int StepGetReady = 20, StepBeep2 = 46, StepBeep3 = 72, StepGo = 98, StepLampsOff = 151;
    public const int StepLastFalseStartTest = 89;

    private AudioSource?[]? _raceSounds;
    private Rigidbody? _raceBody;

    /// <summary>The level's gates, as the flight looks for them at its 40th step.</summary>
    public const string GatePath = "Objects/Game Logic/Gate";

    // PERF: the gates are found in flight: their names are made with the script, for the level's gates, and for any
    // other gatenamn the first time it is used.
    private readonly string[] _gatePathNames = NamesOf(GatePath);
    private string[]? _gateNames;
    private string? _gateNamesOf;

    private static string[] NamesOf(string prefix)
    {
        var names = new string[MaxGates + 1];
        for (int k = 1; k <= MaxGates; k++) names[k] = prefix + " " + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }

    /// <summary>"gatenamn n".</summary>
    private string GateName(int n)
    {
        if (string.Equals(gatenamn, GatePath, StringComparison.Ordinal)) return _gatePathNames[n];
        if (_gateNames == null || !string.Equals(_gateNamesOf, gatenamn, StringComparison.Ordinal))
        {
            _gateNamesOf = gatenamn;
            _gateNames = NamesOf(gatenamn);
        }
        return _gateNames[n];
    }

    /// <summary>Finds the gates "gatenamn 1" … "gatenamn 32", packs them in order and hides them.</summary>
    public void detectgates()
    {
        numgates = 0;
        for (int n = 1; n <= MaxGates; n++)
        {
            var g = Scene.Find(GateName(n));
            if (g == null) continue;
            numgates++;
            gate[numgates] = g;
        }
        for (int k = numgates + 1; k <= MaxGates; k++) gate[k] = gatelight[k] = gateback[k] = null;

        for (int k = 1; k <= numgates; k++)
        {
            var g = gate[k]!;
            var r = g.GetComponent<MeshRenderer>();
            if (r != null) r.Enabled = false;
            gatelight[k] = g.ChildCount >= 1 ? g.GetChild(0) : null;
            gatelight[k]?.SetActive(false);
            gateback[k] = g.ChildCount > 1 ? g.GetChild(1) : null;
            gateback[k]?.SetActive(false);
            g.SetActive(false);
        }

        if (numgates == 0)
        {
            SetRaceButtonLabel("No gates found");
            MoveOffScreen(Scene.Find("Racebutton"));
            MoveOffScreen(Scene.Find("lapsbutton"));
        }
    }

    /// <summary>One step of the race start sequence and the running race's whole-second timer.</summary>
    public void race()
    {
        // A network race holds the lamps at the step before "Get ready" while "racehold" is 1: its host lets them go
        // (between steps) so that every pilot's lamps light at once.
        if (racingcounter == StepGetReady - 1 && Runtime.Prefs.GetInt(PrefKeys.RaceHold, 0) == 1) return;
        racingcounter++;
        int r = racingcounter;
        float now = Runtime.Time.Time;

        int seconds = Clock.StepsAt(Runtime.Time.StepCount) / RaceClock.StepsPerSecond;
        currenttime = seconds;
        // PERF: the timer text is rebuilt only when the whole second changes.
        if (r > 150 && currenttime != lasttime) SetTimerText(currenttime.ToString(CultureInfo.InvariantCulture));
        lasttime = seconds;
        if (r > StepLampsOff) return;

        if (r == StepGetReady)
        {
            SetRaceButtonLabel("Abort Race");
            SetTimerText("Get ready");
            for (int k = 1; k <= 5; k++) SetLamp(k, 0.2f);
            SetAlpha(kanvasen ?? Scene.Find("Canvas"), 1);
        }
        if (r == StepLampsOff)
        {
            for (int k = 1; k <= 5; k++) SetLamp(k, 0);
            lasttime = 0;
        }
        if (r == StepGetReady || r == StepBeep2 || r == StepBeep3) PlayRaceSound(SoundCountdown);
        if (r == StepGo)
        {
            SetTimerText("GO!");
            PlayRaceSound(SoundStart);
        }
        if (r >= StepGetReady && r <= 45) SetLamp(1, 1);
        if (r > StepBeep2)
        {
            if (r <= 71)
            {
                SetLamp(1, 0.2f);
                SetLamp(2, 1);
            }
            if (r >= 73 && r <= 97)
            {
                SetLamp(2, 0.2f);
                SetLamp(3, 1);
            }
            if (r > StepGo && r <= 123)
            {
                SetLamp(3, 0.2f);
                SetLamp(4, 1);
            }
            if (r == StepGo)
            {
                racingtimer = now;
                lastlaptime = now;
                lapcounter = 0;
                currentgate = 1;
                ShowGate(1);
                Raise(Clock.Go(Runtime.Time.StepCount));
            }
        }
        if (r == StepGetReady) gamm_position = Transform.Position;

        if (r >= StepGetReady + 1 && r <= StepLastFalseStartTest
            && Vector3.DistanceSquared(Transform.Position, gamm_position) > FalseStartDistance * FalseStartDistance)
        {
            SetTimerText("False start");
            PlayRaceSound(SoundFalseStart);
            for (int k = 1; k <= 4; k++) SetLamp(k, 0.2f);
            SetLamp(5, 1);
            Runtime.Prefs.SetInt(PrefKeys.Race, 3);
        }
    }

    /// <summary>Handles the request to end the race ("race" = 3): back to free flight, lap times cleared.</summary>
    public void raceend()
    {
        SetRaceButtonLabel("Timed race");
        SetText(Scene.Find("laptimes"), "");
        laptimestext = "";
        Runtime.Prefs.SetInt(PrefKeys.Race, 0);
        Clock.Stop();
        racingcounter = 0;
        for (int k = 1; k <= numgates; k++)
        {
            gatelight[k]?.SetActive(false);
            gateback[k]?.SetActive(false);
        }
        muscounter = 0;
        // The timer text and the lamps stay: after a false start they tell the pilot why the race ended.
    }

    /// <summary>Gate passage: the next gate's trigger entered along its forward direction.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        // Only from GO: a gate left showing by an earlier race is no passage in the countdown.
        if (Runtime.Prefs.GetInt(PrefKeys.Race, 0) == 0 || !Clock.Running) return;
        if (currentgate < 1 || currentgate > numgates || other.GameObject != gate[currentgate]) return;
        var g = gate[currentgate]!;
        _raceBody ??= GameObject.GetComponent<Rigidbody>();
        var v = _raceBody != null ? _raceBody.Velocity : Vector3.Zero;
        if (IsWrongWay(v, g.Transform.Forward)) return;

        HideGate(currentgate);
        float now = Runtime.Time.Time;
        long step = Runtime.Time.StepCount;
        int passed = currentgate;
        if (currentgate == numgates)
        {
            lapcounter++;
            int laps = Runtime.Prefs.GetInt(PrefKeys.Laps, 1);
            bool finished = lapcounter == laps;
            var lap = Clock.Lap(passed, lapcounter, finished, step);
            if (laps > 1)
            {
                laptimestext += "Lap " + lapcounter.ToString(CultureInfo.InvariantCulture) + ": " + OsdText.SecondsText(lap.LapSeconds) + "s\r\n";
                SetText(Scene.Find("laptimes"), laptimestext);
            }
            lastlaptime = now;
            if (finished)
            {
                PlayRaceSound(SoundFinish);
                SetTimerText("Time: " + OsdText.SecondsText(lap.RaceSeconds) + "s");
                SetRaceButtonLabel("Timed race");
                Runtime.Prefs.SetInt(PrefKeys.Race, 0);
                muscounter = 0;
                Raise(lap);
                return;
            }
            currentgate = 0;
            PlayRaceSound(SoundGate);
            currentgate++;
            ShowGate(currentgate);
            Raise(lap);
            return;
        }
        PlayRaceSound(SoundGate);
        currentgate++;
        ShowGate(currentgate);
        Raise(Clock.Gate(passed, lapcounter, step));
    }

    // Not RacePassed?.Invoke(Clock…): that would skip the clock without a subscriber.
    private void Raise(in RacePassage passage) => RacePassed?.Invoke(passage);

    /// <summary>
    /// True when the velocity points more than 90° away from the gate's forward direction.
    /// Tested on the cosine, so a crossing at exactly 90° counts despite the rounding of an arc cosine.
    /// </summary>
    public static bool IsWrongWay(Vector3 velocity, Vector3 gateForward)
    {
        float d = MathF.Sqrt(velocity.LengthSquared() * gateForward.LengthSquared());
        if (d < 1e-15f) return false;
        return Vector3.Dot(velocity, gateForward) / d < -1e-6f;
    }

    private void ShowGate(int k)
    {
        if (k < 1 || k > numgates) return;
        gatelight[k]?.SetActive(true);
        gateback[k]?.SetActive(true);
        gate[k]?.SetActive(true);
    }

    private void HideGate(int k)
    {
        gatelight[k]?.SetActive(false);
        gateback[k]?.SetActive(false);
        gate[k]?.SetActive(false);
    }

    private static readonly string[] LampNames = { "", "Lampa 1", "Lampa 2", "Lampa 3", "Lampa 4", "Lampa 5" };

    // The lamps are found at start-up; a scene built without that start-up still finds them by name.
    private void SetLamp(int k, float alpha) => SetAlpha(k switch
    {
        1 => lampa1,
        2 => lampa2,
        3 => lampa3,
        4 => lampa4,
        _ => lampa5,
    } ?? Scene.Find(LampNames[k]), alpha);

    private static void SetAlpha(GameObject? o, float alpha)
    {
        var g = o?.GetComponent<CanvasGroup>();
        if (g != null) g.Alpha = alpha;
    }

    private void SetTimerText(string value) => SetText(timerobject ?? Scene.Find("Timer"), value);

    private void SetRaceButtonLabel(string value) => SetText(Scene.Find("Racebutton")?.FindChild("Text"), value);

    private static void SetText(GameObject? o, string value)
    {
        var t = o?.GetComponent<Text>();
        if (t != null) t.Value = value;
    }

    private static void MoveOffScreen(GameObject? o)
    {
        if (o == null) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt != null) rt.AnchoredPosition += new Vector2(10000, 1);
        else o.Transform.Translate(new Vector3(10000, 1, 1));
    }

    private void PlayRaceSound(int index)
    {
        if (_raceSounds == null)
        {
            var lamp = Scene.Find("Lampa_ljud");
            if (lamp == null) return;
            var list = new List<AudioSource>(5);
            lamp.GetComponents(list);
            _raceSounds = list.ToArray();
        }
        if (index < _raceSounds.Length) _raceSounds[index]?.Play();
    }
}
