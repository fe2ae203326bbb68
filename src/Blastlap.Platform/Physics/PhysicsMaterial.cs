namespace Blastlap.Platform.Physics;

/// <summary>Surface of a collider: friction coefficient (0 slides freely) and bounciness (0 to 1).</summary>
public sealed record PhysicsMaterial
{
    public static readonly PhysicsMaterial Default = new();

    public float Friction { get; init; } = 0.5f;

    public float Bounciness { get; init; }
}
