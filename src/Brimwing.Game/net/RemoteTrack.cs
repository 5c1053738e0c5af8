using System.Numerics;

namespace Brimwing.Game.Net;

/// <summary>
/// The states heard from one remote pilot, newest last, and where its quad is to be drawn at a moment of the host's
/// clock: between the two states around it, or, past the newest (a state lost or late), carried on along its
/// velocity for at most <see cref="MaxExtrapolationSeconds"/>. PERF: a ring of states made once; sampling allocates nothing.
/// </summary>
public sealed class RemoteTrack
{
    /// <summary>Remote quads are drawn this far in the past, so that a state is nearly always there on both sides.</summary>
    public const double DrawDelaySeconds = 0.1;

    /// <summary>Longest a quad is carried on past its newest state; then it waits where it got to.</summary>
    public const double MaxExtrapolationSeconds = 0.25;

    public const int Capacity = 32;

    private readonly PilotState[] _states = new PilotState[Capacity];
    private int _first, _count;

    public int Count => _count;

    /// <summary>The newest state's moment on the host's clock, or −∞ before any.</summary>
    public double NewestSeconds => _count == 0 ? double.NegativeInfinity : Newest.HostSeconds;

    public PilotState Newest => _states[(_first + _count - 1) % Capacity];

    private ref PilotState At(int i) => ref _states[(_first + i) % Capacity];

    /// <summary>Keeps a state; one no newer than the newest (a duplicate, or late) is dropped. False when dropped.</summary>
    public bool Add(in PilotState state)
    {
        if (_count > 0 && state.HostMs <= Newest.HostMs) return false;
        if (_count == Capacity)
        {
            _first = (_first + 1) % Capacity;
            _count--;
        }
        _states[(_first + _count) % Capacity] = state;
        _count++;
        return true;
    }

    public void Clear() => _first = _count = 0;

    /// <summary>The pose to draw at <paramref name="hostSeconds"/> and the state whose sounds play; false before any state came.</summary>
    public bool Sample(double hostSeconds, out Vector3 position, out Quaternion rotation, out PilotState sounds)
    {
        position = default;
        rotation = Quaternion.Identity;
        sounds = default;
        if (_count == 0) return false;
        ref var newest = ref At(_count - 1);
        if (hostSeconds >= newest.HostSeconds)
        {
            double ahead = Math.Min(hostSeconds - newest.HostSeconds, MaxExtrapolationSeconds);
            position = newest.Position + newest.Velocity * (float)ahead;
            rotation = newest.Rotation;
            sounds = newest;
            return true;
        }
        ref var oldest = ref At(0);
        if (hostSeconds <= oldest.HostSeconds)
        {
            position = oldest.Position;
            rotation = oldest.Rotation;
            sounds = oldest;
            return true;
        }
        // The newest state at or before the moment; the ring is short, so a walk back is cheap.
        int i = _count - 2;
        while (i > 0 && At(i).HostSeconds > hostSeconds) i--;
        ref var a = ref At(i);
        ref var b = ref At(i + 1);
        float span = (float)(b.HostSeconds - a.HostSeconds);
        float f = (float)(hostSeconds - a.HostSeconds) / span;
        position = Hermite(a.Position, a.Velocity * span, b.Position, b.Velocity * span, f);
        rotation = MathUtil.Slerp(a.Rotation, b.Rotation, f);
        sounds = f < 0.5f ? a : b;
        return true;
    }

    /// <summary>The cubic through two positions with the given tangents (velocity times the span), at 0 ≤ f ≤ 1: it follows a curve the states only sample.</summary>
    public static Vector3 Hermite(Vector3 p0, Vector3 m0, Vector3 p1, Vector3 m1, float f)
    {
        float f2 = f * f, f3 = f2 * f;
        return (2 * f3 - 3 * f2 + 1) * p0 + (f3 - 2 * f2 + f) * m0 + (-2 * f3 + 3 * f2) * p1 + (f3 - f2) * m1;
    }
}
