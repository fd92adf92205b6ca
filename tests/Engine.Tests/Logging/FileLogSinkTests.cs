/*
 * Drives FileLogSink, directly or through a Logger, and reads the file back to check order,
 * completeness, prompt error lines and appending. xUnit builds a new instance of the class for
 * each test, so each gets its own temporary folder, deleted in Dispose. Tests that read while the
 * sink is open must share the file for writing.
 */
using Bramble.Logging;

namespace GameShell.Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gs-log-sink-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Lines_from_many_threads_all_reach_the_file_each_thread_in_order()
    {
        // The "sub" folder does not exist yet, so the sink has to create it.
        var path = Path.Combine(_dir, "sub", "many.log");
        const int threads = 8;
        const int lines = 5000;
        var logger = new Logger();
        // The block closes the sink before the file is read, so lines still queued must be written
        // by its disposal.
        using (var sink = new FileLogSink(path))
        {
            logger.AddSink(sink);
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                for (var i = 0; i < lines; i++)
                {
                    logger.Info("t" + t + " " + i);
                }
            })).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());
            // Logged only after all workers are joined, so it must be the final line.
            logger.Info("last");
        }

        var written = File.ReadAllLines(path);
        Assert.Equal((threads * lines) + 1, written.Length);
        Assert.Equal("INFO  last", written[^1]);
        // Holds the number expected next from each thread. Threads may interleave freely, but
        // "INFO  t3 17" is cut to "3 17" and passes only if thread 3 has already shown 0 to 16.
        var next = new int[threads];
        foreach (var line in written[..^1])
        {
            var parts = line["INFO  t".Length..].Split(' ');
            var t = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(next[t]++, int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.All(next, n => Assert.Equal(lines, n));
    }

    [Fact]
    public void An_error_line_reaches_the_file_without_waiting_for_the_end_and_after_the_lines_before_it()
    {
        var path = Path.Combine(_dir, "error.log");
        using var sink = new FileLogSink(path);
        sink.Write(new LogEntry(LogLevel.Info, "before", 1));
        sink.Write(new LogEntry(LogLevel.Error, "it failed", 1));

        string[] lines = [];
        // Reads the file afresh on each try. FileShare.ReadWrite is needed because the sink still
        // holds the file open for writing.
        Poll.Within(TimeSpan.FromSeconds(10), () =>
        {
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            return lines.Length >= 2;
        });

        Assert.Equal(["INFO  before", "ERROR it failed"], lines);
    }

    [Fact]
    public void Flush_writes_everything_queued_and_lines_are_appended_to_an_earlier_file()
    {
        var path = Path.Combine(_dir, "append.log");
        File.WriteAllText(path, "INFO  earlier run\n");
        using var sink = new FileLogSink(path);
        for (var i = 0; i < 100; i++)
        {
            sink.Write(new LogEntry(LogLevel.Warning, "line " + i, i));
        }

        // The sink stays open here, so Flush alone must make the 100 lines readable; with the
        // earlier one that makes 101.
        sink.Flush();

        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(101, lines.Length);
        Assert.Equal("INFO  earlier run", lines[0]);
        Assert.Equal("WARN  line 99", lines[^1]);
    }
}
