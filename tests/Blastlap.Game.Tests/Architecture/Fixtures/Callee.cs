namespace Blastlap.Game.Tests.Architecture.Fixtures.Right;

/// <summary>Uses <see cref="Left.Caller"/> only inside a lambda, which the compiler puts in a nested type.</summary>
public sealed class Callee
{
    public static Func<int> Later() => static () => Left.Caller.Call();
}
