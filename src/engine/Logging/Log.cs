namespace Bramble.Logging;

/// <summary>
/// The log of the engine running on the calling thread, for code that has no engine at hand. A worker
/// thread doing an engine's work opens a <see cref="Scope"/> so its lines reach that engine's log; with
/// neither, lines go to standard error.
/// </summary>
public static class Log
{
    private static readonly Logger Fallback = CreateFallback();

    [ThreadStatic]
    private static Logger? t_scoped;

    private static Logger Current => t_scoped ?? Engine.CurrentOrNull?.Log ?? Fallback;

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Current.Info(message);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Current.Warning(message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Current.Error(message);

    /// <summary>
    /// Sends this thread's lines to <paramref name="logger"/> until the returned scope is disposed (on the same
    /// thread). For pool workers: they have no engine of their own.
    /// </summary>
    public static IDisposable Scope(Logger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        var previous = t_scoped;
        t_scoped = logger;
        return new Restore(previous);
    }

    private static Logger CreateFallback()
    {
        var logger = new Logger();
        logger.AddSink(new ConsoleLogSink());
        return logger;
    }

    private sealed class Restore(Logger? previous) : IDisposable
    {
        public void Dispose() => t_scoped = previous;
    }
}
