namespace Blastlap.Platform.Engine;

/// <summary>Per-world state that game code would otherwise keep in statics.</summary>
public sealed partial class World
{
    // One slot per state type, found by the type's number: asked for many times a frame.
    private object?[] state = new object?[8];

    /// <summary>The world's one instance of <typeparamref name="T"/>, made on first use.</summary>
    public T State<T>() where T : class, new() => Service(static _ => new T());

    /// <summary>
    /// The world's one instance of a service built on the engine, made by <paramref name="make"/> on
    /// first use: the layers above reach their per-world part through it (give a static lambda, so
    /// asking allocates nothing).
    /// </summary>
    internal T Service<T>(Func<World, T> make) where T : class
    {
        var index = StateSlot<T>.Index;
        if (index < state.Length && state[index] is T made)
        {
            return made;
        }

        // Making one may ask for another and grow the slots, so the slot is found again afterwards.
        made = make(this);
        if (index >= state.Length)
        {
            Array.Resize(ref state, Math.Max(index + 1, state.Length * 2));
        }

        state[index] = made;
        return made;
    }
}
