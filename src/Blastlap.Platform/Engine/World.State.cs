namespace Blastlap.Platform.Engine;

/// <summary>Per-world state that game code would otherwise keep in statics.</summary>
public sealed partial class World
{
    // One slot per state type, found by the type's number: asked for many times a frame.
    private object?[] state = new object?[8];

    /// <summary>The world's one instance of <typeparamref name="T"/>, made on first use.</summary>
    public T State<T>() where T : class, new()
    {
        var index = StateSlot<T>.Index;
        if (index >= state.Length)
        {
            Array.Resize(ref state, Math.Max(index + 1, state.Length * 2));
        }

        return (T)(state[index] ??= new T());
    }
}
