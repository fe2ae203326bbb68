namespace Blastlap.Game.Tests.Architecture.Fixtures.Left;

/// <summary>Uses <see cref="Right.Callee"/> only inside a method body.</summary>
public sealed class Caller
{
    public static int Call() => new Right.Callee().GetHashCode();
}
