using Brimwing.Engine;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Flight;

/// <summary>
/// The splits of the race being flown: the split at every gate of every lap, the best lap so far and how the current
/// lap compares with it, from the vehicle's race passages; its times are those of the vehicle's race clock. The
/// on-screen display and the results panel read them.
/// </summary>
public sealed class RaceSplits : Component
{
    public addforce? Vehicle;

    private RaceClock Clock => Vehicle!.Clock;

    /// <summary>True from GO until the last gate of the last lap, an abort, or a false start.</summary>
    public bool Running => Vehicle != null && Clock.Running;

    /// <summary>True once the last gate of the last lap was passed; the times stay until the scene reloads.</summary>
    public bool Finished => Vehicle != null && Clock.Finished;

    /// <summary>The runtime's step count where the current lap began (GO for the first lap, the last gate of the lap before for the others).</summary>
    public long LapStartStep => Vehicle == null ? 0 : Clock.LapStartStep;

    /// <summary>From GO to the last gate of the last lap, once <see cref="Finished"/>.</summary>
    public float TotalTime => Vehicle == null ? 0 : Clock.TotalSeconds;

    /// <summary>Seconds of each completed lap, in order.</summary>
    public IReadOnlyList<float> LapTimes => Vehicle == null ? Array.Empty<float>() : Clock.LapSeconds;

    /// <summary>Physics steps of each completed lap, in order.</summary>
    public IReadOnlyList<int> LapSteps => Vehicle == null ? Array.Empty<int>() : Clock.LapSteps;

    /// <summary>Physics steps of the race: the total once finished, else from GO to the step just run (0 before GO).</summary>
    public int ElapsedSteps => Vehicle == null ? 0 : Clock.StepsAt(Runtime.Time.StepCount);

    /// <summary>From GO to the last gate of the last lap in steps, once <see cref="Finished"/>.</summary>
    public int TotalSteps => Vehicle == null ? 0 : Clock.TotalSteps;
    /// <summary>
    /// For each completed lap, the seconds from its start to passing each gate: entry k − 1 is gate slot k, so the
    /// last entry is the lap time.
    /// </summary>
    public IReadOnlyList<float[]> LapSplits => _lapSplits;

    public int CurrentGatesPassed { get; private set; }

    /// <summary>Index into <see cref="LapTimes"/> of the fastest lap, or −1 before the first lap is done.</summary>
    public int BestLap { get; private set; } = -1;

    /// <summary>Set at a gate passed when there is a lap to compare with: the current lap's split minus the reference lap's.</summary>
    public float? LastDelta { get; private set; }

    /// <summary>Counts the changes of <see cref="StoredBestSplits"/>, so a display redraws the best lap when it moves (the passages tell it the rest).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The pilot's best lap on this level from earlier races, when one is stored: its gate splits (the last is its time).
    /// Set by the records before GO; while it is faster than this race's best lap, the deltas are against it.
    /// </summary>
    public float[]? StoredBestSplits
    {
        get => _storedBest;
        set
        {
            _storedBest = value;
            Version++;
        }
    }

    private float[]? _storedBest;

    /// <summary>The time of the lap the deltas are against (the stored best, or this race's best), or null before there is one.</summary>
    public float? ReferenceLapTime => DeltaReference() is { Length: > 0 } r ? r[^1] : null;

    /// <summary>For each completed lap, its delta at its last gate (its time against the reference lap), or null without one.</summary>
    public IReadOnlyList<float?> LapDeltas => _lapDeltas;

    private readonly List<float?> _lapDeltas = new();

    private readonly List<float[]> _lapSplits = new();
    private float[] _current = Array.Empty<float>();

    private Action<RacePassage>? _onPassage;

    public override void Start()
    {
        Vehicle ??= GameObject.GetComponent<addforce>();
        _onPassage = OnPassage;
        if (Vehicle != null) Vehicle.RacePassed += _onPassage;
    }

    public override void OnDestroy()
    {
        if (Vehicle != null && _onPassage != null) Vehicle.RacePassed -= _onPassage;
    }

    private void OnPassage(RacePassage p)
    {
        switch (p.Kind)
        {
            case RacePassageKind.Start:
                Begin(Vehicle!);
                return;
            case RacePassageKind.Gate:
                Split(p.Gate - 1, p.LapSeconds);
                break;
            default:
                // The last gate of a lap: its split is the lap's time.
                _lapDeltas.Add(Split(_current.Length - 1, p.LapSeconds));
                _lapSplits.Add(_current);
                var laps = Clock.LapSeconds;
                if (BestLap < 0 || _current[^1] < laps[BestLap]) BestLap = laps.Count - 1;
                if (p.Kind == RacePassageKind.Lap)
                {
                    _current = new float[Vehicle!.numgates];
                    CurrentGatesPassed = 0;
                }
                break;
        }
    }

    /// <summary>
    /// The lap the current one is compared with at each gate: the pilot's stored best lap on this level while it is at
    /// least as fast as this race's best lap, else this race's best lap so far; null before there is either.
    /// </summary>
    public float[]? DeltaReference()
    {
        var stored = StoredBestSplits;
        bool storedFits = stored != null && stored.Length == _current.Length;
        if (storedFits && (BestLap < 0 || stored![^1] <= LapTimes[BestLap])) return stored;
        return BestLap >= 0 ? _lapSplits[BestLap] : null;
    }

    /// <summary>Keeps a gate's split; returns its delta against the reference lap, or null without one.</summary>
    private float? Split(int index, float seconds)
    {
        if ((uint)index >= (uint)_current.Length) return null;
        var reference = DeltaReference();
        _current[index] = seconds;
        CurrentGatesPassed = index + 1;
        if (reference == null || index >= reference.Length) return null;
        LastDelta = seconds - reference[index];
        return LastDelta;
    }

    private void Begin(addforce v)
    {
        _lapSplits.Clear();
        _lapDeltas.Clear();
        BestLap = -1;
        LastDelta = null;
        _current = new float[Math.Max(1, v.numgates)];
        CurrentGatesPassed = 0;
    }
}
