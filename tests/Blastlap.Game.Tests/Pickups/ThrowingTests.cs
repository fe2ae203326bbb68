/*
 * Checks the life of a thrown bomb on a host and one client that run together in a RaceRig. A
 * typical test gives a car the bomb pickup, presses the button or sends the spawn command itself,
 * then steps the peers until the bomb, its blast and the cleared pickup show on them. Two tests
 * skip the pickup and spawn an unowned bomb on the host, to look at contact and fuse alone. Each
 * world holds its own copies of the objects, so commands and spawns are issued inside that world's
 * Enter scope. Each test stops the host's spawner before a bomb or pickup comes into play.
 */
using System.Numerics;
using Blastlap.Game.Content;
using Blastlap.Game.Pickups;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Rendering;
using static Blastlap.Game.Tests.Pickups.PickupWorlds;

namespace Blastlap.Game.Tests.Pickups;

/// <summary>The bomb button: a bomb made by the server, owned and pushed by the thrower, set off by what it meets.</summary>
public class ThrowingTests
{
    [Fact]
    public void A_thrown_bomb_starts_at_the_bomb_ball_flies_forward_under_the_throwers_authority_and_goes_off_where_it_lands()
    {
        using var rig = new RaceRig(1).EnterRace();
        StopSpawner(rig.Host);
        var client = rig.Net.Clients[0];
        var car = RaceRig.LocalCar(client);
        PickupWorlds.GiveBomb(rig, car);

        // The pickup is given through the rig and has to reach the thrower's peer first; a click
        // before the button is active would throw nothing.
        rig.Net.WaitFor(() => BombButton(client).ActiveSelf, "the bomb button on the thrower's screen");
        var ball = car.Transform.Find(PickupButtons.BombBallPath)!;
        // Taken before the click, because the server's copy is later compared with exactly this
        // pose and the car may move on meanwhile.
        var (start, turn) = (ball.Position, ball.Rotation);
        var direction = car.Transform.Find(ThrowForwardOnAuthority.ThrowDirectionPath)!.Forward;
        // A dot product above 0.99 keeps the throw within about 8 degrees of the car's own
        // forward, and a Y between -0.05 and 0 allows only a slight dip.
        Assert.True(direction.Y is <= 0f and > -0.05f && Vector3.Dot(direction, car.Transform.Forward) > 0.99f, "thrown forward and never upward, so it cannot rise over a wall");

        ClickBomb(client);
        rig.Net.WaitFor(() => Bombs(client).Count == 1, "the bomb on the thrower's peer");

        var mine = Bombs(client)[0];
        var body = mine.GetComponent<RigidBody>()!;
        Assert.True(mine.GetComponent<NetworkObject>()!.HasAuthority);
        Assert.False(body.IsKinematic);
        var force = mine.GetComponent<ThrowForwardOnAuthority>()!.force;
        // A force F held for one fixed step changes the velocity by F · dt / m, so this is the
        // speed after a single push; a push repeated on a second step would give about twice that.
        Assert.True(Vector3.Distance(direction * force * client.Time.FixedDeltaTime / body.Mass, body.Velocity) < 0.5f, $"pushed once along the throw direction, not {body.Velocity}");

        // Compared before any further step: the server's copy is kinematic and follows the owner's
        // poses, so it stands exactly at the start only until the first of them arrives.
        var serverCopy = Assert.Single(Bombs(rig.Host));
        Assert.Equal(start, serverCopy.Transform.Position);
        Assert.Equal(turn, serverCopy.Transform.Rotation);
        Assert.False(serverCopy.GetComponent<NetworkObject>()!.HasAuthority);
        // Single works because the rig has one client; a second remote connection would make it
        // throw.
        Assert.Same(Manager(rig.Host).Connections.Single(c => !c.IsLocal), serverCopy.GetComponent<NetworkObject>()!.Owner);
        Assert.True(serverCopy.GetComponent<RigidBody>()!.IsKinematic);
        rig.Net.WaitFor(() => rig.All.All(w => Held(w, car) == Pickup.None) && !BombButton(client).ActiveSelf, "the bomb no longer held");

        // It sails through the lap line's trigger and goes off on the ground well beyond it.
        var seen = new Dictionary<World, Vector3>();
        // The blast may appear on the peers at different steps, so each poll adds to the
        // dictionary instead of asking for all of them at once. TryAdd keeps the first position
        // seen in each world, and the wait ends only when every world has one and no bomb is left.
        rig.Net.WaitFor(() =>
        {
            foreach (var world in rig.All)
            {
                var blast = world.Objects.FirstOrDefault(o => !o.IsDestroyed && o.Template == PickupTemplates.BombExplosion);
                if (blast is not null)
                {
                    seen.TryAdd(world, blast.Transform.Position);
                }
            }

            return seen.Count == rig.All.Count && rig.All.All(w => Bombs(w).Count == 0);
        }, "the blast on every peer and the bomb gone");
        // The blast is where the server's copy was, a little behind the thrower's own by the sync.
        Assert.All(seen.Values, p => Assert.InRange(p.X, start.X + 8f, start.X + 60f));
        // The blast lies between ground level and the height of the throw, which rules out a bomb
        // that climbed first.
        Assert.All(seen.Values, p => Assert.InRange(p.Y, 0f, start.Y));
    }

    [Fact]
    public void The_hosts_own_bomb_is_pushed_on_the_host_and_followed_by_the_client()
    {
        using var rig = new RaceRig(1).EnterRace();
        StopSpawner(rig.Host);
        var host = rig.Host;
        var car = RaceRig.LocalCar(host);
        PickupWorlds.GiveBomb(rig, car);

        ClickBomb(host);
        // No step is taken between the click and these checks: on the host the command takes
        // effect at once, so the bomb, its push and the emptied pickup must already be there.
        var bomb = Assert.Single(Bombs(host));
        var body = bomb.GetComponent<RigidBody>()!;
        var direction = car.Transform.Find(ThrowForwardOnAuthority.ThrowDirectionPath)!.Forward;
        Assert.Equal(Pickup.None, car.GetComponent<PlayerPickup>()!.CurrentPickup);
        Assert.False(body.IsKinematic);
        // Only the direction is compared, since the velocity is normalised. A bomb that was not
        // pushed fails too: normalising a zero vector gives NaN, and NaN is not greater than
        // 0.999.
        Assert.True(Vector3.Dot(Vector3.Normalize(body.Velocity), direction) > 0.999f, $"pushed along the throw direction, not {body.Velocity}");

        var client = rig.Net.Clients[0];
        rig.Net.WaitFor(() => Bombs(client).Count == 1, "the bomb on the client");
        var copy = Bombs(client)[0];
        Assert.False(copy.GetComponent<NetworkObject>()!.HasAuthority);
        Assert.True(copy.GetComponent<RigidBody>()!.IsKinematic);
    }

    [Fact]
    public void The_server_sets_a_bomb_off_once_and_for_the_player_who_owns_it()
    {
        using var rig = new RaceRig(1).EnterRace();
        rig.ExpectLog("CmdDestroyThis named player");
        StopSpawner(rig.Host);
        var client = rig.Net.Clients[0];
        var thrower = RaceRig.LocalCar(client);
        PickupWorlds.GiveBomb(rig, thrower);

        rig.Net.WaitFor(() => BombButton(client).ActiveSelf, "the bomb held");
        ClickBomb(client);
        rig.Net.WaitFor(() => Bombs(client).Count == 1, "the bomb on the thrower's peer");
        // Both commands leave in the same frame, before the host can answer the first, so the
        // second asks again for a bomb that is already due to go off.
        using (client.Enter())
        {
            // A forged thrower twice over: once for the host's number, once for nobody.
            var bomb = Bombs(client)[0].GetComponent<ExplodeOnContact>()!;
            bomb.CmdDestroyThis(RaceRig.LocalCar(rig.Host).PlayerNumber);
            bomb.CmdDestroyThis(0);
        }

        rig.Net.WaitFor(() => rig.All.All(w => Bombs(w).Count == 0 && Explosions(w) == 1), "one blast everywhere");
        // A few more steps give a second blast time to show; the count must still be one on each
        // peer afterwards.
        rig.Net.StepAll(5);
        Assert.All(rig.All, w => Assert.Equal(1, Explosions(w)));
        var blast = client.Objects.Single(o => !o.IsDestroyed && o.Template == PickupTemplates.BombExplosion).GetComponent<ExplodeOnStart>()!;
        // The blast carries the owner's number, neither the host's number nor the 0 that the
        // commands named.
        Assert.Equal(thrower.PlayerNumber, blast.playerExplosion);
        Assert.Contains(rig.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("CmdDestroyThis named player", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bomb_ignores_its_throwers_car_and_triggers_and_goes_off_on_another_car()
    {
        using var rig = new RaceRig(1).EnterRace();
        StopSpawner(rig.Host);
        var host = rig.Host;
        var hostCar = RaceRig.LocalCar(host);
        var otherCar = RaceRig.CopyOf(RaceRig.LocalCar(rig.Net.Clients[0]), host);
        // This pickup lies at the spot the bomb is moved to below, so the bomb rests inside a
        // trigger there.
        SpawnPickup(host, OnTrack);
        SceneObject bomb;
        using (host.Enter())
        {
            // Unowned, the server simulates it: the host's car is the thrower's.
            bomb = host.Instantiate(PickupTemplates.Bomb, hostCar.Transform.Position + new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
            // A rate of zero keeps the fuse from burning, so within the steps below only contact
            // can end the bomb.
            bomb.GetComponentInChildren<TurnRedAndExplode>()!.lerpRate = 0f;
            Manager(host).Spawn(bomb);
        }

        rig.Net.StepAll(20);
        Assert.False(bomb.IsDestroyed);

        // Moving the same bomb from place to place shows that it was still live: it survives its
        // thrower's car and the trigger, then goes off on the other car.
        bomb.Transform.Position = OnTrack;
        rig.Net.StepAll(20);
        Assert.False(bomb.IsDestroyed);

        bomb.Transform.Position = otherCar.Transform.Position + new Vector3(0f, 0.5f, 0f);
        rig.Net.WaitFor(() => bomb.IsDestroyed && rig.All.All(w => Bombs(w).Count == 0), "the bomb gone off on the other car");
        Assert.Equal(1, Explosions(host));
    }

    [Fact]
    public void The_fuse_fires_on_the_step_the_bomb_turns_more_red_than_not_and_never_at_a_rate_of_zero()
    {
        using var rig = new RaceRig(1).EnterRace();
        StopSpawner(rig.Host);
        var host = rig.Host;
        var client = rig.Net.Clients[0];
        SceneObject fast, never;
        using (host.Enter())
        {
            // High in the air the fast bomb touches nothing during its few steps, which leaves the
            // fuse as the only cause of its end.
            fast = host.Instantiate(PickupTemplates.Bomb, new Vector3(0f, 40f, 0f), Quaternion.Identity);
            fast.GetComponentInChildren<TurnRedAndExplode>()!.lerpRate = 0.1f;
            never = host.Instantiate(PickupTemplates.Bomb, new Vector3(20f, 40f, 0f), Quaternion.Identity);
            never.GetComponentInChildren<TurnRedAndExplode>()!.lerpRate = 0f;
            Manager(host).Spawn(fast);
            Manager(host).Spawn(never);
        }

        // The material is fetched while the bomb still exists, so its last colour can be read
        // after the bomb is destroyed.
        var fuse = fast.GetComponentInChildren<MeshRenderer>()!.Material;
        var start = host.PhysicsStepCount;
        rig.Net.WaitFor(() => fast.IsDestroyed, "the fast fuse fired");

        // From a red of 0.15: 1 − 0.85 · 0.9^5 ≈ 0.498 is not yet more red than not; 0.9^6 gets there.
        Assert.Equal(6, host.PhysicsStepCount - start);
        // Each step closes a tenth of the gap to full red, so the colour stops at 1 − 0.85 · 0.9^6
        // ≈ 0.548, checked to three decimals.
        Assert.Equal(1f - ((1f - PickupTemplates.BombColor.R) * MathF.Pow(0.9f, 6)), fuse.Color.R, 3);
        rig.Net.WaitFor(() => Explosions(client) == 1, "the blast on the client");
        var blast = client.Objects.Single(o => !o.IsDestroyed && o.Template == PickupTemplates.BombExplosion).GetComponent<ExplodeOnStart>()!;
        // A bomb spawned without an owner counts as the host player's.
        Assert.Equal(RaceRig.LocalCar(host).PlayerNumber, blast.playerExplosion);

        rig.Net.StepAll(200);
        Assert.False(never.IsDestroyed);
        Assert.Equal(PickupTemplates.BombColor, never.GetComponentInChildren<MeshRenderer>()!.Material.Color);
    }

    /// <summary>
    /// The number picks a world from rig.All, so the rule is checked both for the host and for a
    /// client that must wait for the server's answer.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void One_pickup_throws_one_bomb_however_fast_the_button_is_pressed(int thrower)
    {
        using var rig = new RaceRig(1).EnterRace();
        StopSpawner(rig.Host);
        var world = rig.All[thrower];
        var car = RaceRig.LocalCar(world);
        PickupWorlds.GiveBomb(rig, car);

        // The pickup must be seen on every peer first; otherwise the later wait for None could be
        // met by a peer that had not yet heard of the bomb.
        rig.Net.WaitFor(() => BombButton(world).ActiveSelf && rig.All.All(w => Held(w, car) == Pickup.Bomb), "the bomb held");

        // Within one frame: a tap, two more taps, and the handler called again as a key would.
        ClickBomb(world);
        // Checked without a step in between, so the button must hide on the thrower's own peer and
        // not wait for the server.
        Assert.False(BombButton(world).ActiveSelf, "the button hides at the first press");
        ClickBomb(world);
        ClickBomb(world);
        using (world.Enter())
        {
            var buttons = world.FindWithTag(Tags.InteractableOverlayCanvas)!.GetComponent<PickupButtons>()!;
            // Calling the handler directly goes round the hidden button, so the handler itself has
            // to turn the repeat away.
            buttons.OnBombButtonClick();
            buttons.OnBombButtonClick();
        }

        // And again on every frame until the server's answer is back.
        rig.Net.WaitFor(() =>
        {
            // The condition has a side effect on purpose: each poll presses again, which covers
            // the whole time between the command and the cleared pickup.
            using (world.Enter())
            {
                world.FindWithTag(Tags.InteractableOverlayCanvas)!.GetComponent<PickupButtons>()!.OnBombButtonClick();
            }

            return rig.All.All(w => Bombs(w).Count == 1 && Held(w, car) == Pickup.None);
        }, "the bomb thrown and the pickup gone everywhere");
        rig.Net.StepAll(10);
        // The bomb may have gone off during the ten steps, so bombs and blasts are counted
        // together; a second throw would make the sum two.
        Assert.All(rig.All, w => Assert.True(Bombs(w).Count + Explosions(w) == 1, $"{w.Name}: one bomb, or its blast"));
        Assert.False(BombButton(world).ActiveSelf);
        // Had a repeat press reached the server after the pickup was used up, the host would have
        // logged this refusal; its absence shows that the presses were stopped on the thrower's
        // side.
        Assert.DoesNotContain(rig.Host.Log.Entries, e => e.Text.Contains("holds no bomb", StringComparison.Ordinal));
    }

    [Fact]
    public void The_server_throws_no_bomb_for_a_car_that_holds_none_and_one_for_a_held_bomb_asked_for_often()
    {
        using var rig = new RaceRig(1).EnterRace();
        rig.ExpectLog("CmdSpawnBomb from Player");
        StopSpawner(rig.Host);
        var client = rig.Net.Clients[0];
        var car = RaceRig.LocalCar(client);
        var ball = car.Transform.Find(PickupButtons.BombBallPath)!;
        using (client.Enter())
        {
            // A modified client asks straight away, without a pickup and without the button.
            for (var i = 0; i < 3; i++)
            {
                // The command is sent as the client's own car with a valid pose, so the empty
                // pickup is the only ground for refusing it.
                car.GetComponent<PlayerCommands>()!.CmdSpawnBomb(ball.Position, ball.Rotation, car.SceneObject);
            }
        }

        rig.Net.WaitFor(() => rig.Host.Log.Entries.Any(e => e.Text == $"CmdSpawnBomb from {car.UID} ignored: the car holds no bomb."), "the throw refused");
        // The wait above ends at the first refusal; these steps let the other two requests arrive
        // as well.
        rig.Net.StepAll(10);
        Assert.All(rig.All, w => Assert.Empty(Bombs(w)));

        PickupWorlds.GiveBomb(rig, car);
        using (client.Enter())
        {
            // The first request uses up the bomb, so the other two find the car empty and must add
            // nothing.
            for (var i = 0; i < 3; i++)
            {
                car.GetComponent<PlayerCommands>()!.CmdSpawnBomb(ball.Position, ball.Rotation, car.SceneObject);
            }
        }

        rig.Net.WaitFor(() => rig.All.All(w => Bombs(w).Count + Explosions(w) == 1 && Held(w, car) == Pickup.None), "one bomb everywhere");
        rig.Net.StepAll(10);
        Assert.All(rig.All, w => Assert.True(Bombs(w).Count + Explosions(w) == 1, $"{w.Name}: one bomb, or its blast"));
    }

    [Fact]
    public void A_spawn_command_that_names_another_players_car_makes_no_bomb()
    {
        using var rig = new RaceRig(1).EnterRace();
        rig.ExpectLog("CmdSpawnBomb from Player");
        StopSpawner(rig.Host);
        var client = rig.Net.Clients[0];
        using (client.Enter())
        {
            // The host's car is looked up as this client's own copy, because the argument has to
            // be an object of the world that sends the command.
            var other = RaceRig.CopyOf(RaceRig.LocalCar(rig.Host), client).SceneObject;
            RaceRig.LocalCar(client).GetComponent<PlayerCommands>()!.CmdSpawnBomb(OnTrack, Quaternion.Identity, other);
        }

        rig.Net.WaitFor(() => rig.Host.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Text.Contains("naming another player's car", StringComparison.Ordinal)), "the command refused");
        rig.Net.StepAll(10);
        Assert.All(rig.All, w => Assert.Empty(Bombs(w)));
    }
}
