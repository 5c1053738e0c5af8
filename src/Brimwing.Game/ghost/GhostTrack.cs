using System.Numerics;

namespace Brimwing.Game.Ghost;

/// <summary>
/// The ghost's recorded flight: nine lists appended together, so all have the same length, and the level number it
/// was recorded on. One per run (<see cref="GameSession.GhostTrack"/>); <see cref="ghostscript"/> records into it and
/// replays from it.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Room for ten minutes at 60 frames per second before the lists grow.</summary>
    public const int Capacity = 36000;

    public List<Vector3> Positions { get; } = new(Capacity);
    public List<Quaternion> Rotations { get; } = new(Capacity);
    public List<float> Volume0 { get; } = new(Capacity);
    public List<float> Pitch0 { get; } = new(Capacity);
    public List<float> Volume1 { get; } = new(Capacity);
    public List<float> Pitch1 { get; } = new(Capacity);
    public List<float> Volume3 { get; } = new(Capacity);
    public List<float> Pitch3 { get; } = new(Capacity);

    /// <summary>Seconds from the recording clock's start to each sample, on the real-time clock.</summary>
    public List<float> Times { get; } = new(Capacity);

    /// <summary>Level number ("levelnummer") the track was recorded on; 0 at application start.</summary>
    public int RecordedSceneNumber { get; set; }

    /// <summary>Number of samples.</summary>
    public int Count => Times.Count;

    /// <summary>Empties all nine lists (their capacity stays).</summary>
    public void Clear()
    {
        Positions.Clear();
        Rotations.Clear();
        Volume0.Clear();
        Pitch0.Clear();
        Volume1.Clear();
        Pitch1.Clear();
        Volume3.Clear();
        Pitch3.Clear();
        Times.Clear();
    }

    /// <summary>Appends one sample taken <paramref name="seconds"/> after the recording clock started.</summary>
    public void Add(in GhostSample s, float seconds)
    {
        // PERF: appends to lists pre-sized at start; nothing else is allocated per frame.
        Positions.Add(s.Position);
        Rotations.Add(s.Rotation);
        Volume0.Add(s.Volume0);
        Pitch0.Add(s.Pitch0);
        Volume1.Add(s.Volume1);
        Pitch1.Add(s.Pitch1);
        Volume3.Add(s.Volume3);
        Pitch3.Add(s.Pitch3);
        Times.Add(seconds);
    }
}
