namespace Blastlap.Platform.Networking;

/// <summary>
/// The lobby manager's own component on every lobby player: its slot and its ready flag, both
/// replicated from the server. The lobby manager adds it where the lobby player template lacks it.
/// </summary>
public sealed class LobbyPlayer : NetworkedComponent
{
    public bool readyToBegin;
    private static readonly NetVariable<LobbyPlayer, bool> ReadyToBegin_ = new("readyToBegin", NetCodecs.Bool,
        static c => c.readyToBegin, static (c, v) => c.readyToBegin = v, hook: static (c, v) => c.OnReadyToBeginChange(v));

    public int slot = -1;
    private static readonly NetVariable<LobbyPlayer, int> Slot_ = new("slot", NetCodecs.PackedInt,
        static c => c.slot, static (c, v) => c.slot = v, hook: static (c, v) => c.OnSlotChange(v));

    private static readonly NetClass<LobbyPlayer> Class_ = new("LobbyPlayer", variables: [ReadyToBegin_, Slot_]);

    public override NetClass NetClass => Class_;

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

        ReadyToBegin_.Set(this, value);
    }

    internal void NetworkSetSlot(int value) => Slot_.Set(this, value);

    private void OnReadyToBeginChange(bool value)
    {
        var was = readyToBegin;
        ReadyToBegin_.Set(this, value);
        (Manager as LobbyManager)?.OnReadyChanged(this, was);
    }

    private void OnSlotChange(int value)
    {
        Slot_.Set(this, value);
        (Manager as LobbyManager)?.PlaceInSlot(this, value);
    }

    protected internal override void OnDestroyed() => (Manager as LobbyManager)?.RemoveFromSlots(this);
}
