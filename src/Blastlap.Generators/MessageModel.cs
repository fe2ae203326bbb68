namespace Blastlap.Generators;

/// <summary>A command or broadcast: its message name, the body the developer wrote and its arguments.</summary>
internal sealed record MessageModel(string Name, string BodyName, bool IsCommand, bool HostOnly, EquatableArray<ParameterModel> Parameters);
