/*
 * Drives a host and one client with simulated keyboards and checks that pausing and bomb throwing
 * follow the race's rules on both peers. Each test enters a race through RaceRig, puts a Keys
 * object into a world's Input, taps a named button and steps the worlds until the effect has
 * travelled. Keys remembers the one button that is down, and Tap sets and clears it around a
 * single step of the whole rig.
 */
using Blastlap.Game.Content;
using Blastlap.Game.Pickups;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using static Blastlap.Game.Tests.Pickups.PickupWorlds;

namespace Blastlap.Game.Tests;

/// <summary>Escape and Space press the on-screen pause and bomb buttons, so they follow the same rules as a click.</summary>
public class DesktopKeysTests
{
    [Fact]
    public void Escape_pauses_for_everybody_and_a_second_escape_resumes_but_not_over_another_players_pause()
    {
        using var rig = new RaceRig(1).EnterRace();
        var client = rig.Net.Clients[0];
        var clientKeys = new Keys();
        var hostKeys = new Keys();
        client.Input = clientKeys;
        rig.Host.Input = hostKeys;

        clientKeys.Tap(rig, IInput.Pause);
        rig.Net.WaitFor(() => rig.All.All(w => w.Time.TimeScale == 0f && Overlay(w, Tags.OverlayCanvas, "Paused Text").ActiveSelf), "every peer paused");
        // The host must know whose pause this is before its own Escape is tapped, otherwise that
        // tap would race the client's flag.
        rig.Net.WaitFor(() => RaceRig.CopyOf(RaceRig.LocalCar(client), rig.Host).GetComponent<Pause>()!.Paused, "the pause flag on the host");

        // The host's Escape is the host's pause button: it cannot take over the client's pause.
        hostKeys.Tap(rig, IInput.Pause);
        // A refused pause has no event to wait for, so ten frames give a wrong one time to show.
        rig.Net.StepAll(10);
        Assert.All(rig.All, w => Assert.Equal(0f, w.Time.TimeScale));
        Assert.False(RaceRig.LocalCar(rig.Host).GetComponent<Pause>()!.Paused);

        clientKeys.Tap(rig, IInput.Pause);
        rig.Net.WaitFor(() => rig.All.All(w => w.Time.TimeScale == 1f && !Overlay(w, Tags.OverlayCanvas, "Paused Text").ActiveSelf), "every peer running again");
    }

    [Fact]
    public void Space_throws_the_held_bomb_once_and_does_nothing_without_one()
    {
        using var rig = new RaceRig(1).EnterRace();
        StopSpawner(rig.Host);
        var client = rig.Net.Clients[0];
        var keys = new Keys();
        client.Input = keys;
        var car = RaceRig.LocalCar(client);

        keys.Tap(rig, IInput.Throw);
        rig.Net.StepAll(10);
        Assert.Empty(Bombs(rig.Host));

        GiveBomb(rig, car);

        rig.Net.WaitFor(() => BombButton(client).ActiveSelf, "the bomb button on the thrower's screen");
        keys.Tap(rig, IInput.Throw);
        rig.Net.WaitFor(() => Bombs(rig.Host).Count == 1, "the bomb on the host");
        rig.Net.WaitFor(() => Held(rig.Host, car) == Pickup.None && !BombButton(client).ActiveSelf, "the bomb no longer held");

        keys.Tap(rig, IInput.Throw);
        // Checked after each frame and as at most one, because the first bomb may be gone by then
        // while a second would raise the count to two.
        for (var i = 0; i < 10; i++)
        {
            rig.Net.StepAll();
            Assert.True(Bombs(rig.Host).Count <= 1, "a second Space with nothing held throws nothing");
        }
    }

    private static SceneObject Overlay(World world, string tag, string child) =>
        world.FindWithTag(tag)!.Transform.Find(child)!.SceneObject;

    /// <summary>A keyboard whose named buttons go down for exactly one frame.</summary>
    private sealed class Keys : IInput
    {
        private string? down;

        public float GetAxisRaw(string axis) => 0f;

        public bool GetButtonDown(string button) => button == down;

        public void Tap(RaceRig rig, string button)
        {
            down = button;
            rig.Net.StepAll();
            // Without this reset, every later frame would read as a new press.
            down = null;
        }
    }
}
