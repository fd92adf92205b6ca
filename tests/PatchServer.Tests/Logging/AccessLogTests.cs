/*
 * Tests the access log through a running host and directly on AccessLog. Record only hands a line
 * over, and lines reach the file separately, so each test disposes the log or the host before it
 * reads counters or the file. xUnit makes a new instance per test, which gives each one its own
 * temporary folder, removed in Dispose.
 */
using System.Text;
using GameShell.PatchServer.Logging;

namespace GameShell.PatchServer.Tests.Logging;

public sealed class AccessLogTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "accesslog-" + Guid.NewGuid().ToString("N"));

    public AccessLogTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Queries_are_answered_with_their_length_and_written_to_the_access_log_only_when_one_is_asked_for()
    {
        string root = Path.Combine(_folder, "server");
        string logPath = Path.Combine(_folder, "access.log");
        var lines = new List<string>();
        // The block ends before the file is read, because disposing the host is what finishes the
        // log.
        await using (var host = await PatchServerHost.StartAsync(new PatchServerOptions { Root = root, AccessLogPath = logPath, LogSink = lines.Add }))
        {
            host.Store.AddRelease("1", ServerFolder.RecordText("1.0.1"));
            host.Store.Promote("korrin_wraith", "1");
            using var http = new HttpClient();
            for (int i = 0; i < 5; i++)
            {
                using var response = await http.PostAsync(new Uri(host.ServiceUrl, "/getBunble"),
                    new StringContent(ServerFolder.QueryBody(i < 4 ? "korrin_wraith" : "no_such_channel", "p" + i), Encoding.UTF8, "application/json"));
                byte[] body = await response.Content.ReadAsByteArrayAsync();
                Assert.Equal(body.Length, response.Content.Headers.ContentLength);
                // HttpClient can work out ContentLength from the buffered body when the header is
                // missing, so the length check alone would not rule out chunking.
                Assert.False(response.Headers.TransferEncodingChunked ?? false);
            }
        }

        string[] written = File.ReadAllLines(logPath);
        Assert.Equal(5, written.Length);
        // Queries are awaited one by one, so the line order is fixed and the unknown channel comes
        // last. A good line is UTC time, client address, state code 0 and a number, with nothing
        // after it.
        Assert.All(written[..4], l => Assert.Matches(@"^\d{4}-\d\d-\d\dT[\d:.]+Z 127\.0\.0\.1 0 \d+$", l));
        Assert.Matches(@" 1002 \d+ unknown channel 'no_such_channel'$", written[4]);
        // The service's own log says where it answers from, and nothing per query.
        Assert.Single(lines, l => l.Contains("answering from folder", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("p3", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Sampling_writes_one_query_in_n_and_counts_the_rest()
    {
        string path = Path.Combine(_folder, "sampled.log");
        await using (var log = new AccessLog(path, sampleEvery: 4))
        {
            for (int i = 0; i < 20; i++)
            {
                log.Record("127.0.0.1", 0, 100, "ok");
            }
            // Disposed here to make the counters final; the block disposes it again, so
            // DisposeAsync has to bear a second call. 20 lines at one in 4 give 5 written and 15
            // sampled out.
            await log.DisposeAsync();
            Assert.Equal(5, log.Written);
            Assert.Equal(15, log.SampledOut);
            Assert.Equal(0, log.Dropped);
        }
        Assert.Equal(5, File.ReadAllLines(path).Length);
    }

    [Fact]
    public async Task A_writer_that_cannot_keep_up_drops_and_counts_lines_instead_of_holding_queries()
    {
        string path = Path.Combine(_folder, "burst.log");
        var log = new AccessLog(path);
        // Far more lines at once than the queue holds: the caller never waits, the excess is counted.
        Parallel.For(0, 200_000, i => log.Record("127.0.0.1", 0, 100, null));
        await log.DisposeAsync();

        // How many lines are dropped depends on timing, so only the sum is fixed: a line is either
        // written or counted as dropped.
        Assert.Equal(200_000, log.Written + log.Dropped);
        Assert.Equal(log.Written, File.ReadAllLines(path).Length);
        Assert.Null(log.Failure);
    }

    [Fact]
    public async Task A_log_file_that_fails_stops_the_log_not_the_caller_and_says_why()
    {
        // /dev/full takes the open and fails every write, as a full disk does.
        if (!File.Exists("/dev/full"))
        {
            return;
        }
        var log = new AccessLog("/dev/full");
        for (int i = 0; i < 100; i++)
        {
            log.Record("127.0.0.1", 0, 100, null);
        }
        // Disposal must not throw here; the write error is kept in Failure.
        await log.DisposeAsync();

        Assert.NotNull(log.Failure);
        Assert.Equal(100, log.Dropped + log.Written);
        Assert.True(log.Dropped > 0);
    }
}
