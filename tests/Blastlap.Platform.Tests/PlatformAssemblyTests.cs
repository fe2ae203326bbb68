/*
 * Loads no game and runs no world: each test reads the metadata of two assemblies, the platform's
 * found through World and the test support's through LoopbackRig. One test reads the grants of
 * internals, one compares the two type lists and the platform's references, and the last looks at
 * how the base classes declare their callbacks.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Networking.Objects;
using Blastlap.Testing;

namespace Blastlap.Platform.Tests;

/// <summary>What the platform's assembly shows its users: no internals to the product, no test support inside.</summary>
public sealed class PlatformAssemblyTests
{
    private static readonly Assembly Platform = typeof(World).Assembly;
    private static readonly Assembly Testing = typeof(LoopbackRig).Assembly;

    [Fact]
    public void The_platform_grants_its_internals_only_to_tests()
    {
        // An attribute may carry a key after the name, so "Some.Tests, PublicKey=00" is cut at the
        // comma to "Some.Tests".
        var granted = Platform.GetCustomAttributes<InternalsVisibleToAttribute>()
            .Select(a => a.AssemblyName.Split(',')[0].Trim())
            .ToList();

        Assert.DoesNotContain("Blastlap.Raylib", granted);
        Assert.DoesNotContain("Blastlap.Bench", granted);
        Assert.All(granted, name => Assert.True(name.EndsWith(".Tests", StringComparison.Ordinal) || name == Testing.GetName().Name, $"the platform grants its internals to {name}"));
    }

    [Fact]
    public void The_platform_holds_no_test_support()
    {
        var platformTypes = Platform.GetTypes().Select(t => t.FullName).ToHashSet();

        Assert.Equal("Blastlap.Testing", Testing.GetName().Name);
        Assert.NotEmpty(Testing.GetExportedTypes());
        Assert.All(Testing.GetTypes(), t => Assert.DoesNotContain(t.FullName, platformTypes));
        // The added dots let a namespace that begins with the word match too: "Testing.Tools" is
        // searched as ".Testing.Tools.".
        Assert.All(Platform.GetTypes(), t => Assert.DoesNotContain(".Testing", "." + t.Namespace + "."));
        Assert.DoesNotContain(Platform.GetReferencedAssemblies(), a => a.Name is "xunit.core" or "xunit.assert" or "Blastlap.Testing");
    }

    [Theory]
    [InlineData(typeof(Component))]
    [InlineData(typeof(NetworkedComponent))]
    public void Component_callbacks_are_overridden_as_protected_in_every_assembly(Type type)
    {
        // protected internal would make the platform and the assemblies it trusts spell the override differently.
        var callbacks = type.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(m => m.IsVirtual && m.Name.StartsWith("On", StringComparison.Ordinal))
            .ToList();

        // Assert.All passes on an empty list, so without this a changed naming rule would leave
        // nothing checked.
        Assert.NotEmpty(callbacks);
        // IsFamily is true for plain protected alone; protected internal reports
        // IsFamilyOrAssembly instead.
        Assert.All(callbacks, m => Assert.True(m.IsFamily, $"{type.Name}.{m.Name} is not plain protected"));
    }
}
