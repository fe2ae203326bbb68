using System.Reflection;
using Jitter2.Collision;

namespace Blastlap.Platform.Physics;

/// <summary>
/// The engine keeps its potential pairs in an open table that starts at 16384 slots, and every step
/// walks all of them to find the few hundred pairs a race has at most: on a headless host that walk
/// was about a seventh of the main thread. The engine has no setting for the size, so a new engine's
/// empty table is swapped for a small one through reflection; the engine doubles it itself whenever
/// its pairs fill half of it. An engine whose insides differ is left as it is.
/// </summary>
internal static class PairTable
{
    public const int StartSlots = 1024;

    private const BindingFlags Inside = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    /// <summary>True when the table now has <see cref="StartSlots"/> slots; false when it held pairs or is not where it was expected.</summary>
    public static bool StartSmall(DynamicTree tree)
    {
        if (tree.HashSetInfo.Item2 != 0)
        {
            return false;
        }

        var table = typeof(DynamicTree).GetField("potentialPairs", Inside)?.GetValue(tree);
        var slots = table?.GetType().GetField("Slots", Inside);
        if (slots is not { FieldType: { IsArray: true } arrayType } || arrayType.GetElementType() is not { IsValueType: true } pair)
        {
            return false;
        }

        slots.SetValue(table, Array.CreateInstance(pair, StartSlots));
        return tree.HashSetInfo.Item1 == StartSlots;
    }
}
