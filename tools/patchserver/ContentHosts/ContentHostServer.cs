using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace GameShell.PatchServer.ContentHosts;

/// <summary>
/// A content host: serves the files of one folder over HTTP on 127.0.0.1 with HEAD and GET, every range
/// form of RFC 9110 (one range as 206, several as multipart/byteranges, unsatisfiable as 416), strong
/// validators ("ETag", "Last-Modified") and "If-Range", and per-path fault injection for tests. Nothing
/// outside the folder is served, links included; refusals never show the server's paths. Start it with <see cref="StartAsync"/>; it runs on Kestrel's threads
/// until disposed. Members are safe from any thread.
/// </summary>
public sealed partial class ContentHostServer : IAsyncDisposable, IDisposable
{
    // Requests kept for tests to read; a long-running server forgets the oldest beyond this.
    private const int MaxRecordedRequests = 10_000;
    private static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(2);
    private readonly WebApplication _app;
    private readonly string _root;
    private readonly string _realRoot;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, ContentFault> _faults = new(StringComparer.Ordinal);
    private readonly List<ContentHostRequest> _requests = [];
    private TaskCompletionSource _stallRelease = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ContentHostServer(WebApplication app, string root)
    {
        _app = app;
        _root = root;
        // Served files are compared with the root as the file system resolves it, links and all.
        _realRoot = RealPath(root, 0) ?? root;
    }

    /// <summary>The port the server listens on.</summary>
    public int Port { get; private set; }

    /// <summary>The bound address as text ("127.0.0.1" unless another was given).</summary>
    public string Host { get; private set; } = "127.0.0.1";

    /// <summary>The base address, "http://HOST:PORT/"; file URLs are this plus the path under the folder.</summary>
    public string BaseUrl => "http://" + (Host.Contains(':', StringComparison.Ordinal) ? "[" + Host + "]" : Host) + ":" + Port + "/";

    /// <summary>The folder whose files are served.</summary>
    public string RootFolder => _root;

    /// <summary>The requests received so far, in order.</summary>
    public IReadOnlyList<ContentHostRequest> Requests
    {
        get
        {
            lock (_lock)
            {
                return [.. _requests];
            }
        }
    }

    /// <summary>Starts serving <paramref name="rootFolder"/> on 127.0.0.1 (or <paramref name="address"/>).</summary>
    /// <param name="rootFolder">The folder whose files are served; it must exist.</param>
    /// <param name="port">The port to listen on; 0 picks a free one.</param>
    /// <param name="address">The address to bind; null for the loopback address.</param>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="IOException">The port cannot be bound.</exception>
    public static async Task<ContentHostServer> StartAsync(string rootFolder, int port = 0, IPAddress? address = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootFolder));
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException("content folder '" + root + "' does not exist.");
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Host.ConfigureHostOptions(o => o.ShutdownTimeout = ShutdownTimeout);
        builder.WebHost.UseKestrel(o => o.Listen(address ?? IPAddress.Loopback, port));
        var app = builder.Build();
        var server = new ContentHostServer(app, root);
        app.MapMethods("/{**path}", [HttpMethods.Get, HttpMethods.Head], server.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        server.Port = new Uri(app.Urls.First()).Port;
        server.Host = (address ?? IPAddress.Loopback).ToString();
        return server;
    }

    /// <summary>The URL of a file under the folder ("archives/a.zip" → BaseUrl + "archives/a.zip").</summary>
    public string UrlOf(string relativePath) => BaseUrl + relativePath.TrimStart('/');

    /// <summary>Injects <paramref name="fault"/> into the answers for <paramref name="relativePath"/> (replacing an earlier one).</summary>
    public void SetFault(string relativePath, ContentFault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (_lock)
        {
            _faults[Key(relativePath)] = fault;
        }
    }

    /// <summary>Removes the fault of one path.</summary>
    public void ClearFault(string relativePath)
    {
        lock (_lock)
        {
            _faults.Remove(Key(relativePath));
        }
    }

    /// <summary>Removes every fault.</summary>
    public void ClearFaults()
    {
        lock (_lock)
        {
            _faults.Clear();
        }
    }

    /// <summary>Lets every response held back by <see cref="ContentFault.StallAfterBytes"/> send its rest; later ones stall again.</summary>
    public void ReleaseStalls()
    {
        TaskCompletionSource released;
        lock (_lock)
        {
            released = _stallRelease;
            _stallRelease = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        released.TrySetResult();
    }

    /// <summary>Forgets the recorded requests.</summary>
    public void ClearRequests()
    {
        lock (_lock)
        {
            _requests.Clear();
        }
    }

    /// <summary>Stops the server; responses held back by a stall are let go first.</summary>
    public async ValueTask DisposeAsync()
    {
        ReleaseStalls();
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Stops the server, blocking the caller until it has stopped.</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private Task StallReleased
    {
        get
        {
            lock (_lock)
            {
                return _stallRelease.Task;
            }
        }
    }

    private static string Key(string relativePath) => "/" + relativePath.TrimStart('/');
}
