/*
 * Follows a race from the grid to the release: identities and colours, name labels, the countdown,
 * and paint that follows a synced colour. Each test reads the same car on several peers, using
 * CopyOf to get from one world's car to its counterpart in another. Synced values arrive some
 * steps after they are set, so remote results are awaited, while effects on the peer that sets
 * them are asserted at once.
 */
using Blastlap.Game.Car;
using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Tests;

public class RaceFlowTests
{
    [Fact]
    public void Four_cars_get_ranks_and_colours_in_network_id_order_on_every_peer()
    {
        // The car choice alternates 0, 1, 0, 1 over the peers, so identities and colours are shown
        // not to depend on the chosen model.
        using var rig = new RaceRig(3, (world, index) => world.Prefs.SetInt(StoredKeys.currentCar, index % 2)).EnterRace();
        PlayerColor[] colours = [PlayerColor.Blue, PlayerColor.Red, PlayerColor.Yellow, PlayerColor.Green];
        // SequenceEqual also checks the order: the first car is blue, the second red, and so on,
        // on each peer alike.
        rig.Net.WaitFor(() => rig.All.All(w => RaceRig.Cars(w).Select(c => c.playerColor).SequenceEqual(colours)), "every colour everywhere");

        foreach (var world in rig.All)
        {
            var cars = RaceRig.Cars(world);
            Assert.Equal(["Player 1", "Player 2", "Player 3", "Player 4"], cars.Select(c => c.UID));
            Assert.Equal(cars.Select(c => c.UID), cars.Select(c => c.SceneObject.Name));
        }

        // The colour hook ran on the remote clients: the second car wears its red paint there.
        var client = rig.Net.Clients[1];
        rig.Net.WaitFor(() => RedPaint(RaceRig.Cars(client)[1]), "the second car painted red on a client");
    }

    [Fact]
    public void An_unnamed_player_sees_you_under_their_identity_and_others_see_the_identity()
    {
        using var rig = new RaceRig(1, (world, index) => world.Prefs.SetString(StoredKeys.playerName, index == 0 ? "Ann" : string.Empty)).EnterRace();
        var client = rig.Net.Clients[0];
        var own = RaceRig.LocalCar(client);

        // The same car reads differently by viewer: its own peer adds the "(You)" line, the host
        // shows the bare identity.
        rig.Net.WaitFor(() => Label(own) == own.UID + "\n(You)" && Label(RaceRig.CopyOf(own, rig.Host)) == own.UID, "labels of the unnamed car");
        Assert.Equal(own.UID, own.PlayerName);

        var ann = RaceRig.LocalCar(rig.Host);
        // A player with a stored name gets no "(You)" line, not even on their own screen.
        rig.Net.WaitFor(() => Label(RaceRig.CopyOf(ann, client)) == "Ann" && Label(ann) == "Ann", "labels of the named car");
        Assert.Equal("Ann", RaceRig.CopyOf(ann, client).PlayerName);
    }

    [Fact]
    public void The_countdown_shows_ten_to_one_and_then_releases_every_car()
    {
        using var rig = new RaceRig(1).EnterRace();
        var client = rig.Net.Clients[0];
        rig.Net.WaitFor(() => CountdownText(client) is not null && CountdownText(rig.Host) is not null, "the countdown on both peers");

        var seen = new List<string>();
        var released = rig.Net.StepUntil(() =>
        {
            var value = CountdownText(rig.Host);
            // The text is polled at every step and stays the same for many of them, so a value is
            // added only when it differs from the last one. A skipped or repeated number would
            // therefore show in the list.
            if (value is not null && (seen.Count == 0 || seen[^1] != value))
            {
                seen.Add(value);
            }

            return RaceRig.Cars(rig.Host).All(c => c.GetComponent<PlayerMove>()!.Moveable);
        });

        Assert.True(released);
        Assert.Equal(["10", "9", "8", "7", "6", "5", "4", "3", "2", "1"], seen);
        rig.Net.WaitFor(() => RaceRig.Cars(client).All(c => c.GetComponent<PlayerMove>()!.Moveable) && CountdownText(client) is null, "release and removal on the client");

        using (client.Enter())
        {
            // After the release physics moves the client's own car, so its body may no longer be
            // kinematic.
            Assert.False(RaceRig.LocalCar(client).GetComponent<Platform.Physics.RigidBody>()!.IsKinematic);
        }
    }

    [Fact]
    public void On_the_host_the_colour_set_inside_the_identity_hook_skips_its_own_hook_but_reaches_the_clients()
    {
        using var rig = new RaceRig(1, (world, _) => world.Prefs.SetInt(StoredKeys.currentCar, 0)).EnterRace();
        var hostCar = RaceRig.LocalCar(rig.Host);
        // Blue is awaited first, so that the blue paint found after the change is known to be left
        // over from before.
        rig.Net.WaitFor(() => rig.All.All(w => RaceRig.CopyOf(hostCar, w).playerColor == PlayerColor.Blue) && BluePaint(hostCar), "the host's car blue everywhere");

        // A new identity on the host's own car: its hook asks for the matching colour at once.
        using (rig.Host.Enter())
        {
            // Setting the identity runs its hook, which sets the colour in turn; that nested
            // change does not run the colour hook on the host.
            hostCar.NetworkSetUID("Player 2");
        }

        // Value and paint differ here: the colour is red already while the textures are still
        // blue. The client receives the colour as an ordinary change, runs the hook and repaints.
        Assert.Equal(PlayerColor.Red, hostCar.playerColor);
        Assert.True(BluePaint(hostCar));
        var copy = RaceRig.CopyOf(hostCar, rig.Net.Clients[0]);
        rig.Net.WaitFor(() => copy.playerColor == PlayerColor.Red && RedPaint(copy), "the client's copy painted red");
    }

    private static bool BluePaint(PlayerInfo car)
    {
        var parts = car.SceneObject.GetComponentsInChildren<CarColors>(includeInactive: true);
        // All is true for an empty list, so without the count a car with no painted parts would
        // pass as blue and red alike.
        return parts.Count > 0 && parts.All(p => p.GetComponent<MeshRenderer>()!.Material.MainTexture == p.BlueTexture);
    }

    private static bool RedPaint(PlayerInfo car)
    {
        var parts = car.SceneObject.GetComponentsInChildren<CarColors>(includeInactive: true);
        return parts.Count > 0 && parts.All(p => p.GetComponent<MeshRenderer>()!.Material.MainTexture == p.RedTexture);
    }

    /// <summary>
    /// Null when the label or its text is missing, which matches no expected label and keeps a wait
    /// going.
    /// </summary>
    private static string? Label(PlayerInfo car) =>
        car.Transform.Find(PlayerInfo.NameLabelPath)?.SceneObject.GetComponent<Text>()?.Value;

    /// <summary>
    /// Returns null once the canvas is gone; the countdown test uses this both to see it appear and
    /// to see it removed.
    /// </summary>
    private static string? CountdownText(World world)
    {
        using (world.Enter())
        {
            return world.FindWithTag(Tags.CountdownCanvas)?.GetComponentInChildren<Text>()?.Value;
        }
    }
}
