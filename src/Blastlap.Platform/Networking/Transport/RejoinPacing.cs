using System.Net;

namespace Blastlap.Platform.Networking.Transport;

/// <summary>
/// At most one rejoin per address in each <see cref="NetSettings.RejoinInterval"/>, so guessing tokens
/// costs real time. The table forgets addresses whose time has passed, so it stays small. Safe from any thread.
/// </summary>
internal sealed class RejoinPacing
{
    private readonly object gate = new();
    private readonly Dictionary<IPAddress, long> lastRejoins = new();
    private readonly double interval;
    private readonly TimeProvider clock;

    public RejoinPacing(double intervalSeconds, TimeProvider clock)
    {
        interval = intervalSeconds;
        this.clock = clock;
    }

    /// <summary>Addresses the table holds now.</summary>
    internal int Remembered
    {
        get
        {
            lock (gate)
            {
                return lastRejoins.Count;
            }
        }
    }

    /// <summary>False when the last rejoin from this address came too soon before; a refused one does not count as the last.</summary>
    public bool TryTake(IPAddress? source)
    {
        var now = clock.GetTimestamp();
        lock (gate)
        {
            if (lastRejoins.Count > 64)
            {
                foreach (var old in lastRejoins.Where(e => clock.GetElapsedTime(e.Value, now).TotalSeconds >= interval).Select(e => e.Key).ToArray())
                {
                    lastRejoins.Remove(old);
                }
            }

            var key = source ?? IPAddress.None;
            if (lastRejoins.TryGetValue(key, out var last) && clock.GetElapsedTime(last, now).TotalSeconds < interval)
            {
                return false;
            }

            lastRejoins[key] = now;
            return true;
        }
    }
}
