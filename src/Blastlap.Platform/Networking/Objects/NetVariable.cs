using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Objects;

/// <summary>A replicated variable of a networked class; its bit is fixed by its place in the class table.</summary>
public abstract class NetVariable
{
    private protected NetVariable(string name, string? hookName)
    {
        Name = name;
        HookName = hookName;
    }

    public string Name { get; }

    /// <summary>Name of the change hook, for traces; null without a hook.</summary>
    public string? HookName { get; }

    /// <summary>0 for the first variable of the class, then 1, 2...</summary>
    public int Index { get; private set; } = -1;

    /// <summary>The change bit: 1 for the first variable, then 2, 4, 8...</summary>
    public ulong Bit => 1UL << Index;

    public abstract string Kind { get; }

    internal void Register(int index)
    {
        if (Index >= 0)
        {
            throw new InvalidOperationException($"Replicated variable {Name} is already in a class table.");
        }

        Index = index;
    }

    internal abstract void Write(NetworkedComponent component, NetWriter w);

    /// <summary>Reads the value, calls the hook (if any), then stores it through the network setter.</summary>
    internal abstract bool ReadAndApply(NetworkedComponent component, NetReader r, List<string>? hooksRan);

    /// <summary>Derives the hook name the game's convention gives: "laps" has "OnLapsChange".</summary>
    private protected static string ConventionalHookName(string name) =>
        name.Length == 0 ? "OnChange" : "On" + char.ToUpperInvariant(name[0]) + name[1..] + "Change";
}
