using System.Net;
using GameShell.ReleaseConsole.Auth;
using Microsoft.Extensions.Logging;

namespace GameShell.ReleaseConsole;

/// <summary>How a <see cref="ConsoleHost"/> is started.</summary>
public sealed class ConsoleOptions
{
    /// <summary>The release store's folder (the same folder the service and the packer use); or give <see cref="Bucket"/>.</summary>
    public string? StoreRoot { get; init; }

    /// <summary>The bucket holding the release store; or give <see cref="StoreRoot"/>.</summary>
    public GameShell.PatchServer.Bucket.BucketLocation? Bucket { get; init; }

    /// <summary>Where the audit log is kept.</summary>
    public required string StateFolder { get; init; }

    /// <summary>The login tokens.</summary>
    public required ConsoleTokens Tokens { get; init; }

    /// <summary>The service instances' metrics URLs (their admin listeners' "/metrics").</summary>
    public IReadOnlyList<Uri> ServiceMetrics { get; init; } = [];

    /// <summary>How often the instances' metrics are read.</summary>
    public TimeSpan ScrapeInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Address of the console's listener; loopback unless a deployment says otherwise.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>Port of the console's listener; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The clock of sessions, login limits and charts (tests set it).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Where the console logs; null logs to the console.</summary>
    public Action<ILoggingBuilder>? Logging { get; init; }
}
