namespace GameShell.HotPatch;

/// <summary>
/// Deployment settings of the hot-patch clients: the service hosts and the per-environment keys. The keys
/// are never logged or sent. Hosts are HTTPS origins; a plain "http://" host is accepted only when it is a
/// loopback host that <see cref="AllowPlainHttpHosts"/> names (a local service for development and tests).
/// </summary>
public sealed class HotPatchSettings
{
    /// <summary>Host of the first production environment ("korrin_wraith").</summary>
    public string ProductionHost { get; init; } = "https://hotpatch.gameshell.invalid";

    /// <summary>Host of the test environments and of every debug query.</summary>
    public string TestHost { get; init; } = "https://hotpatch-test.gameshell.invalid";

    /// <summary>Host of the second production environment ("korrin_wraithgat", "korrin_wraithhwt", "korrin_wraithjp").</summary>
    public string SecondProductionHost { get; init; } = "https://hotpatch-2.gameshell.invalid";

    /// <summary>Key of the first production environment: 32 lower-case hexadecimal digits, or empty when unset.</summary>
    public string ProductionKey { get; init; } = string.Empty;

    /// <summary>Key of the test environments.</summary>
    public string TestKey { get; init; } = string.Empty;

    /// <summary>Key of the second production environment.</summary>
    public string SecondProductionKey { get; init; } = string.Empty;

    /// <summary>Key of the editor environment.</summary>
    public string EditorKey { get; init; } = string.Empty;

    /// <summary>Loopback hosts ("host:port") that may be queried over plain HTTP; empty in a deployment.</summary>
    public IReadOnlyList<string> AllowPlainHttpHosts { get; init; } = [];

    /// <summary>Time-out of one query in seconds; 15 in every deployment, shorter only in tests.</summary>
    public int RequestTimeoutSeconds { get; init; } = 15;

    /// <summary>
    /// The longest answer a query takes, in bytes: 4 MiB, many times a real release record. A longer answer
    /// (announced or sent) fails the query as an HTTP error without being held or logged.
    /// </summary>
    public long MaxAnswerBytes { get; init; } = DefaultMaxAnswerBytes;

    /// <summary>The default of <see cref="MaxAnswerBytes"/>.</summary>
    public const long DefaultMaxAnswerBytes = 4L << 20;

    /// <summary>Checks every value; throws naming the first wrong setting (never quoting a key).</summary>
    /// <exception cref="ArgumentException">A host is not an allowed origin, a key has the wrong form, or the time-out or the answer limit is not positive.</exception>
    public void Validate()
    {
        CheckHost(nameof(ProductionHost), ProductionHost);
        CheckHost(nameof(TestHost), TestHost);
        CheckHost(nameof(SecondProductionHost), SecondProductionHost);
        CheckKey(nameof(ProductionKey), ProductionKey);
        CheckKey(nameof(TestKey), TestKey);
        CheckKey(nameof(SecondProductionKey), SecondProductionKey);
        CheckKey(nameof(EditorKey), EditorKey);
        if (RequestTimeoutSeconds <= 0)
        {
            throw new ArgumentException("hot-patch setting RequestTimeoutSeconds must be above 0.", nameof(RequestTimeoutSeconds));
        }

        if (MaxAnswerBytes <= 0)
        {
            throw new ArgumentException("hot-patch setting MaxAnswerBytes must be above 0.", nameof(MaxAnswerBytes));
        }
    }

    /// <summary>
    /// Whether a query may go to <paramref name="url"/>: HTTPS anywhere (certificates are validated by the
    /// platform), plain HTTP only to a loopback host named in <see cref="AllowPlainHttpHosts"/>.
    /// </summary>
    public bool IsAllowedServiceUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return true;
        }

        var hostPort = uri.Host + ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback
            && AllowPlainHttpHosts.Any(h => string.Equals(h, hostPort, StringComparison.OrdinalIgnoreCase) || string.Equals(h, uri.Authority, StringComparison.OrdinalIgnoreCase));
    }

    private void CheckHost(string name, string host)
    {
        if (!IsAllowedServiceUrl(host) || host.EndsWith('/') || new Uri(host).PathAndQuery != "/")
        {
            throw new ArgumentException(
                "hot-patch setting " + name + " = \"" + host + "\" must be an https:// origin without a path or trailing slash (http:// only for a loopback host).",
                name);
        }
    }

    private static void CheckKey(string name, string key)
    {
        if (key.Length != 0 && (key.Length != 32 || !key.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'))))
        {
            throw new ArgumentException("hot-patch setting " + name + " must be 32 lower-case hexadecimal digits.", name);
        }
    }
}
