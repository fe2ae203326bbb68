using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Race;

/// <summary>The lap line: counts the local car's crossings, forward (+1) and backward (−1), along its own forward.</summary>
public sealed class LapCounter : Component
{
    public int canLap;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsLocalCar(other, out var localZ))
        {
            return;
        }

        canLap = localZ > 0f ? 1 : localZ < 0f ? -1 : 0;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsLocalCar(other, out var localZ))
        {
            return;
        }

        var info = other.SceneObject.GetComponent<PlayerInfo>()!;
        if (localZ > 0f && canLap == 1)
        {
            info.CmdAddLaps(1);
        }
        else if (localZ < 0f && canLap == -1)
        {
            info.CmdAddLaps(-1);
        }

        canLap = 0;
    }

    private bool IsLocalCar(Collider other, out float localZ)
    {
        localZ = 0f;
        var car = other.SceneObject;
        if (!car.CompareTag(Tags.Player) || car.GetComponent<PlayerInfo>() is not { IsLocalPlayer: true })
        {
            return false;
        }

        var velocity = other.AttachedRigidBody?.Velocity ?? System.Numerics.Vector3.Zero;
        localZ = Transform.InverseTransformVector(velocity).Z;
        return true;
    }
}
