namespace Blastlap.Platform.Rendering;

/// <summary>A world's drawable components that are active and enabled, kept so the backend never searches the scene.</summary>
internal sealed class RenderRegistry
{
    public List<MeshRenderer> Renderers { get; } = new();

    public List<Camera> Cameras { get; } = new();

    public List<DirectionalLight> Lights { get; } = new();

    public List<ParticleSystem> ParticleSystems { get; } = new();
}
