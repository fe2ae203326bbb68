/*
 * Runs races between a host and one client to check the cars the computer drives: names, colours,
 * grid places, laps, results, pausing, bombs and who may command them. The race tests build a
 * RaceRig, choose a number of computer cars, enter the race and, where cars must move, release
 * them. StepAll and WaitFor then advance the peers, after which host state is compared with
 * expected values or with the client's copies. ComputerDriver exists only on the host's cars, so
 * tests look for it there to tell computer cars from players. Code acting as one peer mostly runs
 * inside that world's Enter scope.
 */
using System.Numerics;
using Blastlap.Game.Automation;
using Blastlap.Game.Car;
using Blastlap.Game.Computer;
using Blastlap.Game.Content;
using Blastlap.Game.Pickups;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;
using Blastlap.Testing;

namespace Blastlap.Game.Tests;

public class ComputerCarsTests
{
    [Fact]
    public void A_player_and_three_computer_cars_race_to_the_finish_and_every_peer_shows_the_same_board()
    {
        // The host's player drives by autopilot; a client joins to watch and race the same field.
        using var rig = new RaceRig(1, (world, index) =>
        {
            world.Prefs.SetInt(StoredKeys.currentCar, index);
            // The driver has to survive the load into the race scene, or the players' cars would
            // have nobody to finish for them.
            new SceneObject(world, "Autopilot") { SurvivesSceneLoads = true }.AddComponent<Autopilot>();
        }).WithComputerCars(3).EnterRace().Release();
        // One wait below spans a whole race of five cars, so the limit is raised well ahead of it.
        rig.Net.WaitLimit = TimeSpan.FromSeconds(180);

        var hostCars = RaceRig.Cars(rig.Host);
        var computer = hostCars.Where(c => c.GetComponent<ComputerDriver>() is not null).ToList();
        Assert.Equal(["CPU 1", "CPU 2", "CPU 3"], computer.Select(c => c.PlayerName));
        Assert.All(computer, c => Assert.False(c.IsLocalPlayer));

        // Players first on the grid and in rank; the computer's cars after them, with the next colours.
        Assert.Equal(["Player 1", "Player 2", "Player 3", "Player 4", "Player 5"], hostCars.Select(c => c.UID));
        Assert.Equal([PlayerColor.Yellow, PlayerColor.Green, PlayerColor.Blue], computer.Select(c => c.playerColor));
        foreach (var world in rig.Net.Clients)
        {
            // The comparison includes order, so each client must list the cars as the host does,
            // not just know the same names.
            Assert.Equal(hostCars.Select(c => c.PlayerName), RaceRig.Cars(world).Select(c => c.PlayerName));
            Assert.All(RaceRig.Cars(world), c => Assert.Null(c.GetComponent<ComputerDriver>()));
        }

        // The host's own screen shows the computer's cars in their colours too.
        using (rig.Host.Enter())
        {
            foreach (var car in computer)
            {
                var part = car.GetComponentInChildren<CarColors>(includeInactive: true)!;
                // Same asks for the very texture object, not an equal one. The last arm can only
                // mean blue, since the colours were checked above.
                Assert.Same(car.playerColor switch
                {
                    PlayerColor.Yellow => part.YellowTexture,
                    PlayerColor.Green => part.GreenTexture,
                    _ => part.BlueTexture,
                }, part.GetComponent<Platform.Rendering.MeshRenderer>()!.Material.MainTexture);
            }
        }

        // Five is two players plus three computer cars. Waiting on every peer's board, not just
        // the host's, keeps the comparisons below from running before the last result has arrived.
        rig.Net.WaitFor(() => rig.All.All(w => RaceRig.InScripts<FinishedPlayers>(w).FinishedPlayersList.Count == 5), "all five cars finished, seen everywhere");
        var board = RaceRig.InScripts<FinishedPlayers>(rig.Host);
        Assert.Equal(3, board.FinishedPlayersList.Count(n => n!.StartsWith("CPU ", StringComparison.Ordinal)));
        foreach (var world in rig.All)
        {
            Assert.Equal(board.FinishedPlayersList, RaceRig.InScripts<FinishedPlayers>(world).FinishedPlayersList);
            Assert.Equal(board.FinishedPlayerTimesList, RaceRig.InScripts<FinishedPlayers>(world).FinishedPlayerTimesList);
        }

        // The computer's cars counted their laps through the line, one lap at a time.
        Assert.All(computer, c => Assert.Equal(4, c.laps));
        // The list equals its own sorted copy only if the board is in order of finishing time.
        Assert.Equal(board.FinishedPlayerTimesList.OrderBy(t => t), board.FinishedPlayerTimesList);
    }

    /// <summary>
    /// The cases fix two limits: at most seven computer cars, and no more than the slots players
    /// leave free. So 12 beside nobody gives 7, 7 beside two gives 6, 7 beside eight gives 0, and a
    /// negative choice gives 0.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 3)]
    [InlineData(7, 0, 7)]
    [InlineData(7, 1, 7)]
    [InlineData(7, 2, 6)]
    [InlineData(7, 7, 1)]
    [InlineData(7, 8, 0)]
    [InlineData(12, 0, 7)]
    [InlineData(-2, 0, 0)]
    public void Players_take_precedence_over_computer_cars_for_the_eight_grid_slots(int chosen, int players, int expected)
    {
        var world = Worlds.Make();
        using (world.Enter())
        {
            var field = new SceneObject(world, "Field").AddComponent<ComputerField>();
            field.count = chosen;
            Assert.Equal(expected, field.CountBeside(players));
        }
    }

    [Fact]
    public void A_joined_player_shrinks_the_computer_field_so_the_grid_holds_everyone()
    {
        // Two players and seven chosen cars would make nine, so one computer car gives way. The
        // race is not released, which leaves the cars on their slots for the distance check.
        using var rig = new RaceRig(1).WithComputerCars(7).EnterRace();
        Assert.Equal(8, RaceRig.Cars(rig.Host).Count);
        Assert.Equal(6, RaceRig.Cars(rig.Host).Count(c => c.GetComponent<ComputerDriver>() is not null));

        // Every car stands on a slot of its own.
        var places = RaceRig.Cars(rig.Host).Select(c => c.Transform.Position).ToList();
        // Starting j after i compares each pair once, 28 pairs for eight cars.
        for (var i = 0; i < places.Count; i++)
        {
            for (var j = i + 1; j < places.Count; j++)
            {
                Assert.True(Vector3.Distance(places[i], places[j]) > 1.5f, $"cars {i} and {j} share a slot");
            }
        }
    }

    [Fact]
    public void Computer_cars_wait_for_the_countdown_and_freeze_with_the_pause()
    {
        using var rig = new RaceRig(1).WithComputerCars(2).EnterRace();
        var computer = RaceRig.Cars(rig.Host).Where(c => c.GetComponent<ComputerDriver>() is not null).ToList();
        // ToList copies the positions now; a lazy query would read the moved cars later and
        // compare them with themselves.
        var grid = computer.Select(c => c.Transform.Position).ToList();

        // A second of countdown: they stand on the grid.
        rig.Net.StepAll(60);
        Assert.All(computer, c => Assert.False(c.GetComponent<PlayerMove>()!.Moveable));
        Assert.Equal(grid, computer.Select(c => c.Transform.Position));

        rig.Release();
        rig.Net.StepAll(120);
        Assert.All(computer.Zip(grid), p => Assert.True(Vector3.Distance(p.First.Transform.Position, p.Second) > 2f, "a released computer car drives off"));

        // The client pauses, so the freeze has to travel to the host before the computer cars,
        // which run there, stand still.
        Click(rig.Net.Clients[0], "Pause Button");
        rig.Net.WaitFor(() => rig.All.All(w => w.Time.TimeScale == 0f), "every peer frozen");
        // Taken only once every peer is frozen, since a car could still move while the pause is on
        // its way.
        var held = computer.Select(c => c.Transform.Position).ToList();
        var times = computer.Select(c => c.GetComponent<PlayerTime>()!.RaceTime).ToList();
        rig.Net.StepAll(120);
        Assert.Equal(held, computer.Select(c => c.Transform.Position));
        Assert.Equal(times, computer.Select(c => c.GetComponent<PlayerTime>()!.RaceTime));
        // The cars are held by the stopped time scale; their own pause flag stays unset because a
        // player's car asked for the pause.
        Assert.All(computer, c => Assert.False(c.GetComponent<Pause>()!.Paused));

        // The same button ends the pause, so this second click must come after the freeze has been
        // confirmed.
        Click(rig.Net.Clients[0], "Pause Button");
        rig.Net.WaitFor(() => rig.All.All(w => w.Time.TimeScale == 1f), "every peer running again");
        rig.Net.StepAll(60);
        Assert.All(computer.Zip(held), p => Assert.NotEqual(p.Second, p.First.Transform.Position));
    }

    [Fact]
    public void A_clients_command_on_a_computer_car_is_refused_the_server_owns_it()
    {
        using var rig = new RaceRig(1).WithComputerCars(1).EnterRace().Release();
        // The expected messages say the commands were not sent, so the refusal happens on the
        // client before anything reaches the host.
        rig.ExpectLog("Command CmdAddLaps not sent: this peer neither plays nor has authority over Player", "Command CmdPause not sent: this peer neither plays nor has authority over Player", "Command CmdSetPlayerName not sent: this peer neither plays nor has authority over Player");
        var client = rig.Net.Clients[0];
        var onHost = RaceRig.Cars(rig.Host).Single(c => c.GetComponent<ComputerDriver>() is not null);
        var onClient = RaceRig.CopyOf(onHost, client);
        Assert.False(onClient.HasAuthority);

        using (client.Enter())
        {
            onClient.CmdSetPlayerName("Hijacked");
            onClient.CmdAddLaps(1);
            onClient.GetComponent<Pause>()!.CmdPause(true, "Hijacked");
        }

        // Thirty frames give a command that did slip through time to arrive and show its effect.
        // They are also too few for the car to finish a lap, which keeps the zero below
        // meaningful.
        rig.Net.StepAll(30);
        Assert.Equal("CPU 1", onHost.PlayerName);
        Assert.Equal(0, onHost.laps);
        Assert.All(rig.All, w => Assert.Equal(1f, w.Time.TimeScale));
        Assert.Equal("CPU 1", onClient.PlayerName);
    }

    [Fact]
    public void When_only_computer_cars_are_left_they_are_placed_by_how_far_they_got()
    {
        using var rig = new RaceRig(1).WithComputerCars(3).EnterRace().Release();
        var field = RaceRig.InScripts<ComputerCars>(rig.Host);
        // A short grace keeps the wait brief and sets the lower bound of the range checked at the
        // end.
        field.lastPlayerGrace = 2f;
        // Driving for a while spreads the cars out, so that their progress gives a clear order.
        rig.Net.StepAll(240);

        // Both players are done: the host's car finishes, the client's leaves the race.
        var hostCar = RaceRig.LocalCar(rig.Host);
        using (rig.Host.Enter())
        {
            hostCar.FinishOnServer();
        }

        rig.Net.StepAll(30);
        // A negative value means that the grace has not begun: the client's car is still racing
        // although the host's has finished.
        Assert.True(field.SinceLastPlayer < 0f, "a player still races");
        var leaver = rig.Net.Clients[0];
        using (leaver.Enter())
        {
            LoopbackRig.Manager(leaver).StopClient();
        }

        // The host's car and three computer cars remain; the client's must be gone before no
        // player is left racing.
        rig.Net.WaitFor(() => RaceRig.Cars(rig.Host).Count == 4, "the client's car gone");

        var computer = field.Cars.Select(c => c.GetComponent<PlayerInfo>()!).ToList();
        rig.Net.WaitFor(() => computer.All(c => c.Finished), "every computer car placed");
        // Laps decide first and progress within the lap breaks ties, the order in which the board
        // must place the cars.
        var progress = computer.OrderByDescending(c => c.laps).ThenByDescending(c => c.GetComponent<StuckRecovery>()!.Progress).Select(c => c.PlayerName).ToList();
        var board = RaceRig.InScripts<FinishedPlayers>(rig.Host).FinishedPlayersList;
        // The host's player finished before the grace began and so stands ahead of all the
        // computer cars.
        Assert.Equal([hostCar.PlayerName, .. progress], board);
        // The clock must have reached the two-second grace, with 0.2 seconds of room for the
        // frames around it.
        Assert.InRange(field.SinceLastPlayer, 2f, 2.2f);
    }

    [Fact]
    public void A_computer_car_throws_its_bomb_forward_and_its_blast_spares_it()
    {
        using var rig = new RaceRig(1).WithComputerCars(1).EnterRace().Release();
        var cpu = RaceRig.Cars(rig.Host).Single(c => c.GetComponent<ComputerDriver>() is not null);
        rig.Net.StepAll(60);
        // Lists the live bombs in one world. ToList runs the query before the Enter scope ends.
        List<SceneObject> Bombs(World w)
        {
            using (w.Enter())
            {
                return w.Objects.Where(o => !o.IsDestroyed && o.Template == PickupTemplates.Bomb).ToList();
            }
        }

        Pickups.PickupWorlds.GiveBomb(rig, cpu);

        // The host's player keeps an empty bomb button: the bomb is the computer car's.
        rig.Net.WaitFor(() => Bombs(rig.Host).Count == 1, "the computer car's bomb thrown");
        var bomb = Bombs(rig.Host)[0];
        // Throwing uses the pickup up, so the car's slot is empty again.
        Assert.Equal(Pickup.None, cpu.GetComponent<PlayerPickup>()!.CurrentPickup);
        using (rig.Host.Enter())
        {
            var button = rig.Host.FindWithTag(Tags.InteractableOverlayCanvas)!.Transform.Find(PlayerPickup.BombButtonPath)!.SceneObject;
            Assert.False(button.ActiveSelf);
        }

        // Kept as a value, so the distance below is measured from where the bomb was first seen.
        var thrownFrom = bomb.Transform.Position;
        rig.Net.StepAll(5);
        // Touching its own thrower sets nothing off: a few frames on, it is still flying, pushed forward.
        Assert.False(bomb.IsDestroyed, "the bomb went off on its thrower");
        Assert.True(Vector3.Distance(bomb.Transform.Position, thrownFrom) > 0.3f, "the bomb was not thrown");
        rig.Net.WaitFor(() => Bombs(rig.Host).Count == 0, "the bomb gone off");
        // Checked only after the bomb has gone off: no spin left to turn means the blast did not
        // catch its thrower.
        Assert.Equal(0, cpu.GetComponent<PlayerSpin>()!.degreesLeft);
    }

    [Fact]
    public void The_hosting_panel_stores_the_choice_and_shows_the_count_that_fits_beside_the_joined_players()
    {
        using var rig = new RaceRig(1);
        // The count that fits depends on who has joined, so both players must be in before the
        // panel is used.
        rig.Net.WaitFor(() => LoopbackRig.Manager(rig.Host).PlayerCount == 2, "both players in the lobby");
        using (rig.Host.Enter())
        {
            var count = rig.Host.Objects.Single(o => o.Name == "Computer Cars Dropdown").GetComponent<Dropdown>()!;
            var level = rig.Host.Objects.Single(o => o.Name == "Computer Level Dropdown").GetComponent<Dropdown>()!;
            count.Value = 7;
            level.Value = (int)ComputerLevel.Hard;
            // The fallback of -1 tells a missing key from a stored value.
            Assert.Equal(7, rig.Host.Prefs.GetInt(StoredKeys.computerCars, -1));
            Assert.Equal((int)ComputerLevel.Hard, rig.Host.Prefs.GetInt(StoredKeys.computerLevel, -1));
            Assert.Equal(ComputerLevel.Hard, ComputerField.Of(rig.Host)!.level);
        }

        // The caption is read after two frames, giving the panel a chance to update.
        rig.Net.StepAll(2);
        using (rig.Host.Enter())
        {
            var count = rig.Host.Objects.Single(o => o.Name == "Computer Cars Dropdown").GetComponent<Dropdown>()!;
            // Eight slots less two players leave six, although the stored choice stays at seven.
            Assert.Equal("6", count.Caption);
        }
    }

    /// <summary>
    /// Finds the button by its path under the overlay canvas of the given world, so the click comes
    /// from that peer's own screen.
    /// </summary>
    private static void Click(World world, string button) =>
        OverlayPointer.Click(world, world.FindWithTag(Tags.InteractableOverlayCanvas)!.Transform.Find(button)!.SceneObject.GetComponent<Button>()!);
}
