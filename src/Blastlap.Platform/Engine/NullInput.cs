namespace Blastlap.Platform.Engine;

/// <summary>No keys held: every axis reads 0 (tests and headless runs).</summary>
public sealed class NullInput : IInput
{
    public static readonly NullInput Instance = new();

    public float GetAxisRaw(string axis) => 0f;
}
