namespace GameShell.PatchServer.ContentHosts;

/// <summary>
/// A fault a <see cref="ContentHostServer"/> injects into the answers for one path. Unset members change nothing;
/// several may be combined (a delay applies first).
/// </summary>
public sealed record ContentFault
{
    /// <summary>Wait this long before answering (HEAD and GET).</summary>
    public TimeSpan? Delay { get; init; }

    /// <summary>Answer every request with this status and a short text body instead of the file.</summary>
    public int? Status { get; init; }

    /// <summary>Answer HEAD requests only with this status; GET is served normally.</summary>
    public int? HeadStatus { get; init; }

    /// <summary>Answer GET requests only with this status and a short text body; HEAD is served normally.</summary>
    public int? GetStatus { get; init; }

    /// <summary>
    /// Send this many body bytes of a GET, then hold the rest back until <see cref="ContentHostServer.ReleaseStalls"/>
    /// is called (or the client goes away); the announced length stays the full one.
    /// </summary>
    public long? StallAfterBytes { get; init; }

    /// <summary>Send this many body bytes of a GET, then drop the connection (the announced length stays the full one).</summary>
    public long? DropAfterBytes { get; init; }

    /// <summary>Ignore the "Range" header of a GET: send the whole body with 200.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Announce this "Content-Length" in HEAD answers instead of the file's length.</summary>
    public long? HeadContentLength { get; init; }

    /// <summary>Answer HEAD without any "Content-Length" header.</summary>
    public bool HeadWithoutContentLength { get; init; }

    /// <summary>Send a GET's body one byte at a time, with this pause after each byte (a crawling link).</summary>
    public TimeSpan? TrickleInterval { get; init; }

    /// <summary>Announce this "Content-Length" in GET answers instead of the body's length.</summary>
    public long? GetContentLength { get; init; }

    /// <summary>Answer GET without any "Content-Length" header (chunked).</summary>
    public bool GetWithoutContentLength { get; init; }

    /// <summary>Send this many bytes more after the file's end; the GET answer then carries no "Content-Length".</summary>
    public long? ExtraBodyBytes { get; init; }
}
