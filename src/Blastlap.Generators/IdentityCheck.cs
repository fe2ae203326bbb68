using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;

namespace Blastlap.Generators;

/// <summary>The one check that needs every class at once: no two messages may share an identity.</summary>
internal static class IdentityCheck
{
    /// <summary>
    /// The first message (by class name, then declaration order) keeps its identity; each later one
    /// that hashes alike is an error at its body. Empty for a sound build, so an edit that moves
    /// declarations leaves the check's output unchanged.
    /// </summary>
    public static EquatableArray<DiagnosticModel> Collisions(ImmutableArray<ClassIdentity> classes)
    {
        var owners = new Dictionary<uint, string>();
        var collisions = new List<DiagnosticModel>();
        foreach (var identity in classes.OrderBy(c => c.FullName, System.StringComparer.Ordinal))
        {
            foreach (var message in identity.Messages)
            {
                var id = ClassAnalyzer.MessageId(identity.Name, message.Name);
                var label = identity.FullName + "." + message.Name;
                if (owners.TryGetValue(id, out var other))
                {
                    collisions.Add(new DiagnosticModel(NetDiagnostics.IdCollision, message.Location,
                        new EquatableArray<string>(ImmutableArray.Create(other, label, id.ToString("X8")))));
                }
                else
                {
                    owners.Add(id, label);
                }
            }
        }

        return new EquatableArray<DiagnosticModel>(collisions.ToImmutableArray());
    }
}
