namespace Blastlap.Generators;

/// <summary>What the generator knows of one networked class; Generate is false when no part can be written.</summary>
internal sealed record ClassModel(
    string FullName,
    string Name,
    string? Namespace,
    bool Generate,
    EquatableArray<VariableModel> Variables,
    EquatableArray<MessageModel> Messages,
    EquatableArray<string> Lists,
    EquatableArray<string> CodecFields,
    EquatableArray<DiagnosticModel> Diagnostics);
