using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Brimwing.Game.Net;

/// <summary>
/// The transport over UDP with LiteNetLib: its reliable-ordered and sequenced channels and its round trips.
/// LiteNetLib's own thread keeps the connections alive; its events wait in a queue until <see cref="Poll"/> hands
/// them over on the game's thread.
/// <para>
/// Simulated lag is this transport's own, since the package's release build leaves LiteNetLib's out: datagrams are
/// lost at the socket (<see cref="LossLayer"/>, so the reliable channel sends them again as on a real line), and
/// every message waits half the latency on its way out and half on its way in.
/// </para>
/// </summary>
public sealed class LiteNetTransport : INetTransport
{
    /// <summary>A connection that hears nothing for this long is closed (the race calls a pilot lost well before).</summary>
    public const int DisconnectTimeoutMs = 10_000;

    private readonly NetManager _manager;
    private readonly Listener _listener;
    private readonly LossLayer _loss = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Queue<Delayed> _outgoing = new(), _incoming = new();
    private double _halfLatency;

    /// <summary>A message, or a connection's news, held back by the simulated latency.</summary>
    private readonly record struct Delayed(double Due, int Connection, byte[]? Data, NetDelivery Delivery, bool Connected, NetClosed? Closed);
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly Dictionary<NetPeer, int> _numbers = new();
    private int _next = 1;
    private bool _started;

    public LiteNetTransport()
    {
        _listener = new Listener(this);
        _manager = new NetManager(_listener, _loss)
        {
            ChannelsCount = 1,
            DisconnectTimeout = DisconnectTimeoutMs,
            AutoRecycle = true,
            EnableStatistics = true,
            UnconnectedMessagesEnabled = false,
            BroadcastReceiveEnabled = false,
            NatPunchEnabled = false,
        };
    }

    public int Port => _manager.LocalPort;

    public (long Sent, long Received) Traffic => (_manager.Statistics.BytesSent, _manager.Statistics.BytesReceived);

    /// <summary>UDP datagrams sent and received so far (each carries 28 bytes of IPv4 and UDP headers besides <see cref="Traffic"/>).</summary>
    public (long Sent, long Received) Datagrams => (_manager.Statistics.PacketsSent, _manager.Statistics.PacketsReceived);

    public bool Listen(string? bindAddress, int port, out string problem)
    {
        problem = "";
        if (_started)
        {
            problem = "The transport is already running.";
            return false;
        }
        if (port is < 0 or > ushort.MaxValue)
        {
            problem = $"The port {port} is not a port number (1 to 65535).";
            return false;
        }
        IPAddress v4 = IPAddress.Any, v6 = IPAddress.IPv6Any;
        if (!string.IsNullOrEmpty(bindAddress))
        {
            if (!IPAddress.TryParse(bindAddress, out var address))
            {
                problem = $"'{bindAddress}' is not an IP address to listen on.";
                return false;
            }
            // One family only: the other socket binds where nobody can reach it.
            if (address.AddressFamily == AddressFamily.InterNetworkV6)
            {
                v6 = address;
                v4 = IPAddress.Loopback;
            }
            else
            {
                v4 = address;
                v6 = IPAddress.IPv6Loopback;
            }
        }
        if (!_manager.Start(v4, v6, port))
        {
            problem = $"Cannot listen on port {port}: it is in use, or not allowed.";
            return false;
        }
        _started = true;
        return true;
    }

    public int Connect(string host, int port, ReadOnlySpan<byte> request, out string problem)
    {
        problem = "";
        if (port is < 1 or > ushort.MaxValue)
        {
            problem = $"The port {port} is not a port number (1 to 65535).";
            return -1;
        }
        IPEndPoint endPoint;
        try
        {
            var address = IPAddress.TryParse(host, out var parsed) ? parsed : ResolveFirst(host);
            if (address == null)
            {
                problem = $"The address '{host}' was not found.";
                return -1;
            }
            endPoint = new IPEndPoint(address, port);
        }
        catch (SocketException e)
        {
            problem = $"The address '{host}' was not found: {e.Message}";
            return -1;
        }
        if (!_started)
        {
            if (!_manager.Start())
            {
                problem = "Cannot open a network socket.";
                return -1;
            }
            _started = true;
        }
        var peer = _manager.Connect(endPoint, request);
        if (peer == null)
        {
            problem = $"Cannot connect to {host}:{port}.";
            return -1;
        }
        return Number(peer);
    }

    private static IPAddress? ResolveFirst(string host)
    {
        var addresses = Dns.GetHostAddresses(host);
        foreach (var a in addresses)
            if (a.AddressFamily == AddressFamily.InterNetwork) return a;
        return addresses.Length > 0 ? addresses[0] : null;
    }

    public void Poll(INetTransportEvents events)
    {
        _listener.Events = events;
        try
        {
            _manager.PollEvents();
            if (_outgoing.Count == 0 && _incoming.Count == 0) return;
            double now = _clock.Elapsed.TotalSeconds;
            while (_outgoing.TryPeek(out var o) && o.Due <= now)
            {
                _outgoing.Dequeue();
                SendNow(o.Connection, o.Data, o.Delivery);
            }
            while (_incoming.TryPeek(out var i) && i.Due <= now)
            {
                _incoming.Dequeue();
                if (i.Connected) events.OnConnected(i.Connection);
                else if (i.Closed is { } why) events.OnClosed(i.Connection, why, i.Data);
                else events.OnReceive(i.Connection, i.Data, i.Delivery);
            }
        }
        finally
        {
            _listener.Events = null;
        }
    }

    private bool Delaying => _halfLatency > 0 || _outgoing.Count > 0 || _incoming.Count > 0;

    public void Send(int connection, ReadOnlySpan<byte> message, NetDelivery delivery)
    {
        if (Delaying)
        {
            _outgoing.Enqueue(new Delayed(_clock.Elapsed.TotalSeconds + _halfLatency, connection, message.ToArray(), delivery, false, null));
            return;
        }
        SendNow(connection, message, delivery);
    }

    private void SendNow(int connection, ReadOnlySpan<byte> message, NetDelivery delivery)
    {
        if (!_peers.TryGetValue(connection, out var peer) || peer.ConnectionState != ConnectionState.Connected) return;
        var method = delivery switch
        {
            NetDelivery.Reliable => DeliveryMethod.ReliableOrdered,
            NetDelivery.Sequenced => DeliveryMethod.Sequenced,
            _ => DeliveryMethod.Unreliable,
        };
        // Only the reliable channel cuts a message into datagrams; one too big for a datagram is not sent at all.
        if (method != DeliveryMethod.ReliableOrdered && message.Length > peer.GetMaxSinglePacketSize(method)) return;
        peer.Send(message, 0, method);
    }

    public void Close(int connection, ReadOnlySpan<byte> reason)
    {
        if (!_peers.TryGetValue(connection, out var peer)) return;
        _manager.DisconnectPeer(peer, reason);
    }

    public int RoundTripMilliseconds(int connection) => _peers.TryGetValue(connection, out var peer) ? peer.RoundTripTime : 0;

    public void SimulateLag(int latencyMs, int lossPercent)
    {
        _halfLatency = Math.Clamp(latencyMs, 0, 10_000) / 2000.0;
        _loss.Percent = Math.Clamp(lossPercent, 0, 100);
    }

    /// <summary>
    /// Drops the given share of the datagrams that pass this side's socket, both ways, as a lossy line would: called
    /// on LiteNetLib's threads, so its random numbers are guarded.
    /// </summary>
    private sealed class LossLayer() : LiteNetLib.Layers.PacketLayerBase(0)
    {
        private readonly Random _random = new(0x5eed);
        private volatile int _percent;

        public int Percent
        {
            get => _percent;
            set => _percent = value;
        }

        private bool Lost()
        {
            int p = _percent;
            if (p <= 0) return false;
            lock (_random) return _random.Next(100) < p;
        }

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            if (Lost()) length = 0;
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            if (Lost()) length = 0;
        }
    }

    /// <summary>Stops at once. <paramref name="sayGoodbye"/> false leaves the others to notice the silence, as when the game is killed.</summary>
    public void Stop(bool sayGoodbye)
    {
        if (_started) _manager.Stop(sayGoodbye);
        _started = false;
        _peers.Clear();
        _numbers.Clear();
    }

    public void Dispose() => Stop(sayGoodbye: true);

    private int Number(NetPeer peer)
    {
        if (_numbers.TryGetValue(peer, out int n)) return n;
        n = _next++;
        _numbers[peer] = n;
        _peers[n] = peer;
        return n;
    }

    private void Forget(NetPeer peer)
    {
        if (!_numbers.Remove(peer, out int n)) return;
        _peers.Remove(n);
    }

    private static ReadOnlySpan<byte> Bytes(LiteNetLib.Utils.NetDataReader reader) =>
        reader.RawData == null ? ReadOnlySpan<byte>.Empty : reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);

    /// <summary>LiteNetLib's callbacks, passed on to the events of the poll under way.</summary>
    private sealed class Listener(LiteNetTransport owner) : INetEventListener
    {
        public INetTransportEvents? Events;

        public void OnConnectionRequest(ConnectionRequest request)
        {
            if (Events == null)
            {
                request.Reject();
                return;
            }
            // Numbered before the answer, so the host can tie the request's contents to the connection that follows.
            int number = owner._next;
            byte[]? refusal = Events.OnConnectionRequest(number, Bytes(request.Data));
            if (refusal != null)
            {
                request.Reject(refusal);
                return;
            }
            var peer = request.Accept();
            owner._next++;
            owner._numbers[peer] = number;
            owner._peers[number] = peer;
        }

        public void OnPeerConnected(NetPeer peer)
        {
            int n = owner.Number(peer);
            if (owner.Delaying) owner._incoming.Enqueue(new Delayed(owner._clock.Elapsed.TotalSeconds + owner._halfLatency, n, null, NetDelivery.Reliable, true, null));
            else Events?.OnConnected(n);
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            int n = owner.Number(peer);
            owner.Forget(peer);
            var why = info.Reason switch
            {
                DisconnectReason.RemoteConnectionClose => NetClosed.Closed,
                DisconnectReason.ConnectionRejected or DisconnectReason.InvalidProtocol => NetClosed.Refused,
                DisconnectReason.DisconnectPeerCalled => NetClosed.Local,
                _ => NetClosed.TimedOut,
            };
            var data = info.AdditionalData == null ? ReadOnlySpan<byte>.Empty : Bytes(info.AdditionalData);
            if (owner.Delaying) owner._incoming.Enqueue(new Delayed(owner._clock.Elapsed.TotalSeconds + owner._halfLatency, n, data.ToArray(), NetDelivery.Reliable, false, why));
            else Events?.OnClosed(n, why, data);
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            if (!owner._numbers.TryGetValue(peer, out int n)) return;
            var delivery = deliveryMethod switch
            {
                DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered or DeliveryMethod.ReliableSequenced => NetDelivery.Reliable,
                DeliveryMethod.Sequenced => NetDelivery.Sequenced,
                _ => NetDelivery.Unreliable,
            };
            if (owner.Delaying) owner._incoming.Enqueue(new Delayed(owner._clock.Elapsed.TotalSeconds + owner._halfLatency, n, Bytes(reader).ToArray(), delivery, false, null));
            else Events?.OnReceive(n, Bytes(reader), delivery);
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

        public void OnMessageDelivered(NetPeer peer, object userData) { }

        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
