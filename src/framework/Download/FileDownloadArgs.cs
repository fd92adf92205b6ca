using Bramble.Net;

namespace Framework.Inner;

/// <summary>Arguments of a plain file job; the handlers are stored after construction.</summary>
public class FileDownloadArgs : DownloadArgs
{
    /// <summary>Creates the arguments of one file job.</summary>
    public FileDownloadArgs(string url, int maxReqestTime)
        : base(url, maxReqestTime)
    {
    }

    /// <summary>Receives the finished request; the body bytes are in its data.</summary>
    public Action<WebRequest>? SuccessHandler { get; set; }

    /// <summary>Receives the last failed request; its error text says why.</summary>
    public Action<WebRequest>? FailHandler { get; set; }
}
