using Blastlap.Game.Automation;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Tests;

public class FullRaceTests
{
    [Fact]
    public void Two_autopilot_cars_race_three_laps_to_the_finish_and_every_peer_lists_both()
    {
        using var rig = new RaceRig(1, (world, index) =>
        {
            world.Prefs.SetInt(Front.StoredKeys.currentCar, index);
            new SceneObject(world, "Autopilot") { SurvivesSceneLoads = true }.AddComponent<Autopilot>();
        }).EnterRace().Release();
        rig.Net.WaitLimit = TimeSpan.FromSeconds(120);

        rig.Net.WaitFor(() => rig.All.All(w => RaceRig.InScripts<FinishedPlayers>(w).FinishedPlayersList.Count == 2), "both cars finished, seen everywhere");

        var hostList = RaceRig.InScripts<FinishedPlayers>(rig.Host);
        foreach (var world in rig.All)
        {
            var finished = RaceRig.InScripts<FinishedPlayers>(world);
            Assert.Equal(hostList.FinishedPlayersList, finished.FinishedPlayersList);
            Assert.Equal(hostList.FinishedPlayerTimesList, finished.FinishedPlayerTimesList);
        }

        Assert.True(hostList.FinishedPlayerTimesList[0] <= hostList.FinishedPlayerTimesList[1]);
        foreach (var world in rig.All)
        {
            var car = RaceRig.LocalCar(world);
            var time = car.GetComponent<PlayerTime>()!;
            Assert.Equal(4, car.laps);
            Assert.True(car.Finished);
            Assert.Equal(3, time.lapTimeList.Count);
            Assert.All(time.lapTimeList, t => Assert.InRange(t, 5f, 60f));
        }
    }
}
