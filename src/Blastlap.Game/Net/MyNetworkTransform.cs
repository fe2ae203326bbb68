using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking;

namespace Blastlap.Game.Net;

/// <summary>
/// Shows a moving object where the peer that drives it has it: the authority sends its pose as
/// targets; every other peer glides its copy toward the latest targets.
/// </summary>
public sealed partial class MyNetworkTransform : NetworkedComponent
{
    public float interval = 9f;
    public float moveLerpRate = 10f;
    public float rotateLerpRate = 10f;

    [Replicated]
    public Vector3 targetPosition;

    [Replicated]
    public Quaternion targetRotation = new(0f, 0f, 0f, 0f);

    [Replicated]
    public bool hasBeenInitiallySet;

    public Vector3 TargetPosition => targetPosition;

    public Quaternion TargetRotation => targetRotation;

    /// <summary>On the authority: told each position it samples, just before sending it (for measuring; unset costs nothing).</summary>
    public Action<MyNetworkTransform, Vector3>? TargetsSampled { get; set; }

    protected override void OnFirstFrame() => StartRoutine(SetUp());

    protected override void OnFrame()
    {
        if (HasAuthority || !hasBeenInitiallySet)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var current = Transform.Position;
        var t = Math.Clamp(moveLerpRate * dt, 0f, 1f);
        Transform.Position = current + ((targetPosition - current) * t);

        var r = Math.Clamp(rotateLerpRate * dt, 0f, 1f);
        Transform.Rotation = Quaternion.Lerp(Transform.Rotation, targetRotation, r);
    }

    private IEnumerator<Wait> SetUp()
    {
        yield return Wait.NextFrame;
        if (HasAuthority)
        {
            StartRoutine(UpdatePosition());
        }
    }

    private IEnumerator<Wait> UpdatePosition()
    {
        var setImmediate = true;
        while (true)
        {
            var position = Transform.Position;
            TargetsSampled?.Invoke(this, position);
            CmdSetTargets(position, Transform.Rotation, setImmediate);
            setImmediate = false;
            yield return Wait.Seconds(1f / interval);
        }
    }

    [Command]
    private void CmdSetTargetsBody(Vector3 newPosition, Quaternion newRotation, bool setImmediate)
    {
        NetworkSetTargetPosition(newPosition);
        NetworkSetTargetRotation(newRotation);
        if (setImmediate)
        {
            RpcSetImmediate(newPosition, newRotation);
        }
    }

    [Command]
    private void CmdInitiallySetBody() => NetworkSetHasBeenInitiallySet(true);

    [Broadcast]
    private void RpcSetImmediateBody(Vector3 newPosition, Quaternion newRotation)
    {
        if (HasAuthority)
        {
            CmdInitiallySet();
            return;
        }

        Transform.Position = newPosition;
        Transform.Rotation = newRotation;
    }
}
