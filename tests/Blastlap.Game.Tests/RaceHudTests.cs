/*
 * Covers what the race display tells a driver: times, ordinal places and the live ranking. The
 * formatting is tested on RaceClock directly, without a race; the ranking needs a host and a
 * client, whose cars are parked and then moved or credited with laps by the test alone.
 */
using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Tests;

public class RaceHudTests
{
    /// <summary>
    /// The fraction is cut, not rounded: 126.3725 s is 2 minutes and 6.3725 s, shown as 2:06.372,
    /// and 59.99 with one decimal stays 0:59.9. Negative and NaN times read as zero, and zero
    /// decimals drop the point.
    /// </summary>
    [Theory]
    [InlineData(0f, 3, "0:00.000")]
    [InlineData(75.5f, 3, "1:15.500")]
    [InlineData(126.3725f, 3, "2:06.372")]
    [InlineData(59.99f, 1, "0:59.9")]
    [InlineData(600f, 0, "10:00")]
    [InlineData(-1f, 3, "0:00.000")]
    [InlineData(float.NaN, 2, "0:00.00")]
    public void Race_times_read_as_minutes_seconds_and_a_cut_fraction(float seconds, int decimals, string shown)
    {
        Assert.Equal(shown, RaceClock.Format(seconds, decimals));

        // Written in place, with what was in the buffer before left behind its end.
        var buffer = new string('#', RaceClock.MaxLength).ToCharArray();
        // The return value is the number of characters written; only that many are valid, as the
        // rest of the buffer keeps its old content.
        var written = RaceClock.Format(buffer, seconds, decimals);
        Assert.Equal(shown, new string(buffer, 0, written));
    }

    [Fact]
    public void The_longest_time_fits_the_clock_s_room_and_a_smaller_room_is_refused()
    {
        var longest = RaceClock.Format(float.MaxValue, 3);
        Assert.InRange(longest.Length, 8, RaceClock.MaxLength);
        // 75.5 s needs eight characters, "1:15.500", so five are refused with an exception instead
        // of a shortened time.
        Assert.Throws<ArgumentException>(() => RaceClock.Format(new char[5], 75.5f, 3));
    }

    /// <summary>
    /// 11 and 12 take "th" although they end in 1 and 2, while 21 goes back to "st".
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(21, "21st")]
    public void Places_read_as_ordinals(int place, string shown) => Assert.Equal(shown, RaceClock.Ordinal(place));

    [Fact]
    public void Every_peer_ranks_the_car_further_round_the_track_first_and_a_lap_ahead_beats_a_car_further_along()
    {
        using var rig = new RaceRig(1).EnterRace().QuickLaps().Release();
        var host = rig.Host;
        var client = rig.Net.Clients[0];
        Park(host);
        Park(client);

        // The client's car a quarter of the way round, the host's still behind the line.
        using (client.Enter())
        {
            var points = client.FindComponent<TrackWaypoints>()!.points;
            var car = RaceRig.LocalCar(client);
            // Integer division picks the waypoint: of 40 points, for example, it takes number 10.
            car.Transform.Position = points[points.Count / 4] + new Vector3(0f, 0.5f, 0f);
        }

        rig.Net.WaitFor(() => PlaceText(host) == "2nd / 2" && PlaceText(client) == "1st / 2", "the client first on both screens");

        // The host crosses the line twice by claims: a lap ahead, though behind on the track.
        using (host.Enter())
        {
            RaceRig.LocalCar(host).CmdAddLaps(1);
            RaceRig.LocalCar(host).CmdAddLaps(1);
        }

        rig.Net.WaitFor(() => PlaceText(host) == "1st / 2" && PlaceText(client) == "2nd / 2", "the host first on both screens");
        Assert.StartsWith("Time 0:", Hud(host).timeText!.Value);
        // Two claims complete a lap, so the host has a last lap to show; the client has claimed
        // none and its line stays hidden.
        Assert.StartsWith("Last lap 0:", Hud(host).lastLapText!.Value);
        Assert.False(Hud(client).lastLapText!.SceneObject.ActiveSelf);
    }

    /// <summary>Stops the local car where it stands, so only the test moves it.</summary>
    private static void Park(World world)
    {
        using (world.Enter())
        {
            var car = RaceRig.LocalCar(world);
            // Both are needed: with the drive left on the car would speed up again, and with its
            // velocity kept it would coast on.
            car.GetComponent<PlayerMove>()!.MovingForward = false;
            car.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        }
    }

    private static RaceHud Hud(World world)
    {
        using (world.Enter())
        {
            return world.FindComponent<RaceHud>()!;
        }
    }

    /// <summary>
    /// A hidden place reads as empty, so a wait cannot be met by text that is not on the screen.
    /// </summary>
    private static string PlaceText(World world)
    {
        var text = Hud(world).placeText!;
        return text.SceneObject.ActiveSelf ? text.Value : string.Empty;
    }
}
