using Blastlap.Platform.Engine;
using Blastlap.Platform.Rendering;

namespace Blastlap.Game.Pickups;

/// <summary>The bomb's fuse: its colour drifts towards red every physics step, and once it is more red than not the thrower's peer sets it off.</summary>
public sealed class TurnRedAndExplode : Component
{
    public static readonly Color FuseRed = new(1f, 0f, 0f, 1f);

    public float lerpRate;

    private MeshRenderer? meshRenderer;

    protected override void OnCreated() => meshRenderer = GetComponent<MeshRenderer>();

    protected override void OnPhysicsStep()
    {
        if (meshRenderer is null)
        {
            return;
        }

        var colour = Color.Lerp(meshRenderer.Material.Color, FuseRed, lerpRate);
        meshRenderer.Material.Color = colour;
        var bomb = Transform.Root.SceneObject;
        var explode = bomb.GetComponent<ExplodeOnContact>();
        if (colour.R > 0.5f && explode is not null && explode.HasAuthority)
        {
            explode.CmdDestroyThis(explode.ThrowerPlayerNumber());
        }
    }
}
