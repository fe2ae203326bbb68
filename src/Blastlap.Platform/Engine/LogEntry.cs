namespace Blastlap.Platform.Engine;

/// <summary>One line of a world's log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);
