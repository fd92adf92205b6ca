using System.Globalization;
using Bramble;

namespace GameShell.App.Hosting;

/// <summary>
/// The --frame-stats file: a header line, then one line per frame with its number and its duration in milliseconds
/// (from the end of the frame before to the end of this one, the engine's real clock), comma-separated. Written on
/// the main thread into a buffer that reaches the file every 0.1 s, so a reader can follow the run; complete once
/// disposed.
/// </summary>
public sealed class FrameStatsFile : IDisposable
{
    /// <summary>The first line of the file.</summary>
    public const string Header = "frame,ms";

    private readonly Engine _engine;
    private readonly StreamWriter _writer;
    private const double FlushSeconds = 0.1;
    private double _lastEnd;
    private double _lastFlush;

    /// <summary>Creates (or replaces) the file and records every frame of <paramref name="engine"/> from now on.</summary>
    /// <exception cref="IOException">The file cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be created.</exception>
    public FrameStatsFile(Engine engine, string path)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024)) { NewLine = "\n" };
        _writer.WriteLine(Header);
        _lastEnd = engine.Time.RealTimeSinceStartup;
        engine.FrameEnded += OnFrameEnded;
    }

    /// <summary>Stops recording and closes the file.</summary>
    public void Dispose()
    {
        _engine.FrameEnded -= OnFrameEnded;
        _writer.Dispose();
    }

    private void OnFrameEnded()
    {
        var now = _engine.Time.RealTimeSinceStartup;
        _writer.Write(_engine.Time.FrameCount.ToString(CultureInfo.InvariantCulture));
        _writer.Write(',');
        _writer.WriteLine(((now - _lastEnd) * 1000).ToString("0.###", CultureInfo.InvariantCulture));
        _lastEnd = now;
        if (now - _lastFlush >= FlushSeconds)
        {
            _writer.Flush();
            _lastFlush = now;
        }
    }
}
