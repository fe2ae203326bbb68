using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Manager;
using Blastlap.Platform.Networking.Objects;

namespace Blastlap.Game.Front;

/// <summary>A joining player's own lobby player marks itself ready at the end of the frame it was enabled in.</summary>
public sealed partial class ReadyToBegin : NetworkedComponent
{
    protected override void OnEnabled() => StartRoutine(SendReadyIfNotHost());

    private IEnumerator<Wait> SendReadyIfNotHost()
    {
        yield return Wait.EndOfFrame;
        if (IsLocalPlayer && !IsHostProcess())
        {
            GetComponent<LobbyPlayerCmdRpc>()?.CmdSetReadyToBegin(NetId, true);
        }
    }

    /// <summary>No local client is active on a server in this process.</summary>
    private bool IsHostProcess() => NetworkManager.Find(World)?.LocalClientActive == true;
}
