using System.Numerics;
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Rendering;

/// <summary>Light from far away, shining along its object's forward, plus the scene's ambient light. The first enabled one lights the scene.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);

    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface, lit side or not.</summary>
    public Color Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);

    /// <summary>The direction the light travels, in world axes.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnabled() => World.State<RenderRegistry>().Lights.Add(this);

    protected override void OnDisabled() => World.State<RenderRegistry>().Lights.Remove(this);

    /// <summary>The light that draws the world's scene: the first enabled one, or none.</summary>
    public static DirectionalLight? FindMain(World world)
    {
        var lights = world.State<RenderRegistry>().Lights;
        return lights.Count > 0 ? lights[0] : null;
    }
}
