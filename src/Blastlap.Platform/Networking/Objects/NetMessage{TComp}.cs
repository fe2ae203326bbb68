namespace Blastlap.Platform.Networking;

/// <summary>A message of the networked class <typeparamref name="TComp"/>; listed in its class table.</summary>
public abstract class NetMessage<TComp> : NetMessage
    where TComp : NetworkedComponent
{
    private protected NetMessage(string name, bool isCommand)
        : base(name, isCommand)
    {
    }
}
