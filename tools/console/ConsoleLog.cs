/*
 * Defines the log messages for logins, logouts, session checks, channel actions and metrics
 * reading. The methods have no bodies here: the logging source generator writes them from the
 * attributes and fills each placeholder from the parameter of the same name, ignoring case.
 * Renaming a parameter therefore means renaming its placeholder too. Completed events are logged
 * at Information, refusals and failures at Warning.
 */
using Microsoft.Extensions.Logging;

namespace GameShell.ReleaseConsole;

// The console's log lines, compiled once; event id 0 as the plain logging calls wrote them.
internal static partial class ConsoleLog
{
    [LoggerMessage(EventId = 0, Level = LogLevel.Information, Message = "console: {Name} logged out")]
    public static partial void LoggedOut(ILogger log, string name);

    [LoggerMessage(EventId = 0, Level = LogLevel.Warning, Message = "console: login from {Address} refused: too many failed logins")]
    public static partial void TooManyLogins(ILogger log, string address);

    [LoggerMessage(EventId = 0, Level = LogLevel.Warning, Message = "console: login from {Address} refused: the form's anti-forgery value is missing or wrong")]
    public static partial void LoginFormForged(ILogger log, string address);

    [LoggerMessage(EventId = 0, Level = LogLevel.Warning, Message = "console: failed login from {Address}")]
    public static partial void LoginFailed(ILogger log, string address);

    [LoggerMessage(EventId = 0, Level = LogLevel.Information, Message = "console: {Name} logged in from {Address}")]
    public static partial void LoggedIn(ILogger log, string name, string address);

    /// <summary>
    /// Carries no HTTP method, unlike the refusal below, so the two can be told apart in the log by
    /// their wording as well as by their fields.
    /// </summary>
    [LoggerMessage(EventId = 0, Level = LogLevel.Warning, Message = "console: {Path} from {Address} with an unknown or expired session")]
    public static partial void UnknownSession(ILogger log, PathString path, string address);

    [LoggerMessage(EventId = 0, Level = LogLevel.Warning, Message = "console: {Method} {Path} from {Address} refused: no valid session")]
    public static partial void NoSession(ILogger log, string method, PathString path, string address);

    [LoggerMessage(EventId = 0, Level = LogLevel.Warning, Message = "console: {Method} {Path} by {Name} from {Address} refused: anti-forgery check failed")]
    public static partial void ActionForged(ILogger log, string method, PathString path, string name, string address);

    /// <summary>
    /// The {Message} placeholder is filled from the message parameter; it is unrelated to the
    /// attribute property of the same name.
    /// </summary>
    [LoggerMessage(EventId = 0, Level = LogLevel.Warning, Message = "console: {Path} by {Name} refused: {Message}")]
    public static partial void ActionRefused(ILogger log, PathString path, string name, string message);

    /// <summary>
    /// Before and after are plain strings, so the caller must capture the first one before it
    /// changes the state.
    /// </summary>
    [LoggerMessage(EventId = 0, Level = LogLevel.Information, Message = "console: {Name}: {Action} ({Before} → {After})")]
    public static partial void ActionDone(ILogger log, string name, string action, string before, string after);

    [LoggerMessage(EventId = 0, Level = LogLevel.Warning, Message = "console: /metrics from {Address} refused: no session or token")]
    public static partial void MetricsRefused(ILogger log, string address);

    /// <summary>
    /// The text lacks the "console:" prefix the other messages share, so a filter on that prefix
    /// does not catch it.
    /// </summary>
    [LoggerMessage(EventId = 0, Level = LogLevel.Warning, Message = "metrics of {Instance} unreadable: {Message}")]
    public static partial void MetricsUnreadable(ILogger log, Uri instance, string message);
}
