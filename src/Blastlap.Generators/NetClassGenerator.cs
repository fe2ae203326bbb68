using Microsoft.CodeAnalysis;

namespace Blastlap.Generators;

/// <summary>
/// Generates, for every partial networked class, its class table (variables, messages and lists in
/// declaration order), the network setter of each replicated variable and the sending stub of each
/// command and broadcast; reports what the layer could not register as build errors.
/// </summary>
/// <remarks>
/// Each class is read and written on its own, from models of plain values, so an edit re-runs only
/// the classes it touches; only the message identity check collects every class.
/// </remarks>
[Generator(LanguageNames.CSharp)]
public sealed class NetClassGenerator : IIncrementalGenerator
{
    /// <summary>The tracking names of the pipeline's steps, for tests that watch what an edit re-runs.</summary>
    public const string AnalysisStep = "Analysis";
    public const string ClassStep = "Class";
    public const string IdentityStep = "Identities";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var analyses = context.SyntaxProvider
            .CreateSyntaxProvider(static (node, _) => ClassAnalyzer.MayBeNetworked(node), ClassAnalyzer.Analyze)
            .Where(static a => a is not null)
            .Select(static (a, _) => a!)
            .WithTrackingName(AnalysisStep);

        var classes = analyses.Select(static (a, _) => a.Class).WithTrackingName(ClassStep);
        context.RegisterSourceOutput(classes, Produce);

        var collisions = analyses
            .Select(static (a, _) => a.Identity)
            .Collect()
            .Select(static (all, _) => IdentityCheck.Collisions(all))
            .WithTrackingName(IdentityStep);
        context.RegisterSourceOutput(collisions, static (context, found) =>
        {
            foreach (var collision in found)
            {
                context.ReportDiagnostic(collision.ToDiagnostic());
            }
        });
    }

    private static void Produce(SourceProductionContext context, ClassModel model)
    {
        foreach (var diagnostic in model.Diagnostics)
        {
            context.ReportDiagnostic(diagnostic.ToDiagnostic());
        }

        // A faulty entry is left out of the part (its error stands for it); the rest is generated
        // so the build does not echo the mistake as missing members.
        if (model.Generate)
        {
            context.AddSource(model.FullName + ".Net.g.cs", ClassEmitter.Emit(model));
        }
    }
}
