using Brimwing.Engine;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Flight;

/// <summary>
/// The times of the race being flown: when it started, each lap's time and the split at every gate of every lap,
/// the best lap so far and how the current lap compares with it. The on-screen display and the results panel read
/// them; the race itself is <see cref="addforce"/>'s, which this only watches.
/// <para>
/// It sits on "qav250" after the vehicle script, so its step runs after the vehicle's (which starts the clock at
/// GO) and its trigger callback after the vehicle's gate passage, at the same game time: every time here is the
/// one the vehicle's own texts are made from.
/// </para>
/// </summary>
public sealed class RaceSplits : Component
{
    public addforce? Vehicle;

    /// <summary>True from GO until the last gate of the last lap, an abort, or a false start.</summary>
    public bool Running { get; private set; }

    /// <summary>True once the last gate of the last lap was passed; the times stay until the scene reloads.</summary>
    public bool Finished { get; private set; }

    /// <summary>Game time of GO.</summary>
    public float StartTime { get; private set; }

    /// <summary>Game time the current lap began (GO for the first lap, the last gate of the lap before for the others).</summary>
    public float LapStartTime { get; private set; }

    /// <summary>From GO to the last gate of the last lap, once <see cref="Finished"/>.</summary>
    public float TotalTime { get; private set; }

    /// <summary>Seconds of each completed lap, in order.</summary>
    public IReadOnlyList<float> LapTimes => _lapTimes;

    /// <summary>Physics step count of the runtime at GO.</summary>
    public long StartStep { get; private set; }

    /// <summary>Physics steps of each completed lap, in order.</summary>
    public IReadOnlyList<int> LapSteps => _lapSteps;

    /// <summary>Physics steps from GO to the last gate of the last lap, once <see cref="Finished"/>.</summary>
    public int TotalSteps { get; private set; }

    /// <summary>Physics steps of the race: the total once finished, else from GO to the step just run (0 before GO).</summary>
    public int ElapsedSteps => Finished ? TotalSteps : Running || StartStep != 0 ? (int)(Runtime.Time.StepCount - StartStep) : 0;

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

    /// <summary>Counts every change of the times above, so readers redraw only when it moves.</summary>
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

    private readonly List<float> _lapTimes = new();
    private readonly List<int> _lapSteps = new();
    private long _lapStartStep;
    private readonly List<float[]> _lapSplits = new();
    private float[] _current = Array.Empty<float>();
    private int _seenGate, _seenLaps;

    public override void Start() => Vehicle ??= GameObject.GetComponent<addforce>();

    public override void FixedUpdate()
    {
        var v = Vehicle;
        if (v == null) return;
        int race = Runtime.Prefs.GetInt(PrefKeys.Race, 0);
        if (race == 1 && v.racingcounter == addforce.StepGo && !Running) Begin(v);
        // An abort or a crash's reload ends the race without a finish.
        else if (Running && race != 1) End(finished: false, 0);
    }

    /// <summary>Runs after the vehicle's own passage handling: a changed gate or lap count is a gate just passed.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        var v = Vehicle;
        if (v == null || !Running) return;
        if (v.lapcounter == _seenLaps && v.currentgate == _seenGate) return;
        float now = Runtime.Time.Time;
        if (v.lapcounter != _seenLaps)
        {
            // The last gate of a lap: the lap's time is the vehicle's own (now − the lap's start).
            _lapDeltas.Add(Split(_current.Length - 1, now - LapStartTime));
            _lapTimes.Add(_current[^1]);
            long step = Runtime.Time.StepCount;
            _lapSteps.Add((int)(step - _lapStartStep));
            _lapStartStep = step;
            _lapSplits.Add(_current);
            if (BestLap < 0 || _current[^1] < _lapTimes[BestLap]) BestLap = _lapTimes.Count - 1;
            _seenLaps = v.lapcounter;
            if (Runtime.Prefs.GetInt(PrefKeys.Race, 0) == 0)
            {
                TotalSteps = (int)(step - StartStep);
                End(finished: true, now - StartTime);
                return;
            }
            LapStartTime = now;
            _current = new float[v.numgates];
            CurrentGatesPassed = 0;
        }
        else Split(_seenGate - 1, now - LapStartTime);
        _seenGate = v.currentgate;
        Version++;
    }

    /// <summary>
    /// The lap the current one is compared with at each gate: the pilot's stored best lap on this level while it is at
    /// least as fast as this race's best lap, else this race's best lap so far; null before there is either.
    /// </summary>
    public float[]? DeltaReference()
    {
        var stored = StoredBestSplits;
        bool storedFits = stored != null && stored.Length == _current.Length;
        if (storedFits && (BestLap < 0 || stored![^1] <= _lapTimes[BestLap])) return stored;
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
        _lapTimes.Clear();
        _lapSteps.Clear();
        _lapSplits.Clear();
        _lapDeltas.Clear();
        BestLap = -1;
        LastDelta = null;
        Finished = false;
        TotalTime = 0;
        TotalSteps = 0;
        StartStep = _lapStartStep = Runtime.Time.StepCount;
        StartTime = v.racingtimer;
        LapStartTime = v.lastlaptime;
        _current = new float[Math.Max(1, v.numgates)];
        CurrentGatesPassed = 0;
        _seenGate = v.currentgate;
        _seenLaps = v.lapcounter;
        Running = true;
        Version++;
    }

    private void End(bool finished, float total)
    {
        Running = false;
        Finished = finished;
        TotalTime = total;
        Version++;
    }
}
