/*
 * Throws a bomb from many places round the lap with the host's car and measures where each one
 * explodes. ThrowFrom does one complete throw through the real pickup and button, and turns the
 * blast's position into an offset from the centre line and a distance ahead along the lap. The
 * test then applies two tolerant shares to all the throws and a strict rule to those made in the
 * bends. The throws run one after another in the same world, so explosions from earlier ones may
 * still be present.
 */
using System.Globalization;
using System.Numerics;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Xunit.Abstractions;
using static Blastlap.Game.Tests.Pickups.PickupWorlds;

namespace Blastlap.Game.Tests.Pickups;

/// <summary>Where thrown bombs go off, thrown from all round the lap along the race direction: on the track, a car's gap ahead.</summary>
public class ThrowReachTests
{
    /// <summary>Where a car's centre sits on the ground.</summary>
    private const float CarRestHeight = 0.4f;

    private static readonly TrackLayout Layout = TestingScene.Layout;

    private readonly ITestOutputHelper output;

    public ThrowReachTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Bombs_thrown_from_all_round_the_lap_go_off_on_the_track_between_ten_and_twenty_five_metres_ahead()
    {
        using var rig = new RaceRig(0).EnterRace();
        StopSpawner(rig.Host);
        Park(rig);

        // Every 10 m of the lap, on the centre line and 4 m to either side, facing the race direction.
        var throws = new List<(float Distance, float Offset)>();
        // Starts at 5 m, so a lap of 200 m would give the twenty distances 5, 15 and so on up to
        // 195, and sixty throws with the three offsets.
        for (var distance = 5f; distance < Layout.Length; distance += 10f)
        {
            foreach (var offset in new[] { -4f, 0f, 4f })
            {
                throws.Add((distance, offset));
            }
        }

        // ToList runs each throw once and in order. Left lazy, the query would throw all the bombs
        // again for every count below.
        var blasts = throws.Select(t => ThrowFrom(rig, t.Distance, t.Offset)).ToList();

        var onTrack = blasts.Count(b => MathF.Abs(b.Offset) <= Layout.Width / 2f);
        var inReach = blasts.Count(b => b.Ahead is >= 10f and <= 25f);
        var both = blasts.Count(b => MathF.Abs(b.Offset) <= Layout.Width / 2f && b.Ahead is >= 10f and <= 25f);
        // The blasts are in the same order as the throws, so the index links a blast to the place
        // it was thrown from; the bend is judged by the car's place and not the blast's.
        var bends = throws.Select((t, i) => (t, i)).Where(x => InBend(x.t.Distance)).Select(x => blasts[x.i]).ToList();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{blasts.Count} throws: {onTrack} on the track, {inReach} went off 10 to 25 m ahead, {both} both; " +
            $"offsets {blasts.Min(b => b.Offset):F1} to {blasts.Max(b => b.Offset):F1} m, ahead {blasts.Min(b => b.Ahead):F1} to {blasts.Max(b => b.Ahead):F1} m; " +
            $"in the bends {bends.Count(b => MathF.Abs(b.Offset) <= Layout.Width / 2f)} of {bends.Count} on the track"));
        foreach (var (t, b) in throws.Zip(blasts))
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"from {t.Distance,5:F0} m, {t.Offset,3:F0}: off {b.Offset,6:F1} m, {b.Ahead,5:F1} m ahead"));
        }

        // Integer arithmetic rounds the threshold down: with sixty throws, 54 must land on the
        // track and 48 in reach.
        Assert.True(onTrack >= blasts.Count * 9 / 10, $"only {onTrack} of {blasts.Count} blasts on the track");
        Assert.True(inReach >= blasts.Count * 8 / 10, $"only {inReach} of {blasts.Count} blasts 10 to 25 m ahead");
        Assert.All(bends, b => Assert.True(MathF.Abs(b.Offset) <= Layout.Width / 2f + 1f, $"a bomb thrown in a bend went off {b.Offset:F1} m from the centre line"));
    }

    /// <summary>Puts the host's car at a place on the lap, gives it a bomb, presses the bomb button and waits for the blast.</summary>
    private static (float Offset, float Ahead) ThrowFrom(RaceRig rig, float distance, float offset)
    {
        var host = rig.Host;
        // The car has to face along the track at this point, because the default yaw of Place
        // suits only the near straight.
        var yaw = EulerAngles.YawOf(Layout.DirectionAt(distance));
        Place(host, Layout.PointAt(distance, offset) + new Vector3(0f, CarRestHeight, 0f), yaw);
        var car = RaceRig.LocalCar(host);
        PickupWorlds.GiveBomb(rig, car);

        rig.Net.WaitFor(() => BombButton(host).ActiveSelf, "the bomb button showing");
        // Taken before the click, so that an explosion left from an earlier throw is not mistaken
        // for this one.
        var seen = host.Objects.Where(o => !o.IsDestroyed && o.Template == PickupTemplates.BombExplosion).ToHashSet();
        ClickBomb(host);
        SceneObject? blast = null;
        rig.Net.WaitFor(() => (blast = host.Objects.FirstOrDefault(o => !o.IsDestroyed && o.Template == PickupTemplates.BombExplosion && !seen.Contains(o))) is not null, "the blast");
        var (at, off) = Layout.Locate(blast!.Transform.Position);
        // Ahead is measured round the lap and not by subtraction: on a 200 m lap, a blast at 10 m
        // thrown from 195 m is 15 m ahead, not 185 m behind.
        return (off, Layout.Ahead(distance, at));
    }

    private static bool InBend(float distance)
    {
        // Distance zero lies in the middle of a straight, so a lap is half a straight, a
        // half-circle bend, a full straight, the second bend and the other half straight. With
        // straights of 40 m and a radius of 10 m, the bends run from 20 to 51.4 m and from 91.4 to
        // 122.8 m; 30 m is in a bend and 60 m is not.
        var d = distance % Layout.Length;
        var half = Layout.StraightLength / 2f;
        var bend = MathF.PI * Layout.Radius;
        return (d > half && d < half + bend) || (d > half + bend + Layout.StraightLength && d < half + (2f * bend) + Layout.StraightLength);
    }
}
