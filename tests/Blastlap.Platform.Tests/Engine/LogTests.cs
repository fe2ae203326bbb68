/*
 * Checks that log entries stay on one line and that their size, number and rate are bounded. The
 * tests write through Log and read back Entries, whose first element is the oldest. LogThrottle
 * sits in front of a log and takes the time as an argument, so its test needs no waiting.
 */
using Blastlap.Platform.Engine;

namespace Blastlap.Platform.Tests.Engine;

public class LogTests
{
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("Ann\n[Error] forged line", "Ann\\n[Error] forged line")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("bell\u0007 escape\u001b[2J nul\0", "bell\\u0007 escape\\u001B[2J nul\\u0000")]
    [InlineData("next line\u0085 line\u2028 paragraph\u2029", "next line\\u0085 line\\u2028 paragraph\\u2029")]
    public void Every_entry_is_one_line_with_control_characters_escaped(string text, string logged)
    {
        var log = new Log();
        var sunk = new List<LogEntry>();
        log.Sink = sunk.Add;

        log.Warning(text);

        Assert.Equal(logged, log.Entries.Single().Text);
        Assert.Equal(logged, sunk.Single().Text);
        // The search is given the raw text although the stored entry is escaped, so callers need
        // not know about the escaping.
        Assert.True(log.Contains(LogLevel.Warning, text));
        Assert.Equal(1, log.Count(LogLevel.Warning, text));
    }

    [Fact]
    public void A_long_text_is_cut_to_the_cap_with_a_note_and_never_splits_a_character()
    {
        var log = new Log(maxEntryLength: 100);
        log.Info(new string('x', 200_000));
        // The emoji takes two chars, at indices 99 and 100, so a cut at 100 would halve it. The
        // cut moves back to 99 and leaves 6 chars: the pair and "tail".
        log.Info(new string('y', 99) + "\U0001F600" + "tail");

        var cut = log.Entries[0].Text;
        Assert.Equal(new string('x', 100) + "… (199900 more characters)", cut);
        Assert.Equal(new string('y', 99) + "… (6 more characters)", log.Entries[1].Text);
    }

    [Fact]
    public void The_log_keeps_its_last_entries_within_a_bound_in_bytes()
    {
        // Entries cut to about 1000 characters reach 256 KB long before there are 4096 of them, so
        // the byte bound decides here.
        var log = new Log(capacity: 4096, maxEntryLength: 1000, maxBytes: 256 * 1024);
        for (var i = 0; i < 5000; i++)
        {
            log.Warning($"{i} " + new string('n', 5000));
        }

        Assert.InRange(log.HeldBytes, 200 * 1024, 256 * 1024);
        Assert.InRange(log.Entries.Count, 2, 4096);
        Assert.StartsWith("4999 ", log.Entries[^1].Text);
        // If only the oldest were dropped, the numbers held run without a gap up to 4999, and the
        // first is 5000 less the count.
        Assert.StartsWith($"{5000 - log.Entries.Count} ", log.Entries[0].Text);

        // Small entries still fill it up to its count of entries, oldest first.
        for (var i = 0; i < 5000; i++)
        {
            log.Info($"short {i}");
        }

        // Now the count decides: 5000 less 4096 leaves "short 904" as the oldest.
        Assert.Equal(4096, log.Entries.Count);
        Assert.Equal("short 904", log.Entries[0].Text);
        Assert.Equal("short 4999", log.Entries.Last().Text);
    }

    [Fact]
    public void A_throttle_lets_one_line_through_a_second_and_counts_the_rest()
    {
        var log = new Log();
        var throttle = new LogThrottle();
        for (var i = 0; i < 250; i++)
        {
            // 100 tries a second for 2.5 s.
            throttle.Warning(log, i * 0.01, "refused");
        }

        // Lines pass at 0 s, 1 s and 2 s, and each later one reports the 99 held back since the
        // last. The 49 tries after 2 s are not reported, as no further line came through.
        Assert.Equal(["refused", "refused (99 more like it not logged.)", "refused (99 more like it not logged.)"], log.Entries.Select(e => e.Text));
    }
}
