using System.Numerics;

namespace Blastlap.Game.Net;

/// <summary>
/// How far an object may move between the poses its owner sends: at most its top speed for the time
/// the server has seen pass, plus a reserve of a few seconds' travel, so that poses which arrive
/// bunched (a late frame of the host, a hiccup of the link) still pass. A distance budget that fills
/// with time and empties with travel, never beyond the reserve.
/// </summary>
public sealed class SpeedLimit
{
    private readonly float topSpeed;
    private readonly float reserve;
    private double budget;
    private double lastTime = double.NaN;

    public SpeedLimit(float topSpeed, float reserveSeconds)
    {
        this.topSpeed = topSpeed;
        reserve = topSpeed * reserveSeconds;
        budget = reserve;
    }

    /// <summary>True if a move of <paramref name="from"/> to <paramref name="to"/> at <paramref name="now"/> (seconds) is within the budget, which it then spends.</summary>
    public bool TryMove(Vector3 from, Vector3 to, double now)
    {
        if (!double.IsNaN(lastTime) && now > lastTime)
        {
            budget = Math.Min(reserve, budget + (topSpeed * (now - lastTime)));
        }

        lastTime = now;
        var distance = Vector3.Distance(from, to);
        if (!(distance <= budget))
        {
            return false;
        }

        budget -= distance;
        return true;
    }
}
