namespace Blastlap.Generators;

/// <summary>
/// What the identity check needs of one class: the name its message identities are derived from
/// and where each message is declared. Kept apart from <see cref="ClassModel"/> so that moving a
/// declaration re-runs only the check, never the class's generated part.
/// </summary>
internal sealed record ClassIdentity(string FullName, string Name, EquatableArray<MessageSite> Messages);
