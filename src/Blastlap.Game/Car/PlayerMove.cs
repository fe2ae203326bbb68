using Blastlap.Game.Content;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Physics;

namespace Blastlap.Game.Car;

/// <summary>
/// Drives a car on the peer that has authority over it: a forward force and a turning torque every
/// physics step, from the race's touch controls, or from <see cref="carInput"/> when one is set.
/// </summary>
public sealed partial class PlayerMove : NetworkedComponent, ICarMotion
{
    public float moveForce = 1000f;
    public float turnForce = 1000f;
    public bool touchControlled = true;
    public TouchControls? touchControls_Script;
    public bool movingForward = true;
    public bool moveable;

    /// <summary>Steers this car instead of the touch controls (a driver on the host); none for a player's car.</summary>
    public ICarInput? carInput;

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
            if (HasAuthority && body is not null)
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
        if (HasAuthority)
        {
            if (body is not null)
            {
                body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
                body.IsKinematic = true;
            }

            // On the grid the car faces along the line; a copy made after the release (its player
            // back in the race) goes on the way it was heading.
            var lapCounter = World.FindWithTag(Tags.LapCounter);
            if (lapCounter is not null && GetComponent<Race.PlayerAway>() is not { released: true })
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
        if (!movingForward || body is null)
        {
            return;
        }

        var forward = Transform.Forward;
        var up = Axes.Up;
        if (carInput is not null)
        {
            body.AddForce(forward * Math.Clamp(carInput.Throttle, 0f, 1f) * moveForce, ForceMode.Force);
            body.AddTorque(up * Math.Clamp(carInput.Axis, -1f, 1f) * turnForce, ForceMode.Force);
        }
        else if (!touchControls_Script.Exists())
        {
            return;
        }
        else if (touchControlled)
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
