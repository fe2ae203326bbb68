using Blastlap.Game.Automation;
using Blastlap.Game.Race;
using Blastlap.Game.Scenes;
using Blastlap.Game.Tests.Tracks;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Tests;

public class FullRaceTests
{
    [Theory]
    [InlineData(TestingScene.Name, 5f, 60f)]
    [InlineData(ForestScene.Name, 10f, 90f)]
    public void Two_autopilot_cars_race_three_laps_to_the_finish_on_the_road_and_every_peer_lists_both(string scene, float fastestLap, float slowestLap)
    {
        using var rig = new RaceRig(1, (world, index) =>
        {
            world.Prefs.SetInt(Front.StoredKeys.currentCar, index);
            new SceneObject(world, "Autopilot") { SurvivesSceneLoads = true }.AddComponent<Autopilot>();
        }, scene).EnterRace().Release();
        rig.Net.WaitLimit = TimeSpan.FromSeconds(120);

        // Each car as its owner moves it: the barriers keep its middle on the road all the way.
        var line = TrackGeometry.LineOf(scene);
        var widest = 0f;
        rig.Net.WaitFor(() =>
        {
            foreach (var world in rig.All)
            {
                if (RaceRig.LocalCar(world) is { Finished: false } car)
                {
                    widest = MathF.Max(widest, TrackGeometry.Locate(line, car.Transform.Position).Sideways);
                }
            }

            return rig.All.All(w => RaceRig.InScripts<FinishedPlayers>(w).FinishedPlayersList.Count == 2);
        }, "both cars finished, seen everywhere");
        Assert.InRange(widest, 0f, (line.Width / 2f) - 0.5f);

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
            Assert.All(time.lapTimeList, t => Assert.InRange(t, fastestLap, slowestLap));
        }
    }
}
