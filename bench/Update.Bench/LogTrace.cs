using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace GameShell.Update.Bench;

/// <summary>
/// Follows an app run's log file while it runs and writes each line with the seconds since the trace began, so
/// the time between phases can be read (the log file has no times; it is flushed per line, polled every 2 ms).
/// </summary>
internal sealed class LogTrace : IDisposable
{
    private readonly string _log;
    private readonly string _output;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly StringBuilder _lines = new();
    private readonly Thread _follower;
    private readonly long _skip;
    private volatile bool _stop;

    public LogTrace(string log, string output)
    {
        _log = log;
        _output = output;

        // The app appends: lines of an earlier run in the same file are not this run's.
        _skip = File.Exists(log) ? new FileInfo(log).Length : 0;
        _follower = new Thread(Follow) { IsBackground = true };
        _follower.Start();
    }

    private void Follow()
    {
        FileStream? file = null;
        var pending = new StringBuilder();
        var buffer = new byte[1 << 16];
        var decoder = Encoding.UTF8.GetDecoder();
        var chars = new char[Encoding.UTF8.GetMaxCharCount(buffer.Length)];
        try
        {
            while (true)
            {
                bool last = _stop;
                if (file is null && File.Exists(_log))
                {
                    file = new FileStream(_log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    file.Position = Math.Min(_skip, file.Length);
                }

                int n;
                while (file is not null && (n = file.Read(buffer, 0, buffer.Length)) > 0)
                {
                    int c = decoder.GetChars(buffer, 0, n, chars, 0);
                    pending.Append(chars, 0, c);
                }

                string text = pending.ToString();
                int end = text.LastIndexOf('\n');
                if (end >= 0)
                {
                    string stamp = _clock.Elapsed.TotalSeconds.ToString("F3", CultureInfo.InvariantCulture);
                    foreach (var line in text[..end].Split('\n'))
                    {
                        _lines.Append(stamp).Append(' ').AppendLine(line);
                    }

                    pending.Remove(0, end + 1);
                }

                if (last)
                {
                    return;
                }

                Thread.Sleep(2);
            }
        }
        finally
        {
            file?.Dispose();
        }
    }

    public void Dispose()
    {
        _stop = true;
        _follower.Join();
        File.WriteAllText(_output, _lines.ToString());
    }
}
