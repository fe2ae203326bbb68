using System.Linq;
using Microsoft.CodeAnalysis;

namespace Blastlap.Generators;

/// <summary>How one value travels: the codec expression, the type it carries and the declared type.</summary>
/// <param name="Cast">The declared type is an enumeration carried as its integer value.</param>
/// <param name="NullForgiving">The declared type is a non-nullable reference type read through a nullable codec.</param>
internal sealed record CodecModel(string Expression, string WireType, string ValueType, bool Cast, bool NullForgiving);

internal sealed record VariableModel(string Name, CodecModel Codec, string? Hook, int SetterAccess);

internal sealed record ParameterModel(string Name, CodecModel Codec);

internal sealed record MessageModel(string Name, string BodyName, bool IsCommand, bool HostOnly, EquatableArray<ParameterModel> Parameters, Location Location);

internal sealed record DiagnosticModel(DiagnosticDescriptor Descriptor, Location Location, EquatableArray<string> Arguments)
{
    public Diagnostic ToDiagnostic() => Diagnostic.Create(Descriptor, Location, Arguments.Items.ToArray());
}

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
