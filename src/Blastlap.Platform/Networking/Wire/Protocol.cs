namespace Blastlap.Platform.Networking.Wire;

/// <summary>The frame format: a 4-byte little-endian length, then a type byte and the body.</summary>
public static class Protocol
{
    /// <summary>Raise this with any change to frames or payload encodings: older peers are then refused, not misread.</summary>
    public const uint Version = 3;

    /// <summary>Opens every hello, so a stray connection speaking something else is told apart at once.</summary>
    public const uint Magic = 0x50414C42; // "BLAP"

    public const int DefaultPort = 7777;

    public const int DefaultMaxFrameSize = 256 * 1024;
}
