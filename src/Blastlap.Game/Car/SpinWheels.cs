using System.Numerics;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Car;

/// <summary>Turns a wheel about its own right axis at a fixed rate while its car drives.</summary>
public sealed class SpinWheels : Component
{
    public bool reverseDirection;
    public float speed;
    public PlayerMove? playerMove;

    protected override void OnFirstFrame()
    {
        playerMove = Transform.Root.SceneObject.GetComponent<PlayerMove>();
        speed = (playerMove?.MoveForce ?? 0f) * 2.5f;
        if (reverseDirection)
        {
            speed = -speed;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (playerMove is null || !playerMove.Moveable || !playerMove.MovingForward)
        {
            return;
        }

        Transform.Rotate(Vector3.UnitX, speed);
    }
}
