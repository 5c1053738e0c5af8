namespace Brimwing.Game.Net;

/// <summary>
/// The host's clock as seen from a game, from round trips: a ping leaves at local time t0, the host stamps its time
/// h, the answer comes back at t1; the host's clock then read h at about (t0 + t1) / 2 here, give or take half the
/// round trip. Of the last <see cref="Samples"/> round trips the shortest is trusted, since a slow one was slowed on
/// one leg more than the other.
/// </summary>
public sealed class ClockSync
{
    public const int Samples = 16;

    private readonly (double RoundTrip, double Offset)[] _samples = new (double, double)[Samples];
    private int _count, _next;

    /// <summary>The host's clock minus ours (host time = local time + offset).</summary>
    public double Offset { get; private set; }

    /// <summary>The round trip of the sample the offset comes from, in seconds.</summary>
    public double RoundTrip { get; private set; }

    /// <summary>True once a round trip has been measured.</summary>
    public bool Synced => _count > 0;

    /// <summary>One round trip: sent at <paramref name="sentLocal"/>, stamped <paramref name="hostTime"/>, back at <paramref name="receivedLocal"/>.</summary>
    public void Add(double sentLocal, double hostTime, double receivedLocal)
    {
        double rtt = receivedLocal - sentLocal;
        // An answer to a ping from before a clock restart, or a forged one, is no measurement.
        if (!(rtt >= 0) || rtt > 10) return;
        _samples[_next] = (rtt, hostTime - (sentLocal + receivedLocal) / 2);
        _next = (_next + 1) % Samples;
        if (_count < Samples) _count++;
        int best = 0;
        for (int i = 1; i < _count; i++)
            if (_samples[i].RoundTrip < _samples[best].RoundTrip) best = i;
        (RoundTrip, Offset) = _samples[best];
    }

    public double ToHost(double local) => local + Offset;

    public double ToLocal(double host) => host - Offset;
}
