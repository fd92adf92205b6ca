/*
 * Checks that MemoryLogSink keeps only the newest messages that fit its budget, counts those it
 * drops, and forgets both on Clear. The long-log test feeds the same lines to a FileLogSink,
 * showing that the memory limit does not affect other sinks of the logger.
 */
using Bramble.Logging;

namespace GameShell.Engine.Tests.Logging;

public sealed class MemoryLogSinkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gs-memory-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Gives 100 characters for numbers up to 99999: 5 for "line ", 5 digits and 90 of filler. At
    /// two bytes a character that is 200 bytes a line.
    /// </summary>
    private static string Line(int i) => "line " + i.ToString("00000", System.Globalization.CultureInfo.InvariantCulture) + new string('x', 90);

    /// <summary>
    /// At 200 bytes a line, 65536 bytes hold at most 327 lines and 1024 bytes at most 5. A budget
    /// of 1 is less than any line, yet the newest one must stay.
    /// </summary>
    [Theory]
    [InlineData(64 * 1024, 10_000)]
    [InlineData(1024, 50)]
    [InlineData(1, 3)]
    public void A_long_log_keeps_its_newest_entries_in_order_within_the_budget_while_the_file_gets_every_line(long budget, int lines)
    {
        var path = Path.Combine(_dir, "all.log");
        var memory = new MemoryLogSink(budget);
        var logger = new Logger();
        logger.AddSink(memory);
        using (var file = new FileLogSink(path))
        {
            logger.AddSink(file);
            for (var i = 0; i < lines; i++)
            {
                logger.Info(Line(i));
            }
        }

        var kept = memory.Messages;
        Assert.InRange(kept.Count, 1, lines - 1);
        Assert.Equal(lines, memory.Dropped + kept.Count);
        Assert.Equal(Enumerable.Range(lines - kept.Count, kept.Count).Select(Line), kept);
        Assert.True(kept.Count == 1 || kept.Sum(m => 2L * m.Length) <= budget, "the kept text is over the budget");
        Assert.Equal(lines, File.ReadAllLines(path).Length);
    }

    [Fact]
    public void A_short_log_is_kept_whole_and_clear_forgets_it_and_the_drop_count()
    {
        var memory = new MemoryLogSink(2048);
        for (var i = 0; i < 5; i++)
        {
            memory.Write(new LogEntry(LogLevel.Warning, Line(i), i));
        }

        Assert.Equal(Enumerable.Range(0, 5).Select(Line), memory.Messages);
        Assert.Equal(0, memory.Dropped);
        Assert.True(memory.Contains(Line(0)));

        // These 5000 characters take 10000 bytes, over the whole 2048 budget. The entry is still
        // kept, alone, and the five before it count as dropped.
        memory.Write(new LogEntry(LogLevel.Error, new string('y', 5000), 6));
        Assert.Equal(new string('y', 5000), Assert.Single(memory.Messages));
        Assert.Equal(5, memory.Dropped);
        Assert.False(memory.Contains(Line(0)));

        memory.Clear();
        Assert.Empty(memory.Entries);
        Assert.Equal(0, memory.Dropped);
    }
}
