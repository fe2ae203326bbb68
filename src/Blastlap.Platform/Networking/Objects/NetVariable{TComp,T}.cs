using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Objects;

/// <summary>A replicated variable: a field of <typeparamref name="TComp"/> reached through its getter and setter; the build generates one per <see cref="ReplicatedAttribute"/> field.</summary>
public sealed class NetVariable<TComp, T> : NetVariable<TComp>
    where TComp : NetworkedComponent
{
    private readonly NetCodec<T> codec;
    private readonly Func<TComp, T> get;
    private readonly Action<TComp, T> set;
    private readonly Action<TComp, T>? hook;

    public NetVariable(string name, NetCodec<T> codec, Func<TComp, T> get, Action<TComp, T> set, Action<TComp, T>? hook = null, string? hookName = null)
        : base(name, hook is null ? null : hookName ?? ConventionalHookName(name))
    {
        this.codec = codec;
        this.get = get;
        this.set = set;
        this.hook = hook;
    }

    public override string Kind => codec.Kind;

    public NetCodec<T> Codec => codec;

    public T Get(TComp component) => get(component);

    /// <summary>
    /// The network setter. On the server, a hooked variable whose component's hook guard is clear
    /// runs its hook first (guard set meanwhile), changed or not. Then, if the value differs exactly,
    /// it is stored and its change bit marked.
    /// </summary>
    public void Set(TComp component, T value)
    {
        if (hook is not null && !component.HookGuard && component.IsServer)
        {
            component.HookGuard = true;
            try
            {
                hook(component, value);
            }
            finally
            {
                component.HookGuard = false;
            }
        }

        Store(component, value);
    }

    internal override void Write(NetworkedComponent component, NetWriter w) => codec.Write(w, get((TComp)component));

    internal override bool ReadAndApply(NetworkedComponent component, NetReader r, List<string>? hooksRan)
    {
        var value = codec.Read(r);
        if (r.Failed)
        {
            return false;
        }

        var typed = (TComp)component;
        if (hook is not null)
        {
            hooksRan?.Add(HookName!);
            hook(typed, value);
        }

        Set(typed, value);
        return true;
    }

    private void Store(TComp component, T value)
    {
        if (codec.Same(get(component), value))
        {
            return;
        }

        set(component, value);

        // Clients never send state, so only a server (or a peer not yet networked) keeps marks.
        if (!component.IsPureClient)
        {
            component.MarkChanged(Index);
        }
    }
}
