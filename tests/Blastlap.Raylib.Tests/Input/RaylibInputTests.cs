/*
 * Checks all four combinations of an axis's two directions; holding both cancels to zero, the same
 * as holding neither.
 */
using Blastlap.Raylib.Input;

namespace Blastlap.Raylib.Tests.Input;

public sealed class RaylibInputTests
{
    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, -1f)]
    [InlineData(false, true, 1f)]
    [InlineData(true, true, 0f)]
    public void An_axis_reads_minus_one_zero_or_plus_one(bool negative, bool positive, float expected) =>
        Assert.Equal(expected, RaylibInput.Axis(negative, positive));
}
