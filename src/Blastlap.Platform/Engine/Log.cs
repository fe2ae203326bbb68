using System.Text;

namespace Blastlap.Platform.Engine;

/// <summary>
/// A world's log. Keeps the most recent entries so tests can read them, and hands each entry to
/// an optional sink (the app writes them to standard error). Every entry is one line: control
/// characters are written as escapes (a newline as \n), and a text past the length cap is cut
/// with a note of how much was left out. What it keeps is bounded in entries and in bytes, so no
/// stream of texts, however long, grows it without end.
/// </summary>
public sealed class Log
{
    private readonly LogBuffer entries;
    private readonly int maxEntryLength;

    /// <param name="capacity">Most entries kept.</param>
    /// <param name="maxEntryLength">Most characters of one entry's text; longer ones are cut.</param>
    /// <param name="maxBytes">Most bytes of text kept in all (two bytes a character); the oldest entries go first.</param>
    public Log(int capacity = 4096, int maxEntryLength = 4000, long maxBytes = 2 * 1024 * 1024)
    {
        this.maxEntryLength = Math.Max(16, maxEntryLength);
        entries = new LogBuffer(capacity, Math.Max(this.maxEntryLength + 64, maxBytes / sizeof(char)));
    }

    /// <summary>Called for every entry; the app prints, tests leave it empty.</summary>
    public Action<LogEntry>? Sink { get; set; }

    public IReadOnlyList<LogEntry> Entries => entries;

    /// <summary>Bytes of text the log holds now.</summary>
    public long HeldBytes => entries.Chars * sizeof(char);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, OneLine(text, maxEntryLength));
        entries.Add(entry);
        Sink?.Invoke(entry);
    }

    /// <summary>True if an entry of this level has this text (compared as it was written: one line, cut to the cap).</summary>
    public bool Contains(LogLevel level, string text) => Count(level, text) > 0;

    public int Count(LogLevel level, string text)
    {
        var wanted = OneLine(text, maxEntryLength);
        var count = 0;
        foreach (var entry in entries)
        {
            if (entry.Level == level && entry.Text == wanted)
            {
                count++;
            }
        }

        return count;
    }

    public void Clear() => entries.Clear();

    /// <summary>
    /// The text as one line of at most <paramref name="maxLength"/> characters (and a short note of what was
    /// cut): line breaks and other control characters become escapes. A text that needs neither is returned as it is.
    /// </summary>
    public static string OneLine(string text, int maxLength)
    {
        if (text.Length <= maxLength && !NeedsEscape(text))
        {
            return text;
        }

        var line = new StringBuilder(Math.Min(text.Length, maxLength) + 48);
        var i = 0;
        for (; i < text.Length && line.Length < maxLength; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '\n':
                    line.Append("\\n");
                    break;
                case '\r':
                    line.Append("\\r");
                    break;
                case '\t':
                    line.Append("\\t");
                    break;
                default:
                    if (MustEscape(c))
                    {
                        line.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        line.Append(c);
                    }

                    break;
            }
        }

        if (i < text.Length)
        {
            // Never leave half of a surrogate pair at the cut.
            if (char.IsHighSurrogate(text[i - 1]) && line.Length > 0 && line[^1] == text[i - 1])
            {
                line.Length--;
                i--;
            }

            line.Append("… (").Append(text.Length - i).Append(" more characters)");
        }

        return line.ToString();
    }

    private static bool NeedsEscape(string text)
    {
        foreach (var c in text)
        {
            if (MustEscape(c))
            {
                return true;
            }
        }

        return false;
    }

    // Control characters, and the two Unicode line breaks that some viewers honour.
    private static bool MustEscape(char c) => char.IsControl(c) || c == '\u2028' || c == '\u2029';
}
