namespace Blastlap.Generators;

/// <summary>One networked class read once: what its part is written from, and what the identity check needs.</summary>
internal sealed record ClassAnalysis(ClassModel Class, ClassIdentity Identity);
