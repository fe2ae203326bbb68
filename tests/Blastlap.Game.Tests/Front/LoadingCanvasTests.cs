/*
 * Takes a host and one client from the menu into the race and checks that the loading canvas seen
 * in the start scene does not survive into the racetrack. The theory repeats this with Start
 * pressed at three points of the host's frame, since the press can fall before or after the
 * network work of that frame. One predicate, polled until both peers have raced for a while,
 * records the client's canvas and asserts its absence in each world.
 */
using Blastlap.Game.Automation;
using Blastlap.Game.Content;
using Blastlap.Game.Front;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Tests;

public sealed class LoadingCanvasTests
{
    public enum StartPath
    {
        /// <summary>A click (or key) the window hands to the UI before the world's step.</summary>
        ClickBeforeTheStep,

        /// <summary>The app's --start-when, which presses Start from a frame tick.</summary>
        StartWhenPlayers,

        /// <summary>A late tick after the network manager's, when the host's own broadcasts have already run.</summary>
        LateTickAfterTheNetwork,
    }

    [Theory]
    [InlineData(StartPath.ClickBeforeTheStep)]
    [InlineData(StartPath.StartWhenPlayers)]
    [InlineData(StartPath.LateTickAfterTheNetwork)]
    public void No_peer_keeps_a_loading_canvas_once_the_racetrack_runs(StartPath path)
    {
        using var rig = Menus.Rig(1);
        var host = rig.Host;
        var client = rig.Clients[0];
        Menus.Manager(host).Port = 0;
        Menus.Click(host, "Main Panel/Host Button");
        // Port 0 lets the system pick a port, so the client copies the one really bound. This has
        // to come after the host click, when listening has begun.
        Menus.Manager(client).Port = Menus.Manager(host).ListenPort;
        Menus.Find<InputField>(client, "Main Panel/Address Field").Text = "127.0.0.1";
        Menus.Click(client, "Main Panel/Join Button");
        rig.WaitFor(() => Menus.Manager(host).LobbySlots.Count(p => p is { IsReady: true }) == 1, "the joining player ready on the host");
        // Click hit-tests the button where it is at that moment, so the hosting panel must have
        // slid in before Start can be pressed.
        Menus.Settle(rig);

        switch (path)
        {
            case StartPath.ClickBeforeTheStep:
                Menus.Click(host, "Hosting Panel/Start Button");
                break;
            case StartPath.StartWhenPlayers:
                using (host.Enter())
                {
                    // The two players are the host and its one client.
                    new SceneObject(host, "Auto Start").AddComponent<StartWhenPlayers>().players = 2;
                }

                break;
            case StartPath.LateTickAfterTheNetwork:
                using (host.Enter())
                {
                    new SceneObject(host, "Late Start").AddComponent<LateStart>().buttons = Menus.Find<StartButtons>(host, "Start Buttons");
                }

                break;
        }

        // One poll with exactly one canvas is enough to set this. Without it the test would also
        // pass if the canvas had never been shown.
        var clientShowedIt = false;
        var framesInRace = 0;
        rig.WaitFor(() =>
        {
            clientShowedIt |= client.Scenes.ActiveScene == StartScene.Name && LoadingCanvases(client) == 1;
            foreach (var world in rig.All)
            {
                if (world.Scenes.ActiveScene == TestingScene.Name)
                {
                    // Checked on each poll from a world's first moment in the race, so a canvas
                    // that lingers for a while and then goes fails too.
                    Assert.True(LoadingCanvases(world) == 0, $"{world.Name} has a loading canvas in the race");
                }
            }

            // Counts the polls in which both peers are in the race and each sees both cars; the
            // wait ends at the 31st.
            if (rig.All.All(w => w.Scenes.ActiveScene == TestingScene.Name && w.FindAllWithTag(Tags.Player).Count == 2))
            {
                framesInRace++;
            }

            return framesInRace > 30;
        }, "both peers a while in the race");

        Assert.True(clientShowedIt, "the joining peer showed the loading canvas in the start scene");
    }

    private static int LoadingCanvases(World world) => world.Objects.Count(o => o.Name == LobbyTemplates.LoadingCanvas.Name && !o.IsDestroyed);

    /// <summary>Presses Start once from a late tick that runs after the network manager's.</summary>
    private sealed class LateStart : Component
    {
        public StartButtons? buttons;

        private bool pressed;

        public override int ExecutionOrder => int.MaxValue;

        protected override void OnLateFrame()
        {
            if (!pressed)
            {
                // Set before the call, so later frames do not press Start again.
                pressed = true;
                buttons!.OnStartButtonClick();
            }
        }
    }
}
