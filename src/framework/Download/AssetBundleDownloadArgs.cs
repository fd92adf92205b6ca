using Bramble.Net;

namespace Framework.Inner;

/// <summary>Arguments of a content-bundle job; the handlers are stored after construction.</summary>
public class AssetBundleDownloadArgs : DownloadArgs
{
    /// <summary>Creates the arguments of one content-bundle job.</summary>
    public AssetBundleDownloadArgs(string url, int maxReqestTime)
        : base(url, maxReqestTime)
    {
    }

    /// <summary>Receives the finished request; the loaded bundle is in its bundle.</summary>
    public Action<WebRequest>? SuccessHandler { get; set; }

    /// <summary>Receives the last failed request; its error text says why.</summary>
    public Action<WebRequest>? FailHandler { get; set; }
}
