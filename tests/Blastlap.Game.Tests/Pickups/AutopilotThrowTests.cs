/*
 * Runs one race with a host and one client and moves the host's car through seven positions around
 * the client's car, switching the client's autopilot on for twelve steps at each. Clicks are
 * counted in the client's world, while the host's record of the held pickup shows whether a throw
 * went through. The cases share both worlds, so a bomb that is not thrown in one case is carried
 * into the next.
 */
using System.Numerics;
using Blastlap.Game.Automation;
using Blastlap.Game.Pickups;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;
using static Blastlap.Game.Tests.Pickups.PickupWorlds;

namespace Blastlap.Game.Tests.Pickups;

/// <summary>The autopilot taps the bomb button, once, when another car is in front within a throw's reach.</summary>
public class AutopilotThrowTests
{
    private static readonly Vector3 Thrower = new(5f, 0.4f, -TestingScene.Layout.Radius);

    [Fact]
    public void The_autopilot_taps_the_bomb_button_once_for_a_car_in_front_within_reach_and_not_for_one_too_near_too_far_beside_or_behind()
    {
        using var rig = new RaceRig(1).EnterRace();
        StopSpawner(rig.Host);
        Park(rig);
        var (target, thrower) = (rig.Host, rig.Net.Clients[0]);
        Autopilot autopilot;
        using (thrower.Enter())
        {
            autopilot = new SceneObject(thrower, "Autopilot").AddComponent<Autopilot>();
            // Off until both cars are in place, because an autopilot left running could tap while
            // the target is still moving to its next position.
            autopilot.Enabled = false;
        }

        var taps = 0;
        BombButton(thrower).GetComponent<Button>()!.Clicked += () => taps++;
        var throwerCar = RaceRig.LocalCar(thrower);

        // Ahead along the thrower's heading (+x here) and to its side, in metres.
        (float Ahead, float Side, bool Throws)[] cases =
        [
            (5f, 0f, false), (30f, 0f, false), (15f, 8f, false), (-15f, 0f, false),
            (15f, 0f, true), (12f, -3f, true), (24f, 5f, true),
        ];
        foreach (var (ahead, side, throws) in cases)
        {
            autopilot.Enabled = false;
            Place(thrower, Thrower);
            // The side is subtracted because the thrower heads along +x: the case (12, -3) puts
            // the target at x = 5 + 12 = 17 and z = 3 m above the thrower's.
            var at = Thrower + new Vector3(ahead, 0f, -side);
            Place(target, at);
            rig.Net.WaitFor(() => Vector3.Distance(RaceRig.CopyOf(RaceRig.LocalCar(target), thrower).Transform.Position, at) < 0.05f, "the target where it was put, on the thrower's peer");
            // The first case gives a bomb and the next four reuse it, since nothing is thrown
            // before the fifth; the last two each need a new one.
            if (!BombButton(thrower).ActiveSelf)
            {
                PickupWorlds.GiveBomb(rig, throwerCar);

                rig.Net.WaitFor(() => BombButton(thrower).ActiveSelf, "the bomb held");
            }

            var before = taps;
            autopilot.Enabled = true;

            // Long enough for the server's answer to hide the button: the autopilot must not tap again meanwhile.
            rig.Net.StepAll(12);
            Assert.True(taps - before == (throws ? 1 : 0), $"a car {ahead} m ahead and {side} m to the side: {taps - before} taps");
            Assert.Equal(throws ? Pickup.None : Pickup.Bomb, Held(rig.Host, throwerCar));
            if (throws)
            {
                rig.Net.WaitFor(() => Explosions(thrower) > 0, "the bomb gone off");
            }
        }
    }
}
