using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Ghost;
using Brimwing.Game.Levels;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Records;

/// <summary>
/// Keeps the records of the races flown in the scene: finds which level it is, hands the stored best lap to the race's
/// splits (for the deltas) and to the best-lap ghost, samples every lap for the ghost, and when a race finishes enters
/// it in the personal bests and keeps its best lap as the level's ghost when it is faster.
/// <para>
/// The finish is entered from the vehicle's race passage, in the step of the last gate (the results panel and the
/// replay recorder read <see cref="Outcome"/> in the same step). A replay changes no record: its outcome comes from
/// the replay file.
/// </para>
/// </summary>
public sealed class RecordKeeper : Component
{
    public RaceSplits? Splits;
    public addforce? Vehicle;

    /// <summary>The level flown, once its text is in.</summary>
    public LevelIdentity? Level { get; private set; }

    /// <summary>The level's best lap as stored when the scene started (null when it has none yet).</summary>
    public BestLap? StoredBest { get; private set; }

    /// <summary>What the finished race did to the records; null until a race of this scene finishes.</summary>
    public RaceRecordOutcome? Outcome { get; private set; }

    /// <summary>The laps' samples are this many seconds apart: one per physics step.</summary>
    public float SampleSeconds { get; private set; } = 0.02f;

    private RecordsService? _service;
    private ReplaySession? _replay;
    private FlightScene_Host? _host;
    private readonly AudioSource?[] _sounds = new AudioSource?[4];
    private Action<Scene>? _afterStep;
    private Action<RacePassage>? _onPassage;

    // PERF: two sample buffers, swapped when a lap beats the race's best; sized for a long lap and kept by the run's
    // records from scene to scene, so the step only writes into them and a reload makes none.
    private GhostSample[] _lap = Array.Empty<GhostSample>(), _raceBest = Array.Empty<GhostSample>();
    private int _lapCount, _raceBestCount, _lapsSeen;
    private int _raceBestSteps = int.MaxValue;
    private bool _finishSampled, _finishHandled;

    /// <summary>Five minutes of samples before a lap's buffer grows.</summary>
    public const int InitialLapSamples = 5 * 60 * 50;

    /// <summary>The best lap the ghost flies from this lap on: the race's best when it beat the stored one.</summary>
    public (GhostSample[] Samples, int Count, float LapTime, float SampleSeconds)? CurrentBest =>
        _raceBestCount > 0 && (StoredBest == null || _raceBestSteps < RaceClock.StepsIn(StoredBest.LapTime))
            ? (_raceBest, _raceBestCount, RaceClock.Seconds(_raceBestSteps), SampleSeconds)
            : StoredBest is { } s ? (s.Samples, s.Samples.Length, s.LapTime, s.SampleSeconds) : null;

    public override void Start()
    {
        _service = RecordsService.Of(Runtime);
        (_lap, _raceBest) = _service.TakeLapBuffers(InitialLapSamples);
        _replay = Runtime.GetService<ReplaySession>();
        _host = Scene.Find("FlightScene_Host")?.GetComponent<FlightScene_Host>();
        Vehicle ??= GameObject.GetComponent<addforce>();
        Splits ??= GameObject.GetComponent<RaceSplits>();
        GhostSample.FindSounds(GameObject, _sounds);
        _afterStep = AfterStep;
        Runtime.AfterStep += _afterStep;
        _onPassage = OnPassage;
        if (Vehicle != null) Vehicle.RacePassed += _onPassage;
    }

    public override void OnDestroy()
    {
        if (_afterStep != null) Runtime.AfterStep -= _afterStep;
        if (Vehicle != null && _onPassage != null) Vehicle.RacePassed -= _onPassage;
        _service?.ReturnLapBuffers(_lap, _raceBest);
    }

    public override void FixedUpdate()
    {
        // A built-in level is in at once, the player's own a frame later: the records are found before GO either way.
        if (Level == null && _host != null && _host.LevelStepDone) FindLevel();
    }

    /// <summary>The player's level file the flying scene flies.</summary>
    public string PlayerLevelFile => Path.Combine(Runtime.DataFolder ?? ".", FlightScene_Host.PlayerLevelFile);

    private void FindLevel()
    {
        string name = Runtime.Prefs.GetString(PrefKeys.Level);
        var d = _replay?.Data;
        if (d != null) Level = new LevelIdentity(d.LevelKey, d.LevelDisplayName, d.LevelName.Length != 0 ? d.LevelName : null, d.LevelSha256);
        // No records for a level that did not load.
        else if (_host!.Loaded == null) return;
        else if (name.Length != 0) Level = LevelIdentity.ForBuiltIn(name, Content.Levels.BuiltInLevels.GetText(name));
        else
        {
            try
            {
                Level = LevelIdentity.ForPlayerFile(PlayerLevelFile, Runtime.DataFolder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Runtime.Log.Warning($"The level flown cannot be read again to be known by ({e.Message}): its races set no records.");
                _host = null;
                return;
            }
        }
        StoredBest = _service!.Ghosts.Get(Level.Key);
        SampleSeconds = Runtime.Time.FixedDeltaTime;
        if (_replay != null)
        {
            // A replay shows the deltas the race showed: against the best lap of its day. Its ghost flies only while
            // that lap is still the stored one.
            var reference = _replay.Data.ReferenceSplitSteps;
            if (StoredBest != null && !ReplayRecorder.StepsOf(StoredBest.Splits).AsSpan().SequenceEqual(reference)) StoredBest = null;
            if (Splits != null) Splits.StoredBestSplits = reference.Length > 0 ? Array.ConvertAll(reference, RaceClock.Seconds) : null;
            return;
        }
        if (Splits != null) Splits.StoredBestSplits = StoredBest?.Splits;
    }

    /// <summary>The finish is entered the moment the race's clock has it, within the step of the last gate.</summary>
    private void OnPassage(RacePassage passage)
    {
        if (passage.Kind != RacePassageKind.Finish || Outcome != null || Vehicle == null) return;
        int laps = Math.Max(1, Runtime.Prefs.GetInt(PrefKeys.Laps, 1));
        var clock = Vehicle.Clock;
        if (_replay != null)
        {
            var d = _replay.Data;
            // A replay from elsewhere carries no history of the player's: it shows none.
            if (d.BestTotalAfterSteps > 0) Outcome = new RaceRecordOutcome(d.BestTotalAfterSteps, d.PersonalBest, false, 0);
        }
        else if (Level != null)
            Outcome = _service!.Records.Submit(Level, laps, clock.TotalSteps, clock.LapSteps, DateTime.UtcNow);
    }

    private void AfterStep(Scene scene)
    {
        var s = Splits;
        if (scene != Scene || s == null) return;
        bool sampling = s.Running || (s.Finished && !_finishSampled);
        if (!sampling) return;
        var sample = GhostSample.Of(GameObject, _sounds);
        if (s.LapSteps.Count != _lapsSeen)
        {
            // A lap ended in this step: this sample closes it and opens the next.
            Append(ref _lap, ref _lapCount, sample);
            int steps = s.LapSteps[^1];
            if (steps < _raceBestSteps)
            {
                (_lap, _raceBest) = (_raceBest, _lap);
                _raceBestCount = _lapCount;
                _raceBestSteps = steps;
            }
            _lapCount = 0;
            _lapsSeen = s.LapSteps.Count;
        }
        Append(ref _lap, ref _lapCount, sample);
        if (s.Finished)
        {
            _finishSampled = true;
            if (!_finishHandled) KeepGhost(s);
        }
    }

    private static void Append(ref GhostSample[] buffer, ref int count, in GhostSample sample)
    {
        if (count >= BestLapFile.MaxSamples) return;
        if (count >= buffer.Length) Array.Resize(ref buffer, Math.Min(BestLapFile.MaxSamples, buffer.Length * 2));
        buffer[count++] = sample;
    }

    /// <summary>The race's best lap becomes the level's ghost when it beats the stored one.</summary>
    private void KeepGhost(RaceSplits s)
    {
        _finishHandled = true;
        if (_replay != null || Level == null || s.BestLap < 0 || _raceBestCount == 0) return;
        // A lap faster by at least one step replaces the stored one.
        if (StoredBest != null && RaceClock.StepsIn(StoredBest.LapTime) <= _raceBestSteps) return;
        _service!.Ghosts.Put(new BestLap
        {
            LevelKey = Level.Key,
            DisplayName = Level.DisplayName,
            Date = DateTime.UtcNow,
            LapTime = RaceClock.Seconds(_raceBestSteps),
            SampleSeconds = SampleSeconds,
            Splits = (float[])s.LapSplits[s.BestLap].Clone(),
            Samples = _raceBest.AsSpan(0, _raceBestCount).ToArray(),
        });
    }
}
