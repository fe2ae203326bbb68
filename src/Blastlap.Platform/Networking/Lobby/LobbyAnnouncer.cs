using System.Net;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Discovery;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Lobby;

/// <summary>
/// On the lobby manager's object: while this peer hosts, announces the game once a second as long
/// as the lobby is open, and answers each query at once, to the asker alone. It hears queries on the
/// shared discovery port and speaks from a port of its own, so two games hosted on one machine are
/// two sources to a list that keeps one game per source. Datagrams that are not ours are dropped
/// with one summary line a minute at most.
/// </summary>
public sealed class LobbyAnnouncer : Component
{
    /// <summary>Answers one source (another machine, or one port on this one) gets per second at most, so the host cannot be used to flood anyone.</summary>
    public const int AnswersPerSecond = 3;

    private const int TrackedSources = 1024;

    /// <summary>The host player's name as other players should read it; set by the game.</summary>
    public Func<string>? hostName;

    private readonly Dictionary<IPEndPoint, (double Start, int Count)> answered = new();
    private readonly LogThrottle summary = new(60.0);
    private DiscoverySocket? socket;
    private DiscoverySocket? speaker;
    private double nextAnnouncement;
    private int ignored;
    private int refused;
    private string? openProblem;

    /// <summary>The port the announcer listens on while hosting; 0 while it is not.</summary>
    public int ListenPort => socket?.LocalPort ?? 0;

    /// <summary>Queries answered since hosting began.</summary>
    public int Answers { get; private set; }

    /// <summary>Announcements sent since hosting began.</summary>
    public int Announcements { get; private set; }

    /// <summary>The game as this host would describe it now.</summary>
    public GameAnnouncement Describe()
    {
        var manager = GetComponent<NetworkManager>();
        var lobby = manager as LobbyManager;
        return new GameAnnouncement(
            Protocol.Version,
            manager?.ListenPort ?? 0,
            hostName?.Invoke() ?? string.Empty,
            manager?.PlayerCount ?? 0,
            manager?.MaxConnections ?? 0,
            lobby?.GameplayScene ?? string.Empty,
            !LobbyOpen(manager));
    }

    protected override void OnLateFrame()
    {
        var manager = GetComponent<NetworkManager>();
        var port = World.State<DiscoverySettings>().Port;
        if (manager is null || !manager.IsServerActive || port is null)
        {
            Close();
            return;
        }

        if (socket is null && !Open(port.Value))
        {
            return;
        }

        var now = Time.UnscaledTime;
        HandleQueries(now);
        if (LobbyOpen(manager) && now >= nextAnnouncement)
        {
            nextAnnouncement = now + 1.0;
            speaker!.Broadcast(DiscoveryPacket.Game(DiscoveryKind.Announcement, Describe()));
            Announcements++;
        }

        // Nothing is owed an answer on the speaking port: what arrives there is dropped unread.
        while (speaker!.TryReceive(out _))
        {
        }

        ignored += socket!.TakeDropped() + speaker.TakeDropped();
        if ((ignored > 0 || refused > 0) && summary.TryTake(now, out _))
        {
            Log.Warning($"Discovery: ignored {ignored} datagrams that were not this game's or were malformed, and {refused} queries over the answer limit.");
            ignored = 0;
            refused = 0;
        }
    }

    protected override void OnDisabled() => Close();

    protected override void OnDestroyed() => Close();

    private static bool LobbyOpen(NetworkManager? manager) =>
        manager is LobbyManager lobby ? lobby.LobbyScene is null || lobby.World.Scenes.ActiveScene == lobby.LobbyScene : manager is not null;

    private bool Open(int port)
    {
        var interfaces = World.State<NetworkReach>().Interfaces;
        socket = DiscoverySocket.Open(port, port, interfaces, out var error);
        speaker = socket is null ? null : DiscoverySocket.Open(0, port, interfaces, out error);
        if (speaker is null)
        {
            socket?.Dispose();
            socket = null;
            // Said once per hosting: the game still hosts, players can type the address.
            if (openProblem is null)
            {
                openProblem = error;
                Log.Warning($"Discovery: cannot use UDP port {port} ({error}); players must type this host's address.");
            }

            return false;
        }

        openProblem = null;
        nextAnnouncement = 0;
        Answers = 0;
        Announcements = 0;
        return true;
    }

    private void HandleQueries(double now)
    {
        while (socket!.TryReceive(out var datagram))
        {
            if (!DiscoveryPacket.TryReadHeader(datagram.Data, out var kind, out _))
            {
                ignored++;
                continue;
            }

            // Other hosts' announcements and our own echo are expected here.
            if (kind != DiscoveryKind.Query)
            {
                continue;
            }

            if (datagram.Data.Length != DiscoveryPacket.HeaderSize || datagram.Source.Port == 0 || socket.IsBroadcastLike(datagram.Source.Address))
            {
                ignored++;
                continue;
            }

            if (!MayAnswer(datagram.Source, now))
            {
                refused++;
                continue;
            }

            speaker!.SendTo(DiscoveryPacket.Game(DiscoveryKind.Answer, Describe()), datagram.Source);
            Answers++;
        }
    }

    private bool MayAnswer(IPEndPoint asker, double now)
    {
        // Another machine is limited as a whole, so the host cannot be turned on it; on this one every
        // window asks from 127.0.0.1, and each of them is owed its answers.
        var source = NetworkReach.IsLoopback(asker.Address) ? asker : new IPEndPoint(asker.Address, 0);
        if (answered.TryGetValue(source, out var window) && now - window.Start < 1.0)
        {
            if (window.Count >= AnswersPerSecond)
            {
                return false;
            }

            answered[source] = (window.Start, window.Count + 1);
            return true;
        }

        if (answered.Count >= TrackedSources)
        {
            foreach (var (address, old) in answered)
            {
                if (now - old.Start >= 1.0)
                {
                    answered.Remove(address);
                }
            }

            // Every tracked source asked within the second: a flood of forged sources gets no answers.
            if (answered.Count >= TrackedSources)
            {
                return false;
            }
        }

        answered[source] = (now, 1);
        return true;
    }

    private void Close()
    {
        if (socket is null)
        {
            return;
        }

        socket.Dispose();
        socket = null;
        speaker?.Dispose();
        speaker = null;
        answered.Clear();
    }
}
