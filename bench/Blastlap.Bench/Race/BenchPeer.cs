using System.Diagnostics;
using System.Numerics;
using Blastlap.Bench.Measure;
using Blastlap.Game.Net;
using Blastlap.Platform.Engine;

namespace Blastlap.Bench.Race;

/// <summary>One world of the benchmark race: its frame costs and, on a client, the targets it receives for other players' cars.</summary>
internal sealed class BenchPeer
{
    private readonly List<Watched> watched = new();

    public BenchPeer(World world, bool isHost, int capacity)
    {
        World = world;
        IsHost = isHost;
        FrameTicks = new Samples(capacity);
        AllocatedBytes = new Samples(capacity);
    }

    public World World { get; }

    public bool IsHost { get; }

    /// <summary>Stopwatch ticks of each measured <see cref="Blastlap.Platform.Engine.World.Step"/>.</summary>
    public Samples FrameTicks { get; }

    /// <summary>Managed bytes this thread allocated in each measured step.</summary>
    public Samples AllocatedBytes { get; }

    /// <summary>Watches a copy of another peer's car for new targets.</summary>
    public void Watch(MyNetworkTransform copy) => watched.Add(new Watched(copy, copy.TargetPosition));

    /// <summary>One frame, timed, with what it allocated on this thread.</summary>
    public void StepMeasured()
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        World.Step();
        var end = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        FrameTicks.Add(end - start);
        AllocatedBytes.Add(allocated);
    }

    /// <summary>Hands every newly arrived target of a watched car to the meter.</summary>
    public void CheckArrivals(LatencyMeter meter)
    {
        var now = Stopwatch.GetTimestamp();
        for (var i = 0; i < watched.Count; i++)
        {
            var item = watched[i];
            var target = item.Copy.TargetPosition;
            if (target == item.Last)
            {
                continue;
            }

            watched[i] = item with { Last = target };
            meter.Arrived(item.Copy.NetId, target, now, out _);
        }
    }

    private readonly record struct Watched(MyNetworkTransform Copy, Vector3 Last);
}
