using Blastlap.Platform.Physics;

namespace Blastlap.Game.Scenes;

/// <summary>The surfaces of the racetracks, the same on every track.</summary>
public static class TrackMaterials
{
    /// <summary>Walls and barriers.</summary>
    public static readonly PhysicsMaterial Wall = new() { Friction = 0.6f, Bounciness = 0.7f };

    /// <summary>The ground the cars drive on.</summary>
    public static readonly PhysicsMaterial Ground = new() { Friction = 0.05f, Bounciness = 0f };
}
