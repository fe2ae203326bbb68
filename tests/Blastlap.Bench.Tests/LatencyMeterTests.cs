/*
 * Checks how a latency meter matches a car's arriving position to an earlier sample of the same
 * position and reports the time between them. The tests feed one meter by hand: a car is tracked
 * first, its samples are recorded, then arrivals are looked up by car and exact position, so the
 * times are plain numbers and no clock runs.
 */
using System.Numerics;
using Blastlap.Bench.Measure;

namespace Blastlap.Bench.Tests;

public sealed class LatencyMeterTests
{
    private static readonly Vector3 A = new(1f, 0.45f, -3f);
    private static readonly Vector3 B = new(1.5f, 0.45f, -2.75f);

    [Fact]
    public void An_arrival_is_timed_from_the_sample_with_the_same_position()
    {
        var meter = new LatencyMeter(8);
        meter.Track(5);
        meter.Sampled(5, A, 100);
        meter.Sampled(5, B, 210);

        Assert.True(meter.Arrived(5, B, 260, out var latency));
        Assert.Equal(50, latency);
        // B's arrival leaves the older sample of A in place, so A still matches: 300 - 100 = 200.
        Assert.True(meter.Arrived(5, A, 300, out latency));
        Assert.Equal(200, latency);
        Assert.Equal(2, meter.Latencies.Count);
    }

    [Fact]
    public void A_car_at_rest_is_timed_from_the_first_sample_of_its_rest_and_a_return_to_an_old_place_from_the_latest_visit()
    {
        var meter = new LatencyMeter(8);
        meter.Track(5);
        meter.Sampled(5, A, 100);
        meter.Sampled(5, A, 211);
        meter.Sampled(5, A, 322);
        Assert.True(meter.Arrived(5, A, 400, out var latency));
        // Repeats of an unchanged position do not move the start: 400 - 100, not 400 - 322.
        Assert.Equal(300, latency);

        meter.Sampled(5, B, 433);
        meter.Sampled(5, A, 544);
        Assert.True(meter.Arrived(5, A, 560, out latency));
        // The sample of B ended the first rest, so A counts anew from 544: 560 - 544 = 16.
        Assert.Equal(16, latency);
    }

    [Fact]
    public void Unknown_positions_other_cars_and_untracked_cars_are_not_timed()
    {
        var meter = new LatencyMeter(8);
        meter.Track(5);
        meter.Track(6);
        meter.Sampled(5, A, 100);
        meter.Sampled(7, B, 100);

        // Car 6 is tracked but has no samples, and car 5's sample of A must not serve for it.
        Assert.False(meter.Arrived(6, A, 150, out _));
        Assert.False(meter.Arrived(5, B, 150, out _));
        Assert.False(meter.Arrived(7, B, 150, out _));
        Assert.False(meter.Arrived(5, A + new Vector3(0f, 1e-6f, 0f), 150, out _));
        // An arrival earlier than its sample (50 against 100) is a miss too, which makes five with
        // the four above.
        Assert.False(meter.Arrived(5, A, 50, out _));
        Assert.Equal(0, meter.Latencies.Count);
        Assert.Equal(5, meter.Unmatched);
    }

    [Fact]
    public void Only_the_newest_samples_are_kept()
    {
        var meter = new LatencyMeter(8);
        meter.Track(5);
        meter.Sampled(5, A, 0);
        for (var i = 1; i <= 200; i++)
        {
            meter.Sampled(5, new Vector3(i, 0f, 0f), i * 10);
        }

        // The 200 later samples have pushed A out, so its arrival finds nothing.
        Assert.False(meter.Arrived(5, A, 5000, out _));
        Assert.True(meter.Arrived(5, new Vector3(200f, 0f, 0f), 2010, out var latency));
        Assert.Equal(10, latency);
    }
}
