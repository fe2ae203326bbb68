using System.Numerics;
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Race;

/// <summary>The lap line: counts the crossings of the cars this peer drives, forward (+1) and backward (−1), along its own forward.</summary>
public sealed class LapCounter : Component, ITriggerListener
{
    /// <summary>
    /// How far outside the line's volume a car's last synced pose may lie when its crossing reaches
    /// the server: the pose is sent about nine times a second, so it trails a fast car by a few metres.
    /// </summary>
    public const float NearLineDistance = 10f;

    /// <summary>The entry direction of the car that touched the line last.</summary>
    public int canLap;

    // One peer may drive several cars (the host drives the computer's), each with its own entry.
    private readonly Dictionary<PlayerInfo, int> entries = new();

    /// <summary>The shortest time in which a car can drive once round this track, in seconds of game time; 0 checks nothing.</summary>
    public float minLapTime;

    public float MinLapTime => minLapTime;

    /// <summary>
    /// How many of a lap's waypoints the server's record of a car may lack when its crossing arrives:
    /// the last pose before the crossing trails the car by up to two, and one may be skipped.
    /// </summary>
    public int waypointTolerance = 4;

    /// <summary>True if a car standing at <paramref name="position"/> could just have crossed the line.</summary>
    public bool IsNearLine(Vector3 position)
    {
        var box = GetComponent<BoxCollider>();
        var local = Transform.InverseTransformPoint(position);
        var centre = box?.Center ?? Vector3.Zero;
        var half = (box?.Size ?? Vector3.Zero) / 2f;
        var outside = Vector3.Max(Vector3.Abs(local - centre) - half, Vector3.Zero);
        return outside.Length() <= NearLineDistance;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!IsDrivenHere(other, out var localZ))
        {
            return;
        }

        canLap = localZ > 0f ? 1 : localZ < 0f ? -1 : 0;
        entries[other.SceneObject.GetComponent<PlayerInfo>()!] = canLap;
    }

    public void OnTriggerExit(Collider other)
    {
        if (!IsDrivenHere(other, out var localZ))
        {
            return;
        }

        var info = other.SceneObject.GetComponent<PlayerInfo>()!;
        canLap = entries.Remove(info, out var entered) ? entered : 0;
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

    private bool IsDrivenHere(Collider other, out float localZ)
    {
        localZ = 0f;
        var car = other.SceneObject;
        if (!car.CompareTag(Tags.Player) || car.GetComponent<PlayerInfo>() is not { HasAuthority: true })
        {
            return false;
        }

        var velocity = other.AttachedRigidBody?.Velocity ?? Vector3.Zero;
        localZ = Transform.InverseTransformVector(velocity).Z;
        return true;
    }
}
