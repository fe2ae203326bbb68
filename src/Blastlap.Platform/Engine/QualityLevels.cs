namespace Blastlap.Platform.Engine;

/// <summary>The quality levels every settings backend offers, lowest first, and the one a fresh install starts at.</summary>
public static class QualityLevels
{
    public const int Default = 3;

    public static IReadOnlyList<string> Names { get; } = ["Very Low", "Low", "Medium", "High", "Ultra"];

    /// <summary>The nearest level there is.</summary>
    public static int Clamp(int level) => Math.Clamp(level, 0, Names.Count - 1);
}
