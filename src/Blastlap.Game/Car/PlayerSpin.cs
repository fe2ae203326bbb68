using Blastlap.Platform.Engine;

namespace Blastlap.Game.Car;

/// <summary>Spins a hit car about its own up axis for whole turns, and stops its driving meanwhile.</summary>
public sealed class PlayerSpin : Component
{
    public float speed;
    public bool clockwise = true;
    public float degreesLeft;

    public void Spin(int revolutions)
    {
        degreesLeft += revolutions * 360;
        var move = GetComponent<PlayerMove>();
        if (move is not null)
        {
            move.MovingForward = false;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!(degreesLeft > 0f))
        {
            return;
        }

        Transform.Rotate(Axes.Up, clockwise ? speed : -speed);
        degreesLeft -= speed;
        if (!(degreesLeft > 0f))
        {
            degreesLeft = 0f;

            // A car that finished during its spin stays stopped: the finish has hidden it for good.
            var move = GetComponent<PlayerMove>();
            if (move is not null && GetComponent<Race.PlayerInfo>() is not { Finished: true })
            {
                move.MovingForward = true;
            }
        }
    }
}
