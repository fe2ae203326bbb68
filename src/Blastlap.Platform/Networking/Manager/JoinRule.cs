namespace Blastlap.Platform.Networking.Manager;

/// <summary>Who the server lets in while the scene it changed to runs.</summary>
public enum JoinRule
{
    /// <summary>Newcomers join as players.</summary>
    Players,

    /// <summary>The game is under way: newcomers come in to watch, where the policy admits them and a slot is free.</summary>
    Watchers,

    /// <summary>The game is under way: a join is refused because it has started.</summary>
    Nobody,
}
