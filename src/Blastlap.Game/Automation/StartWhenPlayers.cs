using Blastlap.Game.Front;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Networking.Manager;

namespace Blastlap.Game.Automation;

/// <summary>
/// Presses the host's Start once the lobby holds enough players, the way the Start button does:
/// the loading canvas on every peer, the host's own ready flag, then the ready-status re-check.
/// </summary>
public sealed class StartWhenPlayers : Component
{
    public int players = 2;

    private bool started;

    protected override void OnFrame()
    {
        if (started || NetworkManager.Find(World) is not LobbyManager { IsHost: true } manager)
        {
            return;
        }

        if (World.Scenes.ActiveScene != manager.LobbyScene || manager.PlayerCount < players)
        {
            return;
        }

        foreach (var lobbyPlayer in manager.LobbySlots)
        {
            if (!lobbyPlayer.Exists() || !lobbyPlayer.IsLocalPlayer)
            {
                continue;
            }

            started = true;
            World.Log.Info($"{manager.PlayerCount} players in the lobby: starting the race.");
            lobbyPlayer.GetComponent<LobbyPlayerCmdRpc>()?.RpcInstantiate();
            lobbyPlayer.SetReady(true);
            manager.CheckReadyToBegin();
            return;
        }
    }

    /// <summary>Back in the lobby after a race, the next one can be started again.</summary>
    protected override void OnEnabled() => started = false;
}
