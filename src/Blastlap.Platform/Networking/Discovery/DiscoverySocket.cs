using System.Collections.Concurrent;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Blastlap.Platform.Networking.Discovery;

/// <summary>
/// A UDP socket for discovery with a thread of its own that queues what arrives and keeps the list
/// of broadcast addresses fresh; sends never block (a full buffer drops the datagram), so the main
/// thread never waits on the network. Several may share one port
/// on a machine (two windows), and each gets every broadcast. Kept to loopback, it sends to no
/// address and hears no source outside 127.0.0.0/8, whatever it is asked.
/// </summary>
public sealed class DiscoverySocket : IDisposable
{
    /// <summary>
    /// Held back for the main thread at most, of queries and answers and again of announcements; past
    /// it a flood of queries or answers is dropped unread, and of announcements the oldest make room,
    /// so announcements never crowd out the answer to a query.
    /// </summary>
    public const int QueueLimit = 256;

    private static readonly TimeSpan TargetsLife = TimeSpan.FromSeconds(5);

    private readonly Socket socket;
    private readonly Thread thread;
    private readonly ConcurrentQueue<Datagram> received = new();
    private readonly ConcurrentQueue<Datagram> announcements = new();
    private readonly Func<IReadOnlyList<IPAddress>> broadcastAddresses;
    private readonly bool loopbackOnly;
    private volatile IPAddress[] broadcasts = [];
    private volatile IPEndPoint[]? targets;
    private byte[]? firstBroadcast;
    private DateTime targetsTaken = DateTime.MinValue;
    private volatile bool closing;
    private int dropped;
    private int refusedSends;

    private DiscoverySocket(Socket socket, int destinationPort, LanInterfaces interfaces, Func<IReadOnlyList<IPAddress>> broadcastAddresses)
    {
        this.socket = socket;
        DestinationPort = destinationPort;
        Interfaces = interfaces;
        loopbackOnly = interfaces == LanInterfaces.Loopback;
        this.broadcastAddresses = broadcastAddresses;
        LocalPort = ((IPEndPoint)socket.LocalEndPoint!).Port;
        thread = new Thread(Run) { IsBackground = true, Name = $"discovery {LocalPort}" };
        thread.Start();
    }

    /// <summary>The port this socket is bound to.</summary>
    public int LocalPort { get; }

    /// <summary>The discovery port that broadcasts go to.</summary>
    public int DestinationPort { get; }

    public LanInterfaces Interfaces { get; }

    /// <summary>Sends refused because they would have left this machine while kept to loopback.</summary>
    public int RefusedSends => Volatile.Read(ref refusedSends);

    /// <summary>Datagrams waiting for the main thread.</summary>
    public int Waiting => received.Count + announcements.Count;

    /// <summary>Datagrams dropped because the main thread had not taken the queue (a flood); read and reset by the caller.</summary>
    public int TakeDropped() => Interlocked.Exchange(ref dropped, 0);

    /// <summary>
    /// Binds <paramref name="bindPort"/> (0 for any free port) on every IPv4 address; broadcasts go to
    /// <paramref name="destinationPort"/> (the bound port when 0), at the broadcast addresses of
    /// <paramref name="interfaces"/> unless <paramref name="broadcastAddresses"/> names others. Null, with the reason, when the port cannot be had.
    /// </summary>
    public static DiscoverySocket? Open(int bindPort, int destinationPort, LanInterfaces interfaces, out string? error, Func<IReadOnlyList<IPAddress>>? broadcastAddresses = null)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.EnableBroadcast = true;
            socket.Blocking = false;
            socket.Bind(new IPEndPoint(IPAddress.Any, bindPort));
        }
        catch (SocketException e)
        {
            socket.Dispose();
            error = e.Message;
            return null;
        }

        error = null;
        var bound = ((IPEndPoint)socket.LocalEndPoint!).Port;
        return new DiscoverySocket(socket, destinationPort == 0 ? bound : destinationPort, interfaces, broadcastAddresses ?? NetworkReach.BroadcastAddressesOf(interfaces));
    }

    /// <summary>The broadcast address of every up IPv4 interface, the loopback one included (two windows on one machine).</summary>
    public static IReadOnlyList<IPAddress> LocalBroadcastAddresses()
    {
        var found = new List<IPAddress> { NetworkReach.LoopbackBroadcast };
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up && nic.OperationalStatus != OperationalStatus.Unknown)
                {
                    continue;
                }

                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    if (unicast.Address.AddressFamily != AddressFamily.InterNetwork || IPAddress.IsLoopback(unicast.Address) || unicast.PrefixLength is < 1 or > 30)
                    {
                        continue;
                    }

                    var address = BitConverter.ToUInt32(unicast.Address.GetAddressBytes().Reverse().ToArray());
                    var broadcast = address | (uint.MaxValue >> unicast.PrefixLength);
                    var text = new IPAddress(BitConverter.GetBytes(broadcast).Reverse().ToArray());
                    if (!found.Contains(text))
                    {
                        found.Add(text);
                    }
                }
            }
        }
        catch (NetworkInformationException)
        {
            // No interface list: the loopback broadcast still serves two windows on this machine.
        }

        return found;
    }

    /// <summary>True for an address that reaches more than one peer or none: never answer one.</summary>
    public bool IsBroadcastLike(IPAddress address)
    {
        var bytes = address.GetAddressBytes();
        if (bytes.Length != 4 || bytes[0] >= 224 || address.Equals(IPAddress.Any) || address.Equals(IPAddress.Broadcast) || (bytes[0] == 127 && bytes[1] == 255 && bytes[2] == 255 && bytes[3] == 255))
        {
            return true;
        }

        return Array.IndexOf(broadcasts, address) >= 0;
    }

    /// <summary>Sends a datagram to every broadcast address at the discovery port.</summary>
    public void Broadcast(byte[] data)
    {
        if (targets is not { } known)
        {
            // The thread has not listed the interfaces yet; it sends this as soon as it has.
            Interlocked.Exchange(ref firstBroadcast, data);
            return;
        }

        foreach (var target in known)
        {
            SendTo(data, target);
        }
    }

    /// <summary>Sends a datagram to one address; one that cannot go now is dropped, as the network may drop it anyway.</summary>
    public void SendTo(byte[] data, IPEndPoint to)
    {
        if (loopbackOnly && !NetworkReach.IsLoopback(to.Address))
        {
            Interlocked.Increment(ref refusedSends);
            return;
        }

        try
        {
            socket.SendTo(data, to);
        }
        catch (SocketException)
        {
            // A full buffer or an interface gone since the list was made; the next second tries again.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>The next received datagram, if any, queries and answers before announcements; called on the main thread.</summary>
    public bool TryReceive(out Datagram datagram) => received.TryDequeue(out datagram) || announcements.TryDequeue(out datagram);

    public void Dispose()
    {
        closing = true;
        // Closing the socket ends the thread's wait in its poll at once.
        socket.Dispose();
        thread.Join(TimeSpan.FromSeconds(1));
    }

    private void Run()
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        RefreshTargets();
        while (!closing)
        {
            try
            {
                if (DateTime.UtcNow - targetsTaken > TargetsLife)
                {
                    RefreshTargets();
                }

                // Long waits: an idle socket costs one wake-up a second, not fifty.
                if (!socket.Poll(1_000_000, SelectMode.SelectRead))
                {
                    continue;
                }

                var length = socket.ReceiveFrom(buffer, ref from);
                if (loopbackOnly && !NetworkReach.IsLoopback(((IPEndPoint)from).Address))
                {
                    // Bound to every address so the loopback broadcast arrives; what came from outside goes unread.
                    continue;
                }

                var announcement = DiscoveryPacket.TryReadHeader(buffer.AsSpan(0, length), out var kind, out _) && kind == DiscoveryKind.Announcement;
                var queue = announcement ? announcements : received;
                if (queue.Count >= QueueLimit)
                {
                    Interlocked.Increment(ref dropped);
                    if (!announcement || !announcements.TryDequeue(out _))
                    {
                        continue;
                    }
                }

                // Oversized ones are kept at one byte past the limit: enough for the reader to refuse them.
                var kept = Math.Min(length, DiscoveryPacket.MaxSize + 1);
                queue.Enqueue(new Datagram(buffer.AsSpan(0, kept).ToArray(), (IPEndPoint)from));
            }
            catch (SocketException)
            {
                // A datagram too large for the buffer, or an unreachable port reported back: neither ends the socket.
                Interlocked.Increment(ref dropped);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    private void RefreshTargets()
    {
        targetsTaken = DateTime.UtcNow;
        try
        {
            broadcasts = [.. broadcastAddresses()];
        }
        catch (Exception e) when (e is NetworkInformationException or SocketException)
        {
            broadcasts = [NetworkReach.LoopbackBroadcast];
        }

        targets = [.. broadcasts.Select(address => new IPEndPoint(address, DestinationPort))];
        if (Interlocked.Exchange(ref firstBroadcast, null) is { } waiting)
        {
            Broadcast(waiting);
        }
    }
}
