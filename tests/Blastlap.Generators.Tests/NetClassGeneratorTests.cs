/*
 * Runs NetClassGenerator on small probe classes held as text and checks what it produces from
 * three sides. Correct classes are emitted, loaded and attached to a scene object, then driven by
 * reflection, since their types exist only in the loaded assembly; their tables and bytes are
 * compared with worked values. The order of variables across files is read from the generated text
 * instead. Faulty classes go through GeneratorRun.Of, which strips the [| and |] marks and keeps
 * the span between them as the place where the error must point.
 */
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Platform.Networking.Wire;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;

namespace Blastlap.Generators.Tests;

public sealed class NetClassGeneratorTests
{
    /// <summary>
    /// The order of declarations here fixes the expected bits, bytes and hook order in the tests
    /// below, so moving a member changes them. Lists stand between variables on purpose of the
    /// checks: they are written apart from the variables and must not take a bit. Each hook stores
    /// the value through its generated setter and then logs the call.
    /// </summary>
    private const string Racer = """
        using System.Numerics;
        using Blastlap.Platform.Engine;
        using Blastlap.Platform.Networking.Objects;
        using Blastlap.Platform.Networking.Wire;

        namespace Probe;

        public enum Flavour { Plain = 0, Spicy = 3 }

        /// <summary>Carries a text upper-cased, to show that a declared codec is the one used.</summary>
        public sealed class ShoutCodec : NetCodec<string?>
        {
            public override string Kind => "shout";
            public override void Write(NetWriter w, string? value) => NetCodecs.String.Write(w, value?.ToUpperInvariant());
            public override string? Read(NetReader r) => NetCodecs.String.Read(r);
            public override bool Same(string? a, string? b) => a == b;
        }

        public sealed partial class Racer : NetworkedComponent
        {
            public readonly List<string> Calls = new();

            [Replicated(Hook = nameof(OnLapsChange))]
            public int laps;

            public int notReplicated;

            [Replicated]
            public string? title;

            [Replicated(Hook = nameof(OnFlavourChange))]
            public Flavour flavour = Flavour.Spicy;

            [Replicated]
            public readonly ReplicatedList<float> times = new(NetCodecs.Float);

            [Replicated]
            [Codec(typeof(ShoutCodec))]
            public string? motto;

            [Replicated]
            public Vector3 spot;

            [Replicated]
            public readonly ReplicatedList<string?> names = new(NetCodecs.String);

            [Broadcast]
            private void RpcWaveBody(Flavour f, SceneObject? who) => Calls.Add($"wave {f} {who?.Name}");

            [Command]
            private void CmdGoBody(int n, [Codec(typeof(ShoutCodec))] string? s, Quaternion q) => Calls.Add($"go {n} {s}");

            [Command(HostOnly = true)]
            private void CmdStopBody() => Calls.Add("stop");

            private void OnLapsChange(int v)
            {
                NetworkSetLaps(v);
                Calls.Add($"laps {v}");
            }

            private void OnFlavourChange(Flavour f)
            {
                NetworkSetFlavour(f);
                Calls.Add($"flavour {f}");
            }
        }
        """;

    /// <summary>
    /// Follows one class from its table to its bytes: names, bits, codecs and hooks first, then the
    /// full state of a new object, then a delta after three setters.
    /// </summary>
    [Fact]
    public void A_class_with_each_kind_of_declaration_gets_a_table_in_declaration_order()
    {
        var type = GeneratorRun.Of(Racer).Load().GetType("Probe.Racer")!;
        var world = new World(new ManualClock()) { RethrowExceptions = true };
        var racer = (NetworkedComponent)new SceneObject(world, "car").AddComponent((Component)Activator.CreateInstance(type)!);
        var table = racer.NetClass;

        Assert.Equal("Racer", table.Name);
        Assert.Equal(["laps", "title", "flavour", "motto", "spot"], table.Variables.Select(v => v.Name));
        // Each variable's bit is 1 shifted by its place among the variables alone. The list times
        // is declared between flavour and motto, yet motto still gets 8, the bit right after
        // flavour's 4.
        Assert.Equal([1UL, 2UL, 4UL, 8UL, 16UL], table.Variables.Select(v => v.Bit));
        // The kind shows which codec was picked: the enumeration goes as a packed int, and the
        // Codec attribute on motto wins over the usual one for a string.
        Assert.Equal(["packed int", "string", "packed int", "shout", "position"], table.Variables.Select(v => v.Kind));
        Assert.Equal(["OnLapsChange", null, "OnFlavourChange", null, null], table.Variables.Select(v => v.HookName));

        // A message is named after its method without the Body ending.
        Assert.Equal(["RpcWave", "CmdGo", "CmdStop"], table.Messages.Select(m => m.Name));
        Assert.Equal([false, true, true], table.Messages.Select(m => m.IsCommand));
        Assert.Equal([false, false, true], table.Messages.Select(m => m.HostOnly));
        // The identity uses the class name without its namespace, which is why two classes of one
        // name in different namespaces can collide.
        Assert.All(table.Messages, m => Assert.Equal(MessageId.Of("Racer", m.Name), m.Id));
        Assert.Same(table.FindMessage("CmdGo"), table.FindMessage(MessageId.Of("Racer", "CmdGo")));

        // Lists whole in declaration order (times, names: both empty), then the variables in bit order:
        // laps 0, title absent, flavour Spicy (3, zig-zag 6), motto absent, spot as three zero floats.
        var w = new NetWriter();
        racer.WriteFull(w);
        Assert.Equal([0, 0, 0, 0, 6, 0, .. new byte[12]], w.Written.ToArray());

        // The generated setters mark the bits; an enumeration travels as its integer.
        type.GetMethod("NetworkSetLaps")!.Invoke(racer, [2]);
        type.GetMethod("NetworkSetMotto")!.Invoke(racer, ["go"]);
        type.GetMethod("NetworkSetFlavour")!.Invoke(racer, [Enum.ToObject(type.Assembly.GetType("Probe.Flavour")!, 0)]);
        // laps is bit 1, flavour 4 and motto 8, so the mask is 1 + 4 + 8 = 13, whatever order the
        // setters were called in.
        Assert.Equal(13UL, racer.ChangeMask);
        w.Reset();
        racer.WriteDelta(w);
        // After the leading 0, with neither list touched, comes the mask 13, then the changed
        // variables in bit order: laps 2 as zig-zag 4, flavour Plain as 0, and motto as 3 and two
        // letters. The letters are capitals because ShoutCodec wrote them.
        Assert.Equal([0, 13, 4, 0, 3, (byte)'G', (byte)'O'], w.Written.ToArray());
    }

    /// <summary>
    /// The bytes are written by hand with the codecs, not by another Racer, so the test pins the
    /// order that reading expects: each list as a count and its elements, then every variable by
    /// bit.
    /// </summary>
    [Fact]
    public void A_copy_reading_the_full_state_runs_the_hooks_in_bit_order_and_fills_the_lists_first()
    {
        // Another class name: the layer registers each message identity once per process.
        var type = GeneratorRun.Of(Racer.Replace("Racer", "Reader")).Load().GetType("Probe.Reader")!;
        var world = new World(new ManualClock()) { RethrowExceptions = true };
        var copy = (NetworkedComponent)new SceneObject(world, "car").AddComponent((Component)Activator.CreateInstance(type)!);

        // times [1.5], names ["a"], laps 3 (zig-zag 6), title "t", flavour Plain, motto absent, spot zero.
        var w = new NetWriter();
        w.WritePackedUInt(1);
        NetCodecs.Float.Write(w, 1.5f);
        w.WritePackedUInt(1);
        NetCodecs.String.Write(w, "a");
        NetCodecs.PackedInt.Write(w, 3);
        NetCodecs.String.Write(w, "t");
        NetCodecs.PackedInt.Write(w, 0);
        NetCodecs.String.Write(w, null);
        NetCodecs.Position.Write(w, default);
        var hooks = new List<string>();
        Assert.True(copy.ReadFull(new NetReader(w.Written.ToArray()), hooks));

        // ReadFull puts the hooks' names in the list it is given, while Calls records the calls
        // the object really received. Both must show laps (bit 1) before flavour (bit 4); title
        // and motto have no hook and leave no entry.
        Assert.Equal(["OnLapsChange", "OnFlavourChange"], hooks);
        var calls = (List<string>)type.GetField("Calls")!.GetValue(copy)!;
        Assert.Equal(["laps 3", "flavour Plain"], calls);
        // laps has a hook and title has none; the value read must reach the field either way.
        Assert.Equal(3, type.GetField("laps")!.GetValue(copy));
        Assert.Equal("t", type.GetField("title")!.GetValue(copy));
        Assert.Equal([1.5f], (IEnumerable<float>)type.GetField("times")!.GetValue(copy)!);
    }

    /// <summary>
    /// A variable's bit follows its place in the table, so the order across files has to be
    /// predictable. It comes from the order of the trees in the compilation, not from file names or
    /// from which part names the base class.
    /// </summary>
    [Fact]
    public void A_class_in_two_files_lists_its_entries_in_the_compilation_s_file_order_also_after_an_edit()
    {
        const string Front = "using Blastlap.Platform.Networking.Objects;\nnamespace Probe;\npublic sealed partial class Split : NetworkedComponent\n{\n    [Replicated] public int a;\n    [Replicated] public int b;\n}\n";
        // Two parts in one file and no base list, so both the order within a file and a part that
        // doesn't name NetworkedComponent are covered.
        const string Back = "using Blastlap.Platform.Networking.Objects;\nnamespace Probe;\npublic sealed partial class Split\n{\n    [Replicated] public int c;\n}\npublic sealed partial class Split\n{\n    [Replicated] public int d;\n}\n";
        var front = GeneratorRun.Parse("Front.cs", Front);
        var back = GeneratorRun.Parse("Back.cs", Back);

        Assert.Equal(["a", "b", "c", "d"], VariablesOf(GeneratorRun.Compile(front, back)));
        Assert.Equal(["c", "d", "a", "b"], VariablesOf(GeneratorRun.Compile(back, front)));

        // An edited file keeps its place in the compilation, and so its entries keep theirs.
        var compilation = GeneratorRun.Compile(front, back);
        var edited = compilation.ReplaceSyntaxTree(front, GeneratorRun.Parse("Front.cs", "// edited\n" + Front));
        Assert.Equal(["a", "b", "c", "d"], VariablesOf(edited));
    }

    /// <summary>Each mistake, the error it gives and, marked [|so|], the declaration the error points at.</summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { "over 64 variables", "BLN001", Class(string.Join("\n", Enumerable.Range(0, 65).Select(i => $"[Replicated] public int v{i};")), markName: true) },
        { "a hook with the wrong parameter type", "BLN002", Class("[Replicated(Hook = nameof(OnLapsChange))] public int [|laps|];\nprivate void OnLapsChange(string v) { }") },
        { "a hook that returns a value", "BLN002", Class("[Replicated(Hook = nameof(OnLapsChange))] public int [|laps|];\nprivate int OnLapsChange(int v) => v;") },
        { "a hook that does not exist", "BLN002", Class("[Replicated(Hook = \"OnLapsChange\")] public int [|laps|];") },
        { "a variable kind without a codec", "BLN003", Class("[Replicated] public double [|speed|];") },
        { "an argument kind without a codec", "BLN003", Class("[Command] private void CmdGoBody(System.DateTime [|when|]) { }") },
        { "a codec of another type", "BLN003", Class("[Command] private void CmdGoBody([Codec(typeof(PackedIntCodecProbe))] string? [|s|]) { }") + "\npublic sealed class PackedIntCodecProbe : NetCodec<int> { public override string Kind => \"k\"; public override void Write(NetWriter w, int v) { } public override int Read(NetReader r) => 0; public override bool Same(int a, int b) => a == b; }" },
        { "two messages whose identities hash alike", "BLN004", Class("[Command] private void Cmd4397bBody() { }\n[Command] private void [|Cmd888a8Body|]() { }") },
        { "two classes of one name with one message", "BLN004", Class("[Command] private void [|CmdGoBody|]() { }") + "\nnamespace Other { " + Class("[Broadcast] private void CmdGoBody() { }").Replace("namespace Probe;", string.Empty) + " }" },
        { "a class that is not partial", "BLN005", Class("[Replicated] public int laps;", markName: true).Replace("partial ", string.Empty) },
        { "a body not named after its message", "BLN006", Class("[Command] private void [|CmdGo|]() { }") },
        { "a readonly variable", "BLN006", Class("[Replicated] public readonly int [|laps|];") },
        { "a declaration in an abstract class", "BLN006", Class("[Replicated] public int [|laps|];").Replace("public sealed partial class Probe", "public abstract partial class Probe") },
        { "a replicated list left unmarked", "BLN006", Class("public readonly ReplicatedList<float> [|times|] = new(NetCodecs.Float);") },
        { "an argument passed by reference", "BLN006", Class("[Command] private void CmdGoBody(ref int [|n|]) { }") },
    };

    /// <summary>
    /// A row passes when the generator reports exactly one error of its own, with the expected id,
    /// on the marked text, and the compiler adds nothing to it. That is why the row with a missing
    /// hook gives its name as a plain string: nameof would bring a compiler error as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_mistake_the_layer_could_not_register_is_a_build_error_at_its_declaration(string mistake, string id, string source)
    {
        var run = GeneratorRun.Of(source);
        var own = run.Diagnostics.Where(d => d.Id.StartsWith("BLN", StringComparison.Ordinal)).ToList();
        Assert.True(own.Select(d => d.Id).SequenceEqual([id]), $"{mistake}: expected {id}, got {string.Join(", ", run.Diagnostics)}");

        var at = own[0].Location;
        // Each row needs a marked span; one without it throws here.
        var marked = run.Marked!.Value;
        Assert.Equal("Probe.cs", at.GetLineSpan().Path);
        Assert.True(at.SourceSpan == marked, $"{mistake}: points at '{Text(run, at.SourceSpan)}', expected '{Text(run, marked)}'");
        // The probe is the first tree, as generated trees are added after the input. The marks are
        // already gone from it, and the marked span counts from the same stripped text.
        Assert.Equal(run.Output.SyntaxTrees.First().GetLineSpan(marked).Span, at.GetLineSpan().Span);

        // Nothing echoes the mistake, except the missing table of a class the build may not extend.
        var echoes = run.ErrorIds.Except([id]);
        // CS0534 says that a class leaves an inherited abstract member without a body. A class
        // that isn't partial can't be given a generated part, so that error must follow BLN005;
        // for the other mistakes the compiler must stay silent.
        Assert.True(id == "BLN005" ? echoes.SequenceEqual(["CS0534"]) : !echoes.Any(), $"{mistake}: {string.Join(", ", run.Diagnostics)}");
    }

    /// <summary>
    /// The hook calls NetworkSetLaps, which exists only in the generated part, so the source
    /// compiles just when the generator has written that setter.
    /// </summary>
    [Fact]
    public void A_correct_class_builds_without_a_diagnostic()
    {
        var run = GeneratorRun.Of(Class("[Replicated(Hook = nameof(OnLapsChange))] public int laps;\nprivate void OnLapsChange(int v) => NetworkSetLaps(v);\n[Command] private void CmdGoBody(int n) { }"));
        Assert.Empty(run.Diagnostics);
    }

    /// <summary>
    /// Reads the variables' names, in order, from the generated text: it cuts what lies between the
    /// first braces after "variables:", splits at commas and drops the prefix, so Variable_a,
    /// Variable_b gives a and b. It relies on that layout, with no nested braces or trailing comma
    /// in the list.
    /// </summary>
    private static List<string> VariablesOf(CSharpCompilation compilation)
    {
        // Each call starts a new driver, so the edited compilation is generated from scratch and
        // its order owes nothing to a cache.
        CSharpGeneratorDriver.Create(new NetClassGenerator())
            .WithUpdatedParseOptions(GeneratorRun.ParseOptions)
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        Assert.Empty(diagnostics);
        // Single also checks that a class spread over several parts gets one generated file.
        var part = output.SyntaxTrees.Single(t => t.FilePath.EndsWith("Split.Net.g.cs", StringComparison.Ordinal)).ToString();
        var entries = part[part.IndexOf("variables:", StringComparison.Ordinal)..];
        entries = entries[(entries.IndexOf('{') + 1)..entries.IndexOf('}')];
        return entries.Split(',').Select(e => e.Trim().Replace("Variable_", string.Empty)).ToList();
    }

    /// <summary>
    /// Gives the probe's text at a span, so that a failure shows the words pointed at instead of
    /// offsets.
    /// </summary>
    private static string Text(GeneratorRun run, TextSpan span) =>
        run.Output.SyntaxTrees.First().GetText().ToString(span);

    /// <summary>
    /// Wraps members in a networked class. The namespace has braces because some rows append
    /// another type or namespace after it, which a file-scoped namespace would take in or forbid.
    /// With markName the class's own name is marked, for errors that concern the whole class; the
    /// members should then hold no marks, as only the first pair is taken out.
    /// </summary>
    private static string Class(string members, bool markName = false) => $$"""
        using Blastlap.Platform.Networking.Objects;
        using Blastlap.Platform.Networking.Wire;

        namespace Probe
        {
        public sealed partial class {{(markName ? "[|Probe|]" : "Probe")}} : NetworkedComponent
        {
        {{members}}
        }
        }
        """;
}
