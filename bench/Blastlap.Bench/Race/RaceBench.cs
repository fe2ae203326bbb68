/*
 * Measures a networked race by running a host and its clients in one process and stepping them by
 * turns on the calling thread. Run builds the peers, waits through the lobby and grid stages with
 * StepUntil, then steps the peers for the asked time and turns their samples into a RaceReport.
 * The set-up waits and the measured loop share one round counter and one pacer, so a headless host
 * keeps its slower rhythm across both. Call Run once per instance, since it adds to the peer list
 * without clearing it, and Dispose afterwards to leave the network.
 */
using System.Diagnostics;
using Blastlap.Bench.Measure;
using Blastlap.Bench.Report;
using Blastlap.Game.Car;
using Blastlap.Game.Content;
using Blastlap.Game.Net;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;

namespace Blastlap.Bench.Race;

/// <summary>
/// One host and N-1 clients as worlds in this process over loopback TCP, on the real clock with no
/// drawing, every car on autopilot, entering the chosen race through the lobby; all worlds are
/// stepped in turn on this thread at about 60 frames per second, or the host at the 20 of a headless one.
/// </summary>
internal sealed class RaceBench : IDisposable
{
    public const double FramesPerSecond = 60;

    /// <summary>Players allowed in the lobby, enough for the largest sweep.</summary>
    public const int MaxPlayers = 16;

    /// <summary>Rounds to each frame of a headless host, which runs two frames per network tick of 0.1 s.</summary>
    public const int HeadlessHostRounds = 3;

    /// <summary>
    /// Applies to each StepUntil wait on its own, not to the whole set-up.
    /// </summary>
    private static readonly TimeSpan SetUpLimit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// The host is at index 0 and the clients follow. Run and Dispose both rely on that order.
    /// </summary>
    private readonly List<BenchPeer> peers = new();
    private readonly TextWriter log;
    private readonly FramePacer pacer = new(FramesPerSecond);
    private readonly int hostRounds;
    /// <summary>
    /// Counts rounds since construction and is not reset when measuring starts; StepsThisRound
    /// derives the host's turns from it.
    /// </summary>
    private long round;

    public RaceBench(int players, string race, TextWriter log, bool headlessHost = false)
    {
        if (players < 2 || players > MaxPlayers)
        {
            throw new ArgumentOutOfRangeException(nameof(players), $"From 2 to {MaxPlayers} players.");
        }

        Players = players;
        Race = race;
        this.log = log;
        hostRounds = headlessHost ? HeadlessHostRounds : 1;
    }

    public int Players { get; }

    public string Race { get; }

    /// <summary>Races for <paramref name="seconds"/> from the release of the cars and returns the figures.</summary>
    public RaceReport Run(double seconds)
    {
        // Room for a quarter more frames than 60 per second gives, plus 64: 10 seconds make 750 +
        // 64 = 814 samples per peer.
        var capacity = (int)(seconds * FramesPerSecond * 1.25) + 64;
        for (var i = 0; i < Players; i++)
        {
            peers.Add(new BenchPeer(BenchWorlds.Make(i, Players, RaceBench.MaxPlayers, Race, log), i == 0, capacity));
        }

        var host = peers[0].World;
        var hostManager = BenchWorlds.Manager(host);
        BenchWorlds.Host(host);
        BenchWorlds.JoinInTurn(peers.Select(p => p.World).ToList(), hostManager.ListenPort);

        // The identity fields are checked as well as the count, because a car can be found in a
        // world before its UID and name have arrived.
        StepUntil(() => peers.All(p => Cars(p.World).Count == Players && Cars(p.World).All(c => c.UID is not null && c.playerName is not null)), "every peer has every car in the race");

        // Every car stands on the grid until the release: once the set-up traffic is over, replicated
        // state is the cost of cars at rest.
        StepUntil(() => peers.All(p => Cars(p.World).All(c => c.GetComponent<MyNetworkTransform>()!.hasBeenInitiallySet)), "every car placed everywhere");
        StepFor(TimeSpan.FromSeconds(1));
        // The rest window opens here and closes once every world sees its cars released, so its
        // length is measured rather than assumed.
        var restStart = Stopwatch.GetTimestamp();
        var restBefore = Snapshots(hostManager);
        StepUntil(() => peers.All(p => Cars(p.World).All(c => c.GetComponent<PlayerMove>()!.Moveable)), "every car released everywhere");
        var restSeconds = Stopwatch.GetElapsedTime(restStart).TotalSeconds;
        var restAfter = Snapshots(hostManager);
        // Averages the state bytes per second over the remote connections. Average throws on an
        // empty sequence, hence the zero when there are none.
        var restState = restBefore.Count == 0 ? 0 : restBefore.Zip(restAfter, (a, b) => ConnectionRates.Between(a, b, restSeconds).DownStateBytesPerSec).Average();

        // Sized for ten samples a second from each car in each world: 8 players over 10 seconds
        // give 6400 + 64 = 6464.
        var meter = new LatencyMeter((int)(seconds * Players * Players * 10) + 64);
        Attach(meter);

        // Taken after the meter is attached and just before the clock starts, so set-up traffic
        // stays out of the connection rates.
        var before = Snapshots(hostManager);
        var start = Stopwatch.GetTimestamp();
        var limit = (long)(seconds * Stopwatch.Frequency);
        var frames = 0;
        while (Stopwatch.GetTimestamp() - start < limit)
        {
            for (var i = 0; i < peers.Count; i++)
            {
                var peer = peers[i];
                // A headless host sits out two rounds of three, which leaves it about a third as
                // many frame samples as a client.
                if (!StepsThisRound(peer))
                {
                    continue;
                }

                peer.StepMeasured();
                if (!peer.IsHost)
                {
                    peer.CheckArrivals(meter);
                }
            }

            // Counts rounds of the loop, not steps of the host. The pacing wait that follows lies
            // outside StepMeasured.
            frames++;
            NextRound();
        }

        // The last round can run past the limit, so rates are divided by the time that really
        // passed and not by the requested seconds.
        var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var after = Snapshots(hostManager);
        var connections = before.Zip(after, (a, b) => ConnectionRates.Between(a, b, elapsed)).ToList();

        // Samples from the clients are pooled into one set, so the client figures describe a
        // typical client frame, not one figure per client.
        var clientFrames = new Samples(capacity * Players);
        var clientAlloc = new Samples(capacity * Players);
        foreach (var peer in peers.Skip(1))
        {
            clientFrames.AddRange(peer.FrameTicks);
            clientAlloc.AddRange(peer.AllocatedBytes);
        }

        // Latencies are held in Stopwatch ticks. At a frequency of 10,000,000, 250,000 ticks
        // become 25 ms.
        var toMs = 1000.0 / Stopwatch.Frequency;
        // The peak working set belongs to the process, so it covers the host and clients together,
        // set-up included.
        return new RaceReport(
            Players,
            elapsed,
            frames,
            KindFigures.From(peers[0].FrameTicks, peers[0].AllocatedBytes),
            KindFigures.From(clientFrames, clientAlloc),
            connections,
            meter.Latencies.Median() * toMs,
            meter.Latencies.Percentile(99) * toMs,
            Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0))
        {
            Race = Race,
            HeadlessHost = hostRounds > 1,
            LatencyCount = meter.Latencies.Count,
            LatencyUnmatched = meter.Unmatched,
            RestStateBytesPerSec = restState,
            FinishedCars = Cars(host).Count(c => c.Finished),
        };
    }

    public void Dispose()
    {
        // Clients leave first, so the host does not see them drop.
        for (var i = peers.Count - 1; i >= 0; i--)
        {
            var world = peers[i].World;
            using (world.Enter())
            {
                // A peer whose world has no manager, for instance after a set-up that broke off
                // early, is skipped so that the others still get stopped.
                if (NetworkManager.Find(world) is not { } manager)
                {
                    continue;
                }

                if (manager.IsServerActive)
                {
                    manager.StopHost();
                }
                else
                {
                    manager.StopClient();
                }
            }
        }
    }

    /// <summary>Stamps every owner's samples, and watches every other car's copy on each client.</summary>
    private void Attach(LatencyMeter meter)
    {
        // One delegate serves all the owners; the NetId tells the meter whose position was
        // sampled.
        Action<MyNetworkTransform, System.Numerics.Vector3> sampled = (sync, position) => meter.Sampled(sync.NetId, position, Stopwatch.GetTimestamp());
        foreach (var peer in peers)
        {
            foreach (var car in Cars(peer.World))
            {
                var sync = car.GetComponent<MyNetworkTransform>()!;
                // The host's copies of other cars are left out. In a 4-player race where each
                // world owns one car, the 3 clients watch 3 copies each, 9 in all.
                if (sync.HasAuthority)
                {
                    meter.Track(sync.NetId);
                    sync.TargetsSampled = sampled;
                }
                else if (!peer.IsHost)
                {
                    peer.Watch(sync);
                }
            }
        }
    }

    /// <summary>
    /// Clients step in every round, the host only when the counter divides by hostRounds: with 3,
    /// in rounds 0, 3, 6, which is 20 of 60 per second.
    /// </summary>
    private bool StepsThisRound(BenchPeer peer) => !peer.IsHost || round % hostRounds == 0;

    private void NextRound()
    {
        round++;
        pacer.Wait();
    }

    /// <summary>
    /// Run pairs two of these lists by position with Zip, so the connections must keep their order
    /// between the calls. The host's local connection is no network traffic and is dropped.
    /// </summary>
    private static List<TrafficSnapshot> Snapshots(NetworkManager host) =>
        host.Connections.Where(c => !c.IsLocal).Select(c => TrafficSnapshot.Of(c.Stats)).ToList();

    /// <summary>
    /// Tests the condition before stepping, so a state already reached costs no round. The time
    /// limit is looked at once a round, and the exception carries the last log line of each world
    /// to show where the set-up stuck.
    /// </summary>
    private void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > SetUpLimit)
            {
                throw new TimeoutException($"Not reached within {SetUpLimit.TotalSeconds} s: {what}. {string.Join(" ", peers.Select(p => $"[{p.World.Name}: {BenchWorlds.LastLog(p.World)}]"))}");
            }

            foreach (var peer in peers)
            {
                if (StepsThisRound(peer))
                {
                    peer.World.Step();
                }
            }

            NextRound();
        }
    }

    private void StepFor(TimeSpan span)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            foreach (var peer in peers)
            {
                if (StepsThisRound(peer))
                {
                    peer.World.Step();
                }
            }

            NextRound();
        }
    }

    /// <summary>
    /// The world must be entered for the lookup, and ToList finishes the lazy query before the
    /// scope closes. OfType drops tagged objects that have no PlayerInfo.
    /// </summary>
    internal static List<PlayerInfo> Cars(World world)
    {
        using (world.Enter())
        {
            return world.FindAllWithTag(Tags.Player).Select(o => o.GetComponent<PlayerInfo>()).OfType<PlayerInfo>().ToList();
        }
    }
}
