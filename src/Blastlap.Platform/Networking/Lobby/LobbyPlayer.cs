using Blastlap.Platform.Networking.Objects;

namespace Blastlap.Platform.Networking.Lobby;

/// <summary>
/// The lobby manager's own component on every lobby player: its slot and its ready flag, both
/// replicated from the server. The lobby manager adds it where the lobby player template lacks it.
/// </summary>
public sealed partial class LobbyPlayer : NetworkedComponent
{
    [Replicated(Hook = nameof(OnReadyToBeginChange), Setter = SetterAccess.Private)]
    public bool readyToBegin;

    [Replicated(Hook = nameof(OnSlotChange), Setter = SetterAccess.Internal)]
    public int slot = -1;

    /// <summary>The ready flag, as the server last sent it.</summary>
    public bool IsReady => readyToBegin;

    /// <summary>Its index in the lobby slots; -1 until placed.</summary>
    public int Slot => slot;

    /// <summary>Server only: sets the ready flag, which reaches every client.</summary>
    public void SetReady(bool value)
    {
        if (!IsServer)
        {
            Log.Warning("A lobby player's ready flag is set on the server only.");
            return;
        }

        NetworkSetReadyToBegin(value);
    }

    private void OnReadyToBeginChange(bool value)
    {
        var was = readyToBegin;
        NetworkSetReadyToBegin(value);
        (Side as LobbyManager)?.OnReadyChanged(this, was);
    }

    private void OnSlotChange(int value)
    {
        NetworkSetSlot(value);
        (Side as LobbyManager)?.PlaceInSlot(this, value);
    }

    protected override void OnDestroyed() => (Side as LobbyManager)?.RemoveFromSlots(this);
}
