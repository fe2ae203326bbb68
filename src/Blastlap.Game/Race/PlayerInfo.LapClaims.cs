using Blastlap.Game.Content;
using Blastlap.Game.Net;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Race;

/// <summary>The server's check of the laps an owner claims.</summary>
public sealed partial class PlayerInfo
{
    // The server's own record of this car's laps, for checking the owner's claims.
    private int bestLaps;
    private double bestLapTime = double.NegativeInfinity;

    /// <summary>
    /// The owner's peer sees its crossings; the server still refuses what no crossing could give: more
    /// than one lap at a time, a lap away from the line, a lap whose waypoints the server did not see
    /// the car pass, or a new lap sooner than the track can be driven.
    /// </summary>
    private bool LapClaimHolds(int delta)
    {
        if (delta is not (1 or -1))
        {
            RefuseLaps($"CmdAddLaps from {SceneObject.Name} with a lap change of {delta} ignored.");
            return false;
        }

        if (delta == -1)
        {
            return true;
        }

        var line = World.FindWithTag(Tags.LapCounter)?.GetComponent<LapCounter>();
        var pose = GetComponent<MyNetworkTransform>()?.TargetPosition ?? Transform.Position;
        if (line is null || !line.IsNearLine(pose))
        {
            RefuseLaps($"CmdAddLaps from {SceneObject.Name} ignored: the car is not at the lap line.");
            return false;
        }

        // The server's own record of the car's poses must hold the lap driven, waypoint after waypoint.
        if (GetComponent<RaceProgress>() is { } progress && !progress.HasDriven(laps + 1, line.waypointTolerance))
        {
            RefuseLaps($"CmdAddLaps from {SceneObject.Name} ignored: the car has not driven the lap (it has passed {progress.Driven} waypoints, lap {laps + 1} needs {progress.Needed(laps + 1, line.waypointTolerance)}).");
            return false;
        }

        // Only a lap beyond the best so far waits out the track's shortest lap; one lost backwards is driven again freely.
        if (laps + 1 <= bestLaps)
        {
            return true;
        }

        var now = Time.Time;
        if (now - bestLapTime < line.MinLapTime)
        {
            RefuseLaps($"CmdAddLaps from {SceneObject.Name} ignored: a lap after {now - bestLapTime:0.0} s is quicker than this track allows ({line.MinLapTime:0.0} s).");
            return false;
        }

        bestLaps = laps + 1;
        bestLapTime = now;
        return true;
    }

    private void RefuseLaps(string message)
    {
        if (refusals.TryTake(Time.UnscaledTime, out var skipped))
        {
            Log.Warning(LogThrottle.WithSkipped(message, skipped));
        }
    }
}
