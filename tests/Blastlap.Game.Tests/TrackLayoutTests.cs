/*
 * Checks the testing track's layout: a point built from a distance and an offset is located back
 * at that pair, and the gap between two distances is signed.
 */
using Blastlap.Game.Scenes;

namespace Blastlap.Game.Tests;

public class TrackLayoutTests
{
    private static readonly TrackLayout Layout = TestingScene.Layout;

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(20f, -5f)]
    [InlineData(50f, 3f)]
    [InlineData(110f, -6f)]
    [InlineData(160f, 6f)]
    [InlineData(230f, 2f)]
    [InlineData(280f, -3f)]
    public void A_point_off_the_centre_line_is_located_at_its_distance_and_offset(float distance, float offset)
    {
        // Raising the point by 1.5 shows that height does not disturb the result.
        var (at, off) = Layout.Locate(Layout.PointAt(distance, offset) + new System.Numerics.Vector3(0f, 1.5f, 0f));
        Assert.Equal(distance, at, 2);
        Assert.Equal(offset, off, 2);
    }

    /// <summary>
    /// The lap is 290.796 long: from 280 to 5 is 5 - 280 + 290.796 = 15.796 ahead, and the reverse
    /// is the same amount behind, hence negative.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(280f, 5f, 15.796f)]
    [InlineData(5f, 280f, -15.796f)]
    public void Ahead_counts_the_short_way_round_the_lap(float from, float to, float expected) =>
        Assert.Equal(expected, Layout.Ahead(from, to), 2);
}
