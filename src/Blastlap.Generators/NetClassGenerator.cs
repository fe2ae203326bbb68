using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Blastlap.Generators;

/// <summary>
/// Generates, for every partial networked class, its class table (variables, messages and lists in
/// declaration order), the network setter of each replicated variable and the sending stub of each
/// command and broadcast; reports what the layer could not register as build errors.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class NetClassGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var classes = context.SyntaxProvider
            .CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax { BaseList: not null },
                ClassAnalyzer.Analyze)
            .Where(static m => m is not null)
            .Select(static (m, _) => m!)
            .Collect();

        context.RegisterSourceOutput(classes, Produce);
    }

    private static void Produce(SourceProductionContext context, ImmutableArray<ClassModel> models)
    {
        var owners = new Dictionary<uint, string>();
        foreach (var model in models.OrderBy(m => m.FullName, System.StringComparer.Ordinal))
        {
            foreach (var diagnostic in model.Diagnostics)
            {
                context.ReportDiagnostic(diagnostic.ToDiagnostic());
            }

            foreach (var message in model.Messages)
            {
                var id = ClassAnalyzer.MessageId(model.Name, message.Name);
                var label = model.FullName + "." + message.Name;
                if (owners.TryGetValue(id, out var other))
                {
                    context.ReportDiagnostic(Diagnostic.Create(NetDiagnostics.IdCollision, message.Location, other, label, id.ToString("X8")));
                }
                else
                {
                    owners.Add(id, label);
                }
            }

            // A faulty entry is left out of the part (its error stands for it); the rest is generated
            // so the build does not echo the mistake as missing members.
            if (model.Generate)
            {
                context.AddSource(model.FullName + ".Net.g.cs", ClassEmitter.Emit(model));
            }
        }
    }
}
