using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Car;

/// <summary>Drives the local player's car: a forward force and a turning torque every physics step.</summary>
public sealed partial class PlayerMove : NetworkedComponent
{
    public float moveForce = 1000f;
    public float turnForce = 1000f;
    public bool touchControlled = true;
    public TouchControls? touchControls_Script;
    public bool movingForward = true;
    public bool moveable;

    private RigidBody? body;

    public float MoveForce => moveForce;

    public bool MovingForward
    {
        get => movingForward;
        set => movingForward = value;
    }

    /// <summary>Released by the race start; on the local car the body is kinematic until then.</summary>
    public bool Moveable
    {
        get => moveable;
        set
        {
            if (IsLocalPlayer && body is not null)
            {
                body.IsKinematic = !value;
            }

            moveable = value;
        }
    }

    /// <summary>Waits the given seconds, then removes the race's touch controls if they are still there.</summary>
    public IEnumerator<Wait> DestroyTouchControls(float seconds)
    {
        yield return Wait.Seconds(seconds);
        var controls = World.FindWithTag(Tags.TouchControls);
        if (controls.Exists())
        {
            World.Destroy(controls);
        }
    }

    protected override void OnCreated() => body = GetComponent<RigidBody>();

    protected override void OnFirstFrame()
    {
        if (IsLocalPlayer)
        {
            if (body is not null)
            {
                body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
                body.IsKinematic = true;
            }

            var lapCounter = World.FindWithTag(Tags.LapCounter);
            if (lapCounter is not null)
            {
                Transform.Rotation = lapCounter.Transform.Rotation;
            }
        }
        else
        {
            Enabled = false;
        }

        touchControls_Script = World.FindWithTag(Tags.TouchControls)?.GetComponent<TouchControls>();
    }

    protected override void OnPhysicsStep()
    {
        if (!movingForward || !touchControls_Script.Exists() || body is null)
        {
            return;
        }

        var forward = Transform.Forward;
        var up = Axes.Up;
        if (touchControlled)
        {
            body.AddForce(forward * moveForce, ForceMode.Force);
            body.AddTorque(up * touchControls_Script.Axis * turnForce, ForceMode.Force);
        }
        else
        {
            var vertical = World.Input.GetAxisRaw("Vertical");
            var horizontal = World.Input.GetAxisRaw("Horizontal");
            body.AddForce(forward * vertical * moveForce, ForceMode.Force);
            body.AddTorque(up * horizontal * turnForce, ForceMode.Force);
        }
    }
}
