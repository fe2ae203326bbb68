using System.Collections.Immutable;
using System.Reflection;
using Blastlap.Platform.Networking.Objects;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;

namespace Blastlap.Generators.Tests;

/// <summary>Builds a small source against the platform with the generator, as the real build does.</summary>
public sealed class GeneratorRun
{
    private const string Usings = "global using System;\nglobal using System.Collections.Generic;\n";
    private const string OpenMark = "[|";
    private const string CloseMark = "|]";

    private static readonly ImmutableArray<MetadataReference> References = LoadReferences();
    private static int count;

    private GeneratorRun(CSharpCompilation output, ImmutableArray<Diagnostic> diagnostics, TextSpan? marked)
    {
        Output = output;
        Diagnostics = diagnostics;
        Marked = marked;
    }

    public static CSharpParseOptions ParseOptions { get; } = new(LanguageVersion.Latest);

    public CSharpCompilation Output { get; }

    /// <summary>The generator's own diagnostics and the compiler's errors on the generated result.</summary>
    public ImmutableArray<Diagnostic> Diagnostics { get; }

    /// <summary>The span of the source between [| and |], where a diagnostic is expected to point.</summary>
    public TextSpan? Marked { get; }

    public IEnumerable<string> ErrorIds => Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.Id).Distinct();

    /// <summary>Runs the generator on one file, Probe.cs; a span marked [|so|] is kept in <see cref="Marked"/>.</summary>
    public static GeneratorRun Of(string source)
    {
        var (text, marked) = Unmark(Usings + source);
        var input = Compile(CSharpSyntaxTree.ParseText(text, ParseOptions, "Probe.cs"));
        CSharpGeneratorDriver.Create(new NetClassGenerator()).WithUpdatedParseOptions(ParseOptions)
            .RunGeneratorsAndUpdateCompilation(input, out var output, out var generatorDiagnostics);
        var compiled = (CSharpCompilation)output;
        var all = generatorDiagnostics.AddRange(compiled.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        return new GeneratorRun(compiled, all, marked);
    }

    /// <summary>A compilation of the given files against the platform.</summary>
    public static CSharpCompilation Compile(params SyntaxTree[] trees) =>
        CSharpCompilation.Create(
            "GeneratorProbe" + Interlocked.Increment(ref count),
            trees,
            References,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

    public static SyntaxTree Parse(string path, string source) => CSharpSyntaxTree.ParseText(source, ParseOptions, path);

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

    private static (string Text, TextSpan? Marked) Unmark(string source)
    {
        var start = source.IndexOf(OpenMark, StringComparison.Ordinal);
        if (start < 0)
        {
            return (source, null);
        }

        var end = source.IndexOf(CloseMark, start, StringComparison.Ordinal);
        var text = source.Remove(end, CloseMark.Length).Remove(start, OpenMark.Length);
        return (text, TextSpan.FromBounds(start, end - OpenMark.Length));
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
