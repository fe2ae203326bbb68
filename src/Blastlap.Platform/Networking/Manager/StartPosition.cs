using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>Marks where the network manager places player objects in a scene, taken in turn.</summary>
public sealed class StartPosition : Component
{
}
