namespace Brimwing.Game.Net;

/// <summary>
/// Transports in one process that reach each other by port number, with nothing on a socket: what one sends, the
/// other gets at its next poll, in order. Tests and the benchmarks run races over it on a manual clock.
/// </summary>
public sealed class MemoryNetwork
{
    internal readonly Dictionary<int, MemoryTransport> Listening = new();
    private int _nextPort = 40000;

    internal int TakePort() => _nextPort++;
}

/// <summary>One game's end of a <see cref="MemoryNetwork"/>.</summary>
public sealed class MemoryTransport(MemoryNetwork network) : INetTransport
{
    private enum Kind { Request, Accepted, Refused, Message, Closed }

    private readonly record struct Item(Kind Kind, int Connection, byte[] Data, NetDelivery Delivery, NetClosed Why);

    private readonly Queue<Item> _inbox = new();
    private readonly Dictionary<int, (MemoryTransport Other, int TheirNumber)> _links = new();
    private int _next = 1;
    private bool _disposed;

    public int Port { get; private set; }

    public (long Sent, long Received) Traffic { get; private set; }

    /// <summary>Drops every datagram sent while true, reliable ones too, as a pulled cable does.</summary>
    public bool Unplugged { get; set; }

    public bool Listen(string? bindAddress, int port, out string problem)
    {
        problem = "";
        int p = port == 0 ? network.TakePort() : port;
        if (!network.Listening.TryAdd(p, this))
        {
            problem = $"Cannot listen on port {p}: it is in use.";
            return false;
        }
        Port = p;
        return true;
    }

    public int Connect(string host, int port, ReadOnlySpan<byte> request, out string problem)
    {
        problem = "";
        if (!network.Listening.TryGetValue(port, out var other) || other._disposed)
        {
            problem = $"Nothing listens on {host}:{port}.";
            return -1;
        }
        int mine = _next++, theirs = other._next++;
        _links[mine] = (other, theirs);
        other._links[theirs] = (this, mine);
        other._inbox.Enqueue(new Item(Kind.Request, theirs, request.ToArray(), NetDelivery.Reliable, NetClosed.Closed));
        return mine;
    }

    public void Poll(INetTransportEvents events)
    {
        int count = _inbox.Count;
        for (int i = 0; i < count && _inbox.TryDequeue(out var item); i++)
        {
            switch (item.Kind)
            {
                case Kind.Request:
                {
                    if (!_links.TryGetValue(item.Connection, out var link)) break;
                    byte[]? refusal = events.OnConnectionRequest(item.Connection, item.Data);
                    if (refusal != null)
                    {
                        _links.Remove(item.Connection);
                        link.Other._links.Remove(link.TheirNumber);
                        link.Other._inbox.Enqueue(new Item(Kind.Refused, link.TheirNumber, refusal, NetDelivery.Reliable, NetClosed.Refused));
                        break;
                    }
                    link.Other._inbox.Enqueue(new Item(Kind.Accepted, link.TheirNumber, Array.Empty<byte>(), NetDelivery.Reliable, NetClosed.Closed));
                    events.OnConnected(item.Connection);
                    break;
                }
                case Kind.Accepted: events.OnConnected(item.Connection); break;
                case Kind.Refused: events.OnClosed(item.Connection, NetClosed.Refused, item.Data); break;
                case Kind.Closed: events.OnClosed(item.Connection, item.Why, item.Data); break;
                case Kind.Message:
                    Traffic = (Traffic.Sent, Traffic.Received + item.Data.Length);
                    events.OnReceive(item.Connection, item.Data, item.Delivery);
                    break;
            }
        }
    }

    public void Send(int connection, ReadOnlySpan<byte> message, NetDelivery delivery)
    {
        if (!_links.TryGetValue(connection, out var link)) return;
        Traffic = (Traffic.Sent + message.Length, Traffic.Received);
        if (Unplugged || link.Other.Unplugged) return;
        link.Other._inbox.Enqueue(new Item(Kind.Message, link.TheirNumber, message.ToArray(), delivery, NetClosed.Closed));
    }

    public void Close(int connection, ReadOnlySpan<byte> reason)
    {
        if (!_links.Remove(connection, out var link)) return;
        link.Other._links.Remove(link.TheirNumber);
        link.Other._inbox.Enqueue(new Item(Kind.Closed, link.TheirNumber, reason.ToArray(), NetDelivery.Reliable, NetClosed.Closed));
        _inbox.Enqueue(new Item(Kind.Closed, connection, Array.Empty<byte>(), NetDelivery.Reliable, NetClosed.Local));
    }

    /// <summary>The other side of every connection stops hearing from this one, and is told it timed out.</summary>
    public void Vanish()
    {
        foreach (var (_, link) in _links)
        {
            link.Other._links.Remove(link.TheirNumber);
            link.Other._inbox.Enqueue(new Item(Kind.Closed, link.TheirNumber, Array.Empty<byte>(), NetDelivery.Reliable, NetClosed.TimedOut));
        }
        _links.Clear();
        Dispose();
    }

    /// <summary>Nothing is measured in memory: messages arrive at the next poll.</summary>
    public int RoundTripMilliseconds(int connection) => 0;

    /// <summary>There is no line to slow in memory; tests of lag run over <see cref="LiteNetTransport"/> on loopback.</summary>
    public void SimulateLag(int latencyMs, int lossPercent) { }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var (n, _) in _links.ToArray()) Close(n, ReadOnlySpan<byte>.Empty);
        _disposed = true;
        if (Port != 0 && network.Listening.TryGetValue(Port, out var me) && me == this) network.Listening.Remove(Port);
    }
}
