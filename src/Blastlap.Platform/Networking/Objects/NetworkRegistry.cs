using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Networking.Objects;

/// <summary>The world's network side, so components find it without a search.</summary>
internal sealed class NetworkRegistry
{
    public INetworkSide? Side { get; set; }

    /// <summary>The side registered for the world, unless it is gone.</summary>
    public static INetworkSide? SideOf(World world) =>
        world.State<NetworkRegistry>().Side is { IsDestroyed: false } side ? side : null;
}
