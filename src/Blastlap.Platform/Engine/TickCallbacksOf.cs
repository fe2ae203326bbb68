using System.Collections.Concurrent;
using System.Reflection;

namespace Blastlap.Platform.Engine;

/// <summary>Which tick callbacks each component type overrides, found once per type.</summary>
internal static class TickCallbacksOf
{
    // Worlds on several threads (tests) register components at once.
    private static readonly ConcurrentDictionary<Type, TickCallbacks> known = new();

    public static TickCallbacks For(Type type) => known.GetOrAdd(type, static t => Find(t));

    private static TickCallbacks Find(Type type)
    {
        var found = TickCallbacks.None;
        if (Overrides(type, "OnPhysicsStep"))
        {
            found |= TickCallbacks.PhysicsStep;
        }

        if (Overrides(type, "OnFrame"))
        {
            found |= TickCallbacks.Frame;
        }

        if (Overrides(type, "OnLateFrame"))
        {
            found |= TickCallbacks.LateFrame;
        }

        return found;
    }

    /// <summary>True if a class between the type and <see cref="Component"/> overrides the callback (a method that only hides it does not count).</summary>
    private static bool Overrides(Type type, string callback)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            if (t.GetMethod(callback, declared, Type.EmptyTypes) is { } method && method.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }

        return false;
    }
}
