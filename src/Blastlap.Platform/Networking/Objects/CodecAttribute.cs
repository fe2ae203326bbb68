using Blastlap.Platform.Networking.Wire;

namespace Blastlap.Platform.Networking.Objects;

/// <summary>
/// The payload kind of a replicated variable or message argument whose type has none of its own:
/// a <see cref="NetCodec{T}"/> of exactly that type, with a static <c>Instance</c> or a parameterless constructor.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Parameter, AllowMultiple = false, Inherited = false)]
public sealed class CodecAttribute : Attribute
{
    public CodecAttribute(Type codec)
    {
        Codec = codec;
    }

    public Type Codec { get; }
}
