namespace Blastlap.Platform.Networking;

/// <summary>A broadcast: the server has every client, its own included, run the body on its copy.</summary>
public sealed class Broadcast<TComp> : NetMessage<TComp>
    where TComp : NetworkedComponent
{
    private readonly Action<TComp> body;

    public Broadcast(string name, Action<TComp> body)
        : base(name, isCommand: false)
    {
        this.body = body;
    }

    /// <summary>
    /// The sending stub. Never runs the body here: remote clients run it when it arrives, the host's
    /// own client in the network manager's late frame tick, after that tick's state send.
    /// </summary>
    public void Send(TComp component)
    {
        var w = NetworkManager.BeginBroadcast(component, this);
        if (w is null)
        {
            return;
        }

        NetworkManager.EndBroadcast(component, this);
    }

    private protected override bool ReadAndRun(NetworkedComponent component, NetReader reader)
    {
        if (!Complete(reader))
        {
            return false;
        }

        body((TComp)component);
        return true;
    }
}
