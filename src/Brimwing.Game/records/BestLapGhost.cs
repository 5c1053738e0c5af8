using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Ghost;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Records;

/// <summary>
/// The best-lap ghost "qav250_best": in a race it flies the pilot's best lap on this level from the start of every lap
/// (the first from GO), when there is one and "bestghost" (default 1) is 1. It has no body, so it touches nothing and
/// passes no gate; it is parked out of sight otherwise. It is drawn at the moment the quad is drawn (between its last
/// two steps), so the two are compared at the same instant.
/// </summary>
public sealed class BestLapGhost : Component
{
    public RecordKeeper? Keeper;
    public RaceSplits? Splits;

    /// <summary>Where the lap comes from when it is not the keeper's best (another pilot's lap, from a club server).</summary>
    public Func<(GhostSample[] Samples, int Count, float LapTime, float SampleSeconds)?>? Source;

    /// <summary>True while the ghost is out flying (not parked).</summary>
    public bool Flying { get; private set; }

    /// <summary>Seconds into the lap of the sample shown (while flying).</summary>
    public float LapSeconds { get; private set; }

    private readonly AudioSource?[] _sounds = new AudioSource?[4];
    private long _lapStart = -1;
    private (GhostSample[] Samples, int Count, float LapTime, float SampleSeconds)? _lap;

    public override void Start()
    {
        GhostSample.FindSounds(GameObject, _sounds);
        Park();
    }

    public override void LateUpdate()
    {
        var s = Splits;
        if (s == null || (Keeper == null && Source == null) || !s.Running || Runtime.Prefs.GetInt(PrefKeys.Bestghost, 1) != 1)
        {
            if (Flying) Park();
            _lapStart = -1;
            return;
        }
        // A new lap takes the best lap known at its start.
        if (s.LapStartStep != _lapStart)
        {
            _lapStart = s.LapStartStep;
            _lap = Source != null ? Source() : Keeper!.CurrentBest;
        }
        if (_lap is not { } lap || lap.Count < 2)
        {
            if (Flying) Park();
            return;
        }
        var time = Runtime.Time;
        // The quad is drawn this far between its last two steps; so is the ghost.
        // The lap's own steps, so the ghost flies the same whenever in a session the race is flown.
        float t = (float)((time.StepCount - _lapStart - (1 - time.InterpolationAlpha)) * time.FixedDeltaTime);
        // The lap's own spacing: a ghost stored at another step rate still flies at its speed.
        float at = t / Math.Max(1e-4f, lap.SampleSeconds);
        if (at < 0 || at >= lap.Count - 1)
        {
            if (Flying) Park();
            return;
        }
        int i = (int)at;
        float f = at - i;
        var a = lap.Samples[i];
        var b = lap.Samples[i + 1];
        Transform.Position = MathUtil.LerpUnclamped(a.Position, b.Position, f);
        Transform.Rotation = MathUtil.Slerp(a.Rotation, b.Rotation, f);
        (f < 0.5f ? a : b).ApplySounds(_sounds);
        LapSeconds = t;
        Flying = true;
    }

    private void Park()
    {
        Transform.Position = ghostscript.ParkPosition;
        default(GhostSample).ApplySounds(_sounds);
        Flying = false;
    }
}
