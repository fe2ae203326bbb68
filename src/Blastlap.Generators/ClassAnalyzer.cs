/*
 * Turns the syntax and symbols of a networked class into a plain model for code generation, plus
 * an identity that holds its message names and positions. MayBeNetworked is the cheap first gate
 * and Analyze the semantic second step. Analyze walks the members in written order and hands them
 * to AddVariable or AddMessage, which both ask Resolve for the codec of a type. These helpers
 * append to lists that Analyze creates, so the order of the walk becomes the order in the model.
 * Bad declarations do not throw: they are gathered as diagnostic models and travel with the
 * result.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Blastlap.Generators;

/// <summary>Reads a networked class's declarations into the model the emitter writes out.</summary>
internal static class ClassAnalyzer
{
    /// <summary>
    /// These names are compared as text with the display names of symbols, so renaming or moving
    /// one of the runtime types means changing the matching constant here.
    /// </summary>
    public const string Networking = "Blastlap.Platform.Networking";
    public const string Objects = Networking + ".Objects";
    public const string Wire = Networking + ".Wire";
    private const string ComponentName = Objects + ".NetworkedComponent";
    private const string ListName = Objects + ".ReplicatedList";
    /// <summary>
    /// Written as a metadata name, with the arity after the backtick, because CodecValueType
    /// compares it with MetadataName and not with a display string.
    /// </summary>
    private const string CodecName = Wire + ".NetCodec`1";
    private const string ReplicatedName = Objects + ".ReplicatedAttribute";
    private const string CommandName = Objects + ".CommandAttribute";
    private const string BroadcastName = Objects + ".BroadcastAttribute";
    private const string CodecAttributeName = Objects + ".CodecAttribute";
    /// <summary>
    /// Put in front of a built-in codec's member name to form the emitted expression, as in
    /// global::Blastlap.Platform.Networking.Wire.NetCodecs.PackedInt.
    /// </summary>
    private const string Codecs = "global::" + Wire + ".NetCodecs.";

    /// <summary>
    /// Gives type names that can be pasted into generated code whatever its usings are: they start
    /// with global:: where a namespace applies, and keep the question mark of a nullable reference,
    /// as in string?.
    /// </summary>
    public static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat
        .AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    /// <summary>
    /// The syntax-only filter, run on every class of every edited file: a class that can hold a
    /// generated part, or one that declares networked members (so that a missing partial is still
    /// reported). Everything semantic waits until a class passes it. A class that is neither is never
    /// read: if it derives from the base, the compiler's own error for the missing table names it.
    /// </summary>
    public static bool MayBeNetworked(SyntaxNode node) =>
        node is ClassDeclarationSyntax { BaseList: not null } declaration &&
        (declaration.Modifiers.Any(SyntaxKind.PartialKeyword) || DeclaresNetworkedMembers(declaration));

    /// <summary>
    /// Returns null for a class that is not networked and for each part but the chosen one.
    /// Otherwise there is a result even when the class is rejected, because its diagnostics have to
    /// reach the build. The checks on the whole class return early with Generate off; a bad member
    /// is only left out, and the rest of the class is still modelled.
    /// </summary>
    public static ClassAnalysis? Analyze(GeneratorSyntaxContext context, CancellationToken token)
    {
        var declaration = (ClassDeclarationSyntax)context.Node;
        if (context.SemanticModel.GetDeclaredSymbol(declaration, token) is not INamedTypeSymbol type || !IsNetworked(type))
        {
            return null;
        }

        // One model per class, from the first part that names the base.
        var first = type.DeclaringSyntaxReferences
            .Select(r => r.GetSyntax(token))
            .OfType<ClassDeclarationSyntax>()
            .FirstOrDefault(c => c.BaseList is not null);
        // The syntax filter can pass several parts of one class, and each arrives here by itself.
        // Tree and span together identify a part, so exactly one call goes on and the class is not
        // generated twice. A base list that names only interfaces counts as well.
        if (first is null || first.SyntaxTree != declaration.SyntaxTree || first.Span != declaration.Span)
        {
            return null;
        }

        var diagnostics = new List<DiagnosticModel>();
        var location = declaration.Identifier.GetLocation();
        var name = type.Name;
        var ns = type.ContainingNamespace.IsGlobalNamespace ? null : type.ContainingNamespace.ToDisplayString();
        var fullName = type.ToDisplayString();

        // Checked before the partial rule, so an abstract networked base class may be written
        // without the partial keyword.
        if (type.IsAbstract)
        {
            // Tables belong to concrete classes; declarations here would silently go nowhere.
            foreach (var member in type.GetMembers())
            {
                if (Find(member, ReplicatedName) is not null || Find(member, CommandName) is not null || Find(member, BroadcastName) is not null)
                {
                    diagnostics.Add(Diag(NetDiagnostics.BadDeclaration, member.Locations[0], $"{type.Name}.{member.Name} is declared in an abstract class; declare it in the concrete networked class"));
                }
            }

            return Empty(fullName, name, ns, generate: false, diagnostics);
        }

        // A generated part can only join a class whose written parts are all partial.
        var partial = type.DeclaringSyntaxReferences
            .Select(r => r.GetSyntax(token))
            .OfType<ClassDeclarationSyntax>()
            .All(c => c.Modifiers.Any(SyntaxKind.PartialKeyword));
        if (!partial)
        {
            diagnostics.Add(Diag(NetDiagnostics.NotPartial, location, fullName));
            return Empty(fullName, name, ns, generate: false, diagnostics);
        }

        // The model carries just a namespace and a simple class name, with no room for outer
        // classes or type parameters.
        if (type.ContainingType is not null || type.IsGenericType)
        {
            diagnostics.Add(Diag(NetDiagnostics.BadDeclaration, location, $"The networked class {fullName} must be a non-generic class declared directly in a namespace"));
            return Empty(fullName, name, ns, generate: false, diagnostics);
        }

        var variables = new List<VariableModel>();
        var messages = new List<MessageModel>();
        var sites = new List<MessageSite>();
        var lists = new List<string>();
        var codecFields = new List<string>();

        // Fields and methods are read in one pass. A marked field goes to AddVariable even if it
        // is static, since the refusal is reported there; members that match no branch are
        // skipped.
        foreach (var member in InDeclarationOrder(type))
        {
            token.ThrowIfCancellationRequested();
            if (member is IFieldSymbol field && Find(field, ReplicatedName) is { } replicated)
            {
                AddVariable(type, field, replicated, variables, lists, codecFields, diagnostics);
            }
            else if (member is IFieldSymbol { IsStatic: false } list && DerivesFrom(list.Type, ListName))
            {
                // Left unmarked, the list would silently stay on the server.
                diagnostics.Add(Diag(NetDiagnostics.BadDeclaration, list.Locations[0], $"The list {type.Name}.{list.Name} must be marked [Replicated] to be registered"));
            }
            else if (member is IMethodSymbol method)
            {
                var command = Find(method, CommandName);
                var broadcast = Find(method, BroadcastName);
                if (command is not null || broadcast is not null)
                {
                    AddMessage(type, method, command, broadcast, messages, sites, codecFields, diagnostics);
                }
            }
        }

        // Replicated lists are kept apart and do not count: 64 variables and 3 lists pass, while
        // 65 variables are reported. The model is still built with all of them.
        if (variables.Count > 64)
        {
            diagnostics.Add(Diag(NetDiagnostics.TooManyVariables, location, fullName, variables.Count.ToString()));
        }

        // Apart from the diagnostics, the model holds no source positions; those of the messages
        // go into the identity. Moving a method down a line therefore changes the identity but not
        // the entries the class is generated from.
        var model = new ClassModel(
            fullName, name, ns, Generate: true,
            new EquatableArray<VariableModel>(variables.ToImmutableArray()),
            new EquatableArray<MessageModel>(messages.ToImmutableArray()),
            new EquatableArray<string>(lists.ToImmutableArray()),
            new EquatableArray<string>(codecFields.ToImmutableArray()),
            new EquatableArray<DiagnosticModel>(diagnostics.ToImmutableArray()));
        return new ClassAnalysis(model, new ClassIdentity(fullName, name, new EquatableArray<MessageSite>(sites.ToImmutableArray())));
    }

    /// <summary>FNV-1a (32-bit) of "Class.Message" in UTF-8, as the layer derives it.</summary>
    public static uint MessageId(string className, string messageName)
    {
        // The dot is hashed too, so class A with message BC and class AB with message C feed
        // different bytes. Each step relies on uint multiplication wrapping at 32 bits, and a
        // change to the text, the encoding or the constants changes every id.
        var hash = 2166136261u;
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(className + "." + messageName))
        {
            hash = (hash ^ b) * 16777619u;
        }

        return hash;
    }

    /// <summary>
    /// Starts at the base type, so NetworkedComponent itself is not networked, and follows the
    /// whole chain, so a class that derives through an abstract middle class is.
    /// </summary>
    private static bool IsNetworked(INamedTypeSymbol type)
    {
        for (var b = type.BaseType; b is not null; b = b.BaseType)
        {
            if (b.ToDisplayString() == ComponentName)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Looks only at the last part of each attribute's written name, with or without the Attribute
    /// ending, since no symbols are available yet. A foreign attribute of the same name passes too;
    /// that costs only a semantic look, because Analyze compares full names.
    /// </summary>
    private static bool DeclaresNetworkedMembers(ClassDeclarationSyntax declaration)
    {
        foreach (var member in declaration.Members)
        {
            foreach (var list in member.AttributeLists)
            {
                foreach (var attribute in list.Attributes)
                {
                    var simple = attribute.Name switch
                    {
                        QualifiedNameSyntax q => q.Right.Identifier.ValueText,
                        AliasQualifiedNameSyntax a => a.Name.Identifier.ValueText,
                        SimpleNameSyntax n => n.Identifier.ValueText,
                        _ => string.Empty,
                    };
                    if (simple is "Replicated" or "ReplicatedAttribute" or "Command" or "CommandAttribute" or "Broadcast" or "BroadcastAttribute")
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    /// <summary>
    /// The members in the order they are written: by part, then by position. A class's parts come in
    /// the compilation's file order (a generator test holds this, also after an edit), so this is the
    /// file order without looking at any other file.
    /// </summary>
    private static IEnumerable<ISymbol> InDeclarationOrder(INamedTypeSymbol type)
    {
        // Parts written in the same file share one syntax tree and count as one entry; within it
        // the position decides. A member at offset 900 of the first file thus comes before one at
        // offset 100 of the second.
        var parts = type.DeclaringSyntaxReferences.Select(r => r.SyntaxTree).Distinct().ToList();
        return type.GetMembers()
            .Where(m => m.Locations.Length > 0 && m.Locations[0].IsInSource)
            .Select(m => (Member: m, Part: parts.IndexOf(m.Locations[0].SourceTree!)))
            .OrderBy(p => p.Part < 0 ? int.MaxValue : p.Part)
            .ThenBy(p => p.Member.Locations[0].SourceSpan.Start)
            .Select(p => p.Member);
    }

    /// <summary>
    /// Adds a marked field to the lists or to the variables, or reports why it cannot. The list
    /// case has to come before the readonly check: a list is registered as an object and may be
    /// readonly, whereas a variable is stored into.
    /// </summary>
    private static void AddVariable(
        INamedTypeSymbol type, IFieldSymbol field, AttributeData attribute,
        List<VariableModel> variables, List<string> lists, List<string> codecFields, List<DiagnosticModel> diagnostics)
    {
        var location = field.Locations[0];
        var hook = Named(attribute, "Hook") as string;
        // An enum argument arrives as its underlying int, and an argument left out arrives as
        // null, which becomes 0.
        var setter = Named(attribute, "Setter") is int access ? access : 0;
        if (field.IsStatic || field.IsConst)
        {
            diagnostics.Add(Diag(NetDiagnostics.BadDeclaration, location, $"The replicated field {type.Name}.{field.Name} must be an instance field"));
            return;
        }

        if (DerivesFrom(field.Type, ListName))
        {
            // The hook is reported, but the list is still registered below.
            if (hook is not null)
            {
                diagnostics.Add(Diag(NetDiagnostics.BadDeclaration, location, $"The replicated list {type.Name}.{field.Name} cannot have a change hook; use its Changed event"));
            }

            lists.Add(field.Name);
            return;
        }

        if (field.IsReadOnly)
        {
            diagnostics.Add(Diag(NetDiagnostics.BadDeclaration, location, $"The replicated variable {type.Name}.{field.Name} cannot be readonly: the network setter stores into it"));
            return;
        }

        var codec = Resolve(field.Type, Find(field, CodecAttributeName), codecFields);
        if (codec is null)
        {
            diagnostics.Add(NoCodec(location, $"The replicated variable {type.Name}.{field.Name}", field.Type));
            return;
        }

        if (hook is not null && !HookFits(type, hook, field.Type))
        {
            // Kept without the hook, so the build reports the hook and not the setter's callers.
            diagnostics.Add(Diag(NetDiagnostics.BadHook, location, hook, type.Name, field.Name, field.Type.ToDisplayString()));
            hook = null;
        }

        variables.Add(new VariableModel(field.Name, codec, hook, setter));
    }

    /// <summary>
    /// Reads one marked body method as a message. The first problem found ends the method, so a
    /// rejected message appears in neither messages nor sites, and those two lists stay in step.
    /// </summary>
    private static void AddMessage(
        INamedTypeSymbol type, IMethodSymbol method, AttributeData? command, AttributeData? broadcast,
        List<MessageModel> messages, List<MessageSite> sites, List<string> codecFields, List<DiagnosticModel> diagnostics)
    {
        var location = method.Locations[0];
        var kind = command is not null ? "command" : "broadcast";
        const string suffix = "Body";
        if (command is not null && broadcast is not null)
        {
            diagnostics.Add(Diag(NetDiagnostics.BadDeclaration, location, $"{type.Name}.{method.Name} cannot be both a command and a broadcast"));
            return;
        }

        if (method.IsStatic || !method.ReturnsVoid || method.IsGenericMethod || method.MethodKind != MethodKind.Ordinary)
        {
            diagnostics.Add(Diag(NetDiagnostics.BadDeclaration, location, $"The {kind} body {type.Name}.{method.Name} must be a non-generic instance method returning void"));
            return;
        }

        // A method called just Body is refused as well, because cutting off the suffix would leave
        // no message name.
        if (!method.Name.EndsWith(suffix) || method.Name.Length == suffix.Length)
        {
            diagnostics.Add(Diag(NetDiagnostics.BadDeclaration, location, $"The {kind} body {type.Name}.{method.Name} must be named after its message with \"Body\" after it, such as CmdAddLapsBody for CmdAddLaps"));
            return;
        }

        var parameters = new List<ParameterModel>();
        foreach (var parameter in method.Parameters)
        {
            if (parameter.RefKind != RefKind.None || parameter.IsParams)
            {
                diagnostics.Add(Diag(NetDiagnostics.BadDeclaration, parameter.Locations[0], $"The argument {parameter.Name} of {type.Name}.{method.Name} must be a plain value parameter"));
                return;
            }

            var codec = Resolve(parameter.Type, Find(parameter, CodecAttributeName), codecFields);
            if (codec is null)
            {
                diagnostics.Add(NoCodec(parameter.Locations[0], $"The argument {parameter.Name} of {type.Name}.{method.Name}", parameter.Type));
                return;
            }

            parameters.Add(new ParameterModel(parameter.Name, codec));
        }

        // Stays false for broadcasts, and for commands that do not set the argument, since a
        // missing argument reads as null.
        var hostOnly = command is not null && Named(command, "HostOnly") is true;
        // CmdAddLapsBody has 14 characters; without the 4 of the suffix it becomes CmdAddLaps.
        var name = method.Name.Substring(0, method.Name.Length - suffix.Length);
        messages.Add(new MessageModel(name, method.Name, command is not null, hostOnly,
            new EquatableArray<ParameterModel>(parameters.ToImmutableArray())));
        sites.Add(new MessageSite(name, LocationModel.From(location)));
    }

    /// <summary>
    /// Finds the codec for a type, or null if there is none, which the callers turn into a
    /// diagnostic. An explicit codec attribute decides alone: if it does not fit, there is no
    /// fallback to the built-in codecs.
    /// </summary>
    private static CodecModel? Resolve(ITypeSymbol type, AttributeData? codecAttribute, List<string> codecFields)
    {
        var valueType = type.ToDisplayString(TypeFormat);
        if (codecAttribute is not null)
        {
            if (codecAttribute.ConstructorArguments.Length != 1 || codecAttribute.ConstructorArguments[0].Value is not INamedTypeSymbol codecType)
            {
                return null;
            }

            var carried = CodecValueType(codecType);
            // The comparison ignores nullable reference annotations, so a codec for string? also
            // fits a string field. The NullForgiving flag below records that difference.
            if (carried is null || !SymbolEqualityComparer.Default.Equals(carried, type) || codecType.IsAbstract)
            {
                return null;
            }

            var codecText = codecType.ToDisplayString(TypeFormat);
            string expression;
            // A static Instance member is preferred; only without one is a field needed in the
            // generated part, and then the codec must have a parameterless constructor that is
            // public or internal.
            if (codecType.GetMembers("Instance").Any(m => m.IsStatic && m is IFieldSymbol or IPropertySymbol))
            {
                expression = codecText + ".Instance";
            }
            else if (codecType.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility is Accessibility.Public or Accessibility.Internal))
            {
                // The index is the count before the add, so the first entry is Replication.Codec0
                // and the next Replication.Codec1. Entries are never removed or merged, which
                // keeps the names matched to their positions; two uses of one codec type get two
                // entries.
                expression = "Replication.Codec" + codecFields.Count;
                codecFields.Add(codecText);
            }
            else
            {
                return null;
            }

            return new CodecModel(expression, carried.ToDisplayString(TypeFormat), valueType, Cast: false,
                NullForgiving: type.IsReferenceType && type.NullableAnnotation != NullableAnnotation.Annotated && carried.NullableAnnotation == NullableAnnotation.Annotated);
        }

        // An int-based enum travels as a packed int and is cast to and from its own type. An enum
        // on byte, for example, falls through the table below and ends without a codec.
        if (type is INamedTypeSymbol { TypeKind: TypeKind.Enum, EnumUnderlyingType.SpecialType: SpecialType.System_Int32 })
        {
            return new CodecModel(Codecs + "PackedInt", "int", valueType, Cast: true, NullForgiving: false);
        }

        // The second item of each pair is the type the codec carries, which can be wider than the
        // field's: String carries string?, so a plain string field needs the null-forgiving mark
        // and a string? field does not.
        var builtIn = type.SpecialType switch
        {
            SpecialType.System_Int32 => ("PackedInt", "int"),
            SpecialType.System_UInt32 => ("PackedUInt", "uint"),
            SpecialType.System_UInt64 => ("PackedULong", "ulong"),
            SpecialType.System_Boolean => ("Bool", "bool"),
            SpecialType.System_Single => ("Float", "float"),
            SpecialType.System_String => ("String", "string?"),
            _ => type.OriginalDefinition.ToDisplayString() switch
            {
                "System.Numerics.Vector3" => ("Position", "global::System.Numerics.Vector3"),
                "System.Numerics.Quaternion" => ("Rotation", "global::System.Numerics.Quaternion"),
                "Blastlap.Platform.Engine.SceneObject" => ("ObjectRef", "global::Blastlap.Platform.Engine.SceneObject?"),
                _ => ((string, string)?)null,
            },
        };

        // Nullable value types such as int? are refused even though the type inside them has a
        // codec.
        if (builtIn is not { } found || type is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T })
        {
            return null;
        }

        return new CodecModel(Codecs + found.Item1, found.Item2, valueType, Cast: false,
            NullForgiving: type.IsReferenceType && type.NullableAnnotation != NullableAnnotation.Annotated);
    }

    /// <summary>
    /// Climbs from the codec's base type to the constructed NetCodec and returns its type argument:
    /// a codec deriving from NetCodec&lt;int&gt; gives int, also through classes in between. Null
    /// means the type is not a codec.
    /// </summary>
    private static ITypeSymbol? CodecValueType(INamedTypeSymbol codecType)
    {
        for (var b = codecType.BaseType; b is not null; b = b.BaseType)
        {
            if (b.IsGenericType && b.OriginalDefinition.ContainingNamespace.ToDisplayString() + "." + b.OriginalDefinition.MetadataName == CodecName)
            {
                return b.TypeArguments[0];
            }
        }

        return null;
    }

    /// <summary>
    /// The hook must be declared in the class itself, as GetMembers leaves out inherited methods.
    /// For an int field it has to be an instance method that returns void and takes one int by
    /// value; one fitting overload is enough.
    /// </summary>
    private static bool HookFits(INamedTypeSymbol type, string hook, ITypeSymbol valueType) =>
        type.GetMembers(hook).OfType<IMethodSymbol>().Any(m =>
            !m.IsStatic && m.ReturnsVoid && !m.IsGenericMethod && m.Parameters.Length == 1 &&
            m.Parameters[0].RefKind == RefKind.None && SymbolEqualityComparer.Default.Equals(m.Parameters[0].Type, valueType));

    /// <summary>
    /// Unlike IsNetworked, this starts at the type itself, so a field declared as the base type
    /// matches too. Types that are not named types, such as arrays, give false.
    /// </summary>
    private static bool DerivesFrom(ITypeSymbol type, string baseName)
    {
        for (var b = type as INamedTypeSymbol; b is not null; b = b.BaseType)
        {
            if (b.OriginalDefinition.ToDisplayString() == baseName)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Matches the attribute's exact full name, so an attribute class derived from it is not found.
    /// </summary>
    private static AttributeData? Find(ISymbol symbol, string attributeName) =>
        symbol.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == attributeName);

    /// <summary>
    /// Sees only arguments written at the declaration, not defaults set inside the attribute class.
    /// Null therefore means left out or set to null, and each caller supplies its own default.
    /// </summary>
    private static object? Named(AttributeData attribute, string name)
    {
        foreach (var pair in attribute.NamedArguments)
        {
            if (pair.Key == name)
            {
                return pair.Value.Value;
            }
        }

        return null;
    }

    private static DiagnosticModel NoCodec(Location location, string what, ITypeSymbol type)
    {
        var display = type.ToDisplayString();
        var hint = type.TypeKind == TypeKind.Enum ? " (an enumeration travels only with an int underlying type)" : string.Empty;
        return Diag(NetDiagnostics.NoCodec, location, what, display, hint);
    }

    /// <summary>
    /// The arguments fill the placeholders of the descriptor's message in order. BadDeclaration is
    /// given one finished sentence, while the other descriptors get the pieces.
    /// </summary>
    private static DiagnosticModel Diag(DiagnosticDescriptor descriptor, Location location, params string[] arguments) =>
        new(descriptor, LocationModel.From(location), new EquatableArray<string>(arguments.ToImmutableArray()));

    /// <summary>
    /// The result for a class rejected as a whole: names and diagnostics, but no variables,
    /// messages, lists or codec fields, and no message sites in the identity.
    /// </summary>
    private static ClassAnalysis Empty(string fullName, string name, string? ns, bool generate, List<DiagnosticModel> diagnostics) =>
        new(new ClassModel(fullName, name, ns, generate,
                default, default, default, default,
                new EquatableArray<DiagnosticModel>(diagnostics.ToImmutableArray())),
            new ClassIdentity(fullName, name, default));
}
