/*
 * Drives the start scene with a scripted input whose back button can be held down for a single
 * world step, and checks which menu is current after each press: still 0 from the main panel, 0
 * again from the options, and 0 with the server stopped from hosting.
 */
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Tests;

public sealed class KeyboardBackTests
{
    [Fact]
    public void Escape_goes_back_from_options_and_from_hosting_which_it_stops_and_does_nothing_on_the_main_panel()
    {
        var world = Menus.StartWorld();
        var keys = new BackKey();
        world.Input = keys;
        Menus.Manager(world).Port = 0;

        keys.Tap(world);
        Assert.Equal(0, Menus.Transition(world).CurrentMenu);
        Assert.False(world.Settings.QuitRequested);

        Menus.Click(world, "Main Panel/Options Button");
        Menus.Settle(world);
        keys.Tap(world);
        Assert.Equal(0, Menus.Transition(world).CurrentMenu);

        Menus.Click(world, "Main Panel/Host Button");
        Assert.True(Menus.Manager(world).IsServerActive);
        Menus.Settle(world);
        keys.Tap(world);
        Assert.Equal(0, Menus.Transition(world).CurrentMenu);
        Assert.False(Menus.Manager(world).IsServerActive);
    }

    private sealed class BackKey : IInput
    {
        private bool down;

        public float GetAxisRaw(string axis) => 0f;

        public bool GetButtonDown(string button) => down && button == IInput.Back;

        public void Tap(World world)
        {
            // The button reads as down during this one step and is released before the next, so
            // code that polls it once per frame sees one press.
            down = true;
            world.Step();
            down = false;
        }
    }
}
