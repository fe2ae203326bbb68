using System.Diagnostics;
using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Wire;
using Blastlap.Testing;
using static Blastlap.Platform.Tests.Networking.NetTestScenes;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>The message budget counts real time: a host whose own frames stall keeps its honest peers, and a flooder is still closed.</summary>
public sealed class StalledHostTests
{
    [Fact]
    public void An_honest_client_behind_a_host_that_stalls_for_two_seconds_stays_and_a_flooder_is_closed()
    {
        using var rig = new LoopbackRig(1, WithCars).Start();
        rig.ExpectLog("Dropped ", "connection ");
        var settings = rig.HostManager.Settings;
        var client = rig.Clients[0];
        var clientCar = Find<TestPlayerInfo>(client, c => c.IsLocalPlayer)!;
        var hostCopy = Copy<TestPlayerInfo>(rig.Host, clientCar.NetId)!;
        using var flooder = new RawPeer(rig.HostManager.ListenPort);
        var floodCar = flooder.JoinAsPlayer(rig);
        var flood = Enumerable.Range(0, 500).SelectMany(_ => RawPeer.Command(floodCar, 0, TestPlayerInfo.Message("CmdSpawnExplosion").Id, w =>
        {
            w.WriteVector3(Vector3.One);
            w.WriteQuaternion(Quaternion.Identity);
        })).ToArray();
        var hostClock = (ManualClock)rig.Host.Clock;
        var frame = hostClock.FrameSeconds;
        int Handled() => hostCopy.Calls.Count(c => c.StartsWith("CmdSpawnExplosion", StringComparison.Ordinal));

        // Three stalls of 2 s in a row: the client sends 90 messages a second, three quarters of the budget,
        // and the host reads each stall's 180 at once, in one frame that took 2 s.
        var sent = 0;
        for (var stall = 0; stall < 3; stall++)
        {
            for (var f = 0; f < 120; f++)
            {
                for (var m = 0; m < (f % 2 == 0 ? 2 : 1); m++)
                {
                    clientCar.CmdSpawnExplosion(Vector3.One, Quaternion.Identity);
                    sent++;
                }

                client.Step();
            }

            rig.Settle();
            hostClock.FrameSeconds = 2f;
            rig.Host.Step();
            hostClock.FrameSeconds = frame;
            rig.WaitFor(() => Handled() == sent, "the stall's messages handled");

            // The flooder waits quietly meanwhile, still alive.
            flooder.Send(RawPeer.Frame(FrameType.Ping));
        }

        Assert.DoesNotContain(rig.Host.Log.Entries, e => e.Text.StartsWith("Dropped ", StringComparison.Ordinal));
        Assert.True(LoopbackRig.Manager(client).IsClientConnected);

        // A flooder keeps sending past the budget after its burst is used: it is closed, the honest client is not.
        var flooderConnection = rig.HostManager.Connections.Single(c => c.Id == 2);
        var clock = Stopwatch.StartNew();
        while (rig.HostManager.Connections.Contains(flooderConnection) && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            try
            {
                flooder.Send(flood);
            }
            catch (System.Net.Sockets.SocketException)
            {
                // Closed by the host; its leaving reaches the main thread in a frame or two.
            }

            rig.StepAll(6);
        }

        Assert.DoesNotContain(flooderConnection, rig.HostManager.Connections);
        Assert.Contains(rig.Host.Log.Entries, e => e.Text == $"connection 2 (127.0.0.1:{flooder.LocalPort}) sent more than {settings.MaxMessagesPerSecond} messages a second for {settings.MaxSecondsOverBudget} s; disconnecting it.");
        Assert.True(LoopbackRig.Manager(client).IsClientConnected);
        Assert.DoesNotContain(rig.Host.Log.Entries, e => e.Text.StartsWith("Dropped ", StringComparison.Ordinal) && e.Text.Contains("connection 1 ", StringComparison.Ordinal));
    }
}
