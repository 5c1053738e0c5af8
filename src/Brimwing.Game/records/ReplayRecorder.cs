using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Levels;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Records;

/// <summary>
/// Records the race of the scene as a replay: when the scene starts with a race armed it notes every setting, the
/// clock and the random numbers' state; then, every physics step, the four sticks where the flight model takes them
/// and a check word of the quad's state after the step; and every setting changed between steps. When the race ends
/// (finished, aborted, crashed, a false start, or the scene left) the replay is saved in the data folder.
/// <para>
/// It must be the scene's first script: its wake comes before any other script's writes, and its step before the
/// flight model's. PERF: the steps go into the run's preallocated <see cref="ReplayBuffer"/>; a step allocates nothing.
/// </para>
/// </summary>
public sealed class ReplayRecorder : Component, IStickTap
{
    private RecordsService? _service;
    private ReplayBuffer? _buffer;
    private addforce? _flight;
    private Rigidbody? _body;
    private RaceSplits? _splits;
    private RecordKeeper? _keeper;
    private FlightScene_Host? _host;
    private PreferenceStore? _prefs;
    private readonly RaceEndWatch _end = new();
    private Action<Scene>? _afterStep;
    private Action<string?>? _prefChanged;

    private PrefValue[] _startPrefs = Array.Empty<PrefValue>();
    private double _startTime;
    private (ulong, ulong) _randomState;
    private int _preload = -1;
    private bool _recording, _sticksTaken;
    private DateTime _startedAt;

    /// <summary>True while the race is being recorded.</summary>
    public bool Recording => _recording;

    /// <summary>Steps recorded so far.</summary>
    public int Steps => _buffer?.Count ?? 0;

    /// <summary>The file the race was saved to, once it ended (null without a data folder).</summary>
    public string? SavedPath { get; private set; }

    public override void Awake()
    {
        _prefs = Runtime.Prefs;
        if (_prefs.GetInt(PrefKeys.Race, 0) != 1) return;
        _startPrefs = Snapshot(_prefs);
        _startTime = Runtime.Time.StepTime;
        _randomState = Runtime.Random.State;
        _startedAt = DateTime.UtcNow;
        _service = RecordsService.Of(Runtime);
        _buffer = _service.Buffer;
        _buffer.Clear();
        _prefChanged = OnPrefChanged;
        _prefs.Changed += _prefChanged;
        _recording = true;
    }

    public override void Start()
    {
        if (!_recording) return;
        var quad = Scene.Find("qav250");
        _flight = quad?.GetComponent<addforce>();
        _body = quad?.GetComponent<Rigidbody>();
        _splits = quad?.GetComponent<RaceSplits>();
        _keeper = quad?.GetComponent<RecordKeeper>();
        _host = Scene.Find("FlightScene_Host")?.GetComponent<FlightScene_Host>();
        if (_flight == null)
        {
            Stop();
            return;
        }
        _flight.StickTap = this;
        _afterStep = AfterStep;
        Runtime.AfterStep += _afterStep;
    }

    public override void FixedUpdate()
    {
        // The level arrives between steps: it was in for the step now starting when the host has run its step.
        if (_recording && _preload < 0 && _host != null && _host.LevelStepDone) _preload = _buffer!.Count;
    }

    public void OnSticks(in StickFrame sticks)
    {
        if (!_recording) return;
        _buffer!.SetSticks(sticks);
        _sticksTaken = true;
    }

    private void OnPrefChanged(string? key)
    {
        // Writes inside a step are the game's own, which a replay makes again; only those between steps are recorded.
        if (!_recording || Runtime.Time.InFixedStep) return;
        var p = _prefs!;
        int after = _buffer!.Count;
        if (key == null) _buffer.Events.Add(new PrefEvent(after, null, 0, null));
        else if (p.TryGetInt(key, out int v)) _buffer.Events.Add(new PrefEvent(after, key, v, null));
        else if (p.TryGetString(key, out string? t)) _buffer.Events.Add(new PrefEvent(after, key, 0, t));
    }

    private void AfterStep(Scene scene)
    {
        if (scene != Scene || !_recording) return;
        _buffer!.EndStep(_sticksTaken, ReplayState.Hash(_flight!, _body));
        _sticksTaken = false;
        var end = _end.AfterStep(_prefs!, _flight!, _splits);
        if (end != null) Finish(end.Value);
        else if (_buffer.Count >= ReplayFile.MaxSteps) Finish(RaceEnd.Aborted);
    }

    public override void OnDestroy()
    {
        // Leaving the scene (reset, menu, exit) ends a race between steps.
        if (_recording) Finish(RaceEnd.Aborted);
        Stop();
    }

    private void Finish(RaceEnd end)
    {
        var b = _buffer!;
        var (sticks, flags, hashes) = b.CopySteps();
        var level = _keeper?.Level;
        var outcome = _keeper?.Outcome;
        var lapSteps = _splits != null ? _splits.LapSteps.ToArray() : Array.Empty<int>();
        int laps = Math.Max(1, _prefs!.GetInt(PrefKeys.Laps, 1));
        if (lapSteps.Length > laps) Array.Resize(ref lapSteps, laps);
        var data = new ReplayData
        {
            GameVersion = GameVersion.Text,
            SimulationVersion = SimulationVersion.Current,
            LevelName = level?.BuiltInName ?? "",
            LevelKey = level?.Key ?? "",
            LevelDisplayName = level?.DisplayName ?? "",
            LevelSha256 = level?.TextSha256 ?? "",
            RecordedAt = _startedAt,
            Laps = laps,
            StartGameTime = _startTime,
            RandomState = _randomState,
            StepSeconds = Runtime.Time.FixedDeltaTime,
            PreLoadSteps = Math.Max(0, _preload < 0 ? b.Count : _preload),
            Prefs = _startPrefs,
            ReferenceSplitSteps = StepsOf(_keeper?.StoredBest?.Splits),
            StepCount = b.Count,
            Sticks = sticks,
            Flags = flags,
            Hashes = hashes,
            Events = b.Events.ToArray(),
            End = end,
            LapsDone = lapSteps.Length,
            RaceSteps = RaceEndWatch.RaceSteps(Runtime, _splits == null ? null : _flight?.Clock),
            LapSteps = lapSteps,
            PersonalBest = end == RaceEnd.Finished && outcome is { NewBestTotal: true },
            BestTotalAfterSteps = outcome?.BestTotalSteps ?? 0,
            FinalPosition = _flight!.Transform.Position,
            FinalRotation = _flight.Transform.Rotation,
        };
        Stop();
        // A race on a level whose text never arrived cannot be replayed.
        if (level == null)
        {
            Runtime.Log.Warning("The race's level did not load, so no replay of it is saved.");
            return;
        }
        SavedPath = _service!.Replays.Save(data, level.IsBuiltIn ? null : _keeper!.PlayerLevelFile);
        LastSaved = data;
    }

    /// <summary>The replay last saved by this recorder (for tests and the results).</summary>
    public ReplayData? LastSaved { get; private set; }

    internal void Stop()
    {
        _recording = false;
        if (_flight != null && ReferenceEquals(_flight.StickTap, this)) _flight.StickTap = null;
        if (_afterStep != null) Runtime.AfterStep -= _afterStep;
        if (_prefChanged != null && _prefs != null) _prefs.Changed -= _prefChanged;
        _afterStep = null;
        _prefChanged = null;
    }

    /// <summary>A stored lap's splits in steps (made from steps, or from a float clock before they were).</summary>
    public static int[] StepsOf(float[]? seconds)
    {
        if (seconds == null) return Array.Empty<int>();
        var steps = new int[seconds.Length];
        for (int i = 0; i < steps.Length; i++) steps[i] = Math.Max(0, RaceClock.StepsIn(seconds[i]));
        return steps;
    }

    /// <summary>Every preference now, ints and strings, in key order.</summary>
    public static PrefValue[] Snapshot(PreferenceStore prefs)
    {
        var list = new List<PrefValue>();
        foreach (var (key, value) in prefs.Snapshot())
            list.Add(value is int i ? new PrefValue(key, i, null) : new PrefValue(key, 0, (string)value));
        return list.ToArray();
    }
}
