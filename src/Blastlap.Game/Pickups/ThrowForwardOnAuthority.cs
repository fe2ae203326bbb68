using Blastlap.Game.Race;
using Blastlap.Platform.Networking;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Pickups;

/// <summary>Gives a new bomb one push along the thrower's throw direction, on the thrower's peer only.</summary>
public sealed partial class ThrowForwardOnAuthority : NetworkedComponent
{
    public const string ThrowDirectionPath = ChildNames.ThrowDirectionPath;

    public float force = 1000f;

    protected override void OnGainedAuthority()
    {
        var body = GetComponent<RigidBody>();
        if (body is null)
        {
            return;
        }

        // The thrower's peer simulates the bomb; every other peer keeps its copy kinematic and follows the sync.
        body.IsKinematic = false;
        var direction = Scripts.Get<Players>()?.MyPlayer?.Transform.Find(ThrowDirectionPath);
        if (direction is null)
        {
            return;
        }

        body.AddForce(direction.Forward * force, ForceMode.Force);
    }
}
