namespace Blastlap.Generators;

/// <summary>A message's name and where its body is declared, for the identity check across classes.</summary>
internal sealed record MessageSite(string Name, LocationModel Location);
