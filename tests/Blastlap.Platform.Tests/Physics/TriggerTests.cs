/*
 * Checks when trigger enter and exit events are raised, in which order and to whom, and what
 * overlap queries find. Most tests start from CarAndGate, move or remove one side, step the world
 * and compare the journal that both TriggerLogs share, so the order across the two sides is
 * checked as well. The pile test instead counts events among many overlapping kinematic bodies.
 * Exact journals and counts matter throughout: a repeated enter fails a test just as a missing
 * exit does.
 */
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Tests.Engine;

namespace Blastlap.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Three ways to carry the car through the gate: simulated motion, a kinematic body with a
    /// velocity, and a kinematic body whose transform is written directly.
    /// </summary>
    public enum Driving
    {
        Dynamic,
        KinematicByVelocity,
        KinematicByTransform,
    }

    [Theory]
    [InlineData(Driving.Dynamic)]
    [InlineData(Driving.KinematicByVelocity)]
    [InlineData(Driving.KinematicByTransform)]
    public void Driving_through_a_trigger_gives_one_enter_and_one_leave_on_both_sides(Driving driving)
    {
        var (world, journal, car, _) = CarAndGate();
        var body = car.GetComponent<RigidBody>()!;
        switch (driving)
        {
            case Driving.Dynamic:
                body.Velocity = new Vector3(0, 0, 10);
                break;
            case Driving.KinematicByVelocity:
                body.IsKinematic = true;
                body.Velocity = new Vector3(0, 0, 10);
                break;
            case Driving.KinematicByTransform:
                body.IsKinematic = true;
                // A shift of 0.2 m in each step equals 10 m/s at 50 steps a second, so all three
                // cases cover the same way.
                car.AddComponent(new StepAction { Repeat = true, Action = () => car.Transform.Position += new Vector3(0, 0, 0.2f) });
                break;
        }

        world.Steps(150);

        // Guards the journal check: the car touches the gate from z = 7.5 to 12.5, so beyond 20 it
        // has surely been through.
        Assert.True(car.Transform.Position.Z > 20f, $"car at {car.Transform.Position}");
        Assert.Equal(["gate:enter:car", "car:enter:gate", "gate:exit:car", "car:exit:gate"], journal);
    }

    [Fact]
    public void Backing_out_of_a_trigger_leaves_it_the_way_it_came()
    {
        var (world, journal, car, gate) = CarAndGate();
        var body = car.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(0, 0, 10);
        car.AddComponent(new StepAction
        {
            Repeat = true,
            Action = () =>
            {
                // Contact begins at z = 7.5, so at 9.5 the car is well inside; it turns back
                // before its centre reaches the middle of the gate and leaves by the side it
                // entered.
                if (car.Transform.Position.Z > 9.5f)
                {
                    body.Velocity = new Vector3(0, 0, -10);
                }
            },
        });

        world.Steps(150);

        Assert.True(car.Transform.Position.Z < 0f);
        Assert.Equal(["gate:enter:car", "car:enter:gate", "gate:exit:car", "car:exit:gate"], journal);
        // The gate has no body, so its log notes the car's velocity: about +10 at the enter and
        // −10 at the exit, which proves that the exit came on the way back.
        var seen = gate.GetComponent<TriggerLog>()!.Velocities;
        Assert.True(seen[0].Z > 9f && seen[1].Z < -9f, string.Join(", ", seen));
    }

    /// <summary>
    /// Ways to end an overlap without movement. They differ in which object is still there to hear
    /// the exit.
    /// </summary>
    public enum Removal
    {
        DisableCarObject,
        DestroyCarObject,
        DisableGateCollider,
        DestroyGateObject,
    }

    [Theory]
    [InlineData(Removal.DisableCarObject, "gate:exit:car")]
    [InlineData(Removal.DestroyCarObject, "gate:exit:car")]
    [InlineData(Removal.DisableGateCollider, "gate:exit:car", "car:exit:gate")]
    [InlineData(Removal.DestroyGateObject, "car:exit:gate")]
    public void Taking_one_side_away_while_inside_gives_a_leave(Removal removal, params string[] expected)
    {
        var (world, journal, car, gate) = CarAndGate();
        // Placed straight into the gate, so the enter comes from the overlap itself and not from
        // crossing an edge.
        car.Transform.Position = gate.Transform.Position;
        world.Steps(5);
        Assert.Equal(["gate:enter:car", "car:enter:gate"], journal);
        // Leaves only the events caused by the removal for the final comparison.
        journal.Clear();

        switch (removal)
        {
            case Removal.DisableCarObject:
                car.SetActive(false);
                break;
            case Removal.DestroyCarObject:
                world.Destroy(car);
                break;
            case Removal.DisableGateCollider:
                // Only the collider goes; the gate object and its log stay active, so this is the
                // one case in which both sides hear the exit. A disabled or destroyed object hears
                // nothing, but the other side can still read its name.
                gate.GetComponent<Collider>()!.Enabled = false;
                break;
            case Removal.DestroyGateObject:
                world.Destroy(gate);
                break;
        }

        world.Steps(20);

        Assert.Equal(expected, journal);
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_stays_inside()
    {
        var (world, journal, car, gate) = CarAndGate();
        // The floor's top is at y = 0, so the car starts at its rest height and soon falls asleep.
        // The floor also overlaps the gate, but two static colliders raise no events, so it never
        // appears in the journal.
        PhysicsScenes.Box(world, "floor", new Vector3(0, -0.5f, 10), new Vector3(20, 1, 20));
        car.Transform.Position = new Vector3(0, 0.5f, 10);
        car.GetComponent<RigidBody>()!.UseGravity = true;

        Assert.True(world.StepUntil(() => car.GetComponent<RigidBody>()!.IsSleeping, 500));
        // Sleep must not end the overlap: no exit may come when the body stops being simulated,
        // and no second enter afterwards.
        world.Steps(100);

        Assert.Equal(["gate:enter:car", "car:enter:gate"], journal);
    }

    [Fact]
    public void Two_triggers_report_each_other_but_do_not_push()
    {
        var (world, journal, car, _) = CarAndGate();
        car.GetComponent<Collider>()!.IsTrigger = true;
        var body = car.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(0, 0, 10);

        world.Steps(150);

        // An unchanged speed shows that the contact was reported but never resolved as a
        // collision.
        Assert.Equal(10f, body.Velocity.Z, 3);
        Assert.Equal(["gate:enter:car", "car:enter:gate", "gate:exit:car", "car:exit:gate"], journal);
    }

    [Fact]
    public void A_solid_static_box_stops_a_body_and_raises_no_trigger_events()
    {
        var (world, journal, car, gate) = CarAndGate();
        // The same scene with a solid gate: its near face is at z = 9 and the car's nose is 1.5 m
        // ahead of its centre, so the car should halt near 7.5.
        gate.GetComponent<Collider>()!.IsTrigger = false;
        car.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 10);

        world.Steps(150);

        Assert.True(car.Transform.Position.Z < 9f, $"car at {car.Transform.Position}");
        Assert.Empty(journal);
    }

    [Fact]
    public void A_faulty_trigger_handler_is_logged_and_the_others_still_hear()
    {
        var (world, journal, car, gate) = CarAndGate();
        // Has the world log a handler's exception instead of passing it on to the test, which
        // would end the step.
        world.RethrowExceptions = false;
        gate.GetComponent<TriggerLog>()!.ThrowOnEnter = true;
        // Sits on the same object after the faulty log, so it shows that the fault skips neither
        // later components nor the other side of the pair.
        gate.AddComponent(new TriggerLog { Journal = journal, Label = "gate2" });
        car.Transform.Position = gate.Transform.Position;

        world.Steps(3);

        Assert.Equal(["gate:enter:car", "gate2:enter:car", "car:enter:gate"], journal);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("handler fault"));
    }

    [Fact]
    public void Overlap_sphere_finds_triggers_and_static_colliders_once_each()
    {
        var world = PhysicsScenes.MakeWorld();
        var floor = PhysicsScenes.MeshFloor(world);
        var trigger = PhysicsScenes.Box(world, "zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var wall = PhysicsScenes.Box(world, "wall", new Vector3(2, 1, 0), new Vector3(1, 2, 4));
        var ball = new SceneObject(world, "ball");
        ball.Transform.Position = new Vector3(0, 1, -1.5f);
        ball.AddComponent(new SphereCollider { Radius = 0.5f });
        ball.AddComponent(new RigidBody { UseGravity = false });
        PhysicsScenes.Box(world, "far", new Vector3(0, 1, 30), Vector3.One);

        var results = new List<Collider>();
        // The sphere's centre lies inside the zone; the floor is 0.5 away, the wall 1.0 and the
        // ball's surface about 1.16, all within 1.2. It reaches across both floor triangles, yet
        // the floor may count only once.
        var count = world.Physics.OverlapSphere(new Vector3(0.5f, 0.5f, 0), 1.2f, results);

        Assert.Equal(4, count);
        Assert.Equal(
            new[] { "ball", "floor", "wall", "zone" },
            results.Select(c => c.SceneObject.Name).Order().ToArray());
        Assert.Equal([trigger.GetComponent<Collider>()!], world.Physics.OverlapSphere(new Vector3(0, 1.5f, 0), 0.1f));
        // Result order is not relied on: false sorts before true, which puts the wall first and
        // the floor last.
        Assert.Equal([wall.GetComponent<Collider>()!, floor.GetComponent<Collider>()!], world.Physics.OverlapSphere(new Vector3(2, 0, 1.9f), 0.05f).OrderBy(c => c.SceneObject.Name == "floor").ToList());
        Assert.Empty(world.Physics.OverlapSphere(new Vector3(0, 10, 0), 1f));
    }

    /// <summary>A car box at the origin, no gravity, and a trigger gate at z = 10, each with a trigger log.</summary>
    [Fact]
    public void A_resting_pile_keeps_its_pairs_and_only_what_moves_enters_or_leaves()
    {
        var world = PhysicsScenes.MakeWorld();
        var journal = new List<string>();
        var pile = new List<SceneObject>();
        for (var i = 0; i < 30; i++)
        {
            // A thrown bomb as a peer without authority has it: kinematic, a solid ball in a larger trigger.
            var bomb = new SceneObject(world, $"bomb{i}");
            // The centres span only 0.29 m, less than any two radii together, so every bomb
            // overlaps every other.
            bomb.Transform.Position = new Vector3(0, 1, i * 0.01f);
            bomb.AddComponent(new RigidBody { IsKinematic = true });
            bomb.AddComponent(new SphereCollider { Radius = 0.3f });
            bomb.AddComponent(new SphereCollider { Radius = 0.42f, IsTrigger = true });
            bomb.AddComponent(new TriggerLog { Journal = journal, Label = bomb.Name });
            pile.Add(bomb);
        }

        world.Steps(3);
        var entered = journal.Count;
        // Two bombs share three pairs that involve a trigger, as ball against ball raises nothing,
        // and each pair is noted by both sides: 435 × 3 × 2 = 2610. The exact count also shows
        // that a bomb's own ball and trigger do not report each other.
        Assert.Equal(30 * 29 * 3, entered);
        Assert.All(journal, e => Assert.Contains(":enter:", e));

        // Resting: nothing enters or leaves, however long it rests.
        world.Steps(100);
        Assert.Equal(entered, journal.Count);

        // One bomb moved away leaves exactly the pairs it had; moved back, it enters them again.
        pile[7].Transform.Position = new Vector3(20, 1, 0);
        world.Steps(2);
        var left = journal.Skip(entered).ToList();
        // The moved bomb had 29 neighbours with three pairs each, noted on both sides: 174 exits.
        // Coming back adds as many enters, hence the factor of 4 below.
        Assert.Equal(29 * 3 * 2, left.Count);
        Assert.All(left, e => Assert.True(e.Contains(":exit:", StringComparison.Ordinal) && e.Contains("bomb7", StringComparison.Ordinal), e));
        pile[7].Transform.Position = new Vector3(0, 1, 0);
        world.Steps(2);
        Assert.Equal(entered + 29 * 3 * 4, journal.Count);

        // A static trigger put onto the resting pile by its transform sees every bomb come in.
        var zone = PhysicsScenes.Box(world, "zone", new Vector3(0, 1, 40), new Vector3(2, 2, 2), trigger: true);
        zone.AddComponent(new TriggerLog { Journal = journal, Label = "zone" });
        world.Steps(2);
        // Taken while the zone is still far off at z = 40, so all that follows comes from moving
        // it.
        var before = journal.Count;
        zone.Transform.Position = new Vector3(0, 1, 0);
        world.Steps(2);
        // Each bomb brings two colliders, so the zone hears 60 enters. The prefix leaves out the
        // bombs' own entries about the zone.
        Assert.Equal(30 * 2, journal.Skip(before).Count(e => e.StartsWith("zone:enter:bomb", StringComparison.Ordinal)));
        world.Steps(50);
        Assert.DoesNotContain(journal.Skip(before), e => e.Contains(":exit:", StringComparison.Ordinal));

        // One made right on the resting pile, never moved, sees every bomb come in too, and keeps them.
        before = journal.Count;
        var made = PhysicsScenes.Box(world, "made", new Vector3(0, 1, 0.1f), new Vector3(2, 2, 2), trigger: true);
        made.AddComponent(new TriggerLog { Journal = journal, Label = "made" });
        world.Steps(50);
        Assert.Equal(30 * 2, journal.Skip(before).Count(e => e.StartsWith("made:enter:bomb", StringComparison.Ordinal)));
        Assert.DoesNotContain(journal.Skip(before), e => e.Contains(":exit:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The gate spans z = 9 to 11 and the car reaches 1.5 m either way, so they overlap while the
    /// car's centre is between 7.5 and 12.5. The gate has no body and is static; the car is
    /// dynamic, and tests switch it to kinematic or turn gravity on as they need.
    /// </summary>
    private static (World World, List<string> Journal, SceneObject Car, SceneObject Gate) CarAndGate()
    {
        var world = PhysicsScenes.MakeWorld();
        var journal = new List<string>();
        var gate = PhysicsScenes.Box(world, "gate", new Vector3(0, 0, 10), new Vector3(4, 4, 2), trigger: true);
        gate.AddComponent(new TriggerLog { Journal = journal, Label = "gate" });
        var car = PhysicsScenes.Box(world, "car", Vector3.Zero, new Vector3(1.5f, 1f, 3f), mass: 5f);
        car.GetComponent<RigidBody>()!.UseGravity = false;
        car.AddComponent(new TriggerLog { Journal = journal, Label = "car" });
        return (world, journal, car, gate);
    }
}
