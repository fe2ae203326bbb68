using Blastlap.Game.Car;
using Blastlap.Game.Pickups;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Computer;

/// <summary>
/// Drives a car that the host runs for the computer: the autopilot's steering fed straight into the
/// car's <see cref="PlayerMove"/>, and a held bomb thrown after a while. It lives only on the host.
/// </summary>
public sealed class ComputerDriver : Component, ICarInput
{
    public ComputerLevel level = ComputerLevel.Normal;

    private readonly TrackSteering steering = new();
    private PlayerMove? move;
    private PlayerPickup? pickup;
    private PlayerCommands? commands;
    private TrackWaypoints? waypoints;
    private float heldFor;

    public float Axis { get; private set; }

    public float Throttle { get; private set; } = 1f;

    /// <summary>Heading error, in degrees, above which an easy driver eases off for the bend.</summary>
    public float BendDegrees => 30f;

    /// <summary>The push it keeps in a bend: an easy driver takes bends slower.</summary>
    public float BendThrottle => level == ComputerLevel.Easy ? 0.75f : 1f;

    /// <summary>The most of the car's push it uses: only a hard driver gives it all.</summary>
    public float MaxThrottle => level switch
    {
        ComputerLevel.Easy => 0.85f,
        ComputerLevel.Hard => 1f,
        _ => 0.93f,
    };

    /// <summary>Metres a hard driver's line keeps inside the track's edges as it cuts the bends.</summary>
    public float HardClearance => 2.5f;

    /// <summary>Seconds of racing it holds a bomb before it throws.</summary>
    public float ThrowDelay => level switch
    {
        ComputerLevel.Easy => 6f,
        ComputerLevel.Hard => 0.5f,
        _ => 2f,
    };

    protected override void OnCreated()
    {
        move = GetComponent<PlayerMove>();
        pickup = GetComponent<PlayerPickup>();
        commands = GetComponent<PlayerCommands>();
        if (move is not null)
        {
            move.carInput = this;
        }

        // The easy driver aims close and turns late; the hard one cuts the bends as far as the track allows
        // and holds its line tighter.
        (steering.lookAhead, steering.deadZone) = level switch
        {
            ComputerLevel.Easy => (2, 8f),
            ComputerLevel.Hard => (3, 2.5f),
            _ => (3, 4f),
        };
        steering.clearance = level == ComputerLevel.Hard ? HardClearance : 0f;
    }

    protected override void OnFrame()
    {
        if (!waypoints.Exists())
        {
            waypoints = World.FindComponent<TrackWaypoints>();
            steering.Reset();
        }

        if (move is null || waypoints is null || waypoints.points.Count == 0 || !move.Moveable)
        {
            Axis = 0f;
            return;
        }

        var error = steering.HeadingError(waypoints.points, Transform.Position, Transform.Forward, waypoints.halfWidth);
        Axis = error < -steering.deadZone ? -1f : error > steering.deadZone ? 1f : 0f;
        Throttle = (MathF.Abs(error) > BendDegrees ? BendThrottle : 1f) * MaxThrottle;
        ThrowWhenReady();
    }

    private void ThrowWhenReady()
    {
        if (pickup is null || commands is null || pickup.CurrentPickup != Pickup.Bomb)
        {
            heldFor = 0f;
            return;
        }

        heldFor += Time.DeltaTime;
        var bombBall = Transform.Find(PickupButtons.BombBallPath);
        if (heldFor < ThrowDelay || bombBall is null || !pickup.StartThrow())
        {
            return;
        }

        heldFor = 0f;
        commands.CmdSpawnBomb(bombBall.Position, bombBall.Rotation, SceneObject);
    }
}
