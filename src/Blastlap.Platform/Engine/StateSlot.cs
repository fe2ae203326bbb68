namespace Blastlap.Platform.Engine;

/// <summary>The number of a world state type's slot, given once per type for the process.</summary>
internal static class StateSlot
{
    private static int count;

    public static int Next() => Interlocked.Increment(ref count) - 1;
}
