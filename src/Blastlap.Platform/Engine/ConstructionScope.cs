namespace Blastlap.Platform.Engine;

/// <summary>Ends a construction scope of a world when disposed.</summary>
public readonly struct ConstructionScope : IDisposable
{
    private readonly World world;

    internal ConstructionScope(World world)
    {
        this.world = world;
    }

    public void Dispose() => world.EndConstruction();
}
