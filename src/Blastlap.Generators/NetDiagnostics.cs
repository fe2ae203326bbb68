/*
 * Holds the descriptors whose numbered placeholders are filled when an error is reported. A
 * DiagnosticModel carries a descriptor with its arguments until NetClassGenerator produces the
 * class; IdCollision is reported there directly, since it takes the messages of all classes to
 * find one. Argument order must match the placeholders.
 */
using Microsoft.CodeAnalysis;

namespace Blastlap.Generators;

/// <summary>The build errors for networked classes that the layer could not register.</summary>
public static class NetDiagnostics
{
    private const string Category = "Blastlap.Networking";

    public static readonly DiagnosticDescriptor TooManyVariables = new(
        "BLN001", "Too many replicated variables",
        "{0} has {1} replicated variables; a change mask holds 64",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor BadHook = new(
        "BLN002", "Change hook with the wrong signature",
        "The change hook '{0}' of {1}.{2} must be an instance method of {1} returning void with one parameter of type {3}",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// The last placeholder follows the codec type with no space, so its argument must bring its
    /// own separator, or be empty.
    /// </summary>
    public static readonly DiagnosticDescriptor NoCodec = new(
        "BLN003", "Payload kind without a codec",
        "{0} has no payload kind: {1} has no codec of its own; give it [Codec(typeof(...))] with a NetCodec<{1}>{2}",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// The id arrives already formatted as eight hex digits, so 26 reads 0x0000001A. The first
    /// label is the message that claimed the id earlier in ordinal class order; the error sits on
    /// the second.
    /// </summary>
    public static readonly DiagnosticDescriptor IdCollision = new(
        "BLN004", "Message identity collision",
        "Message identity collision: {0} and {1} both hash to 0x{2}; rename one",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor NotPartial = new(
        "BLN005", "Networked class is not partial",
        "The networked class {0} must be declared partial so that its stubs, setters and class table can be generated",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// The sole argument is the whole message, so whoever reports it must supply a complete text.
    /// </summary>
    public static readonly DiagnosticDescriptor BadDeclaration = new(
        "BLN006", "Networked declaration the layer cannot carry",
        "{0}",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);
}
