using System.Reflection;
using Jitter2.Collision;

namespace Blastlap.Platform.Physics;

/// <summary>
/// Starts the engine's table of candidate pairs small. The engine makes it 16384 slots and walks every
/// slot on every step to find the pairs to test: about a tenth of a millisecond whatever the number of
/// pairs (a race has a few dozen), the largest single part of a host's physics step. From 1024 slots the
/// table still grows by the engine's own rule, to 16384, once it holds more than 512 pairs. The table
/// is not part of the engine's API, so it is found by name; if the engine's inside is not as expected,
/// the table is left as it was.
/// </summary>
internal static class PairTable
{
    public const int StartSlots = 1024;

    private static readonly FieldInfo? PairsField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>Gives the still empty table of <paramref name="tree"/> <see cref="StartSlots"/> slots; true if it now has them.</summary>
    public static bool StartSmall(DynamicTree tree)
    {
        if (tree.HashSetInfo.Count != 0
            || PairsField?.GetValue(tree) is not { } pairs
            || pairs.GetType().GetField("Slots", BindingFlags.Instance | BindingFlags.Public) is not { FieldType: { IsArray: true } type } slots)
        {
            return false;
        }

        slots.SetValue(pairs, Array.CreateInstance(type.GetElementType()!, StartSlots));
        return tree.HashSetInfo.TotalSize == StartSlots;
    }
}
