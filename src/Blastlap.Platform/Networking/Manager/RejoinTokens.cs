using System.Security.Cryptography;
using Blastlap.Platform.Networking.Transport;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>
/// Making and checking rejoin tokens. The server keeps only a token's hash, so its memory holds
/// nothing a client could present, and compares hashes in constant time, so the time a check takes
/// tells nothing about how close a guess came.
/// </summary>
public static class RejoinTokens
{
    /// <summary>A new random token and the hash the server keeps of it.</summary>
    public static (byte[] Token, byte[] Hash) Issue()
    {
        var token = RandomNumberGenerator.GetBytes(RejoinTicket.TokenSize);
        return (token, SHA256.HashData(token));
    }

    /// <summary>A new random race identity, for telling one race's tickets from another's.</summary>
    public static string NewRaceId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>The hash of a presented token; one of the wrong size hashes to what no issued token has.</summary>
    public static byte[] HashOf(ReadOnlySpan<byte> token) => SHA256.HashData(token);

    /// <summary>Constant-time comparison of two hashes.</summary>
    public static bool Same(ReadOnlySpan<byte> hash, ReadOnlySpan<byte> kept) =>
        hash.Length == kept.Length && CryptographicOperations.FixedTimeEquals(hash, kept);
}
