using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Networking;

/// <summary>On the server: the seat of a connection that dropped mid-race, kept for its player to come back to.</summary>
internal sealed class AwaySeat
{
    public AwaySeat(NetworkConnection connection, SceneObject player, byte[] tokenHash, double since)
    {
        Connection = connection;
        Player = player;
        TokenHash = tokenHash;
        Since = since;
    }

    /// <summary>The dropped connection; its owned objects wait with the seat.</summary>
    public NetworkConnection Connection { get; }

    public SceneObject Player { get; }

    public byte[] TokenHash { get; }

    /// <summary>When it dropped, in the world's unscaled time.</summary>
    public double Since { get; }
}
