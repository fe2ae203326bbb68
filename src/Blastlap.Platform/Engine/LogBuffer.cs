/*
 * Adding an entry evicts from the oldest end until the new one fits both limits, so `head`,
 * `count` and `chars` must change together; entry i sits at (head + i) modulo the ring's length.
 */
using System.Collections;

namespace Blastlap.Platform.Engine;

/// <summary>The most recent log entries, oldest first, in a ring: bounded both in entries and in characters held.</summary>
internal sealed class LogBuffer : IReadOnlyList<LogEntry>
{
    private readonly LogEntry[] ring;
    private readonly long maxChars;
    private int head;
    private int count;
    private long chars;

    public LogBuffer(int capacity, long maxChars)
    {
        // At least one slot, since a zero length would make the modulo throw.
        ring = new LogEntry[Math.Max(1, capacity)];
        this.maxChars = maxChars;
    }

    public int Count => count;

    /// <summary>Characters of text held now.</summary>
    public long Chars => chars;

    /// <summary>
    /// The unsigned cast turns a negative index into a huge one, so one test covers both ends.
    /// </summary>
    public LogEntry this[int index] =>
        (uint)index < (uint)count ? ring[(head + index) % ring.Length] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(LogEntry entry)
    {
        // With maxChars 100, texts of 60 and 30 held and 50 arriving, dropping the 60 leaves 80.
        // An empty ring ends the loop, so an oversized text is still kept, alone.
        while (count > 0 && (count == ring.Length || chars + entry.Text.Length > maxChars))
        {
            RemoveOldest();
        }

        ring[(head + count) % ring.Length] = entry;
        count++;
        chars += entry.Text.Length;
    }

    public void Clear()
    {
        Array.Clear(ring);
        head = 0;
        count = 0;
        chars = 0;
    }

    public IEnumerator<LogEntry> GetEnumerator()
    {
        for (var i = 0; i < count; i++)
        {
            yield return ring[(head + i) % ring.Length];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void RemoveOldest()
    {
        // Read the length before the slot is blanked; blanking lets go of the text.
        chars -= ring[head].Text.Length;
        ring[head] = default;
        head = (head + 1) % ring.Length;
        count--;
    }
}
