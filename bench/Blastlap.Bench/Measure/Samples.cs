namespace Blastlap.Bench.Measure;

/// <summary>
/// A run of measured values (frame times, bytes, latencies) in a buffer sized up front, so adding
/// one during the run does not allocate; order statistics are read once at the end.
/// </summary>
internal sealed class Samples
{
    private long[] values;

    public Samples(int capacity)
    {
        values = new long[Math.Max(16, capacity)];
    }

    public int Count { get; private set; }

    public void Add(long value)
    {
        if (Count == values.Length)
        {
            // Only when the guess was short; the run stays correct, just not allocation-free here.
            Array.Resize(ref values, values.Length * 2);
        }

        values[Count++] = value;
    }

    public void AddRange(Samples other)
    {
        for (var i = 0; i < other.Count; i++)
        {
            Add(other.values[i]);
        }
    }

    public long Max()
    {
        var max = 0L;
        for (var i = 0; i < Count; i++)
        {
            max = Math.Max(max, values[i]);
        }

        return max;
    }

    /// <summary>How many values are above <paramref name="threshold"/>.</summary>
    public int CountAbove(long threshold)
    {
        var n = 0;
        for (var i = 0; i < Count; i++)
        {
            if (values[i] > threshold)
            {
                n++;
            }
        }

        return n;
    }

    public double Median() => Percentile(50);

    /// <summary>The nearest-rank percentile: the smallest value that at least <paramref name="percent"/> % of the values do not exceed; 0 with no values.</summary>
    public double Percentile(double percent)
    {
        if (Count == 0)
        {
            return 0;
        }

        var sorted = values[..Count];
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(percent / 100.0 * Count);
        return sorted[Math.Clamp(rank, 1, Count) - 1];
    }
}
