/*
 * Checks that one unusable entry in a state frame does not cost the client the entries behind it.
 * The host's car has two networked components, while the client registers its own TestCar with
 * either one component or the two in another order. One change on the car and one on the board are
 * made without a step between them, so they leave in the same tick. The client must log the
 * expected warning for the car, still apply the board's change, and have received a single new
 * state frame.
 */
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Wire;
using Blastlap.Testing;
using static Blastlap.Platform.Tests.Networking.NetTestScenes;

namespace Blastlap.Platform.Tests.Networking;

/// <summary>A tick's deltas to one client travel as entries of one state frame.</summary>
public sealed class StateFrameTests
{
    [Theory]
    [InlineData("missing", "State for component 1 of TestCar, which has no such component, dropped.")]
    [InlineData("mismatched", "Malformed delta of TestPause on TestCar: a boolean holds 10.")]
    public void A_ticks_deltas_arrive_in_one_frame_and_an_entry_the_client_cannot_use_leaves_the_next(string clientCar, string warning)
    {
        // Counts the worlds set up so far: the first, the host's, keeps the normal car and later
        // ones get the altered template.
        var worlds = 0;
        using var rig = new LoopbackRig(1, (world, manager) =>
        {
            SetUp(world, manager);
            if (worlds++ == 0)
            {
                return;
            }

            // The client's car differs from the host's, so the car's entry is one it cannot use.
            manager.RegisterSpawnable(new Template("TestCar", root =>
            {
                // Adding TestPause first makes it component 0 here, where the host has
                // TestPlayerInfo. The host's laps delta is then read as a boolean and fails on the
                // value 10. Without it the client's car has component 0 alone, and the host's
                // pause change names component 1, which does not exist.
                if (clientCar == "mismatched")
                {
                    root.AddComponent<TestPause>();
                }

                root.AddComponent<TestPlayerInfo>();
            }));
        });
        rig.ExpectLog("Malformed delta of TestPause on TestCar: a boolean holds", "Malformed full state of TestPlayerInfo on TestCar: message cut short.", "State for component", "The host's TestCar has 2 networked compo");
        Assert.True(rig.HostManager.StartHost());

        // Spawned first, so its entry comes after the car's in the frame.
        var board = rig.HostManager.Spawn(Board, default, System.Numerics.Quaternion.Identity).GetComponent<TestFinishedList>()!;
        var car = rig.HostManager.Spawn(Car, default, System.Numerics.Quaternion.Identity);
        rig.Join(rig.Clients[0]);
        rig.WaitFor(() => Copy<TestFinishedList>(rig.Clients[0], board.NetId) is not null && LoopbackRig.Manager(rig.Clients[0]).FindObject(car.GetComponent<TestPlayerInfo>()!.NetId) is not null, "both objects on the client");
        // Lets the traffic of the join and the spawns pass before the frame count is taken as the
        // baseline.
        rig.StepAll(20);
        var stats = LoopbackRig.Manager(rig.Clients[0]).ServerConnection!.Stats;
        var framesBefore = stats.ReceivedFrames(FrameType.State);

        if (clientCar == "mismatched")
        {
            car.GetComponent<TestPlayerInfo>()!.NetworkSetLaps(5);
        }
        else
        {
            car.GetComponent<TestPause>()!.NetworkSetPaused(true);
        }

        // No step may come between the car's change and this one, or they could travel in
        // different ticks and the frame count would no longer be one.
        board.Add("Ann", 61.5f);
        var copy = Copy<TestFinishedList>(rig.Clients[0], board.NetId)!;
        rig.WaitFor(() => copy.names.Count == 1, "the board's delta");

        Assert.Equal("Ann", copy.names[0]);
        Assert.Equal(framesBefore + 1, stats.ReceivedFrames(FrameType.State));
        Assert.Contains(rig.Clients[0].Log.Entries, e => e.Text == warning);
    }
}
