using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking;

namespace Blastlap.Game.Front;

/// <summary>The lobby player's messages: its ready flag goes to the server, the loading canvas to every screen.</summary>
public sealed class LobbyPlayerCmdRpc : NetworkedComponent
{
    /// <summary>The loading canvas, copied into the scene by <see cref="RpcInstantiate"/>. Set on the lobby player template.</summary>
    public Template? loadingCanvas;

    private static readonly Command<LobbyPlayerCmdRpc, uint, bool> CmdSetReadyToBegin_ = new("CmdSetReadyToBegin",
        NetCodecs.PackedUInt, NetCodecs.Bool,
        static (c, lobbyPlayerNetID, readyToBegin) => c.CmdSetReadyToBeginBody(lobbyPlayerNetID, readyToBegin));

    private static readonly Broadcast<LobbyPlayerCmdRpc> RpcInstantiate_ = new("RpcInstantiate",
        static c => c.RpcInstantiateBody());

    private static readonly NetClass<LobbyPlayerCmdRpc> Class_ = new("LobbyPlayerCmdRpc",
        messages: [CmdSetReadyToBegin_, RpcInstantiate_]);

    public override NetClass NetClass => Class_;

    public void CmdSetReadyToBegin(uint lobbyPlayerNetID, bool readyToBegin) =>
        CmdSetReadyToBegin_.Call(this, lobbyPlayerNetID, readyToBegin);

    public void RpcInstantiate() => RpcInstantiate_.Send(this);

    /// <summary>Only the lobby player the command arrived on may be named; any other id changes nothing.</summary>
    private void CmdSetReadyToBeginBody(uint lobbyPlayerNetID, bool readyToBegin)
    {
        if (lobbyPlayerNetID != NetId)
        {
            return;
        }

        GetComponent<LobbyPlayer>()?.SetReady(readyToBegin);
    }

    /// <summary>The copy stays until the gameplay scene replaces the start scene.</summary>
    private void RpcInstantiateBody()
    {
        if (loadingCanvas is not null)
        {
            World.Instantiate(loadingCanvas);
        }
    }
}
