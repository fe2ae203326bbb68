using System.Numerics;
using Blastlap.Platform.Engine;
using World = Blastlap.Platform.Engine.World;
using SolveMode = Jitter2.SolveMode;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Blastlap.Platform.Physics;

/// <summary>
/// A world's rigid-body simulation. It steps once per fixed physics step, single-threaded and
/// deterministic, so the same inputs give the same run.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStep
{
    private readonly World world;
    private readonly Dictionary<SceneObject, PhysicsBody> bodies = new();
    private readonly List<PhysicsBody> bodyList = new();

    // The bodies with a rigid body, in the order of bodyList: every other one is static, and the
    // repair and write-back passes only look at moving ones. Made again when a body or rigid body comes or goes.
    private readonly List<PhysicsBody> rigidBodyList = new();
    private bool rigidBodyListStale;
    private readonly Dictionary<RigidBodyShape, Collider> shapeOwners = new();
    private readonly List<RigidBodyShape> shapeBuffer = new();
    private readonly LogThrottle refusedPoses = new();
    private readonly LogThrottle repairedBodies = new();
    private JWorld? engine;
    private TriggerFilter? filter;
    private FlatContactFilter? flatFilter;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private float dampingStep;
    private int nextColliderId;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        world.AddFixedStep(this);
    }

    /// <summary>Acceleration of every body that uses gravity; (0, −9.81, 0) unless set.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (engine is not null)
            {
                engine.Gravity = value;
            }
        }
    }

    // Made on first use: most worlds in tests have no physics at all.
    private JWorld Engine => engine ??= CreateEngine();

    void IFixedStep.Step(float seconds) => Step(seconds);

    internal void Step(float seconds)
    {
        if (engine is null || seconds <= 0f)
        {
            return;
        }

        if (dampingStep != seconds)
        {
            dampingStep = seconds;
            foreach (var body in bodyList)
            {
                body.Rigid?.ApplyDamping();
            }
        }

        RepairBrokenBodies();
        BeginTouching();
        GiveKinematicBodiesTheirMotion();
        SaveStepVelocities();
        engine.Step(seconds, multiThread: false);
        ApplyBounces();
        PutKinematicBodiesBack();
        ApplyFlatPushes();
        FindKinematicTouches();
        WriteBack();
        RaiseTriggerEvents();
    }

    private List<PhysicsBody> RigidBodyList()
    {
        if (rigidBodyListStale)
        {
            rigidBodyListStale = false;
            rigidBodyList.Clear();
            foreach (var link in bodyList)
            {
                if (link.Rigid is not null)
                {
                    rigidBodyList.Add(link);
                }
            }
        }

        return rigidBodyList;
    }

    private JWorld CreateEngine()
    {
        var created = new JWorld
        {
            Gravity = gravity,
            SolveMode = SolveMode.Deterministic,
        };

        bounceFilter = new BounceFilter(created.NarrowPhaseFilter);
        flatFilter = new FlatContactFilter(bounceFilter);
        filter = new TriggerFilter(flatFilter, shapeOwners);
        created.NarrowPhaseFilter = filter;
        if (!PairTable.StartSmall(created.DynamicTree))
        {
            world.Log.Warning("The physics engine's pair table keeps its own size; every step walks all of it.");
        }

        return created;
    }

    private static bool IsAwakeDynamic(JBody body) => body.MotionType == MotionType.Dynamic && body.IsActive;
}
