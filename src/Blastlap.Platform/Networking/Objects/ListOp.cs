namespace Blastlap.Platform.Networking.Objects;

/// <summary>One change in a replicated list's change log.</summary>
public enum ListOp : byte
{
    Add = 0,
    Insert = 1,
    RemoveAt = 2,
    Set = 3,
    Clear = 4,
}
