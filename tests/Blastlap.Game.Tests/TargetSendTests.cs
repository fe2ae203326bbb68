using System.Diagnostics;
using System.Numerics;
using Blastlap.Game.Net;
using Blastlap.Platform.Engine;
using Blastlap.Testing;

namespace Blastlap.Game.Tests;

/// <summary>An owner's targets: at the interval's rate, and on a client in the frames the host's ticks arrive in.</summary>
public sealed class TargetSendTests
{
    private static readonly Template Mover = new("Mover", root => root.AddComponent<MyNetworkTransform>());

    // A window's frame rate, and a headless host's two frames a tick, where a send without the carry
    // would wait for every third frame.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    public void A_clients_targets_leave_as_the_hosts_ticks_arrive_and_the_hosts_own_on_its_interval(float frameSeconds)
    {
        using var rig = new LoopbackRig(1, (_, manager) =>
        {
            manager.RegisterSpawnable(Mover);
            manager.PlayerTemplate = Mover;
        }, frameSeconds: frameSeconds).Start();
        var client = rig.Clients[0];
        rig.WaitFor(() => Own(client) is not null && Own(rig.Host) is not null, "both movers");
        var own = Own(client)!;
        var hosts = Own(rig.Host)!;

        // Ticks seen by the end of each client frame; a sample in frame f follows a tick if frame f-1 saw one.
        var ticksAtEnd = new Dictionary<long, long>();
        var onTick = 0;
        var offTick = 0;
        own.TargetsSampled = (_, _) =>
        {
            var frame = client.Time.FrameCount;
            if (ticksAtEnd.TryGetValue(frame - 1, out var before) && ticksAtEnd.TryGetValue(frame - 2, out var earlier))
            {
                _ = before != earlier ? onTick++ : offTick++;
            }
        };
        var hostSamples = 0;
        hosts.TargetsSampled = (_, _) => hostSamples++;

        var startClient = client.Time.Time;
        var startHost = rig.Host.Time.Time;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            // Both keep moving, so the host has a delta for every tick.
            var x = (float)clock.Elapsed.TotalSeconds;
            own.Transform.Position = new Vector3(x, 0f, 0f);
            hosts.Transform.Position = new Vector3(0f, 0f, x);
            rig.StepAll();
            ticksAtEnd[client.Time.FrameCount] = own.HostTicks;
            Thread.Yield();
        }

        var clientRate = (onTick + offTick) / (client.Time.Time - startClient);
        var hostRate = hostSamples / (rig.Host.Time.Time - startHost);
        Assert.InRange(clientRate, 8.4, 9.6);
        Assert.InRange(hostRate, 8.4, 9.6);
        Assert.True(onTick >= (onTick + offTick) * 0.9, $"{onTick} samples after a tick, {offTick} not");
        Assert.Equal(0, hosts.HostTicks);
        Assert.True(own.HostTicks > 20, $"{own.HostTicks} ticks heard");
    }

    [Fact]
    public void A_clients_targets_keep_their_rate_while_no_tick_arrives_from_a_quiet_host()
    {
        using var rig = new LoopbackRig(1, (_, manager) =>
        {
            manager.RegisterSpawnable(Mover);
            manager.PlayerTemplate = Mover;
        }).Start();
        var client = rig.Clients[0];
        rig.WaitFor(() => Own(client) is { hasBeenInitiallySet: true } && Own(rig.Host) is not null, "both movers placed");
        var own = Own(client)!;
        rig.StepAll(30);

        // Nothing moves, as on the grid in the countdown: the host has no delta, so no tick to send on.
        var ticks = own.HostTicks;
        var samples = 0;
        own.TargetsSampled = (_, _) => samples++;
        var start = client.Time.Time;
        rig.StepAll(180);
        var rate = samples / (client.Time.Time - start);
        Assert.Equal(ticks, own.HostTicks);
        Assert.InRange(rate, 8.4, 9.6);
    }

    private static MyNetworkTransform? Own(World world)
    {
        foreach (var o in world.Objects)
        {
            if (!o.IsDestroyed && o.GetComponent<MyNetworkTransform>() is { HasAuthority: true } sync)
            {
                return sync;
            }
        }

        return null;
    }
}
