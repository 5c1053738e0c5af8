using Brimwing.Game.Flight;

namespace Brimwing.Game.Records;

/// <summary>
/// Where a race's steps are recorded: preallocated for half an hour of steps and reused race after race, so recording
/// allocates nothing in the physics step. A longer race doubles it whenever it is full.
/// </summary>
public sealed class ReplayBuffer
{
    /// <summary>Half an hour of physics steps at 50 a second.</summary>
    public const int InitialSteps = 30 * 60 * 50;

    private float[] _sticks;
    private byte[] _flags;
    private uint[] _hashes;

    public ReplayBuffer(int capacity = InitialSteps)
    {
        _sticks = new float[4 * capacity];
        _flags = new byte[capacity];
        _hashes = new uint[capacity];
        Events = new List<PrefEvent>(256);
    }

    public int Count { get; private set; }
    public int Capacity => _flags.Length;

    /// <summary>Settings changed between steps, in order.</summary>
    public List<PrefEvent> Events { get; }

    public void Clear()
    {
        Count = 0;
        Events.Clear();
    }

    /// <summary>Stores the sticks of the step being recorded (the one after the last <see cref="EndStep"/>).</summary>
    public void SetSticks(in StickFrame s)
    {
        if (Count >= Capacity) Grow();
        int i = 4 * Count;
        _sticks[i] = s.Throttle;
        _sticks[i + 1] = s.Yaw;
        _sticks[i + 2] = s.Pitch;
        _sticks[i + 3] = s.Roll;
        _flags[Count] = (byte)(ReplayData.FlagSticksTaken | (s.Armed3d != 0 ? ReplayData.FlagArmed : 0) | (s.Disarmed ? ReplayData.FlagDisarmed : 0)
            | (s.Turtle ? ReplayData.FlagTurtle : 0));
    }

    /// <summary>Closes the step with the check word of the state after it; a step that took no sticks keeps zeros.</summary>
    public void EndStep(bool sticksTaken, uint hash)
    {
        if (Count >= Capacity) Grow();
        if (!sticksTaken)
        {
            int i = 4 * Count;
            _sticks[i] = _sticks[i + 1] = _sticks[i + 2] = _sticks[i + 3] = 0;
            _flags[Count] = 0;
        }
        _hashes[Count] = hash;
        Count++;
    }

    private void Grow()
    {
        int n = _flags.Length * 2;
        Array.Resize(ref _sticks, 4 * n);
        Array.Resize(ref _flags, n);
        Array.Resize(ref _hashes, n);
    }

    /// <summary>Copies of the recorded steps, for the file.</summary>
    public (float[] Sticks, byte[] Flags, uint[] Hashes) CopySteps() =>
        (_sticks.AsSpan(0, 4 * Count).ToArray(), _flags.AsSpan(0, Count).ToArray(), _hashes.AsSpan(0, Count).ToArray());
}
