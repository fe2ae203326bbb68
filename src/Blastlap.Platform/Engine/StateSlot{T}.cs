namespace Blastlap.Platform.Engine;

/// <summary>The slot of world state type <typeparamref name="T"/>.</summary>
internal static class StateSlot<T>
{
    public static readonly int Index = StateSlot.Next();
}
