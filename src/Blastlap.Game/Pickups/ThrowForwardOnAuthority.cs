using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Pickups;

/// <summary>Gives a new bomb one push along the thrower's throw direction, on the thrower's peer only.</summary>
public sealed partial class ThrowForwardOnAuthority : NetworkedComponent
{
    public const string ThrowDirectionPath = ChildNames.ThrowDirectionPath;

    public float force = 1000f;

    protected override void OnGainedAuthority() => Throw(Scripts.Get<Players>()?.MyPlayer);

    /// <summary>Frees the bomb and pushes it along the thrower's throw direction; the server calls it for a bomb its own car threw.</summary>
    public void Throw(SceneObject? thrower)
    {
        var body = GetComponent<RigidBody>();
        if (body is null)
        {
            return;
        }

        // The thrower's peer simulates the bomb; every other peer keeps its copy kinematic and follows the sync.
        body.IsKinematic = false;
        var direction = thrower?.Transform.Find(ThrowDirectionPath);
        if (direction is null)
        {
            return;
        }

        body.AddForce(direction.Forward * force, ForceMode.Force);
    }
}
