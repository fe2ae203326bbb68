/*
 * Checks the start scene's panels, its quit button and the rules for typed addresses, mostly on a
 * single world, with a second peer or a plain TCP listener where a connection matters. Panels are
 * numbered 0 main, 1 hosting, 2 joining and 3 options. A click changes the current panel number at
 * once, while the panels themselves move over later steps, so tests settle the menu before asking
 * which one is shown or hidden. A refused join or host leaves panel 0 current and puts its reason
 * in the Join Message text.
 */
using System.Net;
using System.Net.Sockets;
using Blastlap.Game.Content;
using Blastlap.Game.Front;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Prefs;
using Blastlap.Platform.Ui;
using Blastlap.Testing;

namespace Blastlap.Game.Tests;

public sealed class StartSceneTests
{
    [Fact]
    public void The_start_scene_opens_on_the_main_panel_with_the_other_three_outside_the_canvas()
    {
        var world = Menus.StartWorld();
        Assert.Equal(4, Menus.Transition(world).UIElements.Count);
        Assert.True(Menus.Shown(world, 0));
        Assert.True(Menus.Hidden(world, 1) && Menus.Hidden(world, 2) && Menus.Hidden(world, 3));
        Assert.False(Menus.Manager(world).IsClientActive);
    }

    [Fact]
    public void Options_and_its_Back_button_only_change_the_panel()
    {
        var world = Menus.StartWorld();
        Menus.Click(world, "Main Panel/Options Button");
        Assert.Equal(3, Menus.Transition(world).CurrentMenu);
        Menus.Settle(world);
        Assert.True(Menus.Shown(world, 3) && Menus.Hidden(world, 0));

        Menus.Click(world, "Options Panel/Back Button");
        Menus.Settle(world);
        Assert.True(Menus.Shown(world, 0) && Menus.Hidden(world, 3));
        Assert.False(Menus.Manager(world).IsClientActive);
        Assert.False(world.Settings.QuitRequested);
    }

    [Fact]
    public void Elements_of_hidden_panels_draw_nothing_once_out_and_show_again_as_their_panel_comes_in()
    {
        var world = Menus.StartWorld();
        world.Step();
        float Opacity(string path) => Menus.Find<Image>(world, path).DisplayOpacity;
        Assert.Equal(0f, Opacity("Options Panel/Back Button"));
        Assert.Equal(1f, Opacity("Main Panel/Options Button"));

        Menus.Click(world, "Main Panel/Options Button");
        world.Step();
        // One step after the click the incoming panel already draws at full opacity, while the
        // outgoing one is only required to be at zero once the menu has settled.
        Assert.Equal(1f, Opacity("Options Panel/Back Button"));
        Menus.Settle(world);
        Assert.Equal(0f, Opacity("Main Panel/Options Button"));
        Assert.Equal(1f, Opacity("Options Panel/Back Button"));
    }

    [Fact]
    public void Quit_asks_the_application_to_quit()
    {
        var world = Menus.StartWorld();
        Menus.Click(world, "Main Panel/Quit Button");
        Assert.True(world.Settings.QuitRequested);
    }

    [Fact]
    public void An_empty_address_field_makes_Join_start_nothing_and_say_what_to_type()
    {
        var world = Menus.StartWorld();
        Menus.Click(world, "Main Panel/Join Button");

        // The missing key shows that Join gave up before storing anything, so an empty entry can't
        // replace an address from an earlier session.
        Assert.False(world.Prefs.HasKey(StoredKeys.lastJoinedIP));
        Assert.False(Menus.Manager(world).IsClientActive);
        Assert.Equal(0, Menus.Transition(world).CurrentMenu);
        Assert.Equal(StartButtons.EmptyAddressHint, Menus.Find<Text>(world, "Main Panel/Join Message").Value);
    }

    [Fact]
    public void An_address_with_a_port_joins_a_host_on_that_port_and_the_host_shows_its_port()
    {
        using var rig = Menus.Rig(1);
        var hostManager = Menus.Manager(rig.Host);
        // Binding to port 0 makes the system choose a free port. The number is noted and the
        // listener stopped, so that the host can bind the same port itself.
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        hostManager.Port = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        // The network lookups are replaced so that the address on the hosting panel is known in
        // advance and doesn't depend on the machine running the test.
        rig.Host.State<LocalNetwork>().IsNetworkAvailable = () => true;
        rig.Host.State<LocalNetwork>().GetHostAddresses = _ => Task.FromResult(new[] { IPAddress.Parse("192.0.2.2") });
        Menus.Click(rig.Host, "Main Panel/Host Button");
        var port = hostManager.ListenPort;
        var client = rig.Clients[0];
        // The client's manager is given no port here, so the connection can only come from the
        // port typed after the colon.
        Menus.Find<InputField>(client, "Main Panel/Address Field").Text = $"127.0.0.1:{port}";
        Menus.Click(client, "Main Panel/Join Button");
        rig.WaitFor(() => LoopbackRig.Manager(client).IsClientConnected, "joined on the typed port");
        Assert.Equal(port, LoopbackRig.Manager(client).Port);
        Assert.Equal($"127.0.0.1:{port}", client.Prefs.GetString(StoredKeys.lastJoinedIP, string.Empty));
        // The address comes from a task, so the text may be filled in some steps after hosting
        // began.
        rig.WaitFor(() => Menus.Find<Text>(rig.Host, "Hosting Panel/IP Text").Value == $"IP: 192.0.2.2:{port}", "the port beside the host's address");
    }

    /// <summary>
    /// Each entry breaks one rule: blanks only, a host name, three or five parts, a part above 255,
    /// a leading zero, an empty part, a sign, then a port that is empty, zero, above 65535 or not a
    /// number, and last a port without an address.
    /// </summary>
    [Theory]
    [InlineData("   ")]
    [InlineData("localhost")]
    [InlineData("192.168.1")]
    [InlineData("192.168.1.20.5")]
    [InlineData("192.168.1.256")]
    [InlineData("192.168.01.20")]
    [InlineData("192.168..20")]
    [InlineData("+1.2.3.4")]
    [InlineData("1.2.3.4:")]
    [InlineData("1.2.3.4:0")]
    [InlineData("1.2.3.4:70000")]
    [InlineData("1.2.3.4:77a")]
    [InlineData(":7777")]
    public void A_join_address_that_is_not_IPv4_is_explained_and_kept_in_the_field(string typed)
    {
        var world = Menus.StartWorld();
        var field = Menus.Find<InputField>(world, "Main Panel/Address Field");
        field.Text = typed;

        Menus.Click(world, "Main Panel/Join Button");

        Assert.Contains("is not an IPv4 address", Menus.Find<Text>(world, "Main Panel/Join Message").Value);
        Assert.Equal(typed, field.Text);
        Assert.False(world.Prefs.HasKey(StoredKeys.lastJoinedIP));
        Assert.False(Menus.Manager(world).IsClientActive);
        Assert.Equal(0, Menus.Transition(world).CurrentMenu);
    }

    /// <summary>
    /// The check itself is strict: a trailing space, a leading zero or a digit outside ASCII is
    /// refused. The join test below gets by with spaces around its address, so they have to be
    /// removed before this check is reached.
    /// </summary>
    [Theory]
    [InlineData("0.0.0.0", true)]
    [InlineData("255.255.255.255", true)]
    [InlineData("10.0.0.7", true)]
    [InlineData("256.0.0.1", false)]
    [InlineData("1.2.3", false)]
    [InlineData("1.2.3.", false)]
    [InlineData("1.2.3.4 ", false)]
    [InlineData("1.2.3.٤", false)]
    [InlineData("010.0.0.1", false)]
    [InlineData("", false)]
    public void IPv4_addresses_are_four_plain_numbers_up_to_255(string text, bool valid) =>
        Assert.Equal(valid, StartButtons.IsIPv4Address(text));

    [Fact]
    public void The_address_is_stored_and_flushed_before_joining_so_a_failed_join_still_offers_it_next_time()
    {
        // A real folder is needed because the test reads the preferences back from disk; the
        // finally block removes it even when an assertion fails.
        var folder = Directory.CreateTempSubdirectory("blastlap-front-").FullName;
        try
        {
            var world = Menus.StartWorld(PreferenceStore.OpenProfile("join", new Log(), folder));
            // With nobody listening the join starts normally and fails only later, which leaves
            // time to look at the disk in between.
            Menus.Manager(world).Port = ClosedPort();
            Menus.Find<InputField>(world, "Main Panel/Address Field").Text = " 127.0.0.1 ";

            Menus.Click(world, "Main Panel/Join Button");
            Assert.Equal(2, Menus.Transition(world).CurrentMenu);
            Assert.Equal(string.Empty, Menus.Find<Text>(world, "Main Panel/Join Message").Value);
            // Read before the world is stepped to the failure below, so the address must have been
            // written by the click and not on leaving the menu.
            var onDisk = Menus.ReadBack(folder, "join", s => s.HasKey(StoredKeys.lastJoinedIP));
            // The text is kept exactly as typed, spaces included.
            Assert.Equal(" 127.0.0.1 ", onDisk.GetString(StoredKeys.lastJoinedIP));

            Assert.True(Menus.StepUntil(world, () => !Menus.Manager(world).IsClientActive), "the join fails");
            Assert.Equal("Looking for Host", Menus.Find<Text>(world, "Joining Panel/Connected Text").Value);

            // A second menu on the preferences read from disk stands for the next launch.
            var next = Menus.StartWorld(onDisk);
            Assert.Equal(" 127.0.0.1 ", Menus.Find<InputField>(next, "Main Panel/Address Field").Text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Host_on_a_port_in_use_stays_on_the_main_panel_and_says_so()
    {
        // Listening on all interfaces keeps the port occupied until the test ends, so the host's
        // own bind must fail.
        using var taken = new TcpListener(IPAddress.Any, 0);
        taken.Start();
        var world = Menus.StartWorld();
        Menus.Manager(world).Port = ((IPEndPoint)taken.LocalEndpoint).Port;

        Menus.Click(world, "Main Panel/Host Button");

        Assert.False(Menus.Manager(world).IsServerActive);
        Assert.Equal(0, Menus.Transition(world).CurrentMenu);
        Assert.StartsWith("Could not host a game on port", Menus.Find<Text>(world, "Main Panel/Join Message").Value);
    }

    [Fact]
    public void Hosting_or_joining_started_outside_the_menu_shows_its_panel()
    {
        var host = Menus.StartWorld();
        Assert.True(Menus.Manager(host).StartHost());
        // The buttons aren't involved, so the menu has to notice the running host by itself; one
        // step must be enough.
        host.Step();
        Assert.Equal(1, Menus.Transition(host).CurrentMenu);

        var client = Menus.StartWorld();
        Menus.Manager(client).Port = Menus.Manager(host).ListenPort;
        Menus.Manager(client).StartClient("127.0.0.1");
        client.Step();
        Assert.Equal(2, Menus.Transition(client).CurrentMenu);

        // No rig owns these two worlds, so the test closes both connections itself.
        Menus.Manager(client).StopClient();
        Menus.Manager(host).StopHost();
    }

    /// <summary>A port that nothing listens on: bound once, then let go.</summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Read while the listener is running: once stopped, LocalEndpoint falls back to the
        // endpoint it was built with, whose port is 0.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
