namespace Blastlap.Platform.Networking.Manager;

/// <summary>The world's network manager, so components find it without a search.</summary>
internal sealed class NetworkRegistry
{
    public NetworkManager? Manager { get; set; }
}
