namespace Blastlap.Platform.Engine;

/// <summary>
/// A world's log. Keeps the most recent entries so tests can read them, and hands each entry to
/// an optional sink (the app writes them to standard error).
/// </summary>
public sealed class Log
{
    private readonly List<LogEntry> entries = new();
    private readonly int capacity;

    public Log(int capacity = 4096)
    {
        this.capacity = capacity;
    }

    /// <summary>Called for every entry; the app prints, tests leave it empty.</summary>
    public Action<LogEntry>? Sink { get; set; }

    public IReadOnlyList<LogEntry> Entries => entries;

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        if (entries.Count == capacity)
        {
            entries.RemoveAt(0);
        }

        entries.Add(entry);
        Sink?.Invoke(entry);
    }

    public bool Contains(LogLevel level, string text)
    {
        foreach (var entry in entries)
        {
            if (entry.Level == level && entry.Text == text)
            {
                return true;
            }
        }

        return false;
    }

    public int Count(LogLevel level, string text)
    {
        var count = 0;
        foreach (var entry in entries)
        {
            if (entry.Level == level && entry.Text == text)
            {
                count++;
            }
        }

        return count;
    }

    public void Clear() => entries.Clear();
}
