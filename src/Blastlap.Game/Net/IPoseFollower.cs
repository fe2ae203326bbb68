using System.Numerics;

namespace Blastlap.Game.Net;

/// <summary>
/// A component beside <see cref="MyNetworkTransform"/> that the server tells of every pose it takes
/// from the object's owner, and that may vouch for a placement the speed limit would refuse.
/// </summary>
public interface IPoseFollower
{
    /// <summary>On the server: true if a jump to <paramref name="position"/> is a placement it allows.</summary>
    bool AllowsPlacement(Vector3 position);

    /// <summary>On the server: the object's pose is now <paramref name="position"/>; <paramref name="placed"/> when it got there by an allowed placement.</summary>
    void PoseTaken(Vector3 position, bool placed);
}
