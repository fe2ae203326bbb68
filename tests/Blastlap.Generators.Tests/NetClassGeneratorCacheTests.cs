/*
 * Checks how much work NetClassGenerator repeats after an edit. FirstRun compiles four small
 * sources and runs a driver with step tracking on; Edit then swaps one file's tree, and the driver
 * from the earlier run is run again on the result. The reasons recorded for each output and each
 * class model tell whether the generator reused or rewrote it. A driver is immutable and each run
 * returns a new one holding the cache, so a test must carry on from the returned driver to see any
 * reuse. The last test also checks that a reported location stays current when a file's text
 * shifts.
 */
using Blastlap.Platform.Networking.Wire;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Blastlap.Generators.Tests;

/// <summary>What an edit makes the generator do again, seen through the driver's tracked steps.</summary>
public sealed class NetClassGeneratorCacheTests
{
    /// <summary>
    /// The edits find their place in these sources by exact text, so a renamed member or changed
    /// spacing here must be matched in the find strings below.
    /// </summary>
    private const string Lap = """
        using Blastlap.Platform.Networking.Objects;
        using Blastlap.Platform.Networking.Wire;

        namespace Probe;

        public sealed partial class Lap : NetworkedComponent
        {
            [Replicated(Hook = nameof(OnCountChange))]
            public int count;

            [Replicated]
            public readonly ReplicatedList<float> times = new(NetCodecs.Float);

            [Command]
            private void CmdAddBody(int delta) => count += delta;

            private void OnCountChange(int value) => NetworkSetCount(value);
        }
        """;

    /// <summary>
    /// The closing quotes set how much indentation is stripped, which leaves four spaces before
    /// [Broadcast]; the edits search for it with those four spaces.
    /// </summary>
    private const string Horn = """
        using Blastlap.Platform.Networking.Objects;
        using Blastlap.Platform.Networking.Wire;

        namespace Probe;

        public sealed partial class Horn : NetworkedComponent
        {
            [Broadcast]
            private void RpcHonkBody(string? tune) { }
        }
        """;

    // A networked class with nothing declared still gets its table.
    private const string Quiet = """
        using Blastlap.Platform.Networking.Objects;
        using Blastlap.Platform.Networking.Wire;

        namespace Probe;

        public sealed partial class Quiet : NetworkedComponent
        {
            public int notReplicated;
        }
        """;

    // Partial with a base list, so it passes the syntax filter, but not networked: no part.
    private const string Helper = """
        namespace Probe;

        public static class Helper
        {
            public static int Twice(int value) => value * 2;
        }

        public sealed partial class HelperFault : System.Exception
        {
        }
        """;

    /// <summary>Edits that change nothing the generator writes: each file, the text found and what replaces it.</summary>
    public static TheoryData<string, string, string, string> QuietEdits => new()
    {
        { "an edit in an unrelated file", "Helper.cs", "value * 2;", "value * 2;\n\n    public static int Thrice(int value) => value * 3;" },
        { "a blank line above a networked class", "Lap.cs", "public sealed partial class Lap", "\npublic sealed partial class Lap" },
        { "a blank line above a message body", "Horn.cs", "    [Broadcast]", "\n    [Broadcast]" },
        { "an edit inside a command's body", "Lap.cs", "count += delta;", "count += delta * 1;" },
        { "a new member that is not networked", "Quiet.cs", "public int notReplicated;", "public int notReplicated;\n    public int alsoNot;" },
    };

    /// <summary>
    /// Cached means a step did not run because its inputs were the same; Unchanged means it ran and
    /// gave an equal result. Both are accepted, since an edited file has to be looked at again even
    /// when its declarations stay the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(QuietEdits))]
    public void An_edit_that_changes_no_declaration_leaves_every_output_cached(string edit, string file, string find, string replace)
    {
        var (driver, compilation) = FirstRun();
        var after = driver.RunGenerators(Edit(compilation, file, find, replace)).GetRunResult().Results.Single();

        // Lap, Horn and Quiet get a part each; Helper.cs adds none, though HelperFault is a
        // partial class with a base.
        Assert.Equal(3, after.GeneratedSources.Length);
        var outputs = after.TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(s => s.Outputs).ToList();
        Assert.Equal(4, outputs.Count); // one part a class, and the identity check
        Assert.True(outputs.All(o => o.Reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged),
            $"{edit}: {string.Join(", ", outputs.Select(o => o.Reason))}");

        // The classes' models compare equal, so nothing after them runs again.
        var models = Reasons(after, NetClassGenerator.ClassStep);
        Assert.Equal(3, models.Count);
        Assert.All(models, r => Assert.True(r is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged, $"{edit}: {r}"));
    }

    /// <summary>
    /// A variable adds no message, so of the four outputs just Lap's part may be rewritten, while
    /// the identity check stays as it was.
    /// </summary>
    [Fact]
    public void A_new_replicated_variable_writes_only_its_own_class_again()
    {
        var (driver, compilation) = FirstRun();
        var edited = Edit(compilation, "Lap.cs", "public int count;", "public int count;\n\n    [Replicated]\n    public bool done;");
        var after = driver.RunGenerators(edited).GetRunResult().Results.Single();

        var written = after.TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(s => s.Outputs)
            .Where(o => o.Reason is IncrementalStepRunReason.Modified or IncrementalStepRunReason.New)
            .ToList();
        Assert.Single(written);
        // The setter's name comes from the new field, done, so finding it shows that the rewritten
        // output took in the edit.
        Assert.Contains("NetworkSetDone", after.GeneratedSources.Single(g => g.HintName == "Probe.Lap.Net.g.cs").SourceText.ToString());
        var models = Reasons(after, NetClassGenerator.ClassStep);
        // One modified and two reused models account for all three classes, so none was dropped or
        // added.
        Assert.Equal(1, models.Count(r => r == IncrementalStepRunReason.Modified));
        Assert.Equal(2, models.Count(r => r is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged));
    }

    /// <summary>
    /// The first edit creates the collision and the second only pushes it three lines down. The
    /// messages are the same after the second, so a location kept from the run before would point
    /// at the wrong text.
    /// </summary>
    [Fact]
    public void A_message_identity_collision_follows_its_body_when_the_file_is_edited_above_it()
    {
        var (driver, compilation) = FirstRun();
        var (first, second) = Collide("Horn");
        // The pair goes in with the earlier name first, and the error is expected on the later
        // declaration.
        var colliding = Edit(compilation, "Horn.cs", "    [Broadcast]", $"    [Command]\n    private void {first}Body() {{ }}\n\n    [Command]\n    private void {second}Body() {{ }}\n\n    [Broadcast]");
        driver = driver.RunGenerators(colliding);
        AssertCollisionAt(driver, colliding, second + "Body");

        var moved = Edit(colliding, "Horn.cs", "public sealed partial class Horn", "\n\n\npublic sealed partial class Horn");
        driver = driver.RunGenerators(moved);
        AssertCollisionAt(driver, moved, second + "Body");
    }

    /// <summary>
    /// Compares the diagnostic with the tree of the compilation just run. Offsets and line
    /// positions are checked separately, because a location can carry both and one could be stale
    /// while the other is right.
    /// </summary>
    private static void AssertCollisionAt(GeneratorDriver driver, CSharpCompilation compilation, string body)
    {
        var collision = Assert.Single(driver.GetRunResult().Diagnostics, d => d.Id == "BLN004");
        var tree = compilation.SyntaxTrees.Single(t => t.FilePath == "Horn.cs");
        var at = collision.Location;
        Assert.Equal("Horn.cs", at.GetLineSpan().Path);
        Assert.Equal(body, tree.GetText().ToString(at.SourceSpan));
        Assert.Equal(tree.GetLineSpan(at.SourceSpan).Span, at.GetLineSpan().Span);
    }

    private static (GeneratorDriver Driver, CSharpCompilation Compilation) FirstRun()
    {
        var compilation = GeneratorRun.Compile(
            GeneratorRun.Parse("Lap.cs", Lap),
            GeneratorRun.Parse("Horn.cs", Horn),
            GeneratorRun.Parse("Quiet.cs", Quiet),
            GeneratorRun.Parse("Helper.cs", Helper));
        // Without step tracking the run result has no steps or reasons to read. The overload that
        // takes driver options wants source generators, hence the conversion.
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            [new NetClassGenerator().AsSourceGenerator()],
            parseOptions: GeneratorRun.ParseOptions,
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        driver = driver.RunGenerators(compilation);

        var first = driver.GetRunResult();
        Assert.Empty(first.Diagnostics);
        Assert.Equal(3, first.Results.Single().GeneratedSources.Length);
        return (driver, compilation);
    }

    /// <summary>
    /// Replaces each occurrence of the text and parses the file again under the same path, leaving
    /// the other trees untouched. The check that the text is there matters: a search that found
    /// nothing would leave the source as it was, and the tests that expect no new work would pass
    /// without an edit.
    /// </summary>
    private static CSharpCompilation Edit(CSharpCompilation compilation, string file, string find, string replace)
    {
        var tree = compilation.SyntaxTrees.Single(t => t.FilePath == file);
        var text = tree.GetText().ToString();
        Assert.Contains(find, text);
        return compilation.ReplaceSyntaxTree(tree, GeneratorRun.Parse(file, text.Replace(find, replace)));
    }

    private static List<IncrementalStepRunReason> Reasons(GeneratorRunResult result, string step) =>
        result.TrackedSteps[step].SelectMany(s => s.Outputs).Select(o => o.Reason).ToList();

    /// <summary>Two command names whose identities on the given class hash alike (found by search).</summary>
    private static (string First, string Second) Collide(string className)
    {
        // Keeps the first name seen for each identity and stops at the first repeat. Identities
        // are 32-bit, so the names must repeat one in the end and the loop needs no bound.
        var seen = new Dictionary<uint, string>();
        for (var i = 0; ; i++)
        {
            var name = "Cmd" + i.ToString("x");
            // The identity is taken from the message name without Body; the caller adds Body when
            // it declares the method.
            var id = MessageId.Of(className, name);
            if (seen.TryGetValue(id, out var earlier))
            {
                return (earlier, name);
            }

            seen.Add(id, name);
        }
    }
}
