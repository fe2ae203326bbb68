namespace Blastlap.Platform.Networking.Objects;

/// <summary>
/// A replicated variable (or, on a <see cref="ReplicatedList"/> field, a replicated list) of a
/// networked class. Bits and list numbers follow the declaration order. The build generates the
/// network setter NetworkSetX and the class table's entry.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class ReplicatedAttribute : Attribute
{
    /// <summary>The change hook: an instance method of the class returning void and taking one value of the variable's type.</summary>
    public string? Hook { get; set; }

    /// <summary>Who may call the generated network setter.</summary>
    public SetterAccess Setter { get; set; } = SetterAccess.Public;
}
