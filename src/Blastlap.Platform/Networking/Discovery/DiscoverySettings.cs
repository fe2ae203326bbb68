namespace Blastlap.Platform.Networking.Discovery;

/// <summary>The UDP port on which hosts announce their games and joining players ask for them; one per world.</summary>
public sealed class DiscoverySettings
{
    public const int DefaultPort = 7778;

    /// <summary>Null turns discovery off (tests and worlds that never meet a network); 0 lets a host take any free port.</summary>
    public int? Port { get; set; }
}
