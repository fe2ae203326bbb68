/*
 * Checks how a loopback race settles identities and display names that a client sets through its
 * own car's commands, and how such text ends up in the log. Each test builds its own rig, sends or
 * logs the text inside one peer's world, and then compares the peers' copies of the car or their
 * log entries. Commands from a client take effect elsewhere once the rig is stepped, so those
 * checks follow a wait or a fixed run of frames.
 */
using System.Numerics;
using Blastlap.Game.Content;
using Blastlap.Game.Pickups;
using Blastlap.Game.Race;

namespace Blastlap.Game.Tests;

/// <summary>A peer that names itself with what no player types: every peer keeps a short name and a log of single lines.</summary>
public class HostileNameTests
{
    [Fact]
    public void An_identity_another_car_holds_gives_way_to_the_first_free_rank_so_no_two_cars_share_one()
    {
        using var rig = new RaceRig(2).EnterRace();
        var client = rig.Net.Clients[0];
        var car = RaceRig.LocalCar(client);
        rig.Net.WaitFor(() => rig.All.All(w => RaceRig.Cars(w).Select(c => c.UID).Distinct().Count() == 3 && RaceRig.Cars(w).All(c => c.UID is not null)), "three identities everywhere");
        // The identity held before the claim is also the expected result: the other two cars keep
        // theirs, so the rank this car gives up is the first free one again.
        var own = car.UID;
        Assert.NotEqual("Player 1", own);

        // As an owner would that ranked its car before the host's reached it.
        using (client.Enter())
        {
            car.CmdSetUID("Player 1");
        }

        // A fixed run of frames, because the expected end state equals the state before the claim
        // and a wait for it would end at once.
        rig.Net.StepAll(30);
        foreach (var world in rig.All)
        {
            var cars = RaceRig.Cars(world);
            Assert.Equal(own, RaceRig.CopyOf(car, world).UID);
            Assert.Equal(3, cars.Select(c => c.UID).Distinct().Count());
            Assert.Equal(3, cars.Select(c => c.playerColor).Distinct().Count());
        }
    }

    [Fact]
    public void A_huge_identity_and_a_name_with_a_line_break_are_cut_and_cleaned_on_every_peer()
    {
        using var rig = new RaceRig(2).EnterRace();
        rig.ExpectLog("CmdSpawnBomb from XXXXXXXXXXXXXXXXXXXXXXXX naming another player", "Dropped ");
        var hostile = rig.Net.Clients[0];
        var car = RaceRig.LocalCar(hostile);
        using (hostile.Enter())
        {
            car.CmdSetUID(new string('X', 200 * 1024) + "7");
            car.CmdSetPlayerName("Eve\n[Error] the host crashed");
        }

        // The line break goes before the cut: the 28 characters sent become 27, and the first 24
        // end in "cras". Cutting first would leave 23, ending in "cra".
        rig.Net.WaitFor(() => rig.All.All(w => RaceRig.CopyOf(car, w).playerName == "Eve[Error] the host cras"), "the cleaned name everywhere");
        foreach (var world in rig.All)
        {
            var copy = RaceRig.CopyOf(car, world);
            Assert.Equal(new string('X', PlayerNames.MaxLength), copy.UID);
            Assert.Equal(copy.UID, copy.SceneObject.Name);
            Assert.Equal("Eve[Error] the host cras", copy.PlayerName);
            Assert.Equal("Eve[Error] the host cras", copy.Transform.Find(PlayerInfo.NameLabelPath)!.SceneObject.GetComponent<Platform.Ui.Text>()!.Value);
        }

        // Thousands of refused commands that each name the car cost the host a line each, of a few dozen characters.
        var before = rig.Host.Log.HeldBytes;
        using (hostile.Enter())
        {
            for (var i = 0; i < 2000; i++)
            {
                // Null in place of the car's own object is what gets the throw refused as naming
                // another player's car.
                car.GetComponent<PlayerCommands>()!.CmdSpawnBomb(Vector3.One, Quaternion.Identity, null);
            }
        }

        rig.Net.WaitFor(() => rig.Host.Log.Entries.Any(e => e.Text.Contains("naming another player's car")), "the refusals logged");
        // The wait ends at the first refusal; these frames let the rest be handled before the log
        // is measured.
        rig.Net.StepAll(30);
        var refusal = rig.Host.Log.Entries.Last(e => e.Text.Contains("naming another player's car"));
        Assert.Equal($"CmdSpawnBomb from {new string('X', PlayerNames.MaxLength)} naming another player's car ignored.", refusal.Text);
        // The ceiling is 400,000 bytes for 2000 refusals. Two lines carrying the uncut 204,801
        // characters would already pass it.
        Assert.InRange(rig.Host.Log.HeldBytes - before, 0, 2000 * 200);
    }

    [Fact]
    public void A_line_break_that_reaches_the_log_stays_inside_one_line()
    {
        using var rig = new RaceRig(1).EnterRace();
        rig.ExpectLog("CmdDestroy from Eve\\n[Error] forged ignored: only the host removes objects.");
        var car = RaceRig.LocalCar(rig.Net.Clients[0]);
        var copy = RaceRig.CopyOf(car, rig.Host);
        using (rig.Host.Enter())
        {
            // Whatever names an object, a log line about it stays one line.
            copy.SceneObject.Name = "Eve\n[Error] forged";
            copy.GetComponent<PlayerCommands>()!.CmdDestroy(copy.SceneObject);
        }

        var line = Assert.Single(rig.Host.Log.Entries, e => e.Text.StartsWith("CmdDestroy from", StringComparison.Ordinal));
        // The expected text holds a backslash and the letter n, two characters, where the object's
        // name has one real line break.
        Assert.Equal("CmdDestroy from Eve\\n[Error] forged ignored: only the host removes objects.", line.Text);
        Assert.DoesNotContain(rig.All.SelectMany(w => w.Log.Entries), e => e.Text.Contains('\n') || e.Text.Contains('\r'));
    }
}
