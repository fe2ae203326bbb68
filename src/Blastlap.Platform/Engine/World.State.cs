namespace Blastlap.Platform.Engine;

/// <summary>Per-world state that game code would otherwise keep in statics.</summary>
public sealed partial class World
{
    private readonly Dictionary<Type, object> state = new();

    /// <summary>The world's one instance of <typeparamref name="T"/>, made on first use.</summary>
    public T State<T>() where T : class, new()
    {
        if (!state.TryGetValue(typeof(T), out var value))
        {
            value = new T();
            state[typeof(T)] = value;
        }

        return (T)value;
    }
}
