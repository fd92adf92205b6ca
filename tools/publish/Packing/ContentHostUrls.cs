namespace GameShell.Publish.Packing;

/// <summary>The base URLs of the four content hosts (origin plus a path such as "/App", no trailing slash).</summary>
public sealed class ContentHostUrls
{
    /// <summary>Checks and keeps the four base URLs.</summary>
    /// <exception cref="ArgumentException">A URL is not an absolute http or https URL without query.</exception>
    public ContentHostUrls(string domain, string domain2, string overSea, string overSea2)
    {
        Domain = Check(domain, nameof(domain));
        Domain2 = Check(domain2, nameof(domain2));
        OverSea = Check(overSea, nameof(overSea));
        OverSea2 = Check(overSea2, nameof(overSea2));
    }

    /// <summary>First content host, home market.</summary>
    public string Domain { get; }

    /// <summary>Second content host, home market.</summary>
    public string Domain2 { get; }

    /// <summary>First content host, overseas editions.</summary>
    public string OverSea { get; }

    /// <summary>Second content host, overseas editions.</summary>
    public string OverSea2 { get; }

    private static string Check(string url, string name)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            throw new ArgumentException($"content host base URL '{url}' is not an http(s) URL without query", name);
        }
        return url.TrimEnd('/');
    }
}
