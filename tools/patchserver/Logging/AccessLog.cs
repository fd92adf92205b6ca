using System.Globalization;
using System.Threading.Channels;

namespace GameShell.PatchServer.Logging;

/// <summary>
/// A compact access log, one short line per written query, kept off the request threads: a request only
/// offers its line to a bounded queue (or skips it when sampled out), and one background task writes the
/// lines to the file. When the queue is full the line is dropped and counted, never waited for, so a slow
/// disk cannot slow the answers. Counters are shown by the health endpoint.
/// </summary>
public sealed class AccessLog : IAsyncDisposable
{
    private readonly Channel<string> _queue = Channel.CreateBounded<string>(new BoundedChannelOptions(16_384)
    {
        // TryWrite never waits: with a full queue it returns false and the line is counted as dropped.
        FullMode = BoundedChannelFullMode.Wait,
        SingleReader = true,
    });
    private readonly StreamWriter _writer;
    private readonly Task _pump;
    private readonly int _sampleEvery;
    private long _seen;
    private long _written;
    private long _sampledOut;
    private long _dropped;

    /// <summary>Appends to <paramref name="path"/>, writing one query in <paramref name="sampleEvery"/> (1: every one).</summary>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public AccessLog(string path, int sampleEvery = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleEvery, 1);
        _sampleEvery = sampleEvery;
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), bufferSize: 64 * 1024);
        _pump = Task.Run(PumpAsync);
    }

    /// <summary>Lines written so far.</summary>
    public long Written => Interlocked.Read(ref _written);

    /// <summary>Queries left out by sampling.</summary>
    public long SampledOut => Interlocked.Read(ref _sampledOut);

    /// <summary>Lines dropped because the writer fell behind.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Records one query (any thread; never blocks).</summary>
    public void Record(string remote, int code, int answerBytes, string? message)
    {
        if (Interlocked.Increment(ref _seen) % _sampleEvery != 0)
        {
            Interlocked.Increment(ref _sampledOut);
            return;
        }
        string line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {remote} {code} {answerBytes}{(code == 0 || message is null ? "" : " " + message)}");
        if (!_queue.Writer.TryWrite(line))
        {
            Interlocked.Increment(ref _dropped);
        }
    }

    /// <summary>Writes what is queued and closes the file.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _pump;
        try
        {
            await _writer.DisposeAsync();
        }
        catch (IOException e)
        {
            Failure = e.Message;
        }
    }

    /// <summary>Why the file stopped being written (a full disk, say), or null.</summary>
    public string? Failure { get; private set; }

    // Lines count as written once flushed; a batch lost to a failing file counts as dropped.
    private async Task PumpAsync()
    {
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync())
        {
            long batch = 0;
            while (reader.TryRead(out string? line))
            {
                if (Failure is not null)
                {
                    Interlocked.Increment(ref _dropped);
                    continue;
                }
                try
                {
                    await _writer.WriteLineAsync(line);
                    batch++;
                }
                catch (IOException e)
                {
                    // The answers go on; the health endpoint shows why the log stopped.
                    Failure = e.Message;
                    Interlocked.Add(ref _dropped, batch + 1);
                    batch = 0;
                }
            }
            if (batch > 0)
            {
                bool flushed = await FlushAsync();
                Interlocked.Add(ref flushed ? ref _written : ref _dropped, batch);
            }
        }
    }

    private async Task<bool> FlushAsync()
    {
        try
        {
            await _writer.FlushAsync();
            return true;
        }
        catch (IOException e)
        {
            Failure = e.Message;
            return false;
        }
    }
}
