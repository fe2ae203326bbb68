using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Networking.Manager;

/// <summary>The plain game: every connection that has loaded the scene gets one copy of the player template.</summary>
public sealed class DefaultNetworkPolicy : INetworkPolicy
{
    private readonly NetworkManager manager;

    public DefaultNetworkPolicy(NetworkManager manager) => this.manager = manager;

    public void HostStarted()
    {
    }

    public void HostStopped()
    {
    }

    public JoinRule SceneChanging(string sceneName) => JoinRule.Players;

    public bool AdmitsWatcher(NetworkConnection connection) => false;

    public void ClientConnected(NetworkConnection connection)
    {
    }

    public void ClientLeaving(NetworkConnection connection)
    {
    }

    public void ClientReady(NetworkConnection connection)
    {
        if (connection.PlayerObject is null || connection.PlayerObject.IsDestroyed)
        {
            if (manager.PlayerTemplate is { } template)
            {
                manager.SpawnPlayer(connection, template);
            }
        }
    }

    /// <summary>A connection holds its slot once it has loaded the server's scene.</summary>
    public bool HoldsSlot(NetworkConnection connection) => connection.IsReady;

    public bool KeepsSeatOnDrop(NetworkConnection connection) => false;

    public void PrepareSpawn(SceneObject root, string templateName)
    {
    }

    public void ConnectedToHost(NetworkConnection connection)
    {
    }

    public void DisconnectedFromHost()
    {
    }
}
