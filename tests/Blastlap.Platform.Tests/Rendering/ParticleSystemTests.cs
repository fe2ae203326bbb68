/*
 * Drives particle systems through whole world steps and checks their lifetime, capacity, motion
 * and change of look. A setup callback configures each system, Emit or play on enable fills it,
 * and World.Step advances game time by the step passed to TestWorlds.Make. The tests then read
 * counts, positions, sizes and colours. Those that follow particles over time step the world once
 * before they emit.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Tests.Engine;

namespace Blastlap.Platform.Tests.Rendering;

public sealed class ParticleSystemTests
{
    private static ParticleSystem Make(World world, string name = "burst", Transform? parent = null, float lifetime = 1f) =>
        new SceneObject(world, name, parent).AddComponent<ParticleSystem>(p =>
        {
            p.Lifetime = lifetime;
            p.MaxParticles = 50;
        });

    [Fact]
    public void A_burst_lives_for_its_lifetime_of_game_time_then_dies()
    {
        var world = TestWorlds.Make(0.1f);
        var system = Make(world);
        world.Step();

        system.Emit(10);
        Assert.Equal(10, system.ParticleCount);
        Assert.True(system.IsAlive());

        // Nine steps of 0.1 s make 0.9 s, short of the 1 s lifetime, and two more make 1.1 s.
        // Exactly ten is avoided, since rounding in the summed time could tip it either way.
        world.Steps(9);
        Assert.True(system.IsAlive(), "particles died before their lifetime");
        world.Steps(2);
        Assert.False(system.IsAlive());
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void Time_scale_zero_freezes_particles()
    {
        var world = TestWorlds.Make(0.1f);
        var system = Make(world, lifetime: 0.2f);
        world.Step();
        system.Emit(3);
        world.Time.TimeScale = 0f;

        // At normal speed this would be 2 s, ten times the lifetime, so ageing by unscaled time
        // would show.
        world.Steps(20);

        Assert.Equal(3, system.ParticleCount);
    }

    [Fact]
    public void A_parent_counts_as_alive_while_a_child_system_has_particles()
    {
        var world = TestWorlds.Make(0.1f);
        var parent = Make(world, "explosion", lifetime: 0.2f);
        // This object has no particle system, so the search for live children must pass through it
        // to reach the sparks.
        var middle = new SceneObject(world, "middle", parent.Transform);
        var child = Make(world, "sparks", middle.Transform, lifetime: 1f);
        world.Step();

        parent.Emit(5);
        child.Emit(5);
        // After 0.4 s the parent's particles, which live 0.2 s, are gone and the child's remain.
        // Eight more steps reach 1.2 s and end those too.
        world.Steps(4);

        Assert.Equal(0, parent.ParticleCount);
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive());
        Assert.True(parent.IsAlive(withChildren: true));

        world.Steps(8);
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void Play_on_enable_bursts_each_time_and_disabling_clears_the_particles()
    {
        var world = TestWorlds.Make(0.1f);
        var system = new SceneObject(world, "smoke").AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnEnable = true;
            p.BurstCount = 12;
        });
        // The burst is there without a step, so the callback's settings were in place before the
        // component was enabled.
        Assert.Equal(12, system.ParticleCount);

        system.SceneObject.SetActive(false);
        Assert.False(system.IsAlive());

        system.SceneObject.SetActive(true);
        Assert.Equal(12, system.ParticleCount);
    }

    [Fact]
    public void A_burst_never_exceeds_the_capacity()
    {
        var world = TestWorlds.Make();
        var system = Make(world);

        system.Emit(40);
        // 80 are asked for in all, but Make sets the capacity to 50, so this call adds only 10.
        system.Emit(40);

        Assert.Equal(50, system.ParticleCount);
    }

    [Fact]
    public void Particles_fly_from_the_object_fall_with_gravity_and_change_size_and_colour_over_life()
    {
        var world = TestWorlds.Make(0.1f);
        var system = new SceneObject(world, "fountain").AddComponent<ParticleSystem>(p =>
        {
            p.Lifetime = 2f;
            p.StartSpeed = 0f;
            p.Gravity = new Vector3(0f, -10f, 0f);
            p.StartSize = 1f;
            p.EndSize = 3f;
            p.StartColor = Color.Red;
            p.EndColor = Color.Blue;
        });
        system.Transform.Position = new Vector3(4f, 10f, 0f);
        world.Step();
        system.Emit(1);
        Assert.Equal(new Vector3(4f, 10f, 0f), system.ParticlePosition(0));

        world.Steps(10);

        // Falling from rest for 1 s at 10 per second squared covers about 5, so y goes from 10 to
        // about 5. The bound of 6 leaves room for the error of stepping.
        Assert.True(system.ParticlePosition(0).Y < 6f, $"after a second it is at {system.ParticlePosition(0)}");
        Assert.Equal(4f, system.ParticlePosition(0).X, 0.001f);
        // Half of the 2 s life has passed, so the size is midway between 1 and 3, and red and blue
        // are both at 0.5.
        Assert.Equal(2f, system.ParticleSize(0), 0.01f);
        Assert.Equal(0.5f, system.ParticleColor(0).R, 0.01f);
        Assert.Equal(0.5f, system.ParticleColor(0).B, 0.01f);
    }

    [Fact]
    public void A_narrow_cone_sends_particles_along_the_object_up()
    {
        var world = TestWorlds.Make(0.1f);
        var system = new SceneObject(world, "jet").AddComponent<ParticleSystem>(p =>
        {
            p.SpreadAngle = 10f;
            p.SpeedVariation = 0f;
            p.StartSpeed = 10f;
        });
        // Tips the object's up away from the world's, so a cone that ignored the rotation would
        // fail.
        system.Transform.EulerAngles = new Vector3(0f, 0f, -90f);
        var up = system.Transform.Up;
        world.Step();
        system.Emit(20);

        world.Step();

        for (var i = 0; i < system.ParticleCount; i++)
        {
            var direction = Vector3.Normalize(system.ParticlePosition(i));
            // The object was left at the origin, so a particle's position is also its direction of
            // flight. The limit is half a degree wider than the spread of 10.
            Assert.True(Vector3.Dot(direction, up) > MathF.Cos(10.5f * MathF.PI / 180f), $"particle {i} went {direction}, up is {up}");
        }
    }
}
