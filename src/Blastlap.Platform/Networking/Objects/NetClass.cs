/*
 * Builds a class's table in its constructor: each variable gets its index, and each message gets
 * its id and enters both the table's own lookup and one registry shared by every table.
 * FindMessage then resolves an id or name within this class alone. The lists belong to each
 * component, so CreateLists gathers them per instance.
 */
namespace Blastlap.Platform.Networking.Objects;

/// <summary>
/// The table of a networked class: its replicated variables in bit order, its messages in catalogue
/// order and its replicated lists. Made once per class; making it registers the messages.
/// </summary>
public abstract class NetClass
{
    /// <summary>
    /// Guards Registry, which all tables share, so tables made on different threads cannot corrupt
    /// it.
    /// </summary>
    private static readonly object RegistryGate = new();
    private static readonly Dictionary<uint, NetMessage> Registry = new();

    private readonly Dictionary<uint, NetMessage> byId = new();

    private protected NetClass(string name, IReadOnlyList<NetVariable> variables, IReadOnlyList<NetMessage> messages)
    {
        // Each variable owns one bit of a ulong, 1UL << index. Index 63 is the last that fits; C#
        // would wrap a shift by 64 to bit 0, the first variable's.
        if (variables.Count > 64)
        {
            throw new ArgumentException($"{name} has {variables.Count} replicated variables; a change mask holds 64.");
        }

        Name = name;
        Variables = variables;
        Messages = messages;
        for (var i = 0; i < variables.Count; i++)
        {
            var variable = variables[i] ?? throw new ArgumentException($"{name}: replicated variable {i} is null (declare the class table after its entries).");
            variable.Register(i);
        }

        foreach (var message in messages)
        {
            if (message is null)
            {
                throw new ArgumentException($"{name}: a message is null (declare the class table after its entries).");
            }

            // Must precede both additions, since Register computes the Id they use as key.
            message.Register(name);
            RegisterGlobally(message);
            byId.Add(message.Id, message);
        }
    }

    public string Name { get; }

    public IReadOnlyList<NetVariable> Variables { get; }

    public IReadOnlyList<NetMessage> Messages { get; }

    public NetMessage? FindMessage(uint id) => byId.GetValueOrDefault(id);

    public NetMessage? FindMessage(string name)
    {
        foreach (var message in Messages)
        {
            if (message.Name == name)
            {
                return message;
            }
        }

        return null;
    }

    /// <summary>The component's replicated lists, in list order; called once per component.</summary>
    internal abstract ReplicatedList[] CreateLists(NetworkedComponent component);

    private static void RegisterGlobally(NetMessage message)
    {
        lock (RegistryGate)
        {
            // Two messages of the same name in one class also end here, as their ids are equal.
            if (Registry.TryGetValue(message.Id, out var other))
            {
                throw new InvalidOperationException(
                    $"Message identity collision: {other} and {message} both hash to 0x{message.Id:X8}; rename one.");
            }

            Registry.Add(message.Id, message);
        }
    }
}
