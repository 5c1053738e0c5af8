namespace Brimwing.Engine.Core;

/// <summary>
/// The clocks. Game time advances with scaled frame time; inside a physics step it reads the step's fixed time.
/// Real time comes from the host's clock and ignores the time scale.
/// </summary>
public sealed class Clocks
{
    /// <summary>Length of one physics step in seconds (0.02 unless a script changes it).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>0 pauses the physics steps; frames go on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }
    private float _timeScale = 1f;

    /// <summary>Scaled seconds since start; during a step, the step's time.</summary>
    public double GameTime => InFixedStep ? FixedTime : FrameTime;

    /// <summary>Game time as a float, for scripts.</summary>
    public float Time => (float)GameTime;

    /// <summary>Scaled seconds of the last frame (fixed step length inside a step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : (float)(UnscaledDeltaTime * _timeScale);

    public double UnscaledDeltaTime { get; internal set; }

    /// <summary>Seconds since start by the host's clock, unaffected by the time scale.</summary>
    public double Realtime { get; internal set; }

    /// <summary>Rendered frames since start (1 during the first frame).</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps since start.</summary>
    public long StepCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>
    /// How far this frame lies between the last physics step and the next, 0 to 1 (the unspent accumulator over the
    /// step length). Renderers draw interpolated bodies this far from their last step's start pose to its end pose.
    /// </summary>
    public float InterpolationAlpha => FixedDeltaTime > 0 ? (float)Math.Clamp(Accumulator / FixedDeltaTime, 0.0, 1.0) : 1f;

    internal double FrameTime;
    internal double FixedTime;
    internal double Accumulator;

    /// <summary>Game time of the last physics step (the time the next step adds its length to).</summary>
    public double StepTime => FixedTime;

    /// <summary>
    /// Sets game time to <paramref name="seconds"/> with no part of a step pending, so the next step runs at
    /// <paramref name="seconds"/> plus one step length. A replay starts its clock where the recording's stood, so
    /// every time it computes is the recording's to the last bit.
    /// </summary>
    public void RestartGameTime(double seconds)
    {
        FixedTime = FrameTime = seconds;
        Accumulator = 0;
    }

    /// <summary>Drops the steps this frame still owes, so no further step runs in it (a replay stops on its last step).</summary>
    public void SkipPendingSteps() => Accumulator = 0;

    /// <summary>Most steps run in one frame; a slower frame drops the excess rather than spiralling.</summary>
    public int MaxStepsPerFrame { get; set; } = 5;

    /// <summary>
    /// True while something of the run lives on the wall clock of other machines (a network session): a host that
    /// runs frames on a manual clock then paces them to real time, one frame per frame time, instead of running
    /// them as fast as it can. Game time is the manual clock's still.
    /// </summary>
    public bool PaceToRealTime { get; set; }
}

/// <summary>Seeded uniform random numbers (xorshift128+), deterministic for a given seed.</summary>
public sealed class GameRandom
{
    private ulong _s0, _s1;

    public GameRandom(ulong seed) => Reseed(seed);

    /// <summary>The whole state of the generator: set it back and the same numbers follow (a replay does).</summary>
    public (ulong S0, ulong S1) State
    {
        get => (_s0, _s1);
        set
        {
            (_s0, _s1) = value;
            if (_s0 == 0 && _s1 == 0) _s1 = 1;
        }
    }

    public void Reseed(ulong seed)
    {
        // splitmix64 to spread the seed over the state
        _s0 = SplitMix(ref seed);
        _s1 = SplitMix(ref seed);
        if (_s0 == 0 && _s1 == 0) _s1 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextUInt64()
    {
        ulong s1 = _s0, s0 = _s1;
        _s0 = s0;
        s1 ^= s1 << 23;
        _s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
        return _s1 + s0;
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => (float)((NextUInt64() >> 40) / (double)((1UL << 24) - 1));

    /// <summary>Uniform in [min, max] (both included).</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in [min, maxExclusive).</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        return min + (int)(NextUInt64() % (ulong)(maxExclusive - min));
    }
}
