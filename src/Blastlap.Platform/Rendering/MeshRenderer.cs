using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Rendering;

/// <summary>Draws a mesh at its object's transform while enabled, with a material of its own.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>This renderer's own material: changing it changes only this object.</summary>
    public Material Material { get; set; } = new();

    protected override void OnEnabled() => World.State<RenderRegistry>().Renderers.Add(this);

    protected override void OnDisabled() => World.State<RenderRegistry>().Renderers.Remove(this);
}
