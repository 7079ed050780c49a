using System.Net;
using System.Net.Sockets;
using Blinker.Platform.Engine;
using LiteNetLib.Layers;

namespace Blinker.Platform.Rooms;

/// <summary>
/// Packet loss and latency for soak runs and fault tests. The network library's own simulation is compiled out
/// of its release build, so each client gets a packet layer: it drops a share of the datagrams both ways, and
/// holds back what arrives from the server, which a small relay hands back to the client once the latency has
/// passed.
/// </summary>
public sealed class NetFaults : IDisposable
{
    /// <summary>Marks a datagram the relay hands back, so the layer can tell it from the server's own.</summary>
    private static readonly byte[] Marker = [0xB1, 0x1C, 0x4E, 0x72];

    private readonly Socket _relay = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly PriorityQueue<(IPEndPoint To, byte[] Data), double> _held = new();
    private readonly Thread? _pump;
    private volatile bool _stop;
    private int _seed;

    public NetFaults(double lossPercent, int latencyMs, int seed = 1)
    {
        LossPercent = lossPercent;
        LatencyMs = latencyMs;
        _seed = seed;
        _relay.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        RelayEndPoint = (IPEndPoint)_relay.LocalEndPoint!;
        if (latencyMs > 0)
        {
            _pump = new Thread(Pump) { IsBackground = true, Name = "net faults" };
            _pump.Start();
        }
    }

    public double LossPercent { get; }
    public int LatencyMs { get; }
    internal IPEndPoint RelayEndPoint { get; }

    internal PacketLayerBase Layer(IPEndPoint server, Func<int> localPort) => new FaultLayer(this, server, localPort, Interlocked.Increment(ref _seed));

    private void Hold(IPEndPoint to, byte[] data)
    {
        lock (_held) _held.Enqueue((to, data), WallClock.Seconds * 1000 + LatencyMs);
    }

    private void Pump()
    {
        while (!_stop)
        {
            while (true)
            {
                (IPEndPoint To, byte[] Data) next;
                lock (_held)
                {
                    if (!_held.TryPeek(out next, out var due) || due > WallClock.Seconds * 1000) break;
                    _held.Dequeue();
                }
                try { _relay.SendTo(next.Data, next.To); }
                catch (SocketException) { }
            }
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _pump?.Join(1000);
        _relay.Dispose();
    }

    private sealed class FaultLayer(NetFaults faults, IPEndPoint server, Func<int> localPort, int seed) : PacketLayerBase(0)
    {
        private readonly SimRandom _random = new((ulong)seed);

        private bool Lose()
        {
            lock (_random) return faults.LossPercent > 0 && _random.Range(0f, 100f) < faults.LossPercent;
        }

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            if (endPoint.Equals(faults.RelayEndPoint))
            {
                if (length < Marker.Length || !data.AsSpan(0, Marker.Length).SequenceEqual(Marker)) { length = 0; return; }
                data = data.AsSpan(Marker.Length, length - Marker.Length).ToArray();
                length = data.Length;
                endPoint = server;
                return;
            }
            if (!endPoint.Equals(server)) return;
            if (Lose()) { length = 0; return; }
            if (faults.LatencyMs <= 0) return;
            var held = new byte[Marker.Length + length];
            Marker.CopyTo(held, 0);
            Array.Copy(data, 0, held, Marker.Length, length);
            faults.Hold(new IPEndPoint(IPAddress.Loopback, localPort()), held);
            length = 0;
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            if (Lose()) length = 0;
        }
    }
}
