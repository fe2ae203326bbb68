namespace Blastlap.Game.Tests.Architecture;

/// <summary>
/// Which namespaces of one layer use which, each arrow with the type pairs that make it, and the
/// cycles among them.
/// </summary>
public sealed class NamespaceGraph
{
    private readonly SortedDictionary<string, SortedDictionary<string, SortedSet<string>>> arrows = new(StringComparer.Ordinal);

    /// <summary>The arrows between the namespaces of <paramref name="types"/> that start with <paramref name="prefix"/>.</summary>
    public NamespaceGraph(IEnumerable<Type> types, string prefix)
    {
        foreach (var type in types.Where(type => type.DeclaringType == null && InLayer(type, prefix)))
        {
            arrows.TryAdd(type.Namespace!, new(StringComparer.Ordinal));
            foreach (var used in TypeUses.Of(type))
                if (InLayer(used, prefix) && used.Namespace != type.Namespace)
                    Pairs(type.Namespace!, used.Namespace!).Add($"{Name(type)} -> {Name(used)}");
        }
    }

    /// <summary>The namespaces seen, each with the namespaces it uses.</summary>
    public IEnumerable<string> Namespaces => arrows.Keys;

    /// <summary>The type pairs by which <paramref name="from"/> uses <paramref name="to"/> (empty when it does not).</summary>
    public IReadOnlyCollection<string> Uses(string from, string to) =>
        arrows.TryGetValue(from, out var targets) && targets.TryGetValue(to, out var pairs) ? pairs : [];

    /// <summary>The namespaces <paramref name="from"/> uses.</summary>
    public IEnumerable<string> Targets(string from) =>
        arrows.TryGetValue(from, out var targets) ? targets.Keys : [];

    /// <summary>The groups of namespaces that reach each other (strongly connected, more than one), each sorted.</summary>
    public IReadOnlyList<IReadOnlyList<string>> Cycles()
    {
        // Tarjan's strongly connected components.
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var groups = new List<IReadOnlyList<string>>();

        void Visit(string node)
        {
            index[node] = low[node] = index.Count;
            stack.Push(node);
            onStack.Add(node);
            foreach (var next in Targets(node))
            {
                if (!index.ContainsKey(next))
                {
                    Visit(next);
                    low[node] = Math.Min(low[node], low[next]);
                }
                else if (onStack.Contains(next))
                    low[node] = Math.Min(low[node], index[next]);
            }
            if (low[node] != index[node]) return;
            var group = new List<string>();
            string member;
            do
            {
                member = stack.Pop();
                onStack.Remove(member);
                group.Add(member);
            } while (member != node);
            if (group.Count > 1) groups.Add(group.Order(StringComparer.Ordinal).ToList());
        }

        foreach (var node in arrows.Keys.ToList())
            if (!index.ContainsKey(node)) Visit(node);
        return groups;
    }

    /// <summary>A readable account of one cycle: every arrow inside it with its type pairs.</summary>
    public string Describe(IReadOnlyList<string> cycle)
    {
        var lines = new List<string> { "namespaces that use each other: " + string.Join(", ", cycle) };
        foreach (var from in cycle)
            foreach (var to in cycle)
                foreach (var pair in Uses(from, to))
                    lines.Add($"  {from} -> {to}: {pair}");
        return string.Join(Environment.NewLine, lines);
    }

    private SortedSet<string> Pairs(string from, string to)
    {
        var targets = arrows[from];
        if (!targets.TryGetValue(to, out var pairs)) targets[to] = pairs = new(StringComparer.Ordinal);
        arrows.TryAdd(to, new(StringComparer.Ordinal));
        return pairs;
    }

    private static bool InLayer(Type type, string prefix) =>
        type.Namespace is { } name && (name == prefix || name.StartsWith(prefix + ".", StringComparison.Ordinal));

    private static string Name(Type type) => type.FullName ?? type.Name;
}
