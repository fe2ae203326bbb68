namespace Blastlap.Platform.Networking.Objects;

/// <summary>A replicated variable of the class <typeparamref name="TComp"/>, whatever its kind; listed in its class table.</summary>
public abstract class NetVariable<TComp> : NetVariable
    where TComp : NetworkedComponent
{
    private protected NetVariable(string name, string? hookName)
        : base(name, hookName)
    {
    }
}
