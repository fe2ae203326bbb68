namespace Blastlap.Generators;

/// <summary>How one value travels: the codec expression, the type it carries and the declared type.</summary>
/// <param name="Cast">The declared type is an enumeration carried as its integer value.</param>
/// <param name="NullForgiving">The declared type is a non-nullable reference type read through a nullable codec.</param>
internal sealed record CodecModel(string Expression, string WireType, string ValueType, bool Cast, bool NullForgiving);
