/*
 * Tests what happens to a car when its player's connection is lost during a race, over a loopback
 * rig with a host and one or two clients. The host keeps the car waiting for a grace period, and
 * the client gets it back by presenting the RejoinTicket it was given. LoopbackRig.Cut breaks the
 * socket, after which the client either retries on its own or, through DiesMidRace and TryRejoin,
 * plays a game that died and was started again. A refused ticket leaves the client watching the
 * race, which Watches detects. The host's copy of the car serves as the yardstick, matched across
 * peers by NetId.
 */
using Blastlap.Game.Automation;
using Blastlap.Game.Car;
using Blastlap.Game.Content;
using Blastlap.Game.Net;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Transport;
using Blastlap.Platform.Physics;
using Blastlap.Platform.Ui;
using Blastlap.Testing;

namespace Blastlap.Game.Tests;

public class RejoinTests
{
    /// <summary>
    /// The whole journey with cars that drive themselves: drop out in the middle of a lap, come
    /// back without help, finish, and appear on the results once.
    /// </summary>
    [Fact]
    public void A_client_whose_socket_is_cut_mid_race_rejoins_on_its_own_keeps_car_laps_and_time_and_is_listed_once()
    {
        using var rig = new RaceRig(2, (world, index) =>
        {
            // The rig numbers its three worlds 0, 1 and 2 as it prepares them, so the stored
            // values are 0, 1 and 0.
            world.Prefs.SetInt(StoredKeys.currentCar, index % 2);
            // Created before the start scene loads, so it has to survive scene loads to be there
            // in the race.
            new SceneObject(world, "Autopilot") { SurvivesSceneLoads = true }.AddComponent<Autopilot>();
        }).EnterRace().Release();
        // Three cars drive a whole race here, which can take a busy machine longer than the rig's
        // usual bound.
        rig.Net.WaitLimit = TimeSpan.FromSeconds(120);
        var dropper = rig.Net.Clients[0];
        var manager = LoopbackRig.Manager(dropper);
        // The host's copy outlives the client's connection, so it can be read before, during and
        // after the drop. The client's own copy has to be looked up again after the rejoin.
        var hostCar = RaceRig.CopyOf(RaceRig.LocalCar(dropper), rig.Host);
        var netId = hostCar.NetId;
        Assert.NotNull(manager.Ticket);

        // The count goes up at the start line too, so 2 means one full lap driven.
        rig.Net.WaitFor(() => hostCar.laps >= 2, "the car that will drop has a lap behind it");

        // Mid-lap, well clear of the line.
        rig.Net.StepAll(180);
        LoopbackRig.Cut(dropper);
        rig.Net.WaitFor(() => hostCar.GetComponent<PlayerAway>()!.Away && manager.IsReconnecting, "the host keeps the car waiting and the client tries to get back");
        // Read once the car is marked as away, so these are the values it waits with and must
        // still have on its return. The headings are compared by dot product, where more than 0.95
        // means within about 18 degrees.
        var lapsAtCut = hostCar.laps;
        var timeAtCut = hostCar.GetComponent<PlayerTime>()!.raceTime;
        var headingAtCut = hostCar.Transform.Forward;

        // Everywhere else the car waits where it stopped, says so, and lets the others through.
        var other = rig.Net.Clients[1];
        rig.Net.WaitFor(() => RaceRig.CopyOf(hostCar, other).GetComponent<PlayerAway>()!.Away, "the other client sees the car waiting");
        foreach (var world in new[] { rig.Host, other })
        {
            var copy = RaceRig.CopyOf(hostCar, world);
            Assert.False(copy.GetComponent<Collider>()!.Enabled);
            Assert.Equal(copy.PlayerName + PlayerAway.ReconnectingWords, copy.Transform.Find(ChildNames.NameLabelPath)!.SceneObject.GetComponent<Text>()!.Value);
        }

        rig.Net.StepAll();
        using (dropper.Enter())
        {
            // The dropped client's own game stands still while it tries to get back; the race goes
            // on for the others.
            Assert.Equal(0f, dropper.Time.TimeScale);
            var panel = RaceObjects.Find(dropper, Tags.ReconnectCanvas, ChildNames.ReconnectPanel);
            Assert.True(panel is { ActiveInHierarchy: true });
            Assert.Equal(ReconnectPanel.Words("127.0.0.1", 60), panel!.Transform.Find(ChildNames.ReconnectText)!.SceneObject.GetComponent<Text>()!.Value);
        }

        // Being connected again is not enough: the client must also have a local car that may
        // move, since the checks below read that car.
        rig.Net.WaitFor(() => !manager.IsReconnecting && RaceRig.Cars(dropper).Any(c => c.IsLocalPlayer && c.GetComponent<PlayerMove>()!.Moveable), "the client is back in its own car, racing");
        var back = RaceRig.LocalCar(dropper);
        Assert.Equal(netId, back.NetId);

        // It goes on the way it was heading, not turned to face along the lap line as on the grid.
        Assert.True(System.Numerics.Vector3.Dot(headingAtCut, back.Transform.Forward) > 0.95f, $"heading {back.Transform.Forward} after the rejoin, {headingAtCut} before");
        Assert.True(back.GetComponent<PlayerMove>()!.Moveable);
        Assert.Equal(lapsAtCut, back.laps);
        // The race time may have gone on during the absence, but it must not start again from
        // zero.
        Assert.True(back.GetComponent<PlayerTime>()!.raceTime >= timeAtCut);
        // Three cars on every peer shows that the rejoin took over the waiting car and did not add
        // a fourth.
        Assert.All(rig.All, w => Assert.Equal(3, RaceRig.Cars(w).Count));
        Assert.False(hostCar.GetComponent<PlayerAway>()!.Away);

        rig.Net.WaitFor(() => rig.All.All(w => RaceRig.InScripts<FinishedPlayers>(w).FinishedPlayersList.Count == 3), "every car finished, seen everywhere");
        var board = RaceRig.InScripts<FinishedPlayers>(rig.Host);
        Assert.Single(board.FinishedPlayersList, n => n == hostCar.PlayerName);
        // A finished car stands at 4: the start line and three laps.
        Assert.Equal(4, hostCar.laps);
        // Names and times are parallel lists, so the place of the name gives the time.
        var index = board.FinishedPlayersList.ToList().IndexOf(hostCar.PlayerName);
        Assert.True(board.FinishedPlayerTimesList[index] > timeAtCut);
        Assert.True(hostCar.Finished);
        // A drop followed by a good rejoin is an ordinary event: neither side may log anything
        // above information level.
        Assert.DoesNotContain(dropper.Log.Entries, e => e.Level != LogLevel.Info);
        Assert.DoesNotContain(rig.Host.Log.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// Presents three tickets that must fail: one from another race, one with an altered token, and
    /// a real one used a second time. After each the player ends up watching, and the reason is in
    /// the host's log.
    /// </summary>
    [Fact]
    public void A_stale_forged_or_reused_ticket_is_refused_with_a_reason_and_the_car_stays_waiting()
    {
        // This first race only supplies a genuine ticket with another race's id. It also shows the
        // contrast with a cut: stopping the client in the normal way destroys the car at once.
        using var rig = new RaceRig(1).EnterRace();
        var client = rig.Net.Clients[0];
        var manager = LoopbackRig.Manager(client);
        var ticket = manager.Ticket!;
        var hostCar = RaceRig.CopyOf(RaceRig.LocalCar(client), rig.Host);
        manager.StopClient();
        rig.Net.WaitFor(() => hostCar.IsDestroyed, "a player who left loses the car at once");

        // Rejoins from one address come at most once a second; here they may come as fast as the test goes.
        using var rig2 = new RaceRig(1, (world, _) => LoopbackRig.Manager(world).Settings = new NetSettings { RejoinInterval = 0 }).EnterRace();
        rig2.Net.ExpectLog("Connection from 127.0.0.1:");
        var client2 = rig2.Net.Clients[0];
        var manager2 = LoopbackRig.Manager(client2);
        var real = manager2.Ticket!;
        var car2 = RaceRig.CopyOf(RaceRig.LocalCar(client2), rig2.Host);
        DiesMidRace(rig2, client2, car2);

        // Works on a copy so that the real token stays usable. Flipping the lowest bit of the
        // first byte, for example 0x10 to 0x11, is enough to make it a different token.
        var forged = (byte[])real.Token.Clone();
        forged[0] ^= 1;
        var cases = new (string What, RejoinTicket Ticket, string Reason)[]
        {
            ("another race's ticket", new RejoinTicket("127.0.0.1", rig2.Net.HostManager.ListenPort, ticket.RaceId, ticket.Token, 60), "that race is over"),
            ("a forged token", new RejoinTicket("127.0.0.1", rig2.Net.HostManager.ListenPort, real.RaceId, forged, 60), "no car is kept for that ticket"),
        };
        foreach (var (what, presented, reason) in cases)
        {
            // Refused as a rejoin, the game joins as a new player, and watches the race under way.
            var stop = TryRejoin(rig2, client2, presented);
            // TryRejoin gives null both for a regained car and for watching, so Watches has to
            // tell the two apart.
            Assert.Null(stop);
            Assert.True(Watches(client2), what);
            // The log keeps the entries of earlier cases, so the reason is looked for in the
            // latest rejoin entry.
            Assert.Contains(reason, rig2.Host.Log.Entries.Last(e => e.Text.StartsWith("Rejoin from", StringComparison.Ordinal)).Text);
            Assert.True(car2.GetComponent<PlayerAway>()!.Away, what);
        }

        // The real ticket works once; presented again (by someone who copied it), it no longer does.
        manager2.StopClient();
        var used = real;
        // The ticket and port have to be in place before StartClient, which connects with them.
        manager2.StoredTicket = used;
        manager2.Port = rig2.Net.HostManager.ListenPort;
        manager2.StartClient("127.0.0.1");
        rig2.Net.WaitFor(() => RaceRig.Cars(client2).Any(c => c.IsLocalPlayer && c.NetId == car2.NetId), "the real ticket takes the car back");
        Assert.False(car2.GetComponent<PlayerAway>()!.Away);

        Assert.Contains(rig2.Host.Log.Entries, e => e.Text.Contains("took back its car", StringComparison.Ordinal));
        // The token is what gives a player the car, so neither side's log may contain it, in
        // base64 or in hexadecimal.
        Assert.DoesNotContain(rig2.Host.Log.Entries.Concat(client2.Log.Entries), e => e.Text.Contains(Convert.ToBase64String(used.Token), StringComparison.Ordinal) || e.Text.Contains(Convert.ToHexString(used.Token), StringComparison.Ordinal));
        // Puts the car back into waiting, so that the refusal below is down to the spent ticket
        // and not to the car being in use.
        DiesMidRace(rig2, client2, car2);
        var again = TryRejoin(rig2, client2, used);
        Assert.Null(again);
        Assert.True(Watches(client2));
        Assert.Contains("no car is kept for that ticket", rig2.Host.Log.Entries.Last(e => e.Text.StartsWith("Rejoin from", StringComparison.Ordinal)).Text);
    }

    /// <summary>
    /// A waiting car does not wait for ever: after the grace period, cut to 3 seconds here, it goes
    /// from the host, from the other client and from the host's count of kept seats.
    /// </summary>
    [Fact]
    public void When_the_grace_period_runs_out_the_waiting_car_leaves_the_race_everywhere()
    {
        using var rig = new RaceRig(2, (world, _) => LoopbackRig.Manager(world).RejoinGrace = 3).EnterRace();
        var dropper = rig.Net.Clients[0];
        var hostCar = RaceRig.CopyOf(RaceRig.LocalCar(dropper), rig.Host);
        var netId = hostCar.NetId;

        // The client is gone for good: the process died, nothing retries.
        LoopbackRig.Cut(dropper);
        LoopbackRig.Manager(dropper).StopClient();
        var players = RaceRig.InScripts<Players>(rig.Host);
        // While it waits, the car is still one of the race's players.
        Assert.Contains(hostCar.SceneObject, players.PlayersList);
        rig.Net.WaitFor(() => hostCar.IsDestroyed, "the car leaves once the grace period is over");
        Assert.Contains(rig.Host.Log.Entries, e => e.Text.Contains("Nobody came back", StringComparison.Ordinal));
        var other = rig.Net.Clients[1];
        rig.Net.WaitFor(() => RaceRig.Cars(other).All(c => c.NetId != netId), "the other client lost the car too");
        Assert.Equal(0, rig.Net.HostManager.AwaySeatCount);
    }

    /// <summary>
    /// The ticket is taken from the stored profile text and not from the running manager, since the
    /// text is what a restarted game has to go by.
    /// </summary>
    [Fact]
    public void The_profile_keeps_the_ticket_and_a_game_started_again_with_it_rejoins_straight_into_racing()
    {
        using var rig = new RaceRig(1).EnterRace().Release();
        var client = rig.Net.Clients[0];
        var car = RaceRig.CopyOf(RaceRig.LocalCar(client), rig.Host);
        var stored = client.Prefs.GetString(StoredKeys.rejoinTicket, string.Empty);
        var ticket = RejoinProfile.Parse(stored);
        Assert.NotNull(ticket);
        Assert.Equal(LoopbackRig.Manager(client).Ticket!.Token, ticket!.Token);

        // The game dies without a word; a new one reads the profile.
        DiesMidRace(rig, client, car);
        var stop = TryRejoin(rig, client, ticket);
        Assert.Null(stop);
        var back = RaceRig.LocalCar(client);
        Assert.Equal(car.NetId, back.NetId);
        Assert.True(back.GetComponent<PlayerMove>()!.Moveable);
        using (client.Enter())
        {
            // The race was already released, so a returning player must get a car that can move
            // and no countdown.
            Assert.Null(client.FindWithTag(Tags.CountdownCanvas));
        }
    }

    /// <summary>
    /// A ticket is used up by getting back into the race, not by the host accepting the connection.
    /// Otherwise a connection lost halfway through a rejoin would cost the player the car.
    /// </summary>
    [Fact]
    public void A_rejoin_that_dies_before_it_is_back_in_the_race_leaves_the_token_it_came_with_good()
    {
        using var rig = new RaceRig(1, (world, _) => LoopbackRig.Manager(world).Settings = new NetSettings { RejoinInterval = 0 }).EnterRace();
        var client = rig.Net.Clients[0];
        var manager = LoopbackRig.Manager(client);
        var ticket = manager.Ticket!;
        var car = RaceRig.CopyOf(RaceRig.LocalCar(client), rig.Host);
        DiesMidRace(rig, client, car);

        // The host takes an attempt and hands it a new ticket, but the attempt is gone before it loads the race.
        using (var attempt = LoopbackRig.OpenRejoin(rig.Net.HostManager.ListenPort, ticket))
        {
            rig.Net.WaitFor(() => rig.Host.Log.Entries.Any(e => e.Text.Contains("took back its car", StringComparison.Ordinal)), "the host took the attempt");
        }

        // Two entries are expected: one from DiesMidRace and a second when the accepted attempt
        // went away.
        rig.Net.WaitFor(() => rig.Host.Log.Entries.Count(e => e.Text.StartsWith("Keeping the car of", StringComparison.Ordinal)) == 2, "the attempt died and the car waits again");

        // The same ticket as in the attempt, presented again, must still bring back the same car.
        Assert.Null(TryRejoin(rig, client, ticket));
        Assert.Equal(car.NetId, RaceRig.LocalCar(client).NetId);
    }

    [Fact]
    public void A_second_rejoin_from_one_address_within_a_second_is_told_to_try_again_and_the_client_does()
    {
        // The limit is a real second and the worlds run on a fast manual clock: a long grace outlasts it.
        using var rig = new RaceRig(1, (world, _) => LoopbackRig.Manager(world).RejoinGrace = 600).EnterRace();
        rig.Net.ExpectLog("Connection from 127.0.0.1:");
        var client = rig.Net.Clients[0];
        var manager = LoopbackRig.Manager(client);
        var ticket = manager.Ticket!;
        var car = RaceRig.CopyOf(RaceRig.LocalCar(client), rig.Host);
        DiesMidRace(rig, client, car);

        // A guess first, from the same address; the real ticket right after it is too soon.
        var guess = new RejoinTicket("127.0.0.1", rig.Net.HostManager.ListenPort, ticket.RaceId, RejoinTokens.Issue().Token, 60);
        Assert.Null(TryRejoin(rig, client, guess));
        Assert.True(Watches(client));
        // The first answer is "too soon", and the client tries again by itself inside this call.
        // The check on the local car below proves that it got its car, since a watching client has
        // none.
        Assert.Null(TryRejoin(rig, client, ticket));
        Assert.Contains(rig.Host.Log.Entries, e => e.Text.Contains("less than a second ago", StringComparison.Ordinal));
        Assert.Equal(car.NetId, RaceRig.LocalCar(client).NetId);
    }

    /// <summary>
    /// The pause happens while the dropped client is away, so it cannot have seen it begin. It has
    /// to learn of it as part of coming back.
    /// </summary>
    [Fact]
    public void A_player_who_comes_back_into_a_paused_race_sees_it_paused_and_frozen()
    {
        using var rig = new RaceRig(2, (world, _) => LoopbackRig.Manager(world).Settings = new NetSettings { RejoinInterval = 0 }).EnterRace().Release();
        var dropper = rig.Net.Clients[0];
        var manager = LoopbackRig.Manager(dropper);
        // Kept by the test before the cut, so that it can be presented whatever the manager does
        // with its own copy on stopping.
        var ticket = manager.Ticket!;
        LoopbackRig.Cut(dropper);
        manager.StopClient();
        var pauser = rig.Net.Clients[1];
        using (pauser.Enter())
        {
            RaceRig.LocalCar(pauser).GetComponent<Pause>()!.OnPauseButtonClick(RaceRig.InScripts<Players>(pauser));
        }

        // The host must have taken up the pause before the rejoin starts, or the client would come
        // back into a running race.
        rig.Net.WaitFor(() => rig.Host.Time.TimeScale == 0f, "the race is paused");
        Assert.Null(TryRejoin(rig, dropper, ticket));
        rig.Net.StepAll(2);
        Assert.Equal(0f, dropper.Time.TimeScale);
        using (dropper.Enter())
        {
            var banner = RaceObjects.Find(dropper, Tags.OverlayCanvas, ChildNames.PausedText)!;
            Assert.True(banner.ActiveSelf);
            // The banner names the player who paused, so that name has to reach the returning
            // client as well.
            Assert.Equal(RaceRig.LocalCar(pauser).PlayerName + " Pause", banner.GetComponent<Text>()!.Value);
        }
    }

    /// <summary>
    /// The finish happens while the dropped client is away, so its new copy of the winner must take
    /// on the finished look from the car's state and not from seeing it cross the line.
    /// </summary>
    [Fact]
    public void A_player_who_comes_back_sees_a_car_that_finished_meanwhile_as_finished()
    {
        // The other car's laps count only as it passes the line, which takes a while: a long grace outlasts it.
        using var rig = new RaceRig(2, (world, _) =>
        {
            LoopbackRig.Manager(world).Settings = new NetSettings { RejoinInterval = 0 };
            LoopbackRig.Manager(world).RejoinGrace = 600;
        }).EnterRace().QuickLaps().Release();
        rig.Net.ExpectLog("CmdAddLaps from Player");
        var dropper = rig.Net.Clients[0];
        var ticket = LoopbackRig.Manager(dropper).Ticket!;
        DiesMidRace(rig, dropper, RaceRig.CopyOf(RaceRig.LocalCar(dropper), rig.Host));
        var winner = RaceRig.LocalCar(rig.Net.Clients[1]);
        using (rig.Net.Clients[1].Enter())
        {
            // One claim more than the number of laps, since crossing the start line counts as
            // well.
            for (var lap = 0; lap <= Scenes.TestingScene.Laps; lap++)
            {
                winner.CmdAddLaps(1);
            }
        }

        rig.Net.WaitFor(() => RaceRig.CopyOf(winner, rig.Host).Finished, "the other client finished");
        Assert.Null(TryRejoin(rig, dropper, ticket));
        rig.Net.StepAll(2);
        var seen = RaceRig.CopyOf(winner, dropper);
        Assert.True(seen.Finished);
        // A finished car is out of the way: nothing collides with it, its meshes are not drawn and
        // its name label is hidden.
        Assert.False(seen.GetComponent<Collider>()!.Enabled);
        using (dropper.Enter())
        {
            Assert.All(seen.SceneObject.GetComponentsInChildren<Platform.Rendering.MeshRenderer>(includeInactive: true), r => Assert.False(r.Enabled));
            Assert.False(seen.Transform.Find(ChildNames.NameLabelPath)!.SceneObject.ActiveInHierarchy);
        }
    }

    /// <summary>
    /// With the race over there is nothing to go back to. The client must stop trying, return to
    /// the start scene with the host's reason, and forget its ticket.
    /// </summary>
    [Fact]
    public void A_client_still_trying_when_the_host_leaves_the_race_is_refused_and_told_why_at_the_start()
    {
        using var rig = new RaceRig(1).EnterRace();
        var client = rig.Net.Clients[0];
        var manager = LoopbackRig.Manager(client);
        manager.RejoinRetryInterval = 5;
        LoopbackRig.Cut(client);
        rig.Net.WaitFor(() => manager.IsReconnecting, "the client tries to get back");
        // The host leaves the race but keeps running, so the next retry gets an answer: a refusal,
        // unlike the silence in the next test.
        rig.Net.HostManager.ServerChangeScene(Scenes.StartScene.Name);

        ClientStop? stop = null;
        // The first stop received is kept in the variable, because polling goes on until the scene
        // has changed too.
        rig.Net.WaitFor(() => (stop ??= manager.TakeClientStop()) is not null && client.Scenes.ActiveScene == Scenes.StartScene.Name, "the client gave up and is at the start");
        Assert.Equal(ClientStopKind.RejoinRefused, stop!.Kind);
        Assert.Equal("that race is over.", stop.HostWords);
        Assert.False(manager.IsClientActive);
        Assert.Null(manager.Ticket);
        Assert.Equal(string.Empty, client.Prefs.GetString(StoredKeys.rejoinTicket, string.Empty));
    }

    /// <summary>
    /// With the host gone no retry is answered, so the client has to stop by itself. It gives up
    /// after the grace period, 4 seconds here, since no host would keep the car longer than that.
    /// </summary>
    [Fact]
    public void A_client_that_finds_nobody_to_go_back_to_gives_up_when_the_seat_would_be_gone()
    {
        using var rig = new RaceRig(1, (world, _) => LoopbackRig.Manager(world).RejoinGrace = 4).EnterRace();
        var client = rig.Net.Clients[0];
        var manager = LoopbackRig.Manager(client);
        LoopbackRig.Cut(client);
        rig.Net.WaitFor(() => manager.IsReconnecting, "the client tries to get back");
        rig.Net.HostManager.StopHost();

        ClientStop? stop = null;
        rig.Net.WaitFor(() => (stop ??= manager.TakeClientStop()) is not null, "the client gave up");
        // Lost, not refused: nobody was there to give a reason. WasJoined tells this apart from a
        // first connection that failed.
        Assert.Equal(ClientStopKind.Lost, stop!.Kind);
        Assert.True(stop.WasJoined);
        Assert.False(manager.IsClientActive);
        Assert.Null(manager.Ticket);
        Assert.Contains(client.Log.Entries, e => e.Text.Contains("within 4 s", StringComparison.Ordinal));
        Assert.True(client.Log.Entries.Count(e => e.Text.StartsWith("Rejoining 127.0.0.1:", StringComparison.Ordinal)) >= 1);
    }

    /// <summary>
    /// The text holds host, port, race id, token and grace seconds, separated by spaces. The rows
    /// break one thing each: nothing at all, a token that is not base64, a port above 65535, a
    /// token far shorter than in the other rows, a grace of zero, and a missing field. Each must
    /// give null and not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("host 7777 race notbase64 60")]
    [InlineData("host 99999 race AAAAAAAAAAAAAAAAAAAAAA== 60")]
    [InlineData("host 7777 race AAAA 60")]
    [InlineData("host 7777 race AAAAAAAAAAAAAAAAAAAAAA== 0")]
    [InlineData("host 7777 AAAAAAAAAAAAAAAAAAAAAA== 60")]
    public void A_profile_ticket_that_does_not_read_cleanly_is_none(string text) => Assert.Null(RejoinProfile.Parse(text));

    [Fact]
    public void A_profile_ticket_reads_back_as_written()
    {
        var ticket = new RejoinTicket("192.168.1.20", 7777, "0011AABB", RejoinTokens.Issue().Token, 60);
        var read = RejoinProfile.Parse(RejoinProfile.Format(ticket))!;
        // The token is left out of the tuples and compared on its own, because arrays inside a
        // tuple compare by reference while Assert.Equal on two arrays compares their contents.
        Assert.Equal((ticket.Host, ticket.Port, ticket.RaceId, ticket.GraceSeconds), (read.Host, read.Port, read.RaceId, read.GraceSeconds));
        Assert.Equal(ticket.Token, read.Token);
        // The ticket's text form must not give the token away, since such text easily ends up in a
        // log.
        Assert.DoesNotContain(Convert.ToBase64String(ticket.Token), ticket.ToString(), StringComparison.Ordinal);
    }

    /// <summary>The client's game dies without a word (its socket cut, nothing retries); the host keeps the car waiting.</summary>
    private static void DiesMidRace(RaceRig rig, World client, PlayerInfo carAtHost)
    {
        // The cut has to come before StopClient. The other way round the host would see a player
        // leaving normally and remove the car at once, with nothing left to rejoin; StopClient
        // afterwards just ends the retries.
        LoopbackRig.Cut(client);
        LoopbackRig.Manager(client).StopClient();
        rig.Net.WaitFor(() => carAtHost.GetComponent<PlayerAway>()!.Away, "the host keeps the car waiting");
    }

    /// <summary>Starts the client again with the ticket, as a restarted game would; the stop it met, or null once it is back in its car.</summary>
    /// <summary>Starts the client's game again with the ticket; null once it is back in its car, or watching (the ticket refused), else why it stopped.</summary>
    private static ClientStop? TryRejoin(RaceRig rig, World client, RejoinTicket ticket)
    {
        var manager = LoopbackRig.Manager(client);

        // A game that watches the race is left first, as a player starting the game again would.
        manager.StopClient();
        using (client.Enter())
        {
            client.Scenes.Load(Scenes.StartScene.Name);
        }

        // Reaching the start scene first clears away the old race, so a car or watching screen
        // left from before cannot be mistaken for the answer.
        rig.Net.WaitFor(() => client.Scenes.ActiveScene == Scenes.StartScene.Name, "the client is at the start");
        manager.StoredTicket = ticket;
        manager.Port = rig.Net.HostManager.ListenPort;
        manager.StartClient("127.0.0.1");
        ClientStop? stop = null;
        // Three outcomes end the wait: the client stopped, it has a local car that may move, or it
        // is watching. A car regained during the countdown counts only once it is released.
        rig.Net.WaitFor(() => (stop ??= manager.TakeClientStop()) is not null || RaceRig.Cars(client).Any(c => c.IsLocalPlayer && c.GetComponent<PlayerMove>()!.Moveable) || Watches(client), "the rejoin was answered");
        // Null does not say which of the two good endings it was; callers check the local car's
        // NetId or Watches.
        return stop;
    }

    private static bool Watches(World world)
    {
        using (world.Enter())
        {
            // The pattern also fails on null, so a missing canvas or a missing component reads as
            // not watching.
            return world.FindWithTag(Tags.InteractableOverlayCanvas)?.GetComponent<WatchingScreen>() is { Watching: true };
        }
    }
}
