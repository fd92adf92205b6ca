using System.Net;
using GameShell.PatchServer.Bucket;

namespace GameShell.PatchServer;

/// <summary>How a <see cref="PatchServerHost"/> is started.</summary>
public sealed class PatchServerOptions
{
    /// <summary>The server folder (release index, records, content).</summary>
    public required string Root { get; init; }

    /// <summary>Address every listener binds to; loopback unless a deployment says otherwise.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>Port of the hot-patch service; 0 picks a free one.</summary>
    public int ServicePort { get; init; }

    /// <summary>Whether to serve "content/" of the folder on two content hosts (first and second) as well.</summary>
    public bool ServeContent { get; init; }

    /// <summary>Port of the first content host; 0 picks a free one.</summary>
    public int FirstContentPort { get; init; }

    /// <summary>Port of the second content host; 0 picks a free one.</summary>
    public int SecondContentPort { get; init; }

    /// <summary>
    /// Port of the admin listener (loopback only) serving "/metrics" in the Prometheus text format; null for none,
    /// 0 picks a free one. Never the device-facing port, so a load balancer in front of devices does not expose it.
    /// </summary>
    public int? AdminPort { get; init; }

    /// <summary>Whether to write the service's log (start, stop, release source changes) to the console; queries are not logged there.</summary>
    public bool ConsoleLog { get; init; }

    /// <summary>A bucket release store to answer from instead of the folder's index and records; null: the folder.</summary>
    public BucketLocation? Bucket { get; init; }

    /// <summary>How often a bucket's index is revalidated at most.</summary>
    public TimeSpan BucketRefresh { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>A file for the compact access log (off by default).</summary>
    public string? AccessLogPath { get; init; }

    /// <summary>Write one query in this many to the access log (1: every query).</summary>
    public int AccessLogSampleEvery { get; init; } = 1;

    /// <summary>Receives the service's own log lines as well (tests read them); any thread.</summary>
    public Action<string>? LogSink { get; init; }
}
