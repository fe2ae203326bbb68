/*
 * Plays the hosting and joining buttons of the start menu on real peers, from the main panel to
 * the race or back again. Each networked test follows the same order: the host listens, the client
 * is given the host's port and joins, and the test waits until the host sees the player before
 * going on. Menu panels are checked by index: 0 is the main panel, 1 hosting and 2 joining.
 */
using Blastlap.Game.Content;
using Blastlap.Game.Front;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Tests;

public sealed class StartButtonsTests
{
    [Fact]
    public void Host_Join_and_Start_take_a_host_and_a_client_from_the_menu_into_the_race()
    {
        using var rig = Menus.Rig(1);
        var host = rig.Host;
        var client = rig.Clients[0];
        // Port 0 lets the system pick a free port, so runs don't collide. The port really in use
        // is read from ListenPort, which is why the client is set up only after the host button
        // was clicked.
        Menus.Manager(host).Port = 0;

        Menus.Click(host, "Main Panel/Host Button");
        Assert.True(Menus.Manager(host).IsHost);
        Assert.Equal(1, Menus.Transition(host).CurrentMenu);

        Menus.Manager(client).Port = Menus.Manager(host).ListenPort;
        Menus.Find<InputField>(client, "Main Panel/Address Field").Text = "127.0.0.1";
        Menus.Click(client, "Main Panel/Join Button");
        Assert.Equal("127.0.0.1", client.Prefs.GetString(StoredKeys.lastJoinedIP));
        Assert.True(Menus.Manager(client).IsClientActive);
        Assert.Equal(2, Menus.Transition(client).CurrentMenu);

        // The pattern passes over null slots as well as players who aren't ready. One ready slot
        // is enough here, although two players are in the lobby.
        rig.WaitFor(() => Menus.Manager(host).LobbySlots.Count(p => p is { IsReady: true }) == 1, "the joining player ready on the host");
        Menus.Settle(rig);
        Assert.True(Menus.Shown(host, 1) && Menus.Hidden(host, 0));
        Assert.True(Menus.Shown(client, 2) && Menus.Hidden(client, 0));
        Assert.Equal("Number of players: 2", Menus.Find<Text>(host, "Hosting Panel/Players Text").Value);
        Assert.Equal("Connected to Host", Menus.Find<Text>(client, "Joining Panel/Connected Text").Value);

        Menus.Click(host, "Hosting Panel/Start Button");
        // Each peer must have loaded the race scene and hold both cars, its own and the other's,
        // so a car missing on one side keeps this waiting.
        rig.WaitFor(() => rig.All.All(w => w.Scenes.ActiveScene == TestingScene.Name && w.FindAllWithTag(Tags.Player).Count == 2), "both cars in the race on both peers");
    }

    [Fact]
    public void The_host_s_racetrack_choice_is_the_scene_every_peer_races_on()
    {
        using var rig = Menus.Rig(1);
        var host = rig.Host;
        var client = rig.Clients[0];
        Menus.Manager(host).Port = 0;
        Menus.Click(host, "Main Panel/Host Button");
        Menus.Manager(client).Port = Menus.Manager(host).ListenPort;
        Menus.Find<InputField>(client, "Main Panel/Address Field").Text = "127.0.0.1";
        Menus.Click(client, "Main Panel/Join Button");
        rig.WaitFor(() => Menus.Manager(host).LobbySlots.Count(p => p is { IsReady: true }) == 1, "the joining player ready on the host");

        var racetracks = Menus.Find<Dropdown>(host, "Hosting Panel/Racetrack Dropdown");
        Assert.Equal(["Testing", "Forest"], racetracks.Options);
        // The dropdown's value is the enum's number, so the option order checked above has to
        // follow the order of Racetracks.
        racetracks.Value = (int)Racetracks.Forest;
        // The manager's scene is checked after this step and before Start is clicked, so the
        // choice must already have reached it by then.
        rig.StepAll();
        Assert.Equal(ForestScene.Name, Menus.Manager(host).GameplayScene);

        Menus.Click(host, "Hosting Panel/Start Button");
        rig.WaitFor(() => rig.All.All(w => w.Scenes.ActiveScene == ForestScene.Name && w.FindAllWithTag(Tags.Player).Count == 2), "both cars in the Forest on both peers");

        // Back in the lobby the host's dropdown still shows the Forest.
        using (host.Enter())
        {
            Menus.Manager(host).StopHost();
        }

        // The scene name alone isn't enough, because the dropdown lookup below needs a live
        // canvas. Destroyed objects can still be in the list, so they are filtered out.
        rig.WaitFor(() => host.Scenes.ActiveScene == StartScene.Name && host.Objects.Any(o => o.Name == "Start Canvas" && !o.IsDestroyed), "the host back at the start");
        rig.StepAll();
        Assert.Equal((int)Racetracks.Forest, Menus.Find<Dropdown>(host, "Hosting Panel/Racetrack Dropdown").Value);
    }

    [Fact]
    public void Back_with_disconnect_stops_the_connection_and_returns_to_the_main_panel()
    {
        using var rig = Menus.Rig(1);
        var host = rig.Host;
        var client = rig.Clients[0];
        Menus.Manager(host).Port = 0;
        Menus.Click(host, "Main Panel/Host Button");
        Menus.Manager(client).Port = Menus.Manager(host).ListenPort;
        Menus.Find<InputField>(client, "Main Panel/Address Field").Text = "127.0.0.1";
        Menus.Click(client, "Main Panel/Join Button");
        rig.WaitFor(() => Menus.Manager(host).PlayerCount == 2, "two players in the lobby");
        Menus.Settle(rig);

        Menus.Click(client, "Joining Panel/Back Button");
        Assert.False(Menus.Manager(client).IsClientActive);
        Assert.Equal(0, Menus.Transition(client).CurrentMenu);
        // The client's own state changed within the click, but the host hears of it over the
        // connection and has to be waited for.
        rig.WaitFor(() => Menus.Manager(host).PlayerCount == 1, "the host sees the player leave");

        Menus.Click(host, "Hosting Panel/Back Button");
        Assert.False(Menus.Manager(host).IsServerActive);
        Menus.Settle(rig);
        Assert.True(Menus.Shown(host, 0) && Menus.Hidden(host, 1));
    }

    [Fact]
    public void Start_without_a_local_lobby_player_does_nothing()
    {
        var world = Menus.StartWorld();
        // Opens the hosting panel without hosting, which makes the Start button reachable while no
        // lobby player exists.
        Menus.Transition(world).EnableMenu(1);
        Menus.Settle(world);

        Menus.Click(world, "Hosting Panel/Start Button");
        // A few steps give a race load that was started by mistake time to show up in the scene
        // name or as a loading canvas.
        world.Steps(5);
        Assert.Equal(StartScene.Name, world.Scenes.ActiveScene);
        Assert.DoesNotContain(world.Objects, o => o.Name == "Loading Canvas");
    }
}
