/*
 * Checks who may remove or spawn networked objects, and when finished effects disappear. The first
 * test puts a timed object on the host and a purely local twin on the client, then compares their
 * fates while the client also tries commands reserved for the host. The second runs in one world
 * without a network and counts frames until an effect's particle systems have died out.
 */
using System.Numerics;
using Blastlap.Game.Pickups;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using static Blastlap.Game.Tests.Pickups.PickupWorlds;

namespace Blastlap.Game.Tests.Pickups;

/// <summary>The host's timed removal, the refused remote removal and spawning, and the clean-up of finished effects.</summary>
public class RemovalTests
{
    /// <summary>
    /// Shared by both worlds, and also the key by which Copies recognises its instances.
    /// </summary>
    private static readonly Template TimedThing = new("Timed Thing", root => root.AddComponent<CmdDestroyAfterTime>().time = 1f);

    [Fact]
    public void The_host_removes_a_timed_object_everywhere_after_its_time_and_a_client_neither_times_nor_removes_anything()
    {
        using var rig = new RaceRig(1).EnterRace();
        rig.ExpectLog("Command CmdDestroy not sent: only the host calls it.", "Command CmdSpawnPickup not sent: only the host calls it.");
        rig.ExpectLog("CmdDestroy from Player");
        StopSpawner(rig.Host);
        var client = rig.Net.Clients[0];
        // The client has to know the template before the host spawns it, or it could not build its
        // own copy.
        Manager(client).RegisterSpawnable(TimedThing);
        SceneObject timed, local;
        using (rig.Host.Enter())
        {
            timed = Manager(rig.Host).Spawn(TimedThing, OnTrack, Quaternion.Identity);
        }

        using (client.Enter())
        {
            // Made without the network, so only the client's own timer could remove it. With the
            // host's spawned object it brings the client's count to two.
            local = client.Instantiate(TimedThing);
        }

        var pickup = SpawnPickup(rig.Host, OnTrack + new Vector3(10f, 0f, 0f));
        rig.Net.WaitFor(() => Copies(client) == 2 && PickupsIn(client).Count == 1, "the timed object and the pickup on the client");
        using (client.Enter())
        {
            RaceRig.LocalCar(client).GetComponent<PlayerCommands>()!.CmdDestroy(PickupsIn(client)[0]);
        }

        // A second is about sixty steps here, so 45 steps stay short of the one-second timer and
        // the object must still exist.
        rig.Net.StepAll(45);
        Assert.False(timed.IsDestroyed);
        // The client's count falls from two to one: the networked copy goes with the host's, and
        // the local twin stays.
        rig.Net.WaitFor(() => timed.IsDestroyed && Copies(client) == 1, "the timed object gone on both peers");
        Assert.True(rig.Host.Time.Time >= 1.0);

        // Another second or so, which takes the local twin well past its own time and gives the
        // refused removal of the pickup time to show if it had gone through.
        rig.Net.StepAll(60);
        Assert.False(local.IsDestroyed);
        Assert.False(pickup.IsDestroyed);
        Assert.Single(PickupsIn(client));
        Assert.Contains(client.Log.Entries, e => e.Level == LogLevel.Warning && e.Text == "Command CmdDestroy not sent: only the host calls it.");

        // Spawning a pickup is the host's alone too: a client's call never leaves it.
        using (client.Enter())
        {
            client.FindComponent<SpawnPickups>()!.CmdSpawnPickup(PickupTemplates.BombPickup, OnTrack, Quaternion.Identity);
        }

        rig.Net.StepAll(10);
        Assert.Single(PickupsIn(rig.Host));
        Assert.Contains(client.Log.Entries, e => e.Level == LogLevel.Warning && e.Text == "Command CmdSpawnPickup not sent: only the host calls it.");
    }

    [Fact]
    public void An_effect_goes_at_the_first_frame_that_finds_none_of_its_particle_systems_alive()
    {
        var world = Worlds.Make();
        using var scope = world.Enter();
        var effect = new SceneObject("effect");
        var fire = effect.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnEnable = true;
            p.Lifetime = 0.5f;
        });
        new SceneObject("smoke", effect.Transform).AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnEnable = true;
            p.Lifetime = 1f;
        });
        effect.AddComponent<DestroyDeadParticles>();
        var bare = new SceneObject("bare");
        bare.AddComponent<DestroyDeadParticles>();

        world.Step();
        // With no particle systems at all there is nothing alive, so the object goes on its first
        // step.
        Assert.True(bare.IsDestroyed);

        var frames = 1;
        // The limit of 300 ends the loop if the effect never goes. Inside it the fire must report
        // itself alive even after its own 0.5 s, which holds because IsAlive also counts the child
        // smoke with its 1 s.
        while (!effect.IsDestroyed && frames < 300)
        {
            // Still here, so the last frame found something alive: the smoke outlives the fire.
            Assert.True(fire.IsAlive());
            world.Step();
            frames++;
        }

        Assert.True(effect.IsDestroyed);
        // The count starts at one for the step taken above. The smoke's one second is sixty
        // frames, and one more is allowed for the frame that notices its end.
        Assert.InRange(frames, 60, 61);
    }

    private static int Copies(World world) => world.Objects.Count(o => !o.IsDestroyed && o.Template == TimedThing);
}
