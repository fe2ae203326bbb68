/*
 * Checks which IPv4 address a device reports as its own and how the hosting panel shows it. The
 * first two theories call IPManager directly on a LocalNetwork built from delegates. The other
 * tests swap the delegates in a world's LocalNetwork state, start hosting, step the world and read
 * the panel's text. The swap has to come before StartHost, because the lookup happens once per
 * start of hosting.
 */
using System.Net;
using System.Net.Sockets;
using Blastlap.Game.Front;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Tests;

public sealed class AddressTextTests
{
    private const string IpText = "Hosting Panel/IP Text";

    [Theory]
    [InlineData(true, new[] { "fe80::1", "192.168.1.20", "10.0.0.4" }, "192.168.1.20")]
    [InlineData(true, new[] { "127.0.0.1", "192.168.1.20" }, "127.0.0.1")]
    [InlineData(true, new[] { "fe80::1", "::1" }, "Disconnected")]
    [InlineData(true, new string[0], "Disconnected")]
    [InlineData(false, new[] { "192.168.1.20" }, "Disconnected")]
    public async Task The_local_address_is_the_first_IPv4_one_of_the_device_name(bool available, string[] addresses, string expected)
    {
        var network = Network(available, addresses);
        Assert.Equal(expected, await IPManager.GetLocalIPv4AddressAsync(network));
    }

    [Theory]
    [InlineData(new[] { "127.0.1.1" }, new[] { "192.168.1.7", "10.0.0.9" }, "192.168.1.7")]
    [InlineData(new[] { "10.0.0.4" }, new[] { "192.168.1.7" }, "10.0.0.4")]
    [InlineData(new[] { "127.0.1.1" }, new string[0], "127.0.1.1")]
    public async Task A_name_that_only_reaches_this_device_falls_back_to_an_interface_that_is_up(string[] named, string[] interfaces, string expected)
    {
        var network = Network(true, named);
        network.InterfaceAddresses = () => interfaces.Select(IPAddress.Parse).ToList();
        Assert.Equal(expected, await IPManager.GetLocalIPv4AddressAsync(network));
    }

    /// <summary>
    /// A loopback address is of no use to players on other devices, so the panel treats it like a
    /// missing one and shows the hint.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "fe80::1", "192.168.1.20" }, "IP: 192.168.1.20")]
    [InlineData(true, new[] { "127.0.0.1", "192.168.1.20" }, SetTextToIP.NoAddressHint)]
    [InlineData(true, new[] { "127.0.1.1" }, SetTextToIP.NoAddressHint)]
    [InlineData(true, new[] { "fe80::1" }, SetTextToIP.NoAddressHint)]
    [InlineData(false, new[] { "192.168.1.20" }, SetTextToIP.NoAddressHint)]
    public void The_host_shows_its_address_or_the_hint(bool available, string[] addresses, string shown)
    {
        var world = Menus.StartWorld();
        world.State<LocalNetwork>().IsNetworkAvailable = () => available;
        world.State<LocalNetwork>().GetHostAddresses = _ => Task.FromResult(addresses.Select(IPAddress.Parse).ToArray());

        Assert.True(Menus.Manager(world).StartHost());
        // One step is enough because the replaced lookup returns a task that is already complete.
        world.Step();
        Assert.Equal(shown, Menus.Find<Text>(world, IpText).Value);
        Menus.Manager(world).StopHost();
    }

    [Fact]
    public void The_address_is_looked_up_once_per_start_of_hosting_and_never_on_a_joining_peer()
    {
        using var rig = Menus.Rig(1);
        // The lookup delegates read this variable when they are called, so assigning a new array
        // further down changes what the next lookup returns.
        var addresses = new[] { "127.0.0.1" };
        // Counted per world, so that a lookup on the joining peer cannot hide behind the host's.
        var lookups = new Dictionary<World, int>();
        foreach (var world in rig.All)
        {
            lookups[world] = 0;
            world.State<LocalNetwork>().IsNetworkAvailable = () => true;
            world.State<LocalNetwork>().GetHostAddresses = _ =>
            {
                lookups[world]++;
                return Task.FromResult(addresses.Select(IPAddress.Parse).ToArray());
            };
        }

        var clientText = Menus.Find<Text>(rig.Clients[0], IpText).Value;
        rig.Start();
        rig.StepAll(30);
        Assert.Equal(SetTextToIP.NoAddressHint, Menus.Find<Text>(rig.Host, IpText).Value);

        // A network that comes up while hosting lasts is not seen.
        addresses = ["192.168.1.20"];
        rig.StepAll(30);
        Assert.Equal(SetTextToIP.NoAddressHint, Menus.Find<Text>(rig.Host, IpText).Value);
        Assert.Equal(1, lookups[rig.Host]);
        Assert.Equal(0, lookups[rig.Clients[0]]);
        Assert.Equal(clientText, Menus.Find<Text>(rig.Clients[0], IpText).Value);

        // Leaving and hosting again is a new start, so the second lookup runs and sees the address
        // that the first one missed.
        Menus.Click(rig.Host, "Hosting Panel/Back Button");
        rig.Host.Step();
        Menus.Click(rig.Host, "Main Panel/Host Button");
        rig.Host.Step();
        Assert.Equal(2, lookups[rig.Host]);
        Assert.Equal("IP: 192.168.1.20", Menus.Find<Text>(rig.Host, IpText).Value);
    }

    [Fact]
    public void A_slow_lookup_never_holds_up_the_frame_and_the_text_follows_when_it_is_done()
    {
        var world = Menus.StartWorld();
        // The option keeps the code that awaits the answer from running inside SetResult on the
        // test's own thread.
        var answer = new TaskCompletionSource<IPAddress[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        world.State<LocalNetwork>().IsNetworkAvailable = () => true;
        world.State<LocalNetwork>().GetHostAddresses = _ => answer.Task;
        var before = Menus.Find<Text>(world, IpText).Value;

        Assert.True(Menus.Manager(world).StartHost());
        world.Steps(5);
        // The lookup is still open after five frames, so the text must be the one from before
        // hosting.
        Assert.Equal(before, Menus.Find<Text>(world, IpText).Value);

        // The answer arrives on another thread; frames go on until it is there.
        answer.SetResult([IPAddress.Parse("10.1.2.3")]);
        Menus.StepUntil(world, () => Menus.Find<Text>(world, IpText).Value == "IP: 10.1.2.3");
        Assert.Equal("IP: 10.1.2.3", Menus.Find<Text>(world, IpText).Value);
        Menus.Manager(world).StopHost();
    }

    [Fact]
    public void A_failing_lookup_gives_the_hint_and_a_warning()
    {
        var world = Menus.StartWorld();
        world.State<LocalNetwork>().IsNetworkAvailable = () => true;
        // The failure sits in the returned task, so it surfaces where the lookup is awaited and
        // not where the delegate is called.
        world.State<LocalNetwork>().GetHostAddresses = _ => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound));

        Assert.True(Menus.Manager(world).StartHost());
        world.Step();
        Assert.Equal(SetTextToIP.NoAddressHint, Menus.Find<Text>(world, IpText).Value);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("Could not look up this device's address", StringComparison.Ordinal));
        Menus.Manager(world).StopHost();
    }

    /// <summary>
    /// Addresses are given only for the name "device", so a lookup by any name other than
    /// HostName's finds nothing and fails the rows that expect an address. The interface list is
    /// empty, and tests of the fallback replace it.
    /// </summary>
    private static LocalNetwork Network(bool available, string[] addresses) => new()
    {
        IsNetworkAvailable = () => available,
        HostName = () => "device",
        GetHostAddresses = name => name == "device" ? Task.FromResult(addresses.Select(IPAddress.Parse).ToArray()) : Task.FromResult(Array.Empty<IPAddress>()),
        InterfaceAddresses = () => [],
    };

    [Fact]
    public void The_long_hint_shrinks_to_stay_inside_its_box_and_an_address_gets_the_full_size_back()
    {
        var world = Menus.StartWorld();
        var network = world.State<LocalNetwork>();
        network.IsNetworkAvailable = () => false;
        var text = Menus.Find<Text>(world, IpText);
        // Read before hosting starts, because the hint changes the font size and the last check
        // needs the untouched value.
        var full = text.FontSize;
        Assert.True(Menus.Manager(world).StartHost());
        world.Steps(2);
        Assert.Equal(SetTextToIP.NoAddressHint, text.Value);
        var width = text.GetComponent<RectTransform>()!.Rect.Width;
        // Estimates the width at 0.6 of the font size per character: 50 characters at size 20
        // count as 600 units, which must not exceed the box.
        Assert.InRange(text.Value.Length * 0.6f * text.FontSize, 0f, width);
        Assert.True(text.FontSize < full);
        Menus.Manager(world).StopHost();
        world.Step();

        network.IsNetworkAvailable = () => true;
        network.GetHostAddresses = _ => Task.FromResult(new[] { IPAddress.Parse("192.168.1.20") });
        Assert.True(Menus.Manager(world).StartHost());
        world.Steps(2);
        Assert.Equal("IP: 192.168.1.20", text.Value);
        Assert.Equal(full, text.FontSize);
        Menus.Manager(world).StopHost();
    }
}
