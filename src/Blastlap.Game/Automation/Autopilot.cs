using Blastlap.Game.Car;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Automation;

/// <summary>
/// Steers the local car round the track by holding the on-screen left and right buttons through the
/// UI's pointer events, as a player's thumbs would; it never touches the car's body.
/// </summary>
public sealed class Autopilot : Component
{
    public const int LeftPointer = 9001;
    public const int RightPointer = 9002;

    /// <summary>How many waypoints ahead of the nearest one the car aims at.</summary>
    public int lookAhead = 3;

    /// <summary>Heading error, in degrees, below which the car drives straight.</summary>
    public float deadZone = 4f;

    private readonly SteeringButtons buttons = new(LeftPointer, RightPointer);
    private readonly TrackSteering steering = new();
    private int sceneLoads = -1;

    protected override void OnFrame()
    {
        if (sceneLoads != World.Scenes.LoadCount)
        {
            sceneLoads = World.Scenes.LoadCount;
            steering.Reset();
        }

        var car = Scripts.Get<Players>()?.MyPlayer;
        var waypoints = World.FindComponent<TrackWaypoints>();
        if (car is null || waypoints is null || waypoints.points.Count == 0 || car.GetComponent<PlayerInfo>() is { Finished: true })
        {
            Hold(false, false);
            return;
        }

        steering.lookAhead = lookAhead;
        steering.deadZone = deadZone;
        var turn = steering.Turn(waypoints.points, car.Transform.Position, car.Transform.Forward);
        Hold(turn < 0, turn > 0);
    }

    protected override void OnDisabled() => Hold(false, false);

    private void Hold(bool left, bool right) => buttons.Hold(World, left, right);
}
