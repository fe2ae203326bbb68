using System.Linq;
using Microsoft.CodeAnalysis;

namespace Blastlap.Generators;

/// <summary>A build error found while reading a class, reported when the class is produced.</summary>
internal sealed record DiagnosticModel(DiagnosticDescriptor Descriptor, LocationModel Location, EquatableArray<string> Arguments)
{
    public Diagnostic ToDiagnostic() => Diagnostic.Create(Descriptor, Location.ToLocation(), Arguments.Items.ToArray());
}
