using Microsoft.Extensions.Logging;

namespace GameShell.PatchServer.Logging;

// The service's log lines, compiled once; event id 0 as the plain logging call wrote them.
internal static partial class ServiceLog
{
    [LoggerMessage(EventId = 0, Level = LogLevel.Information, Message = "{Line}")]
    public static partial void Line(ILogger log, string line);
}
