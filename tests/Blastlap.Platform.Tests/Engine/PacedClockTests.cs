using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Tests.Engine;

public sealed class PacedClockTests
{
    private const long Frequency = 1000;

    [Fact]
    public void A_frame_on_schedule_lasts_one_step_however_late_it_wakes()
    {
        long time = 0;
        var clock = new PacedClock(1f / 50f, () => time, Frequency);

        Assert.Equal(0f, clock.NextFrameSeconds());
        Assert.Equal(TimeSpan.FromMilliseconds(20), clock.UntilNextFrame);

        // Woken 3 ms late, then 1 ms late, then on time: every frame is still exactly one step.
        foreach (var woke in new long[] { 23, 41, 60 })
        {
            time = woke;
            Assert.Equal(1f / 50f, clock.NextFrameSeconds());
        }

        // The next one is due at 80 ms whatever the lateness before.
        Assert.Equal(TimeSpan.FromMilliseconds(20), clock.UntilNextFrame);
    }

    [Fact]
    public void After_a_stall_the_frame_covers_it_and_the_pace_starts_again()
    {
        long time = 0;
        var clock = new PacedClock(1f / 50f, () => time, Frequency);
        clock.NextFrameSeconds();

        // Two frames behind is still catching up: the frame begins at its due time, the next is due at once.
        time = 60;
        Assert.Equal(1f / 50f, clock.NextFrameSeconds());
        Assert.True(clock.UntilNextFrame <= TimeSpan.Zero);

        // Far behind: the frame covers the whole gap (to the cap) and the next is a frame from now.
        time = 200;
        Assert.Equal(0.18f, clock.NextFrameSeconds(), 4);
        Assert.Equal(TimeSpan.FromMilliseconds(20), clock.UntilNextFrame);

        time = 1300;
        Assert.Equal(0.25f, clock.NextFrameSeconds());
    }
}
