/*
 * Plays out pausing between a host and its clients by clicking the overlay buttons, or by calling
 * the pause command directly. A click in one world travels to the host, which decides who holds
 * the pause; the tests then step the rig until the time scale, banner and exit button in the other
 * worlds show the result. The holder resumes with the same button that paused. Further cases cover
 * two presses at once, a quick second pause, and players who leave or are dropped while the race
 * is frozen.
 */
using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;
using Blastlap.Testing;

namespace Blastlap.Game.Tests;

/// <summary>
/// RaceRig(n) has one host and n clients. In rig.All the host is at index 0 and the clients follow,
/// so All[1] is Clients[0]; the indices in the InlineData rows rely on this order.
/// </summary>
public class PauseTests
{
    [Fact]
    public void A_player_pauses_everybody_only_they_can_resume_and_the_banner_names_them()
    {
        using var rig = new RaceRig(1).EnterRace();
        var client = rig.Net.Clients[0];

        Click(client, "Pause Button");
        rig.Net.WaitFor(() => rig.All.All(w => w.Time.TimeScale == 0f), "every peer frozen");
        var name = RaceRig.LocalCar(client).PlayerName;
        foreach (var world in rig.All)
        {
            var banner = Overlay(world, Tags.OverlayCanvas, "Paused Text");
            Assert.True(banner.ActiveSelf);
            Assert.Equal(name + " Pause", banner.GetComponent<Text>()!.Value);
            Assert.True(Overlay(world, Tags.InteractableOverlayCanvas, "Exit Button").ActiveSelf);
        }

        // The host's click does nothing while the client holds the pause.
        rig.Net.WaitFor(() => RaceRig.CopyOf(RaceRig.LocalCar(client), rig.Host).GetComponent<Pause>()!.Paused, "the pause flag on the host");
        Click(rig.Host, "Pause Button");
        // Gives a wrongly accepted click ten steps to show before the frozen state is checked.
        rig.Net.StepAll(10);
        Assert.All(rig.All, w => Assert.Equal(0f, w.Time.TimeScale));
        Assert.False(RaceRig.LocalCar(rig.Host).GetComponent<Pause>()!.Paused);

        Click(client, "Pause Button");
        rig.Net.WaitFor(() => rig.All.All(w => w.Time.TimeScale == 1f && !Overlay(w, Tags.OverlayCanvas, "Paused Text").ActiveSelf), "every peer running again");
    }

    [Fact]
    public void The_banner_names_the_player_the_server_knows_whatever_name_the_pause_carries()
    {
        using var rig = new RaceRig(1).EnterRace();
        var client = rig.Net.Clients[0];
        var car = RaceRig.LocalCar(client);
        using (client.Enter())
        {
            // Calls the command without the button, so the name argument can be anything. The
            // banner must show the name of the sender's car and ignore this long text.
            car.GetComponent<Pause>()!.CmdPause(true, "Host says: you lost" + new string('!', 5000));
        }

        // Waits for any banner and compares its text afterwards, so a wrong name fails with both
        // strings shown and not as a timeout.
        rig.Net.WaitFor(() => rig.All.All(w => Banner(w) is not null), "the banner everywhere");
        Assert.All(rig.All, w => Assert.Equal(car.PlayerName + " Pause", Banner(w)));

        using (client.Enter())
        {
            // A resume needs no name, so null must be accepted here.
            car.GetComponent<Pause>()!.CmdPause(false, null);
        }

        rig.Net.WaitFor(() => AllRunning(rig), "every peer running again");
    }

    [Fact]
    public void Leaving_through_the_exit_button_resumes_the_others_and_takes_the_leaver_back_to_the_start()
    {
        using var rig = new RaceRig(1).EnterRace();
        var client = rig.Net.Clients[0];
        Click(client, "Pause Button");
        rig.Net.WaitFor(() => rig.All.All(w => w.Time.TimeScale == 0f) && Overlay(client, Tags.InteractableOverlayCanvas, "Exit Button").ActiveSelf, "paused with the exit button");

        Click(client, "Exit Button");

        // The others run again while the leaver's car is still there: the exit resumed them first.
        rig.Net.WaitFor(() => rig.Host.Time.TimeScale == 1f, "the host running again");
        // The wait ends as soon as the host's time runs. Both cars being there at that moment
        // shows that the resume came before the departure and was not caused by it.
        Assert.Equal(2, RaceRig.Cars(rig.Host).Count);
        Assert.False(Overlay(rig.Host, Tags.OverlayCanvas, "Paused Text").ActiveSelf);

        rig.Net.WaitFor(() => client.Scenes.ActiveScene == "Start", "the leaver at the start");
        rig.Net.WaitFor(() => rig.Host.Time.TimeScale == 1f && RaceRig.Cars(rig.Host).Count == 1, "the host racing on without the leaver");
    }

    /// <summary>
    /// The first row sets the host against a client, the second two clients against each other.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void Two_players_who_press_pause_in_the_same_frame_leave_one_holder_who_resumes_everybody(int first, int second)
    {
        using var rig = new RaceRig(2).EnterRace();
        World[] pressers = [rig.All[first], rig.All[second]];

        // No step runs between the two clicks, so neither presser has heard of the other's pause
        // when it presses.
        foreach (var world in pressers)
        {
            Click(world, "Pause Button");
        }

        rig.Net.WaitFor(() => rig.All.All(w => w.Time.TimeScale == 0f && Overlay(w, Tags.OverlayCanvas, "Paused Text").ActiveSelf), "every peer frozen");
        rig.Net.StepAll(10);
        // The host's copies decide who holds the pause. Assert.Single fails for none or two and
        // returns the one holder, which leaves the other presser as the refused one.
        var holders = pressers.Where(w => ServerPause(rig, w).Paused).ToList();
        var holder = Assert.Single(holders);
        var refused = pressers.Single(w => w != holder);
        Assert.Contains(rig.Host.Log.Entries, e => e.Text.Contains("refused: another player holds the pause"));
        foreach (var world in rig.All)
        {
            Assert.Equal(RaceRig.LocalCar(holder).PlayerName + " Pause", Overlay(world, Tags.OverlayCanvas, "Paused Text").GetComponent<Text>()!.Value);
        }

        // The refused player cannot take the pause over or resume it.
        Click(refused, "Pause Button");
        rig.Net.StepAll(10);
        Assert.All(rig.All, w => Assert.Equal(0f, w.Time.TimeScale));
        Assert.False(ServerPause(rig, refused).Paused);

        Click(holder, "Pause Button");
        rig.Net.WaitFor(() => rig.All.All(w => w.Time.TimeScale == 1f && !Overlay(w, Tags.OverlayCanvas, "Paused Text").ActiveSelf), "every peer running again");
        // Looks at each car in each world, since a Paused flag left behind on any copy would
        // outlast the resume.
        Assert.All(rig.All, w => Assert.All(RaceRig.Cars(w), c => Assert.False(c.GetComponent<Pause>()!.Paused)));
    }

    [Fact]
    public void A_player_who_pauses_again_soon_after_resuming_can_still_resume()
    {
        using var rig = new RaceRig(1).EnterRace();
        var client = rig.Net.Clients[0];
        // A long send interval makes "soon" last long enough to show, whatever the frame timing.
        ServerPause(rig, client).SendInterval = 1f;

        Click(client, "Pause Button");
        rig.Net.WaitFor(() => AllFrozen(rig), "paused");
        Click(client, "Pause Button");
        rig.Net.WaitFor(() => AllRunning(rig), "resumed");

        // Again at once: the resume's flag change has not been sent yet.
        Click(client, "Pause Button");
        rig.Net.WaitFor(() => AllFrozen(rig), "paused again at once");
        Click(client, "Pause Button");
        rig.Net.WaitFor(() => AllRunning(rig), "resumed again");

        // Again right after the flag went out: the pause's own change cannot go out before time stops.
        rig.Net.WaitFor(() => ServerPause(rig, client).ChangeMask == 0 && !client.Time.TimeScale.Equals(0f), "the resumed flag sent");
        Click(client, "Pause Button");
        rig.Net.WaitFor(() => AllFrozen(rig), "paused within one send interval");
        Click(client, "Pause Button");
        rig.Net.WaitFor(() => AllRunning(rig), "resumed after all");
    }

    /// <summary>
    /// The two ways a client can go: it stops itself, or the host closes its connection.
    /// </summary>
    public enum Departure
    {
        Quits,
        IsDropped,
    }

    /// <summary>
    /// In the first two rows the leaver, Clients[0], holds the pause, once quitting and once
    /// dropped. In the last row the host holds it, so the departure must not resume the race.
    /// </summary>
    [Theory]
    [InlineData(1, Departure.Quits, true)]
    [InlineData(1, Departure.IsDropped, true)]
    [InlineData(0, Departure.Quits, false)]
    public void When_a_client_goes_away_the_race_resumes_if_it_held_the_pause(int holderIndex, Departure departure, bool holderLeaves)
    {
        using var rig = new RaceRig(2).EnterRace();
        var holder = rig.All[holderIndex];
        var leaver = rig.Net.Clients[0];
        var stayer = rig.Net.Clients[1];
        Click(holder, "Pause Button");
        rig.Net.WaitFor(() => AllFrozen(rig), "paused");
        rig.Net.StepAll(10);

        if (departure == Departure.Quits)
        {
            using (leaver.Enter())
            {
                LoopbackRig.Manager(leaver).StopClient();
            }
        }
        else
        {
            var manager = rig.Net.HostManager;
            // Finds the leaver's connection by matching the NetId of its car; the pattern skips
            // connections that have no player object yet.
            var connection = manager.Connections.Single(c => c.PlayerObject is { } car && car.GetComponent<PlayerInfo>()!.NetId == RaceRig.LocalCar(leaver).NetId);
            using (rig.Host.Enter())
            {
                manager.Disconnect(connection, "connection lost");
            }
        }

        // Leaves out the departed client, whose world is no longer in the race. The helpers over
        // rig.All would include it, so the conditions below are written out for these two.
        World[] others = [rig.Host, stayer];
        // Three cars less the leaver's make two.
        rig.Net.WaitFor(() => others.All(w => RaceRig.Cars(w).Count == 2), "the leaver's car gone");
        if (holderLeaves)
        {
            rig.Net.WaitFor(() => others.All(w => w.Time.TimeScale == 1f && !Overlay(w, Tags.OverlayCanvas, "Paused Text").ActiveSelf && !Overlay(w, Tags.InteractableOverlayCanvas, "Exit Button").ActiveSelf), "the others running again");

            // The pause works as before for the one who stayed.
            Click(stayer, "Pause Button");
            rig.Net.WaitFor(() => others.All(w => w.Time.TimeScale == 0f), "paused by the one who stayed");
            Click(stayer, "Pause Button");
            rig.Net.WaitFor(() => others.All(w => w.Time.TimeScale == 1f), "resumed by the one who stayed");
        }
        else
        {
            // Ten steps give a mistaken resume time to appear before the race is checked to be
            // still frozen.
            rig.Net.StepAll(10);
            Assert.All(others, w => Assert.Equal(0f, w.Time.TimeScale));
            Click(holder, "Pause Button");
            rig.Net.WaitFor(() => others.All(w => w.Time.TimeScale == 1f), "resumed by the holder");
        }
    }

    [Fact]
    public void When_a_player_who_took_over_the_pause_goes_away_the_first_holder_still_holds_it()
    {
        using var rig = new RaceRig(2).EnterRace();
        var first = rig.Net.Clients[0];
        var second = rig.Net.Clients[1];
        Click(first, "Pause Button");
        rig.Net.WaitFor(() => AllFrozen(rig), "paused by the first");

        // The first player's car leaves the lists, as a finished car does: the second may take over.
        var firstCar = RaceRig.LocalCar(first);
        // Taken off the list on the host and on the second client only. The first player's Paused
        // flag is not touched, so two flags are set once the second takes over.
        foreach (var world in new[] { rig.Host, second })
        {
            using (world.Enter())
            {
                RaceRig.InScripts<Players>(world).removePlayerFromList(RaceRig.CopyOf(firstCar, world).SceneObject);
            }
        }

        Click(second, "Pause Button");
        var secondName = RaceRig.LocalCar(second).PlayerName;
        // Waits for the flag and the banner together, so the second player really holds the pause
        // before leaving.
        rig.Net.WaitFor(() => ServerPause(rig, second).Paused && Banner(rig.Host) == secondName + " Pause", "taken over by the second");

        using (second.Enter())
        {
            LoopbackRig.Manager(second).StopClient();
        }

        World[] others = [rig.Host, first];
        // Once the second car is gone, the name must fall back to the first player, whose flag was
        // set all along, and time must stay at zero.
        rig.Net.WaitFor(() => others.All(w => RaceRig.Cars(w).Count == 2 && Banner(w) == firstCar.PlayerName + " Pause"), "the first holder's banner back");
        Assert.All(others, w => Assert.Equal(0f, w.Time.TimeScale));

        Click(first, "Pause Button");
        rig.Net.WaitFor(() => others.All(w => w.Time.TimeScale == 1f && !Overlay(w, Tags.OverlayCanvas, "Paused Text").ActiveSelf), "resumed by the first holder");
    }

    /// <summary>
    /// Index 2 is the client that does not hold the pause, and 0 is the host, whose exit ends the
    /// race for the clients as well.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void Exit_while_another_player_holds_the_pause_still_leaves(int leaverIndex)
    {
        using var rig = new RaceRig(2).EnterRace();
        var holder = rig.Net.Clients[0];
        var leaver = rig.All[leaverIndex];
        Click(holder, "Pause Button");
        rig.Net.WaitFor(() => AllFrozen(rig) && Overlay(leaver, Tags.InteractableOverlayCanvas, "Exit Button").ActiveSelf, "paused with the exit button");

        Click(leaver, "Exit Button");

        rig.Net.WaitFor(() => leaver.Scenes.ActiveScene == "Start" && leaver.Time.TimeScale == 1f, "the leaver at the start, its time running");
        // With the host gone no race is left to resume, so the test ends once the clients are back
        // at the start.
        if (leaver == rig.Host)
        {
            rig.Net.WaitFor(() => rig.Net.Clients.All(c => c.Scenes.ActiveScene == "Start"), "every client at the start");
            return;
        }

        // The holder still holds it: the others stay frozen until the holder resumes.
        World[] others = [rig.Host, holder];
        rig.Net.WaitFor(() => others.All(w => RaceRig.Cars(w).Count == 2), "the leaver's car gone");
        Assert.All(others, w => Assert.Equal(0f, w.Time.TimeScale));
        Click(holder, "Pause Button");
        rig.Net.WaitFor(() => others.All(w => w.Time.TimeScale == 1f), "resumed by the holder");
    }

    /// <summary>The server's copy of the pause of the car that <paramref name="world"/> plays.</summary>
    private static Pause ServerPause(RaceRig rig, World world) =>
        RaceRig.CopyOf(RaceRig.LocalCar(world), rig.Host).GetComponent<Pause>()!;

    /// <summary>
    /// Looks at time alone; a test that needs the banner or the exit button has to wait for those
    /// as well.
    /// </summary>
    private static bool AllFrozen(RaceRig rig) => rig.All.All(w => w.Time.TimeScale == 0f);

    /// <summary>
    /// Asks for the banner to be hidden too, because time running again does not by itself show
    /// that the pause was cleared from the screen.
    /// </summary>
    private static bool AllRunning(RaceRig rig) =>
        rig.All.All(w => w.Time.TimeScale == 1f && !Overlay(w, Tags.OverlayCanvas, "Paused Text").ActiveSelf);

    /// <summary>
    /// Returns null for a hidden banner, so text left over from an earlier pause is not taken for a
    /// current one.
    /// </summary>
    private static string? Banner(World world)
    {
        var banner = Overlay(world, Tags.OverlayCanvas, "Paused Text");
        return banner.ActiveSelf ? banner.GetComponent<Text>()!.Value : null;
    }

    /// <summary>
    /// The click goes through a hit test that must land on this button, so a hidden or covered
    /// button fails the test instead of being pressed anyway.
    /// </summary>
    private static void Click(World world, string button) =>
        OverlayPointer.Click(world, Overlay(world, Tags.InteractableOverlayCanvas, button).GetComponent<Button>()!);

    /// <summary>
    /// Finds inactive children as well, which lets the tests ask whether a hidden text or button is
    /// active. A wrong tag or child name ends in a null reference exception.
    /// </summary>
    private static SceneObject Overlay(World world, string tag, string child) =>
        world.FindWithTag(tag)!.Transform.Find(child)!.SceneObject;
}
