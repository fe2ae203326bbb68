using System.Diagnostics;
using System.Net;

namespace Blastlap.Platform.Networking.Transport;

/// <summary>Who a host lets in: the connection limit with its reserved slots, room made from sockets that never became ready, and the rate of rejoins.</summary>
internal sealed partial class NetTransport
{
    /// <summary>
    /// At most one rejoin a second per address (<see cref="NetSettings.RejoinInterval"/>), so guessing tokens
    /// costs real time; false when this one comes too soon. The table forgets addresses after that time, so it stays small.
    /// </summary>
    internal bool TakeRejoinAttempt(IPAddress? source)
    {
        var now = Stopwatch.GetTimestamp();
        lock (gate)
        {
            if (lastRejoins.Count > 64)
            {
                foreach (var old in lastRejoins.Where(e => Stopwatch.GetElapsedTime(e.Value, now).TotalSeconds >= Settings.RejoinInterval).Select(e => e.Key).ToArray())
                {
                    lastRejoins.Remove(old);
                }
            }

            var key = source ?? IPAddress.None;
            if (lastRejoins.TryGetValue(key, out var last) && Stopwatch.GetElapsedTime(last, now).TotalSeconds < Settings.RejoinInterval)
            {
                return false;
            }

            lastRejoins[key] = now;
            return true;
        }
    }

    /// <summary>
    /// A server link finished its hello: it takes a slot unless players who hold theirs (see
    /// <see cref="NetLink.HoldsSlot"/>) and links still within <see cref="NetSettings.JoinGrace"/> of
    /// their hello have them all. Links past that grace that hold none (idle sockets, players that did
    /// not stay ready) count against at most half of the slots those leave free, at least one: once
    /// they keep that many, a newcomer still comes in and the longest waiting of them, from the address
    /// with the most of them (the newcomer's own first), is closed to make room (<paramref name="makeRoom"/>).
    /// So sockets that wait out their time to become ready never keep a real player out. A newcomer that
    /// is no rejoin also leaves the <see cref="ReservedSlots"/> free; <paramref name="onlyReserved"/> says
    /// when those were all that stood in its way.
    /// </summary>
    internal bool TryOpen(NetLink newcomer, bool rejoin, out NetLink? makeRoom, out bool onlyReserved)
    {
        makeRoom = null;
        onlyReserved = false;
        var now = Stopwatch.GetTimestamp();
        var grace = (long)(Settings.JoinGrace * Stopwatch.Frequency);
        lock (gate)
        {
            var taken = 0;
            var waiting = 0;
            foreach (var link in admitted)
            {
                _ = link.HoldsSlot || now - link.AdmittedAt < grace ? taken++ : waiting++;
            }

            var free = MaxRemote - taken - (rejoin ? 0 : reservedSlots);
            if (free <= 0)
            {
                onlyReserved = MaxRemote - taken > 0;
                return false;
            }

            if (waiting >= Math.Max(1, free / 2))
            {
                makeRoom = LongestWaiting(newcomer, now - grace);
                admitted.Remove(makeRoom!);
            }

            newcomer.AdmittedAt = now;
            admitted.Add(newcomer);
            return true;
        }
    }

    // Under the gate: of the links past their grace that hold no slot, one from the address with the
    // most of them (counting the newcomer), the newcomer's own address on a tie, and of those the one admitted first.
    private NetLink? LongestWaiting(NetLink newcomer, long admittedBefore)
    {
        NetLink? best = null;
        var bestCount = -1;
        foreach (var link in admitted)
        {
            if (link.HoldsSlot || link.AdmittedAt > admittedBefore)
            {
                continue;
            }

            var count = Equals(link.Source, newcomer.Source) ? 1 : 0;
            foreach (var other in admitted)
            {
                if (!other.HoldsSlot && other.AdmittedAt <= admittedBefore && Equals(other.Source, link.Source))
                {
                    count++;
                }
            }

            // The list is in the order of admission, so the first of a count is the longest waiting.
            if (count > bestCount)
            {
                best = link;
                bestCount = count;
            }
        }

        return best;
    }
}
