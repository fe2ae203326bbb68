using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Lobby;
using Blastlap.Platform.Networking.Objects;

namespace Blastlap.Game.Front;

/// <summary>The lobby player's messages: its ready flag goes to the server, the loading canvas to every screen.</summary>
public sealed partial class LobbyPlayerCmdRpc : NetworkedComponent
{
    /// <summary>The loading canvas, copied into the scene by <see cref="RpcInstantiate"/>. Set on the lobby player template.</summary>
    public Template? loadingCanvas;

    /// <summary>Only the lobby player the command arrived on may be named; any other id changes nothing.</summary>
    [Command]
    private void CmdSetReadyToBeginBody(uint lobbyPlayerNetID, bool readyToBegin)
    {
        if (lobbyPlayerNetID != NetId)
        {
            return;
        }

        GetComponent<LobbyPlayer>()?.SetReady(readyToBegin);
    }

    /// <summary>The copy stays until the gameplay scene replaces the start scene.</summary>
    [Broadcast]
    private void RpcInstantiateBody()
    {
        if (loadingCanvas is not null)
        {
            World.Instantiate(loadingCanvas);
        }
    }
}
