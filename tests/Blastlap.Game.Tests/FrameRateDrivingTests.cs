using Blastlap.Game.Automation;
using Blastlap.Game.Computer;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Tests;

/// <summary>A host's drivers steer the same line at a headless host's 20 frames a second as at a window's 60.</summary>
public sealed class FrameRateDrivingTests
{
    [Fact]
    public void The_autopilot_and_a_computer_car_lap_as_fast_at_20_frames_a_second_as_at_60()
    {
        var atWindowRate = FirstLaps(1f / 60f);
        var atHeadlessRate = FirstLaps(0.05f);

        var laps = $"first laps at 60 frames {string.Join(", ", atWindowRate.Select(t => $"{t:0.00}"))} s, at 20 {string.Join(", ", atHeadlessRate.Select(t => $"{t:0.00}"))} s";
        for (var i = 0; i < atWindowRate.Length; i++)
        {
            Assert.True(Math.Abs(atHeadlessRate[i] - atWindowRate[i]) <= atWindowRate[i] * 0.03, laps);
        }
    }

    /// <summary>Game seconds from the release to the end of the first lap: the host's autopilot car, then the computer's.</summary>
    private static double[] FirstLaps(float frameSeconds)
    {
        using var rig = new RaceRig(0, (world, _) => new SceneObject(world, "Autopilot") { SurvivesSceneLoads = true }.AddComponent<Autopilot>(), frameSeconds: frameSeconds)
            .WithComputerCars(1, ComputerLevel.Hard).EnterRace().Release();
        var cars = RaceRig.Cars(rig.Host);
        var released = rig.Host.Time.Time;
        var lapped = new double[cars.Count];
        rig.Net.WaitLimit = TimeSpan.FromSeconds(120);
        rig.Net.WaitFor(
            () =>
            {
                for (var i = 0; i < cars.Count; i++)
                {
                    if (lapped[i] == 0 && cars[i].laps >= 2)
                    {
                        lapped[i] = rig.Host.Time.Time - released;
                    }
                }

                return lapped.All(t => t > 0);
            },
            "both cars round their first lap");
        return lapped;
    }
}
