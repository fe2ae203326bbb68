namespace Blastlap.Platform.Engine;

/// <summary>No keys held and nothing pressed: every axis reads 0, no events (tests and headless runs).</summary>
public sealed class NullInput : IInput
{
    public static readonly NullInput Instance = new();

    public float GetAxisRaw(string axis) => 0f;

    public bool GetButtonDown(string button) => false;

    public InputEvents Events => InputEvents.None;
}
