namespace Bramble.Logging;

/// <summary>
/// The log of the engine running on the calling thread, for code that has no engine at hand.
/// Off the main thread (or with no engine) lines go to standard error.
/// </summary>
public static class Log
{
    private static readonly Logger Fallback = CreateFallback();

    private static Logger Current => Engine.CurrentOrNull?.Log ?? Fallback;

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Current.Info(message);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Current.Warning(message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Current.Error(message);

    private static Logger CreateFallback()
    {
        var logger = new Logger();
        logger.AddSink(new ConsoleLogSink());
        return logger;
    }
}
