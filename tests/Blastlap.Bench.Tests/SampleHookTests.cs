/*
 * Checks the sampling hook of the networked transform over a loopback host and one client: the
 * owning client's hook reports each position it samples, and the host ends up with the same value
 * as its target. The hook is set only once the client's own mover has spawned.
 */
using System.Numerics;
using Blastlap.Game.Net;
using Blastlap.Platform.Engine;
using Blastlap.Testing;

namespace Blastlap.Bench.Tests;

public sealed class SampleHookTests
{
    private static readonly Template Mover = new("Mover", root => root.AddComponent<MyNetworkTransform>());

    [Fact]
    public void The_owner_is_told_each_sampled_position_and_the_host_gets_it_bit_for_bit_as_the_target()
    {
        using var rig = new LoopbackRig(1, (_, manager) =>
        {
            manager.RegisterSpawnable(Mover);
            manager.PlayerTemplate = Mover;
        }).Start();
        var client = rig.Clients[0];
        rig.WaitFor(() => Own(client) is not null, "the client's own mover");
        var own = Own(client)!;
        var sampled = new List<Vector3>();
        own.TargetsSampled = (sync, position) =>
        {
            Assert.Same(own, sync);
            sampled.Add(position);
        };

        // 1/3, 0.1 and -7.77 have no exact binary form, so rounding or packing on the way would be
        // likely to show.
        var odd = new Vector3(1f / 3f, 0.1f, -7.77f);
        own.Transform.Position = odd;
        // The position is set once, so the second sample shows that a mover at rest is still
        // sampled.
        rig.WaitFor(() => sampled.Count >= 2, "two samples");
        Assert.All(sampled, p => Assert.Equal(odd, p));

        var onHost = LoopbackRig.Manager(rig.Host).FindObject(own.NetId)!.GetComponent<MyNetworkTransform>()!;
        rig.WaitFor(() => onHost.TargetPosition == odd, "the sample as the host's target");
        Assert.Equal(BitConverter.SingleToInt32Bits(odd.X), BitConverter.SingleToInt32Bits(onHost.TargetPosition.X));
    }

    /// <summary>
    /// Gives null until the mover has spawned with authority, which lets WaitFor poll it.
    /// </summary>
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
