namespace Blastlap.Platform.Rendering;

/// <summary>
/// What a world has to draw, read only: its active and enabled drawable components, kept up to date
/// as they are enabled and disabled, so a drawing backend never searches the scene nor changes it.
/// The lists are the world's own, not copies; index them in a loop to draw without allocating.
/// </summary>
public sealed class RenderView
{
    private readonly RenderRegistry registry;

    internal RenderView(RenderRegistry registry)
    {
        this.registry = registry;
    }

    /// <summary>Mesh renderers in the order they were enabled.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => registry.Renderers;

    /// <summary>Cameras in the order they were enabled; <see cref="Camera.FindMain"/> picks the one that draws.</summary>
    public IReadOnlyList<Camera> Cameras => registry.Cameras;

    /// <summary>Directional lights in the order they were enabled; the first lights the scene.</summary>
    public IReadOnlyList<DirectionalLight> Lights => registry.Lights;

    /// <summary>Particle systems in the order they were enabled.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => registry.ParticleSystems;
}
