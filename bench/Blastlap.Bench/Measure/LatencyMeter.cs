using System.Numerics;

namespace Blastlap.Bench.Measure;

/// <summary>
/// Stamps each position an owner samples and, when that exact position arrives as a car's target on
/// another peer, records the real time between the two. Positions travel bit for bit, so an exact
/// match names the sample. A car at rest samples the same position again and again; the one that
/// travelled is the first of that run, so an arrival is timed from it.
/// </summary>
internal sealed class LatencyMeter
{
    private const int RingSize = 128;

    private readonly Dictionary<uint, Ring> rings = new();

    public LatencyMeter(int capacity)
    {
        Latencies = new Samples(capacity);
    }

    /// <summary>Latencies in stopwatch ticks.</summary>
    public Samples Latencies { get; }

    /// <summary>Arrivals that matched no recorded sample (for example a target sampled before tracking began).</summary>
    public int Unmatched { get; private set; }

    /// <summary>Makes room for a car's samples; call before the run, so sampling allocates nothing.</summary>
    public void Track(uint netId)
    {
        if (!rings.ContainsKey(netId))
        {
            rings[netId] = new Ring();
        }
    }

    public void Sampled(uint netId, Vector3 position, long timestamp)
    {
        if (rings.TryGetValue(netId, out var ring))
        {
            ring.Add(position, timestamp);
        }
    }

    /// <summary>A peer other than the owner got <paramref name="position"/> as the car's target; true and the latency when it matches a sample.</summary>
    public bool Arrived(uint netId, Vector3 position, long timestamp, out long latency)
    {
        latency = 0;
        if (!rings.TryGetValue(netId, out var ring) || !ring.FirstOfLatestRun(position, out var sentAt) || timestamp < sentAt)
        {
            Unmatched++;
            return false;
        }

        latency = timestamp - sentAt;
        Latencies.Add(latency);
        return true;
    }

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private sealed class Ring
    {
        private readonly Vector3[] positions = new Vector3[RingSize];
        private readonly long[] times = new long[RingSize];
        private int next;
        private int count;

        public void Add(Vector3 position, long timestamp)
        {
            positions[next] = position;
            times[next] = timestamp;
            next = (next + 1) % RingSize;
            count = Math.Min(count + 1, RingSize);
        }

        /// <summary>The newest sample equal to <paramref name="position"/>, walked back to the first of the run of equal samples it ends.</summary>
        public bool FirstOfLatestRun(Vector3 position, out long timestamp)
        {
            timestamp = 0;
            var found = -1;
            for (var age = 0; age < count; age++)
            {
                var i = Index(age);
                if (found < 0)
                {
                    if (Same(positions[i], position))
                    {
                        found = i;
                    }
                }
                else if (Same(positions[i], position))
                {
                    found = i;
                }
                else
                {
                    break;
                }
            }

            if (found < 0)
            {
                return false;
            }

            timestamp = times[found];
            return true;
        }

        private int Index(int age) => ((next - 1 - age) % RingSize + RingSize) % RingSize;
    }
}
