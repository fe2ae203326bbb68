namespace Blastlap.Generators;

/// <summary>One argument of a command or broadcast, in payload order.</summary>
internal sealed record ParameterModel(string Name, CodecModel Codec);
