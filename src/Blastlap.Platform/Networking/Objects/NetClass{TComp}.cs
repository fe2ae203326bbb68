/*
 * Binds the table to one component type, so that entries are typed while the base class handles
 * them untyped. Omitted variables or messages become empty tables.
 */
namespace Blastlap.Platform.Networking.Objects;

/// <summary>The class table of <typeparamref name="TComp"/>; the build generates it from the class's declarations.</summary>
public sealed class NetClass<TComp> : NetClass
    where TComp : NetworkedComponent
{
    private readonly Func<TComp, IReadOnlyList<ReplicatedList>>? lists;

    public NetClass(
        string name,
        IReadOnlyList<NetVariable<TComp>>? variables = null,
        IReadOnlyList<NetMessage<TComp>>? messages = null,
        Func<TComp, IReadOnlyList<ReplicatedList>>? lists = null)
        : base(name, (IReadOnlyList<NetVariable>?)variables ?? [], (IReadOnlyList<NetMessage>?)messages ?? [])
    {
        this.lists = lists;
    }

    internal override ReplicatedList[] CreateLists(NetworkedComponent component)
    {
        if (lists is null)
        {
            return [];
        }

        // The cast throws if the component is not a TComp.
        var made = lists((TComp)component);
        var result = new ReplicatedList[made.Count];
        for (var i = 0; i < made.Count; i++)
        {
            // The message counts lists from 1, so a null at index 0 is reported as list 1.
            result[i] = made[i] ?? throw new InvalidOperationException($"{Name}: replicated list {i + 1} is null.");
            // Ties each list to the component whose instance it came from.
            result[i].Owner = component;
        }

        return result;
    }
}
