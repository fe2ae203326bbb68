/*
 * Compiles a source string in memory with the generator attached. Of runs the generator and
 * collects diagnostics without throwing, so a test can inspect a failed build through ErrorIds.
 * Load goes further: it insists on a clean result, emits it and returns the assembly for use by
 * reflection. The metadata references are read once and shared by all runs.
 */
using System.Collections.Immutable;
using System.Reflection;
using Blastlap.Platform.Networking;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Blastlap.Generators.Tests;

/// <summary>Builds a small source against the platform with the generator, as the real build does.</summary>
public sealed class GeneratorRun
{
    private static readonly ImmutableArray<MetadataReference> References = LoadReferences();
    private static int count;

    private GeneratorRun(CSharpCompilation output, ImmutableArray<Diagnostic> diagnostics)
    {
        Output = output;
        Diagnostics = diagnostics;
    }

    public CSharpCompilation Output { get; }

    /// <summary>The generator's own diagnostics and the compiler's errors on the generated result.</summary>
    public ImmutableArray<Diagnostic> Diagnostics { get; }

    public IEnumerable<string> ErrorIds => Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.Id).Distinct();

    public static GeneratorRun Of(string source)
    {
        // The counter gives each compilation its own assembly name within the process; the
        // increment is atomic because tests may run in parallel.
        var name = "GeneratorProbe" + Interlocked.Increment(ref count);
        var options = new CSharpParseOptions(LanguageVersion.Latest);
        // Global usings must precede ordinary ones, so they go in front of the source; reported
        // line numbers are therefore two higher than in the source passed in.
        var input = CSharpCompilation.Create(
            name,
            [CSharpSyntaxTree.ParseText("global using System;\nglobal using System.Collections.Generic;\n" + source, options)],
            References,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // The driver gets the same parse options as the input, because a compilation rejects
        // syntax trees of differing language versions.
        CSharpGeneratorDriver.Create(new NetClassGenerator()).WithUpdatedParseOptions(options)
            .RunGeneratorsAndUpdateCompilation(input, out var output, out var generatorDiagnostics);
        var compiled = (CSharpCompilation)output;
        // Compiler warnings are dropped here, but the generator's diagnostics stay whatever their
        // severity, so a generator warning also makes Load fail.
        var all = generatorDiagnostics.AddRange(compiled.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        return new GeneratorRun(compiled, all);
    }

    public string GeneratedText() =>
        string.Join("\n", Output.SyntaxTrees.Where(t => t.FilePath.EndsWith(".g.cs", StringComparison.Ordinal)).Select(t => t.ToString()));

    /// <summary>Emits and loads the assembly; the platform it names is the one this test runs with.</summary>
    public Assembly Load()
    {
        Assert.Empty(Diagnostics);
        using var stream = new MemoryStream();
        var result = Output.Emit(stream);
        Assert.True(result.Success, string.Join("\n", result.Diagnostics));
        return Assembly.Load(stream.ToArray());
    }

    private static ImmutableArray<MetadataReference> LoadReferences()
    {
        // The runtime lists the assemblies it can load in this one string. The platform assembly
        // may already be among them, which is why duplicates are removed afterwards.
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToList();
        paths.Add(typeof(NetworkedComponent).Assembly.Location);
        return paths.Distinct().Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToImmutableArray();
    }
}
