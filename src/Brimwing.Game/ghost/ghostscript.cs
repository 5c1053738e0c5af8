using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Ghost;

/// <summary>
/// Records the player's flight once per rendered frame and replays it on the ghost quad "qav250_ghost".
/// The track is the run's (<see cref="GameSession.GhostTrack"/>): it outlives scene reloads and menu visits and is lost
/// when the application ends.
/// Both clocks run on real time, so recording and replay go on while the game is paused.
/// </summary>
public sealed class ghostscript : Component, IButtonHandler
{
    // State words: requests written by the record and play buttons, and the states the ghost settles in.
    public const string StopRequest = "stop_record_and_play";
    public const string Stopped = "stopped";
    public const string RecordRequest = "record!";
    public const string Recording = "recording";
    public const string PlayRequest = "play!";
    public const string Playing = "playing";

    /// <summary>The clear button's ID; the level number it leaves behind matches no level.</summary>
    public const string ClearButtonId = "cleara_ghost";
    public const int ClearedSceneNumber = 666;

    /// <summary>Where the ghost waits out of sight.</summary>
    public static readonly Vector3 ParkPosition = new(0, -1000, 0);

    public static readonly Color Slate = new(0.21484375f, 0.30078125f, 0.38671875f, 1);
    public static readonly Color Red = new(0.66f, 0.11f, 0, 1);
    public static readonly Color Green = new(0.11f, 0.66f, 0, 1);

    // ---- the track: the run's one track, kept by the session; nine lists, always appended together ----
    public List<Vector3> posi => Track.Positions;
    public List<Quaternion> rota => Track.Rotations;
    public List<float> volume0 => Track.Volume0;
    public List<float> pitch0 => Track.Pitch0;
    public List<float> volume1 => Track.Volume1;
    public List<float> pitch1 => Track.Pitch1;
    public List<float> volume3 => Track.Volume3;
    public List<float> pitch3 => Track.Pitch3;
    /// <summary>Seconds from the recording clock's start to each sample, on the real-time clock.</summary>
    public List<float> tiden => Track.Times;

    /// <summary>Level number ("levelnummer") the track was recorded on; 0 at application start.</summary>
    public int recorded_scene_number
    {
        get => Track.RecordedSceneNumber;
        set => Track.RecordedSceneNumber = value;
    }

    public string ghostmode = StopRequest;
    public int counter;
    /// <summary>Real-time clock reading at which the recording or replay clock started (double: the clock runs for the whole session).</summary>
    public double time_start;
    public GameObject? quad;

    private addforce? _flight;
    private readonly AudioSource?[] _quadSounds = new AudioSource?[4];
    private readonly AudioSource?[] _ghostSounds = new AudioSource?[4];
    private Text? _recordText, _playText;
    private Image? _recordImage, _playImage;
    private GhostTrack? _track;

    /// <summary>The run's track.</summary>
    public GhostTrack Track => _track ??= GameSession.Of(Runtime).GhostTrack;

    /// <summary>Number of samples in the track.</summary>
    public int SampleCount => Track.Count;

    /// <summary>Empties all nine lists (their capacity stays).</summary>
    public void ClearTrack() => Track.Clear();

    public override void Awake() => ghostmode = StopRequest;

    public override void Start()
    {
        ghostmode = StopRequest;
        quad = Scene.Find("qav250");
        _flight = quad?.GetComponent<addforce>();
        GhostSample.FindSounds(quad, _quadSounds);
        GhostSample.FindSounds(GameObject, _ghostSounds);
    }

    public void ClickButton(string buttonID)
    {
        if (buttonID != ClearButtonId) return;
        recorded_scene_number = ClearedSceneNumber;
        ClearTrack();
        ghostmode = StopRequest;
    }

    public override void Update() => Step(Runtime.Time.Realtime);

    /// <summary>One rendered frame of the recorder and player, at the real-time clock reading <paramref name="now"/>.</summary>
    public void Step(double now)
    {
        if (ghostmode == StopRequest)
        {
            Transform.Position = ParkPosition;
            for (int s = 0; s <= 3; s++)
            {
                if (s == 2) continue;
                var a = _ghostSounds[s];
                if (a == null) continue;
                a.Volume = 0;
                a.Pitch = 0;
            }
            SetButton(ref _recordText, ref _recordImage, "recordbutton", "Record", Slate);
            SetButton(ref _playText, ref _playImage, "playbutton", "Play", Slate);
            ghostmode = Stopped;
            counter = 0;
        }

        if (ghostmode == RecordRequest)
        {
            ClearTrack();
            SetButton(ref _recordText, ref _recordImage, "recordbutton", "Recording", Red);
            recorded_scene_number = Runtime.Prefs.GetInt(PrefKeys.Levelnummer, 0);
            counter = 0;
            time_start = now;
            ghostmode = Recording;
        }

        if (ghostmode == Recording)
        {
            int r = RaceStep();
            if (r >= 1 && r <= 97) return; // the countdown before GO: no samples
            if (r == 99 || r == 100)
            {
                // Right after GO the clock restarts, so a race replays against the race.
                counter = 0;
                time_start = now;
            }
            AppendSample((float)(now - time_start));
            counter++;
        }

        if (ghostmode == PlayRequest)
        {
            if (recorded_scene_number != Runtime.Prefs.GetInt(PrefKeys.Levelnummer, 0))
            {
                ghostmode = StopRequest;
                return;
            }
            SetButton(ref _playText, ref _playImage, "playbutton", "Playing", Green);
            counter = 0;
            ghostmode = Playing;
        }

        if (ghostmode == Playing) Replay(now);
    }

    private void Replay(double now)
    {
        int r = RaceStep();
        if (r >= 1 && r <= 97) return; // hold pose and sound until GO
        if (r == 99 || r == 100)
        {
            counter = 0;
            time_start = now;
        }
        int i = counter;
        if (i <= 0)
        {
            // The clock starts with the first sample shown.
            time_start = now;
            i = 0;
        }
        int n = SampleCount;
        if (i >= n - 1)
        {
            ghostmode = StopRequest; // the last sample is not shown
            return;
        }

        var here = Transform.Position;
        var target = posi[i];
        // Glide halfway towards a near sample; jump to a far one (a ghost that fell behind, or one just unparked).
        Transform.Position = Vector3.DistanceSquared(here, target) <= 100 ? (here + target) * 0.5f : target;
        Transform.Rotation = rota[i];
        GhostSample.SetSound(_ghostSounds[0], volume0[i], pitch0[i]);
        GhostSample.SetSound(_ghostSounds[1], volume1[i], pitch1[i]);
        GhostSample.SetSound(_ghostSounds[3], volume3[i], pitch3[i]);

        counter = i + DriftCorrection((float)(now - time_start - tiden[i]));
        counter = Math.Clamp(counter, 0, n) + 1;
    }

    /// <summary>
    /// Whole samples to skip (positive: the replay lags the clock) or to step back (negative: it leads),
    /// for a drift of <paramref name="lagSeconds"/>; none within ±0.04 s. At 40 samples a second of drift.
    /// </summary>
    public static int DriftCorrection(float lagSeconds) =>
        lagSeconds > 0.04f || lagSeconds < -0.04f ? (int)(lagSeconds * 40) : 0;

    private int RaceStep() => _flight != null ? _flight.racingcounter : 0;

    private void AppendSample(float t) => Track.Add(GhostSample.Of(quad, _quadSounds), t);

    private void SetButton(ref Text? text, ref Image? image, string name, string label, Color color)
    {
        if (text == null || image == null)
        {
            var b = Scene.Find(name);
            if (b == null) return;
            text = b.FindChild("Text")?.GetComponent<Text>();
            image = b.GetComponent<Image>();
        }
        if (text != null) text.Value = label;
        if (image != null) image.Color = color;
    }
}
