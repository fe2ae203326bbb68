namespace Blastlap.Generators;

/// <summary>A replicated variable: its field, how it travels, its hook and who may call its setter.</summary>
internal sealed record VariableModel(string Name, CodecModel Codec, string? Hook, int SetterAccess);
