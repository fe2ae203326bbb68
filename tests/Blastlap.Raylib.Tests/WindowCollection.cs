namespace Blastlap.Raylib.Tests;

/// <summary>raylib has one window per process, so window tests never run at the same time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
