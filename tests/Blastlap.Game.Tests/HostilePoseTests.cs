/*
 * Feeds poses with NaN, infinite, out-of-bounds or zero-rotation values into the commands, RPCs
 * and spawns of a loopback race, and checks that the peers' transforms stay usable and the race
 * goes on. A test enters a peer's world to send, leaves it, steps the rig so the messages travel,
 * and then reads the peers' worlds and logs. The theories draw their poses from two data tables,
 * and two private helpers hold the shared checks on transforms and physics warnings. The pause
 * test differs: it sends no bad pose but pauses while a car's target is still unset.
 */
using System.Numerics;
using Blastlap.Game.Car;
using Blastlap.Game.Net;
using Blastlap.Game.Pickups;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Testing;

namespace Blastlap.Game.Tests;

/// <summary>A peer that sends poses no honest game sends: the others race on as if it had not.</summary>
public class HostilePoseTests
{
    // The last column: the host refuses the pose (it is no real pose), rather than only keeping it harmless.
    public static TheoryData<string, Vector3, Quaternion, bool, bool> BadPoses => new()
    {
        { "a position that is not a number", new Vector3(float.NaN, 1f, 0f), Quaternion.Identity, false, true },
        { "an infinite position", new Vector3(0f, float.PositiveInfinity, 0f), Quaternion.Identity, false, true },
        { "an infinite rotation, placed at once", Vector3.Zero, new Quaternion(0f, float.NegativeInfinity, 0f, 1f), true, true },
        { "a zero rotation, placed at once", new Vector3(5f, 1f, 5f), new Quaternion(0f, 0f, 0f, 0f), true, true },
        { "a zero rotation", new Vector3(5f, 1f, 5f), new Quaternion(0f, 0f, 0f, 0f), false, true },
        { "positions at the ends of the float range", new Vector3(3e38f, -3e38f, 3e38f), Quaternion.Identity, false, true },
        { "a finite but absurd position", new Vector3(1e38f, 1f, 0f), Quaternion.Identity, false, true },
        { "a position just beyond the world's bounds, placed at once", new Vector3(0f, 1f, PoseCheck.WorldBound + 1f), Quaternion.Identity, true, true },
    };

    /// <summary>
    /// The text in what serves the failure messages, and refused picks how many warnings the host
    /// may log.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPoses))]
    public void A_bad_pose_from_one_peer_leaves_every_honest_car_driving(string what, Vector3 position, Quaternion rotation, bool setImmediate, bool refused)
    {
        using var rig = new RaceRig(2).EnterRace().Release();
        rig.ExpectLog("CmdSetTargets from Player");
        var hostile = rig.Net.Clients[0];
        var hostileCar = RaceRig.LocalCar(hostile);
        var honest = new[] { rig.Host, rig.Net.Clients[1] };
        // Taken before the first bad pose: driving on means being more than 3 units from here
        // after the 60 frames.
        var start = honest.Select(w => RaceRig.LocalCar(w).Transform.Position).ToArray();

        // Every frame for a second, on top of its honest poses, the sign flipping so copies swing from end to end.
        for (var frame = 0; frame < 60; frame++)
        {
            using (hostile.Enter())
            {
                // The flip matters most at the ends of the float range: from 3e38 to -3e38 is a
                // step of 6e38, above the float maximum of about 3.4e38, so a plain difference
                // between two such targets overflows to infinity. A NaN stays NaN when negated.
                hostileCar.GetComponent<MyNetworkTransform>()!.CmdSetTargets(frame % 2 == 0 ? position : -position, rotation, setImmediate);
            }

            rig.Net.StepAll();
        }

        for (var i = 0; i < honest.Length; i++)
        {
            var car = RaceRig.LocalCar(honest[i]);
            Assert.True(Vector3.Distance(start[i], car.Transform.Position) > 3f, $"{honest[i].Name}'s car drives on after {what}");
            Assert.True(car.GetComponent<PlayerMove>()!.Moveable);
            foreach (var world in rig.All)
            {
                AssertSane(RaceRig.CopyOf(car, world).Transform, $"{honest[i].Name}'s car on {world.Name} after {what}");
            }

            // The sender's car is checked on the honest peers, where its copy depends on what the
            // sender transmits.
            AssertSane(RaceRig.CopyOf(hostileCar, honest[i]).Transform, $"the sender's car on {honest[i].Name} after {what}");
        }

        // One refusal a second at most, not one per command.
        var refusals = rig.Host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.StartsWith("CmdSetTargets from", StringComparison.Ordinal));
        // Sixty commands in about a second can touch two one-second windows, hence 1 to 2 warnings
        // for a refused pose. A row with refused set to false would demand none.
        Assert.InRange(refusals, refused ? 1 : 0, refused ? 2 : 0);
        Assert.DoesNotContain(rig.All.SelectMany(w => w.Log.Entries), e => e.Level == LogLevel.Error);
        AssertNoBadPoseReachedABody(rig);
    }

    [Fact]
    public void Pausing_before_a_car_has_sent_any_pose_leaves_that_car_where_it_stands()
    {
        using var rig = new RaceRig(2).EnterRace().Release();
        var silent = rig.Net.Clients[0];
        var silentCar = RaceRig.LocalCar(silent);
        using (silent.Enter())
        {
            // Stops the owner's sending of poses, so that no later one overwrites the targets set
            // by hand below.
            silentCar.GetComponent<MyNetworkTransform>()!.StopAllRoutines();
        }

        // Poses already under way get these frames to land before the targets are reset.
        rig.Net.StepAll(5);
        var others = new[] { rig.Host, rig.Net.Clients[1] };
        var before = new (Vector3, Quaternion)[others.Length];
        for (var i = 0; i < others.Length; i++)
        {
            // What every peer holds for a car whose owner has not sent a pose yet.
            var copy = RaceRig.CopyOf(silentCar, others[i]);
            var sync = copy.GetComponent<MyNetworkTransform>()!;
            sync.targetPosition = Vector3.Zero;
            sync.targetRotation = new Quaternion(0f, 0f, 0f, 0f);
            // Kept as the pose the copy must still have later. Moving the copy onto its target
            // would put it at the origin with a rotation of length zero, which the exact
            // comparisons below would catch.
            before[i] = (copy.Transform.Position, copy.Transform.Rotation);
        }

        var pauser = RaceRig.LocalCar(rig.Net.Clients[1]);
        using (rig.Net.Clients[1].Enter())
        {
            pauser.GetComponent<Pause>()!.CmdPause(true, pauser.PlayerName);
        }

        rig.Net.WaitFor(() => rig.All.All(w => w.Time.TimeScale == 0f), "every peer paused");
        for (var i = 0; i < others.Length; i++)
        {
            var copy = RaceRig.CopyOf(silentCar, others[i]);
            Assert.Equal(before[i], (copy.Transform.Position, copy.Transform.Rotation));
        }

        using (rig.Net.Clients[1].Enter())
        {
            pauser.GetComponent<Pause>()!.CmdPause(false, pauser.PlayerName);
        }

        rig.Net.WaitFor(() => rig.All.All(w => w.Time.TimeScale == 1f), "every peer running again");
        // Measured afresh once time runs again, so that distance covered before the pause does not
        // count as driving on.
        var start = others.Select(w => RaceRig.LocalCar(w).Transform.Position).ToArray();
        rig.Net.StepAll(60);
        for (var i = 0; i < others.Length; i++)
        {
            Assert.True(Vector3.Distance(start[i], RaceRig.LocalCar(others[i]).Transform.Position) > 3f, $"{others[i].Name}'s car drives on");
            var copy = RaceRig.CopyOf(silentCar, others[i]);
            // Resuming is a second chance for the unset target to be applied, so the copy is
            // compared again after 60 running frames.
            Assert.Equal(before[i], (copy.Transform.Position, copy.Transform.Rotation));
        }
    }

    [Fact]
    public void A_blast_at_no_real_place_changes_nothing_on_any_peer()
    {
        using var rig = new RaceRig(2).EnterRace().Release();
        rig.ExpectLog("RpcBombExplosion at a pose that is no real pose ignored.");
        var start = rig.All.Select(w => RaceRig.LocalCar(w).Transform.Position).ToArray();
        using (rig.Host.Enter())
        {
            var rpcs = RaceRig.LocalCar(rig.Host).GetComponent<PlayerRpcs>()!;
            // One position has a NaN and the next an infinity, both with a usable rotation, so the
            // position alone must get the blast ignored.
            rpcs.RpcBombExplosion(new Vector3(float.NaN, 0f, 0f), Quaternion.Identity, 0);
            rpcs.RpcBombExplosion(new Vector3(0f, float.PositiveInfinity, 0f), Quaternion.Identity, 0);
        }

        rig.Net.StepAll(60);
        for (var i = 0; i < rig.All.Count; i++)
        {
            var world = rig.All[i];
            var car = RaceRig.LocalCar(world);
            Assert.Equal(0, world.Objects.Count(o => !o.IsDestroyed && o.Template == Scenes.PickupTemplates.BombExplosion));
            // A car hit by the blast would show it as spin left to turn or as lost forward motion,
            // so both are read from the car each peer owns.
            Assert.Equal(0f, car.GetComponent<PlayerSpin>()!.degreesLeft);
            Assert.True(car.GetComponent<PlayerMove>()!.MovingForward);
            Assert.True(Vector3.Distance(start[i], car.Transform.Position) > 3f, $"{world.Name}'s car drives on");
            AssertSane(car.Transform, $"{world.Name}'s car");
            using (world.Enter())
            {
                // A NaN or an infinity in any component makes the length non-finite, so one check
                // covers the whole velocity.
                Assert.True(float.IsFinite(car.GetComponent<RigidBody>()!.Velocity.Length()));
            }
        }
    }

    [Fact]
    public void A_bomb_or_a_finish_explosion_asked_for_at_no_real_pose_is_never_made()
    {
        using var rig = new RaceRig(1).EnterRace();
        rig.ExpectLog("CmdSpawnBomb from Player", "CmdSpawnExplosion from Player");
        var hostile = rig.Net.Clients[0];
        var car = RaceRig.LocalCar(hostile);
        using (hostile.Enter())
        {
            var commands = car.GetComponent<PlayerCommands>()!;
            // Each command is sent twice, once with a bad position and a usable rotation and once
            // the other way round. A host that looked at just one half of the pose would let the
            // other through.
            commands.CmdSpawnBomb(new Vector3(float.NaN, 0f, 0f), Quaternion.Identity, car.SceneObject);
            commands.CmdSpawnBomb(Vector3.One, new Quaternion(0f, 0f, 0f, 0f), car.SceneObject);
            car.CmdSpawnExplosion(new Vector3(0f, float.NegativeInfinity, 0f), Quaternion.Identity);
            car.CmdSpawnExplosion(Vector3.One, new Quaternion(0f, 0f, 0f, 0f));
        }

        // The explosions are asked for last, so their refusal is the sign that the bomb commands
        // before them have been handled too. The ten frames after it give anything made by mistake
        // time to reach the client.
        rig.Net.WaitFor(() => rig.Host.Log.Entries.Any(e => e.Text.StartsWith("CmdSpawnExplosion from", StringComparison.Ordinal)), "the explosions refused");
        rig.Net.StepAll(10);
        foreach (var world in rig.All)
        {
            Assert.Empty(Pickups.PickupWorlds.Bombs(world));
            Assert.DoesNotContain(world.Objects, o => !o.IsDestroyed && o.Template == Scenes.ExplosionTemplate.FinishExplosion);
            // Covers objects of other templates as well, in case a refused pose ended up on
            // something other than a bomb or an explosion.
            Assert.All(world.Objects.Where(o => !o.IsDestroyed), o => Assert.True(Platform.Physics.PoseCheck.IsUsable(o.Transform.Position, o.Transform.Rotation), o.Name));
        }

        AssertNoBadPoseReachedABody(rig);
    }

    /// <summary>
    /// Each row spoils one half of the pose and keeps the other usable, so the spoiled half is the
    /// sole reason to drop the spawn.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion> BadSpawnPoses => new()
    {
        { "a position that is not a number", new Vector3(float.NaN, 0f, 0f), Quaternion.Identity },
        { "a finite but absurd position", new Vector3(1e38f, 0f, 0f), Quaternion.Identity },
        { "a position beyond the world's bounds", new Vector3(0f, -(PoseCheck.WorldBound + 1f), 0f), Quaternion.Identity },
        { "a zero rotation", Vector3.One, new Quaternion(0f, 0f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(BadSpawnPoses))]
    public void A_spawn_at_no_real_pose_is_dropped_by_the_client_and_the_next_spawn_still_arrives(string what, Vector3 position, Quaternion rotation)
    {
        var marker = new Template("Hostile Marker", _ => { });
        using var rig = new RaceRig(1).EnterRace();
        rig.ExpectLog("Spawn of network id");
        var client = rig.Net.Clients[0];
        // The client has to know the template to build a spawn of it; without this the good spawn
        // could not appear and the wait below would fail.
        LoopbackRig.Manager(client).RegisterSpawnable(marker);
        using (rig.Host.Enter())
        {
            // The bad spawn goes first on purpose: if it broke off the client's handling of
            // messages, the good one behind it would not arrive.
            LoopbackRig.Manager(rig.Host).Spawn(marker, position, rotation);
            LoopbackRig.Manager(rig.Host).Spawn(marker, Vector3.One, Quaternion.Identity);
        }

        rig.Net.WaitFor(() => client.Objects.Any(o => !o.IsDestroyed && o.Template == marker), $"the good spawn after {what} on the client");
        // A second marker here would be the bad spawn, built after all.
        Assert.Single(client.Objects, o => !o.IsDestroyed && o.Template == marker);
        Assert.Contains(client.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.EndsWith("at a pose that is no real pose dropped.", StringComparison.Ordinal));
        Assert.All(client.Objects.Where(o => !o.IsDestroyed), o => Assert.True(PoseCheck.IsWithinBounds(o.Transform.Position), o.Name));
    }

    // The physics warns when a transform it follows is handed a pose that is no real pose.
    private static void AssertNoBadPoseReachedABody(RaceRig rig) =>
        Assert.DoesNotContain(rig.All.SelectMany(w => w.Log.Entries), e => e.Text.Contains("at a pose that is no real pose; its body keeps", StringComparison.Ordinal));

    /// <summary>
    /// Checks for finite components first, so a NaN or an infinity is reported with the label in
    /// what. The length check then catches a finite but unusable rotation: a zero quaternion has
    /// length 0, outside 0.99 to 1.01.
    /// </summary>
    private static void AssertSane(Transform transform, string what)
    {
        var p = transform.Position;
        var r = transform.Rotation;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{what}: position {p}");
        Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Z) && float.IsFinite(r.W), $"{what}: rotation {r}");
        Assert.InRange(r.Length(), 0.99f, 1.01f);
    }
}
