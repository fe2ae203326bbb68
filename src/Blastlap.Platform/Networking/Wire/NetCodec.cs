namespace Blastlap.Platform.Networking.Wire;

/// <summary>One payload kind: how a value is written, read back and compared exactly.</summary>
public abstract class NetCodec<T>
{
    /// <summary>Name of the kind, for traces and messages.</summary>
    public abstract string Kind { get; }

    public abstract void Write(NetWriter w, T value);

    /// <summary>Total: on bad input sets the reader's Failed flag and returns a default value.</summary>
    public abstract T Read(NetReader r);

    /// <summary>Exact equality: floats by their bits, strings by content, absent only equal to absent.</summary>
    public abstract bool Same(T a, T b);
}
