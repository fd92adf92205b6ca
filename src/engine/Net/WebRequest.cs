using System.Net.Http;
using System.Text;
using Bramble.Tasks;

namespace Bramble.Net;

/// <summary>
/// One HTTP(S) or local-file request. Built and sent on the main thread; the transfer runs on .NET's
/// threads and the main thread only reads its state (a frame task can yield the request to wait for it).
/// URLs: "http://", "https://", "file:///abs/path" and "jar:file://&lt;package zip&gt;!/assets/&lt;path&gt;".
/// </summary>
/// <remarks>
/// A request ends in exactly one of: success, an HTTP error (status 400 or above, the body still read),
/// or a network error (refused, dropped, timed out, aborted, missing file, unreadable content bundle).
/// Nothing is thrown from the transfer: failures are in <see cref="Error"/>.
/// </remarks>
public sealed partial class WebRequest : IWakingFrameWait, IDisposable
{
    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private readonly Lock _gate = new();
    private readonly Lock _abortGate = new();
    private readonly WebTransport _transport;
    private readonly byte[]? _body;
    private readonly string? _contentType;
    private readonly bool _wantsBundle;
    private volatile bool _aborted;
    private bool _transferEnded;
    private bool _counted;
    private CancellationTokenSource? _abort;
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private byte[] _buffer = [];
    private long _received;
    private long _expected = -1;
    private volatile bool _done;
    private bool _sent;
    private bool _httpError;
    private bool _networkError;
    private string? _error;
    private long _responseCode;
    private byte[]? _data;
    private Content.ContentBundle? _bundle;
    private Action? _wake;

    private WebRequest(WebTransport transport, string method, string url, byte[]? body, string? contentType, bool wantsBundle)
    {
        ArgumentNullException.ThrowIfNull(url);
        _transport = transport;
        Method = method;
        Url = url;
        _body = body;
        _contentType = contentType;
        _wantsBundle = wantsBundle;
    }

    /// <summary>"GET", "HEAD" or "POST".</summary>
    public string Method { get; }

    /// <summary>The URL as given.</summary>
    public string Url { get; }

    /// <summary>Seconds after which a transfer that has not ended fails as a network error; 0 means none.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>
    /// The most body bytes this request takes; 0 for no bound. An answer announcing a longer body ends at once,
    /// and one sending more ends when it passes the bound, both as network errors; no more than the bound (and
    /// no more than arrived) is ever held. Set it before <see cref="Send"/>.
    /// </summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>Whether <see cref="Send"/> was called.</summary>
    public bool IsSent => _sent;

    /// <summary>The transfer ended (success or failure).</summary>
    public bool IsDone => _done;

    /// <inheritdoc />
    public bool KeepWaiting => !_done;

    /// <inheritdoc />
    public void WakeWhenDone(Action wake)
    {
        ArgumentNullException.ThrowIfNull(wake);
        Interlocked.Exchange(ref _wake, wake);
        if (_done)
        {
            Interlocked.Exchange(ref _wake, null)?.Invoke();
        }
    }

    /// <summary>Body bytes received so far.</summary>
    public ulong DownloadedBytes => (ulong)Math.Max(0, Interlocked.Read(ref _received));

    /// <summary>
    /// 0 to 1: the received share of the announced body length; 0 while that length is unknown; 1 once done.
    /// </summary>
    public float DownloadProgress
    {
        get
        {
            if (_done)
            {
                return 1f;
            }

            var expected = Interlocked.Read(ref _expected);
            if (expected <= 0)
            {
                return 0f;
            }

            return (float)Math.Clamp((double)Interlocked.Read(ref _received) / expected, 0, 1);
        }
    }

    /// <summary>Done with a response status of 400 or above.</summary>
    public bool IsHttpError => _done && _httpError;

    /// <summary>Done without a usable response: refused, dropped, timed out, aborted, not found locally, unreadable bundle.</summary>
    public bool IsNetworkError => _done && _networkError;

    /// <summary>What went wrong, or null on success (and while running).</summary>
    public string? Error => _done ? _error : null;

    /// <summary>The response status (200 for a local file read); 0 when no response came.</summary>
    public long ResponseCode => _done ? _responseCode : Interlocked.Read(ref _responseCode);

    /// <summary>Response headers, content headers ("Content-Length", "Content-Type") included; names case-insensitive.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders
    {
        get
        {
            lock (_gate)
            {
                return _responseHeaders;
            }
        }
    }

    /// <summary>The body once done (also after a failure: the bytes that arrived); null before.</summary>
    public byte[]? Data => _done ? _data : null;

    /// <summary>The body as UTF-8 text once done; empty before.</summary>
    public string Text => Data is { } d ? Encoding.UTF8.GetString(d) : string.Empty;

    /// <summary>The content bundle of a <see cref="GetContentBundle"/> request once it succeeded; null otherwise.</summary>
    public Content.ContentBundle? Bundle => _done ? _bundle : null;

    /// <summary>A GET of <paramref name="url"/> whose body is kept in memory, on the current engine.</summary>
    public static WebRequest Get(string url) => new(Engine.Current.Web, "GET", url, null, null, false);

    /// <summary>A HEAD of <paramref name="url"/>: status and headers only.</summary>
    public static WebRequest Head(string url) => new(Engine.Current.Web, "HEAD", url, null, null, false);

    /// <summary>A POST of <paramref name="body"/> with the given "Content-Type".</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        return new WebRequest(Engine.Current.Web, "POST", url, body, contentType, false);
    }

    /// <summary>A GET whose body is read as a content bundle; see <see cref="Bundle"/>.</summary>
    public static WebRequest GetContentBundle(string url) => new(Engine.Current.Web, "GET", url, null, null, true);

    /// <summary>Sets a request header (replacing one of the same name). Only before <see cref="Send"/>.</summary>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_sent)
        {
            throw new InvalidOperationException("Headers of '" + Url + "' cannot change after it was sent.");
        }

        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    /// <summary>A response header by name (case-insensitive), or null.</summary>
    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>A copy of the body bytes received so far; valid mid-transfer and after a failure.</summary>
    public byte[] GetReceivedData()
    {
        lock (_gate)
        {
            var count = (int)Math.Min(Interlocked.Read(ref _received), _buffer.Length);
            return _buffer.AsSpan(0, count).ToArray();
        }
    }

    /// <summary>
    /// Copies received body bytes from position <paramref name="from"/> into <paramref name="into"/> without copying
    /// the rest of the body; valid mid-transfer. Returns how many bytes were copied (0 when none past the position).
    /// </summary>
    public int CopyReceived(long from, Span<byte> into)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        lock (_gate)
        {
            var count = Math.Min(Interlocked.Read(ref _received), _buffer.Length) - from;
            if (count <= 0)
            {
                return 0;
            }

            var n = (int)Math.Min(count, into.Length);
            _buffer.AsSpan((int)from, n).CopyTo(into);
            return n;
        }
    }

    /// <summary>
    /// Forgets the body of a finished request, so a caller that handed the bytes on does not keep a copy alive;
    /// <see cref="Data"/> is empty afterwards. Does nothing while the transfer runs.
    /// </summary>
    public void ReleaseBody()
    {
        if (!_done)
        {
            return;
        }

        lock (_gate)
        {
            _buffer = [];
            _data = [];
        }
    }

    /// <summary>Starts the transfer. Sending twice does nothing more.</summary>
    /// <returns>This request, to yield from a frame task.</returns>
    public WebRequest Send()
    {
        if (_sent)
        {
            return this;
        }

        _sent = true;
        if (_transport.IsDisposed)
        {
            Complete(networkError: true, "Request aborted: the engine was shut down");
            return this;
        }

        _abort = CancellationTokenSource.CreateLinkedTokenSource(_transport.ShutdownToken);
        if (TimeoutSeconds > 0)
        {
            _abort.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        }

        _transport.TransferStarted();
        _counted = true;
        var headers = _requestHeaders.ToArray();
        var token = _abort.Token;
        var limits = _transport.Limits;
        _ = Task.Run(() => RunAsync(headers, limits, token), CancellationToken.None);
        return this;
    }

    /// <summary>Stops a running transfer; it ends as a network error "Request aborted". Safe when done.</summary>
    public void Abort()
    {
        if (_done || _abort is null)
        {
            return;
        }

        _aborted = true;
        lock (_abortGate)
        {
            // The transfer releases the token when it ends; after that there is nothing to stop.
            if (!_transferEnded)
            {
                _abort.Cancel();
            }
        }
    }

    /// <summary>Aborts a running transfer and releases it. The finished state stays readable.</summary>
    public void Dispose() => Abort();

    /// <inheritdoc />
    public override string ToString() => Method + " " + Url;
}
