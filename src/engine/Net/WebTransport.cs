using System.Net;
using System.Net.Http;

namespace Bramble.Net;

/// <summary>
/// The engine's one HTTP client and the cancellation of every transfer it started. Created with the engine
/// and disposed with it; web requests reach it through <see cref="Engine.Web"/>. Thread-safe.
/// </summary>
public sealed class WebTransport : IDisposable
{
    private readonly CancellationTokenSource _shutdown = new();
    private int _running;

    internal WebTransport(TransferLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        limits.Validate();
        Limits = limits;

        // Transfers are cut by the request's own limits, not the client's; bodies are taken as sent
        // (no decompression) so "Content-Length" matches what is stored.
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = limits.ConnectTimeout > TimeSpan.Zero ? limits.ConnectTimeout : Timeout.InfiniteTimeSpan,
            UseCookies = false,
        };
        Client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The time limits every HTTP transfer of this engine keeps.</summary>
    public TransferLimits Limits { get; }

    /// <summary>The shared client. Do not dispose it; it goes with the engine.</summary>
    public HttpClient Client { get; }

    /// <summary>Number of transfers that have started and not yet ended.</summary>
    public int RunningCount => Volatile.Read(ref _running);

    internal CancellationToken ShutdownToken => _shutdown.Token;

    internal bool IsDisposed => _shutdown.IsCancellationRequested;

    internal void TransferStarted() => Interlocked.Increment(ref _running);

    internal void TransferEnded() => Interlocked.Decrement(ref _running);

    /// <summary>Stops every running transfer (they end as aborted) and releases the client.</summary>
    public void Dispose()
    {
        if (_shutdown.IsCancellationRequested)
        {
            return;
        }

        _shutdown.Cancel();
        Client.Dispose();
    }
}
