using System.Net;
using Blastlap.Platform.Networking.Transport;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>The host's pacing of rejoins alone, on a clock the test moves.</summary>
public sealed class RejoinPacingTests
{
    private static readonly IPAddress Guesser = IPAddress.Parse("10.0.0.7");
    private static readonly IPAddress Other = IPAddress.Parse("10.0.0.8");

    [Fact]
    public void One_rejoin_a_second_per_address_and_a_refused_one_does_not_move_the_second_on()
    {
        var clock = new FakeClock();
        var pacing = new RejoinPacing(1.0, clock);

        Assert.True(pacing.TryTake(Guesser));
        Assert.True(pacing.TryTake(Other));
        Assert.True(pacing.TryTake(null));
        clock.Advance(0.5);
        Assert.False(pacing.TryTake(Guesser));
        Assert.False(pacing.TryTake(null));
        clock.Advance(0.499);
        Assert.False(pacing.TryTake(Guesser));

        // A second after the one it took, however often it was refused meanwhile.
        clock.Advance(0.001);
        Assert.True(pacing.TryTake(Guesser));
        Assert.False(pacing.TryTake(Guesser));
        Assert.True(pacing.TryTake(Other));
    }

    [Fact]
    public void The_table_forgets_addresses_whose_second_has_passed()
    {
        var clock = new FakeClock();
        var pacing = new RejoinPacing(1.0, clock);

        // Many addresses, one after another: only those of the last second are kept, beyond a small table.
        for (var i = 0; i < 5000; i++)
        {
            Assert.True(pacing.TryTake(new IPAddress([10, 1, (byte)(i >> 8), (byte)i])));
            clock.Advance(0.1);
            Assert.InRange(pacing.Remembered, 1, 65);
        }

        // One still within its second stays refused through a clean-up.
        Assert.True(pacing.TryTake(Guesser));
        for (var i = 0; i < 70; i++)
        {
            pacing.TryTake(new IPAddress([10, 2, 0, (byte)i]));
        }

        Assert.False(pacing.TryTake(Guesser));
    }
}
