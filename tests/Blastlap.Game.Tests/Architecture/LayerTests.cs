/*
 * Reads the compiled platform and game assemblies by reflection and fails when their namespaces
 * use each other in a forbidden direction. One graph per assembly is built on first use and shared
 * by the facts, which ask it for cycles, for the targets of one namespace and for the type pairs
 * behind an arrow. A further fact compares only namespace names, those of the test assemblies
 * against the product's. The last one runs the graph over two fixture types to show that uses
 * hidden in method bodies and lambdas are found.
 */
using System.Reflection;
using Blastlap.Game.Race;
using Blastlap.Platform.Engine;
using Blastlap.Testing;

namespace Blastlap.Game.Tests.Architecture;

/// <summary>
/// The layers inside the platform and the game: arrows between namespaces run one way, the engine
/// stands below the services it offers, and the game's content names stand below everything else.
/// </summary>
public sealed class LayerTests
{
    private const string Platform = "Blastlap.Platform";
    private const string Game = "Blastlap.Game";
    private const string Engine = "Blastlap.Platform.Engine";
    private const string Content = "Blastlap.Game.Content";

    private static readonly Assembly platformAssembly = typeof(World).Assembly;
    private static readonly Assembly gameAssembly = typeof(PlayerInfo).Assembly;
    /// <summary>
    /// Only assemblies listed here are checked for product namespaces, so a new test assembly has
    /// to be added by hand.
    /// </summary>
    private static readonly Assembly[] testAssemblies = [typeof(LayerTests).Assembly, typeof(LoopbackRig).Assembly];

    /// <summary>
    /// Groups of namespaces still allowed to use each other, each exactly as it stands now: a group
    /// that grows, or any other cycle, fails; a group that is gone fails too, until it leaves this list.
    /// </summary>
    private static readonly (string[] Namespaces, string Why)[] allowedCycles = [];

    /// <summary>
    /// Building a graph reads the IL of the whole layer, so it is put off until a fact needs it and
    /// then kept for the others.
    /// </summary>
    private static readonly Lazy<NamespaceGraph> platform = new(() => new NamespaceGraph(platformAssembly.GetTypes(), Platform));
    private static readonly Lazy<NamespaceGraph> game = new(() => new NamespaceGraph(gameAssembly.GetTypes(), Game));

    [Fact]
    public void No_two_namespaces_of_the_platform_use_each_other() =>
        AssertNoCycles(platform.Value, Platform, "the platform");

    [Fact]
    public void No_two_namespaces_of_the_game_use_each_other() =>
        AssertNoCycles(game.Value, Game, "the game");

    [Fact]
    public void The_engine_uses_none_of_the_services_built_on_it()
    {
        // Names are relative to the platform's root. "Ui" covers Blastlap.Platform.Ui and
        // everything below it, but not a sibling whose name merely starts with the same letters.
        string[] above = ["Physics", "Rendering", "Ui", "Prefs"];
        var uses = platform.Value.Targets(Engine)
            .Where(target => above.Any(name => InOrUnder(target, $"{Platform}.{name}")))
            .SelectMany(target => platform.Value.Uses(Engine, target))
            .ToList();
        Assert.True(uses.Count == 0,
            "The engine must reach these services through interfaces it owns, but uses them directly:"
            + Lines(uses));
    }

    [Fact]
    public void The_content_names_use_no_other_namespace_of_the_game()
    {
        // Targets returns nothing for a namespace the graph has not seen, so without this check a
        // renamed content namespace would let the fact pass with nothing examined.
        Assert.Contains(Content, game.Value.Namespaces);
        var uses = game.Value.Targets(Content)
            .SelectMany(target => game.Value.Uses(Content, target))
            .ToList();
        Assert.True(uses.Count == 0, "The game's content names must stand below the rest of the game, but use:" + Lines(uses));
    }

    [Fact]
    public void Test_assemblies_declare_none_of_the_products_namespaces()
    {
        // OfType drops the null namespace of types declared outside any namespace.
        var product = platformAssembly.GetTypes().Concat(gameAssembly.GetTypes())
            .Select(type => type.Namespace).OfType<string>().ToHashSet();
        // Nested types are skipped because they share their declarer's namespace. A product type
        // placed directly in Blastlap.Game would make every namespace below it count as the
        // product's, these tests' own included.
        var intruders = testAssemblies.SelectMany(assembly => assembly.GetTypes())
            .Where(type => type.DeclaringType == null && type.Namespace is { } name && product.Any(owned => InOrUnder(name, owned)))
            .Select(type => $"{type.FullName} (in {type.Assembly.GetName().Name})")
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(intruders.Count == 0, "Test code must live in its own namespaces, not the product's:" + Lines(intruders));
    }

    [Fact]
    public void The_graph_sees_uses_inside_method_bodies_and_lambdas()
    {
        const string fixtures = "Blastlap.Game.Tests.Architecture.Fixtures";
        var graph = new NamespaceGraph(typeof(LayerTests).Assembly.GetTypes(), fixtures);

        var cycle = Assert.Single(graph.Cycles());
        // Cycles sorts each group ordinally, so Left comes before Right.
        Assert.Equal([$"{fixtures}.Left", $"{fixtures}.Right"], cycle);
        var account = graph.Describe(cycle);
        Assert.Contains($"{fixtures}.Left.Caller -> {fixtures}.Right.Callee", account);
        // This arrow exists only if the closure type holding the lambda is counted as part of
        // Callee.
        Assert.Contains($"{fixtures}.Right.Callee -> {fixtures}.Left.Caller", account);
    }

    private static void AssertNoCycles(NamespaceGraph graph, string prefix, string layer)
    {
        var cycles = graph.Cycles();
        // Only an exact match excuses a cycle: with A and B allowed, a cycle of A, B and C still
        // fails, and Grown then points out the allowed part.
        var unexpected = cycles.Where(cycle => !allowedCycles.Any(allowed => Same(allowed.Namespaces, cycle))).ToList();
        Assert.True(unexpected.Count == 0,
            $"Namespaces of {layer} must use each other in one direction only; these type pairs close a cycle:"
            + Environment.NewLine + string.Join(Environment.NewLine, unexpected.Select(cycle => graph.Describe(cycle) + Grown(cycle))));

        // The list serves both layers, so groups outside this prefix are passed over; otherwise
        // the platform's check would report the game's groups as gone.
        var gone = allowedCycles
            .Where(allowed => allowed.Namespaces.All(name => InOrUnder(name, prefix)))
            .Where(allowed => !cycles.Any(cycle => Same(allowed.Namespaces, cycle)))
            .Select(allowed => string.Join(", ", allowed.Namespaces))
            .ToList();
        Assert.True(gone.Count == 0, "These namespaces no longer use each other; take them out of the allowed cycles:" + Lines(gone));
    }

    /// <summary>Which allowed groups a cycle has swallowed, and why they were allowed, so a reader sees what is new.</summary>
    private static string Grown(IReadOnlyList<string> cycle) => string.Concat(allowedCycles
        .Where(allowed => allowed.Namespaces.All(cycle.Contains))
        .Select(allowed => $"{Environment.NewLine}  (it holds the allowed group {string.Join(", ", allowed.Namespaces)}: {allowed.Why})"));

    /// <summary>
    /// Only the allowed side is sorted, since Cycles already returns its groups in this order.
    /// </summary>
    private static bool Same(IEnumerable<string> allowed, IReadOnlyList<string> cycle) =>
        allowed.Order(StringComparer.Ordinal).SequenceEqual(cycle);

    /// <summary>
    /// The added dot keeps Blastlap.Game from owning a name such as Blastlap.GameTools.
    /// </summary>
    private static bool InOrUnder(string name, string owner) =>
        name == owner || name.StartsWith(owner + ".", StringComparison.Ordinal);

    private static string Lines(IEnumerable<string> lines) =>
        string.Concat(lines.Select(line => Environment.NewLine + "  " + line));
}
