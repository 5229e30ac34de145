/*
 * Relays datagrams between clients and one host over loopback, with loss and delay added. Clients
 * send to the front socket; each client address gets a back socket of its own, so the host sees
 * them as separate peers and its replies find the right client. Relay threads only receive and
 * hand over to Schedule, which drops a datagram or queues it by due time. A single sender thread
 * takes the queue in that order.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace VexGT.RaceHost.Tests.Online;

/// <summary>
/// A UDP relay between clients and a host that delays each datagram by half the round trip plus jitter (so some
/// arrive out of order) and drops a share of them, both ways.
/// </summary>
internal sealed class LossyProxy : IDisposable
{
    private readonly UdpClient front;
    private readonly IPEndPoint host;
    private readonly double oneWayMs, jitterMs, loss;
    private readonly Random random;
    /// <summary>
    /// Guards the random generator, the queue and both counters, which several relay threads use
    /// through Schedule.
    /// </summary>
    private readonly object gate = new();
    private readonly PriorityQueue<(UdpClient Via, byte[] Data, IPEndPoint To), long> due = new();
    private readonly ConcurrentDictionary<IPEndPoint, UdpClient> backs = new();
    private readonly Thread sender;
    private volatile bool stopping;

    public int Port => ((IPEndPoint)front.Client.LocalEndPoint!).Port;
    public long Dropped, Passed;

    public LossyProxy(IPEndPoint host, double roundTripMs, double jitterMs, double loss, int seed = 26)
    {
        this.host = host;
        oneWayMs = roundTripMs / 2;
        this.jitterMs = jitterMs;
        this.loss = loss;
        random = new Random(seed);
        front = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        sender = new Thread(Send) { IsBackground = true, Name = "proxy sender" };
        sender.Start();
        new Thread(() => Relay(front, toHost: true)) { IsBackground = true, Name = "proxy front" }.Start();
    }

    private void Relay(UdpClient from, bool toHost, IPEndPoint? client = null)
    {
        var any = new IPEndPoint(IPAddress.Any, 0);
        while (!stopping)
        {
            byte[] data;
            // A socket error while running is ignored, as one failed receive must not end the
            // relay; Dispose closes the socket to end a blocked receive.
            try { data = from.Receive(ref any); }
            catch (SocketException) { if (stopping) return; continue; }
            catch (ObjectDisposedException) { return; }
            if (toHost)
            {
                var source = any;
                // Only the front thread gets here, so the factory runs once for each client and
                // starts one back thread.
                var back = backs.GetOrAdd(source, s =>
                {
                    var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
                    new Thread(() => Relay(u, toHost: false, s)) { IsBackground = true, Name = "proxy back" }.Start();
                    return u;
                });
                Schedule(back, data, host);
            }
            else Schedule(front, data, client!);
        }
    }

    private void Schedule(UdpClient via, byte[] data, IPEndPoint to)
    {
        lock (gate)
        {
            if (random.NextDouble() < loss) { Dropped++; return; }
            Passed++;
            // With a round trip of 100 and jitter of 20, the delay is 50 plus or minus 10, so 40
            // to 60 ms.
            double delay = oneWayMs + (random.NextDouble() * 2 - 1) * jitterMs / 2;
            due.Enqueue((via, data, to), Stopwatch.GetTimestamp() + (long)(delay * Stopwatch.Frequency / 1000));
            Monitor.Pulse(gate);
        }
    }

    private void Send()
    {
        while (!stopping)
        {
            (UdpClient Via, byte[] Data, IPEndPoint To) next;
            lock (gate)
            {
                if (!due.TryPeek(out next, out long when)) { Monitor.Wait(gate, 5); continue; }
                long wait = when - Stopwatch.GetTimestamp();
                // Schedule's pulse ends this wait early, so a new datagram due sooner is not held
                // up by the one at the head. The loop then peeks again.
                if (wait > 0) { Monitor.Wait(gate, TimeSpan.FromTicks(Math.Max(1, wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency))); continue; }
                due.Dequeue();
            }
            // Sent outside the lock, so that a send does not hold up the relay threads.
            try { next.Via.Send(next.Data, next.Data.Length, next.To); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        // Set before the sockets close, so the threads this wakes see it and leave their loops.
        stopping = true;
        front.Dispose();
        foreach (var b in backs.Values) b.Dispose();
        sender.Join(TimeSpan.FromSeconds(2));
    }
}
