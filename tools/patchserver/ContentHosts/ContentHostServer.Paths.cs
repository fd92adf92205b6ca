using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace GameShell.PatchServer.ContentHosts;

public sealed partial class ContentHostServer
{
    // Links followed while resolving one path before it counts as a loop.
    private const int MaxLinks = 40;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The request's path relative to the root, decoded exactly once from the raw request target: "/"
    /// separates segments, "%2F" inside a segment is a character of the name (so never a separator), and a
    /// segment that is empty, "." or "..", or holds "\" or NUL, or is not UTF-8 after decoding, is refused.
    /// </summary>
    private static string? RelativePathOf(HttpRequest request)
    {
        string raw = request.HttpContext.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "/";
        if (!raw.StartsWith('/'))
        {
            // The absolute form "http://host/path" names the same path.
            if (!Uri.TryCreate(raw, UriKind.Absolute, out var absolute))
            {
                return null;
            }
            raw = absolute.GetComponents(UriComponents.Path | UriComponents.KeepDelimiter, UriFormat.UriEscaped);
        }
        int query = raw.IndexOfAny(['?', '#']);
        if (query >= 0)
        {
            raw = raw[..query];
        }
        var segments = new List<string>();
        foreach (string segment in raw[1..].Split('/'))
        {
            if (!TryDecodeSegment(segment, out string name) || name is "" or "." or ".." || name.AsSpan().IndexOfAny('\\', '\0', '/') >= 0)
            {
                return null;
            }
            segments.Add(name);
        }
        return string.Join('/', segments);
    }

    private static bool TryDecodeSegment(string segment, out string name)
    {
        name = "";
        var bytes = new List<byte>(segment.Length);
        for (int i = 0; i < segment.Length; i++)
        {
            char c = segment[i];
            if (c == '%')
            {
                if (i + 2 >= segment.Length || !char.IsAsciiHexDigit(segment[i + 1]) || !char.IsAsciiHexDigit(segment[i + 2]))
                {
                    return false;
                }
                bytes.Add(Convert.ToByte(segment.Substring(i + 1, 2), 16));
                i += 2;
            }
            else if (c > 0x7F)
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
            }
            else
            {
                bytes.Add((byte)c);
            }
        }
        try
        {
            name = StrictUtf8.GetString([.. bytes]);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>The file to serve for a relative path: every link on the way resolved, and only when it stays inside the root.</summary>
    private string? ResolveFile(string relative)
    {
        if (relative.Length == 0)
        {
            return null;
        }
        string? real = RealPath(Path.Combine(_realRoot, relative), 0);
        if (real is null || !real.StartsWith(_realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(real))
        {
            return null;
        }
        return real;
    }

    /// <summary>
    /// <paramref name="path"/> with every link of every component resolved (what realpath gives), or null
    /// for a broken link or a loop. Only real folders and files remain, so a prefix test is a containment test.
    /// </summary>
    private static string? RealPath(string path, int links)
    {
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full) ?? "/";
        foreach (string part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            var info = new FileInfo(next);
            string? target = info.LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks)
            {
                return null;
            }
            string? resolved = RealPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target), links);
            if (resolved is null)
            {
                return null;
            }
            current = resolved;
        }
        return current;
    }
}
