using Brimwing.Engine;
using Brimwing.Game.Flight;

namespace Brimwing.Game.Records;

/// <summary>
/// Plays the replay of the <see cref="ReplaySession"/> in the flying scene: the flight model takes each step's sticks
/// from the recording instead of the devices, the settings changed between steps are changed again between the same
/// steps, the level is built after as many steps as the recording's was, and after every step the quad's state is
/// checked against the recording. At the last step the race must have ended as recorded, the quad where it was.
/// The scene then holds on that step; no other scene load is let through until the replay is left.
/// <para>It is the scene's first script, so the settings of a step are in place before the flight model reads them.</para>
/// </summary>
public sealed class ReplayPlayer : Component, IStickFeed
{
    private ReplaySession? _session;
    private ReplayData? _data;
    private addforce? _flight;
    private Rigidbody? _body;
    private RaceSplits? _splits;
    private readonly RaceEndWatch _end = new();
    private Action<Scene>? _afterStep, _afterFrame;
    private int _done, _nextEvent;
    private bool _sticksTaken, _ended;

    /// <summary>Steps played so far.</summary>
    public int StepsDone => _done;

    /// <summary>Called after every step with its number (1-based), once its checks are done; the headless replay traces here.</summary>
    public event Action<int>? StepPlayed;

    public override void Awake()
    {
        _session = Runtime.GetService<ReplaySession>();
        _data = _session?.Data;
    }

    public override void Start()
    {
        if (_session == null || _data == null) return;
        var quad = Scene.Find("qav250");
        _flight = quad?.GetComponent<addforce>();
        _body = quad?.GetComponent<Rigidbody>();
        _splits = quad?.GetComponent<RaceSplits>();
        if (_flight != null) _flight.StickFeed = this;
        _afterStep = AfterStep;
        _afterFrame = AfterFrame;
        Runtime.AfterStep += _afterStep;
        Runtime.AfterFrameLogic += _afterFrame;
        if (_data.StepCount == 0) Finish();
    }

    public override void OnDestroy()
    {
        if (_afterStep != null) Runtime.AfterStep -= _afterStep;
        if (_afterFrame != null) Runtime.AfterFrameLogic -= _afterFrame;
    }

    public override void FixedUpdate()
    {
        if (_data == null || _ended) return;
        // The settings changed after the step just done, before the flight model reads them in this one.
        var events = _data.Events;
        var prefs = Runtime.Prefs;
        while (_nextEvent < events.Length && events[_nextEvent].AfterStep <= _done)
        {
            var e = events[_nextEvent++];
            if (e.Key == null) prefs.DeleteAll();
            else if (e.Text != null) prefs.SetString(e.Key, e.Text);
            else prefs.SetInt(e.Key, e.Number);
        }
    }

    public StickFrame NextSticks()
    {
        var d = _data!;
        _sticksTaken = true;
        int i = Math.Min(_done, d.StepCount - 1);
        if (i < 0) return default;
        var s = d.Sticks;
        float armed = (d.Flags[i] & ReplayData.FlagArmed) != 0 ? 1 : 0;
        // The devices are not read, so the flight model never sees the throttle stick move: the display is told.
        if (s[4 * i] != 0 && _flight != null) _flight.throttlemoved = true;
        return new StickFrame(s[4 * i], s[4 * i + 1], s[4 * i + 2], s[4 * i + 3], armed, (d.Flags[i] & ReplayData.FlagDisarmed) != 0,
            (d.Flags[i] & ReplayData.FlagTurtle) != 0);
    }

    private void AfterStep(Scene scene)
    {
        if (scene != Scene || _data == null || _ended) return;
        var d = _data;
        int i = _done++;
        bool taken = _sticksTaken;
        _sticksTaken = false;
        if (i >= d.StepCount) return;
        int step = i + 1;
        bool recordedTaken = (d.Flags[i] & ReplayData.FlagSticksTaken) != 0;
        if (taken != recordedTaken)
            _session!.Diverge(step, taken ? "the flight model flew a step that the recording spent in the crash countdown" : "the flight model did not fly a step that the recording flew");
        else if (ReplayState.Hash(_flight!, _body) != d.Hashes[i])
            _session!.Diverge(step, "the quad's position, rotation, velocity or race counters differ from the recording's");

        if (_armedLaps == 0 && _flight!.Clock.Started) _armedLaps = Math.Max(1, Runtime.Prefs.GetInt(Prefs.PrefKeys.Laps, 1));
        var end = _end.AfterStep(Runtime.Prefs, _flight!, _splits);
        if (step == d.PreLoadSteps) _session!.LoadLevel();
        StepPlayed?.Invoke(step);
        if (step == d.StepCount)
        {
            CheckEnd(end);
            Finish();
        }
        else if (end != null)
        {
            _session!.Diverge(step, $"the race ended here ({end}), {d.StepCount - step} steps before the recording's end");
            _session.SetFlown(Flown(end.Value));
            Finish();
        }
    }

    private void CheckEnd(RaceEnd? end)
    {
        var d = _data!;
        var s = _session!;
        // A race left between steps (a reset, the menu) ends without its last step seeing it.
        bool endOk = end == d.End || (end == null && d.End == RaceEnd.Aborted);
        var flown = Flown(end ?? RaceEnd.Aborted);
        s.SetFlown(flown);
        if (!endOk)
        {
            s.Diverge(d.StepCount, $"the race {(end == null ? "goes on" : "ended " + end)} where the recording's {d.End}");
            return;
        }
        string? wrong = SummaryFault(d, flown, ArmedLaps(), s.PersonalBestByName);
        if (wrong != null) s.Disprove(wrong);
        else s.Match();
    }

    /// <summary>
    /// The first field of the recording's summary that the flight does not prove, worded for the player; null when
    /// every one holds. The fields that cannot be flown are checked for what they can be.
    /// </summary>
    /// <param name="personalBestByName">For one of the player's own replays, whether the game named it a personal best; null elsewhere (the fields were not trusted).</param>
    public static string? SummaryFault(ReplayData d, FlownRace flown, int armedLaps, bool? personalBestByName)
    {
        if (d.StepSeconds != RaceClock.StepSeconds)
            return $"the recorded step length {Text(d.StepSeconds)} s is not the game's {Text(RaceClock.StepSeconds)} s";
        if (d.Laps != armedLaps) return $"the recorded {d.Laps} laps are not the {armedLaps} of the race that was armed";
        if (d.LapsDone != flown.LapsDone) return $"the recorded {d.LapsDone} laps done are not the flown {flown.LapsDone}";
        for (int i = 0; i < d.LapSteps.Length; i++)
            if (d.LapSteps[i] != flown.LapSteps[i])
                return $"the recorded lap {i + 1} time {Seconds(d.LapSteps[i])} s is not the flown {Seconds(flown.LapSteps[i])} s";
        if (d.RaceSteps != flown.RaceSteps) return $"the recorded race time {Seconds(d.RaceSteps)} s is not the flown {Seconds(flown.RaceSteps)} s";
        if (d.FinalPosition != flown.FinalPosition) return "the recorded final position is not where the quad ended";
        if (d.FinalRotation != flown.FinalRotation) return "the recorded final rotation is not how the quad ended";
        if (personalBestByName is not { } namedBest) return null;
        // The player's own history: what the race did to it can only agree with the race and the file's name.
        if (d.PersonalBest != namedBest)
            return $"the recorded personal best flag ({(d.PersonalBest ? "set" : "not set")}) is not the replay's name's ({(namedBest ? "-pb" : "no -pb")})";
        if (d.PersonalBest && d.End != RaceEnd.Finished) return "the recorded personal best flag is set on a race that did not finish";
        bool bestOk = d.End != RaceEnd.Finished
            ? d.BestTotalAfterSteps >= 0
            : d.PersonalBest ? d.BestTotalAfterSteps == d.RaceSteps : d.BestTotalAfterSteps >= 1 && d.BestTotalAfterSteps <= d.RaceSteps;
        if (!bestOk)
            return $"the recorded best total after {Seconds(d.BestTotalAfterSteps)} s cannot follow a race of {Seconds(d.RaceSteps)} s{(d.PersonalBest ? " that set it" : "")}";
        return null;
    }

    private static string Seconds(int steps) => Screen.OsdText.SecondsText(RaceClock.Seconds(steps));

    private static string Text(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The laps of the race as it was armed: the setting at GO, or at the end for a race that never got there.</summary>
    private int ArmedLaps() => _armedLaps != 0 ? _armedLaps : Math.Max(1, Runtime.Prefs.GetInt(Prefs.PrefKeys.Laps, 1));

    private int _armedLaps;

    /// <summary>The race as flown up to the step just played, for a replay stopped before its end.</summary>
    public FlownRace? FlownSoFar() => _flight == null ? null : Flown(RaceEnd.Aborted);

    /// <summary>The race as this scene flew it, after the step just played.</summary>
    private FlownRace Flown(RaceEnd end)
    {
        var splits = _splits;
        int[] laps = splits == null ? Array.Empty<int>() : [.. splits.LapSteps];
        int steps = splits?.ElapsedSteps ?? 0;
        var t = _flight!.Transform;
        return new FlownRace(end, laps.Length, steps, laps, Runtime.Time.FixedDeltaTime, t.Position, t.Rotation);
    }

    /// <summary>Holds the scene on the replay's last step.</summary>
    private void Finish()
    {
        _ended = true;
        if (_flight != null && ReferenceEquals(_flight.StickFeed, this)) _flight.StickFeed = null;
        Runtime.Time.SkipPendingSteps();
        Runtime.Time.TimeScale = 0;
    }

    /// <summary>True once the last step was played (or the replay stopped where it diverged).</summary>
    public bool Ended => _ended;

    private void AfterFrame(Scene scene)
    {
        // The game's own reloads (the crash countdown's, a results button's) would end the replay's scene.
        var s = _session;
        if (s != null && !s.Leaving && !s.OwnLoadPending && Runtime.Scenes.HasPendingLoad) Runtime.Scenes.CancelPending();
    }
}
