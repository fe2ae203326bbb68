using System.Numerics;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking;

namespace Blastlap.Game.Net;

/// <summary>
/// Shows a moving object where the peer that drives it has it: the authority sends its pose as
/// targets; every other peer glides its copy toward the latest targets.
/// </summary>
public sealed class MyNetworkTransform : NetworkedComponent
{
    public float interval = 9f;
    public float moveLerpRate = 10f;
    public float rotateLerpRate = 10f;

    public Vector3 targetPosition;
    private static readonly NetVariable<MyNetworkTransform, Vector3> TargetPosition_ = new("targetPosition", NetCodecs.Position,
        static c => c.targetPosition, static (c, v) => c.targetPosition = v);

    public Quaternion targetRotation = new(0f, 0f, 0f, 0f);
    private static readonly NetVariable<MyNetworkTransform, Quaternion> TargetRotation_ = new("targetRotation", NetCodecs.Rotation,
        static c => c.targetRotation, static (c, v) => c.targetRotation = v);

    public bool hasBeenInitiallySet;
    private static readonly NetVariable<MyNetworkTransform, bool> HasBeenInitiallySet_ = new("hasBeenInitiallySet", NetCodecs.Bool,
        static c => c.hasBeenInitiallySet, static (c, v) => c.hasBeenInitiallySet = v);

    private static readonly Command<MyNetworkTransform, Vector3, Quaternion, bool> CmdSetTargets_ = new("CmdSetTargets",
        NetCodecs.Position, NetCodecs.Rotation, NetCodecs.Bool,
        static (c, position, rotation, setImmediate) => c.CmdSetTargetsBody(position, rotation, setImmediate));

    private static readonly Command<MyNetworkTransform> CmdInitiallySet_ = new("CmdInitiallySet", static c => c.NetworkSetHasBeenInitiallySet(true));

    private static readonly Broadcast<MyNetworkTransform, Vector3, Quaternion> RpcSetImmediate_ = new("RpcSetImmediate",
        NetCodecs.Position, NetCodecs.Rotation,
        static (c, position, rotation) => c.RpcSetImmediateBody(position, rotation));

    private static readonly NetClass<MyNetworkTransform> Class_ = new("MyNetworkTransform",
        variables: [TargetPosition_, TargetRotation_, HasBeenInitiallySet_],
        messages: [CmdSetTargets_, CmdInitiallySet_, RpcSetImmediate_]);

    public override NetClass NetClass => Class_;

    public Vector3 TargetPosition => targetPosition;

    public Quaternion TargetRotation => targetRotation;

    /// <summary>On the authority: told each position it samples, just before sending it (for measuring; unset costs nothing).</summary>
    public Action<MyNetworkTransform, Vector3>? TargetsSampled { get; set; }

    public void NetworkSetTargetPosition(Vector3 value) => TargetPosition_.Set(this, value);

    public void NetworkSetTargetRotation(Quaternion value) => TargetRotation_.Set(this, value);

    public void NetworkSetHasBeenInitiallySet(bool value) => HasBeenInitiallySet_.Set(this, value);

    public void CmdSetTargets(Vector3 newPosition, Quaternion newRotation, bool setImmediate) =>
        CmdSetTargets_.Call(this, newPosition, newRotation, setImmediate);

    public void CmdInitiallySet() => CmdInitiallySet_.Call(this);

    public void RpcSetImmediate(Vector3 newPosition, Quaternion newRotation) => RpcSetImmediate_.Send(this, newPosition, newRotation);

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

    private void CmdSetTargetsBody(Vector3 newPosition, Quaternion newRotation, bool setImmediate)
    {
        NetworkSetTargetPosition(newPosition);
        NetworkSetTargetRotation(newRotation);
        if (setImmediate)
        {
            RpcSetImmediate(newPosition, newRotation);
        }
    }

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
