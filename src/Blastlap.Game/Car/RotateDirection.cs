using System.Numerics;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Car;

/// <summary>Turns its object at a constant rate, in its own frame, every physics step.</summary>
public sealed class RotateDirection : Component
{
    public float speed = 100f;
    public Vector3 direction = new(0f, 1f, 0f);

    protected override void OnPhysicsStep() => Transform.Rotate(direction * speed);
}
