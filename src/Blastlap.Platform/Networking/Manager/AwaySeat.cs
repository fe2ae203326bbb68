using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>On the server: the seat of a connection that dropped mid-race, kept for its player to come back to.</summary>
internal sealed class AwaySeat
{
    public AwaySeat(NetworkConnection connection, SceneObject player, IReadOnlyList<byte[]> tokenHashes, double since)
    {
        Connection = connection;
        Player = player;
        TokenHashes = tokenHashes;
        Since = since;
    }

    /// <summary>The dropped connection; its owned objects wait with the seat.</summary>
    public NetworkConnection Connection { get; }

    public SceneObject Player { get; }

    /// <summary>Hashes of the tokens that take the seat back: the last one handed out, and the one it came back with if it never got further.</summary>
    public IReadOnlyList<byte[]> TokenHashes { get; }

    /// <summary>When it dropped, in the world's unscaled time.</summary>
    public double Since { get; }
}
