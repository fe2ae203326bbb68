namespace Blastlap.Platform.Networking.Objects;

/// <summary>The accessibility of a replicated variable's generated network setter.</summary>
public enum SetterAccess
{
    Public = 0,
    Internal = 1,
    Private = 2,
}
