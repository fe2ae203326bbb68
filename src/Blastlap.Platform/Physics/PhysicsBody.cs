using System.Numerics;
using Blastlap.Platform.Engine;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blastlap.Platform.Physics;

/// <summary>The simulated body of one scene object: its live colliders and rigid body, and the engine body built from them.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(SceneObject owner, Action<PhysicsBody> moved)
    {
        Owner = owner;
        OnMoved = () => moved(this);
    }

    public SceneObject Owner { get; }

    public List<Collider> Colliders { get; } = new();

    public RigidBody? Rigid { get; set; }

    public JBody? Body { get; set; }

    /// <summary>Raised by the owner's transform; kept so it can be unsubscribed.</summary>
    public Action OnMoved { get; }

    /// <summary>Set while physics writes the pose back, so the write does not echo into the body.</summary>
    public bool WritingBack { get; set; }

    /// <summary>The scale the shapes were built for; a different one rebuilds them.</summary>
    public Vector3 BuiltScale { get; set; }

    /// <summary>The last pose of the body known to be made of real numbers, to go back to if it breaks.</summary>
    public Vector3 SoundPosition { get; set; }

    public Quaternion SoundOrientation { get; set; } = Quaternion.Identity;

    public bool IsKinematic => Rigid is { IsKinematic: true };

    /// <summary>A kinematic body's transform moved since the last physics step.</summary>
    public bool MovedSinceStep { get; set; }

    /// <summary>Pose and game time of a kinematic body at its last physics step, for the velocity its moves imply.</summary>
    public Vector3 StepPosition { get; set; }

    public Quaternion StepOrientation { get; set; }

    public double StepTime { get; set; } = double.NaN;

    /// <summary>The body's velocity this step comes from its transform's moves; its pose is put back after the step.</summary>
    public bool FollowsTransform { get; set; }

    /// <summary>
    /// A kinematic or static body's engine body and pose as the search for kinematic touches last saw
    /// them, and that search's count; the count of the last search that found the pose changed.
    /// </summary>
    public long PoseSearch { get; set; }

    public JBody? PoseBody { get; set; }

    public JVector PosePosition { get; set; }

    public JQuaternion PoseOrientation { get; set; }

    public long MovedSearch { get; set; }

    /// <summary>The body's velocity before the physics step, and the hardest bouncy contact of the step that found it.</summary>
    public JVector StepVelocity { get; set; }

    public long BounceStep { get; set; }

    public float BounceApproach { get; set; }

    public int BounceContact { get; set; } = -1;

    /// <summary>The speed towards a surface that a contact of the step before slowed without stopping.</summary>
    public long CarryStep { get; set; } = -2;

    public float CarriedApproach { get; set; }

    /// <summary>A static body waiting for the next search for kinematic touches to look at it.</summary>
    public bool StaticMoved { get; set; }
}
