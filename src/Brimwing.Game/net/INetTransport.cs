namespace Brimwing.Game.Net;

/// <summary>How a message travels: in order and never lost, or only the newest, dropped when it comes late or not at all.</summary>
public enum NetDelivery : byte
{
    /// <summary>Delivered once, in the order sent (lost datagrams are sent again).</summary>
    Reliable,

    /// <summary>Maybe lost; an older one arriving after a newer one is dropped. For the flight states.</summary>
    Sequenced,

    /// <summary>Maybe lost, maybe out of order. For the clock's round trips.</summary>
    Unreliable,
}

/// <summary>Why a connection ended.</summary>
public enum NetClosed : byte
{
    /// <summary>The other side closed it (its data, if any, says why).</summary>
    Closed,

    /// <summary>The other side refused the connection (its data says why).</summary>
    Refused,

    /// <summary>Nothing came from the other side for too long, or it could not be reached.</summary>
    TimedOut,

    /// <summary>This side closed it.</summary>
    Local,
}

/// <summary>What a transport reports while it is polled; called on the polling thread only.</summary>
public interface INetTransportEvents
{
    /// <summary>
    /// A host's answer to a connection request with the request's bytes (untrusted): null accepts it (and
    /// <see cref="OnConnected"/> follows with its connection number), bytes refuse it with them as the reason.
    /// </summary>
    byte[]? OnConnectionRequest(int connection, ReadOnlySpan<byte> request);

    void OnConnected(int connection);

    /// <summary>The connection is gone; <paramref name="data"/> is the other side's reason, if it gave one (untrusted).</summary>
    void OnClosed(int connection, NetClosed why, ReadOnlySpan<byte> data);

    /// <summary>A message arrived (untrusted bytes, valid only during the call).</summary>
    void OnReceive(int connection, ReadOnlySpan<byte> message, NetDelivery delivery);
}

/// <summary>
/// The datagrams of a multiplayer race: a host listens, games connect to it, and each side sends messages to its
/// connections. Nothing happens between <see cref="Poll"/> calls as far as the game can see: every event is handed
/// over in them, on the caller's thread, so what arrives is applied between physics steps.
/// </summary>
public interface INetTransport : IDisposable
{
    /// <summary>Starts listening for games on <paramref name="port"/> (0 picks a free one; see <see cref="Port"/>); false with the reason when it cannot.</summary>
    bool Listen(string? bindAddress, int port, out string problem);

    /// <summary>Starts connecting to a host; the outcome comes as <see cref="INetTransportEvents.OnConnected"/> or <see cref="INetTransportEvents.OnClosed"/>.</summary>
    /// <returns>The connection's number, or −1 with the reason when the address cannot even be tried.</returns>
    int Connect(string host, int port, ReadOnlySpan<byte> request, out string problem);

    /// <summary>The port listened on (or connected from).</summary>
    int Port { get; }

    /// <summary>Hands over everything that arrived since the last poll.</summary>
    void Poll(INetTransportEvents events);

    void Send(int connection, ReadOnlySpan<byte> message, NetDelivery delivery);

    /// <summary>Closes a connection, giving the other side <paramref name="reason"/>.</summary>
    void Close(int connection, ReadOnlySpan<byte> reason);

    /// <summary>The connection's last measured round trip in milliseconds (0 before one was measured).</summary>
    int RoundTripMilliseconds(int connection);

    /// <summary>Simulated lag on this side: a round trip of <paramref name="latencyMs"/> more (half each way) and <paramref name="lossPercent"/> of the datagrams lost.</summary>
    void SimulateLag(int latencyMs, int lossPercent);

    /// <summary>Bytes sent and received through the socket so far, headers included.</summary>
    (long Sent, long Received) Traffic { get; }
}
