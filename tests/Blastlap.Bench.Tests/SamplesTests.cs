/*
 * Checks that the sample store gives median, percentile and maximum as values that were really
 * added, with no averaging between neighbours.
 */
using Blastlap.Bench.Measure;

namespace Blastlap.Bench.Tests;

public sealed class SamplesTests
{
    [Theory]
    [InlineData(new long[] { }, 0, 0, 0)]
    [InlineData(new long[] { 7 }, 7, 7, 7)]
    [InlineData(new long[] { 4, 1, 3, 2 }, 2, 4, 4)]
    [InlineData(new long[] { 5, 1, 4, 2, 3 }, 3, 5, 5)]
    public void Median_p99_and_max_are_nearest_rank_values_of_what_was_added(long[] values, double median, double p99, long max)
    {
        // Room for two is less than the longer cases add, so the store must take more than its
        // starting size.
        var samples = new Samples(2);
        foreach (var v in values)
        {
            samples.Add(v);
        }

        Assert.Equal(values.Length, samples.Count);
        Assert.Equal(median, samples.Median());
        Assert.Equal(p99, samples.Percentile(99));
        Assert.Equal(max, samples.Max());
    }

    [Fact]
    public void The_99th_percentile_of_a_hundred_frames_is_the_second_slowest()
    {
        var samples = new Samples(100);
        for (var i = 1; i <= 100; i++)
        {
            samples.Add(i * 10);
        }

        // Nearest rank: 99% of 100 is rank 99, hence 99 * 10 = 990, and the median is rank 50.
        Assert.Equal(990, samples.Percentile(99));
        Assert.Equal(500, samples.Median());
    }
}
