using System.Collections.Concurrent;

namespace Bramble.Logging;

/// <summary>
/// Appends entries to a text file, one line each, in the order they were written. A caller on any thread only
/// queues its line; a writer thread of the sink appends the queued lines and flushes them in batches, at least
/// every <see cref="FlushInterval"/>, at once after an error line, and everything at <see cref="Flush"/>,
/// <see cref="Dispose"/> and process exit. A killed process loses at most the last interval's lines.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The longest a written line waits in memory before it reaches the file.</summary>
    public static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(100);

    // A burst this long is written without waiting for the interval, so the queue stays small.
    private const int BatchLines = 4096;

    private readonly ConcurrentQueue<LogEntry> _queue = new();
    private readonly StreamWriter _writer;
    private readonly Thread _thread;
    private readonly object _signal = new();
    private long _queued;
    private long _written;
    private bool _wake;
    private bool _stopping;
    private bool _disposed;

    /// <summary>Opens (creating folders as needed) the file for appending and starts the writer thread.</summary>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 64 * 1024));
        FilePath = path;
        _thread = new Thread(WriteLoop) { IsBackground = true, Name = "log file" };
        _thread.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
    }

    /// <summary>The file written to.</summary>
    public string FilePath { get; }

    /// <summary>Queues the entry's line (any thread). Lines written after <see cref="Dispose"/> are not kept.</summary>
    public void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        _queue.Enqueue(entry);
        var queued = Interlocked.Increment(ref _queued);
        if (entry.Level == LogLevel.Error || queued - Volatile.Read(ref _written) >= BatchLines)
        {
            Wake();
        }
    }

    /// <summary>Blocks until every line queued before the call is in the file and flushed.</summary>
    public void Flush()
    {
        var target = Interlocked.Read(ref _queued);
        lock (_signal)
        {
            _wake = true;
            Monitor.PulseAll(_signal);
            while (Interlocked.Read(ref _written) < target && _thread.IsAlive)
            {
                Monitor.Wait(_signal, FlushInterval);
            }
        }
    }

    /// <summary>Writes every queued line, flushes and closes the file.</summary>
    public void Dispose()
    {
        lock (_signal)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _stopping = true;
            Monitor.PulseAll(_signal);
        }

        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        _thread.Join();
        _writer.Dispose();
    }

    private void Wake()
    {
        lock (_signal)
        {
            _wake = true;
            Monitor.PulseAll(_signal);
        }
    }

    private void WriteLoop()
    {
        while (true)
        {
            bool stopping;
            lock (_signal)
            {
                if (!_wake && !_stopping)
                {
                    Monitor.Wait(_signal, FlushInterval);
                }

                _wake = false;
                stopping = _stopping;
            }

            var count = WriteQueued();
            if (count > 0)
            {
                lock (_signal)
                {
                    Interlocked.Add(ref _written, count);
                    Monitor.PulseAll(_signal);
                }
            }

            if (stopping && _queue.IsEmpty)
            {
                return;
            }
        }
    }

    // Lines are formatted here, off the callers' threads. A file that cannot be written (a full disk) costs the
    // lines of this batch, said once on standard error per batch, and the callers never see the failure.
    private long WriteQueued()
    {
        var count = 0L;
        try
        {
            while (_queue.TryDequeue(out var entry))
            {
                count++;
                _writer.WriteLine(entry.ToString());
            }

            if (count > 0)
            {
                _writer.Flush();
            }
        }
        catch (IOException ex)
        {
            while (_queue.TryDequeue(out _))
            {
                count++;
            }

            Console.Error.WriteLine("[Log] cannot write the log file " + FilePath + ": " + ex.Message);
        }

        return count;
    }

    private void OnProcessExit(object? sender, EventArgs e) => Flush();

    private void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e) => Flush();
}
