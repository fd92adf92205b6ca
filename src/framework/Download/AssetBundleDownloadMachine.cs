using Bramble.Net;

namespace Framework.Inner;

/// <summary>A job that loads one content bundle and hands the finished request (holding the bundle) to its caller.</summary>
public class AssetBundleDownloadMachine : SingleRequestDownloadMachine
{
    /// <summary>The job's arguments.</summary>
#pragma warning disable CA1051 // The job's described field.
    protected readonly AssetBundleDownloadArgs args;
#pragma warning restore CA1051

    /// <summary>Creates the job; the service starts it.</summary>
    public AssetBundleDownloadMachine(AssetBundleDownloadArgs args)
        : base(args)
    {
        this.args = args;
    }

    /// <inheritdoc />
    protected override Action<WebRequest>? SuccessHandler => args.SuccessHandler;

    /// <inheritdoc />
    protected override Action<WebRequest>? FailHandler => args.FailHandler;

    /// <summary>The platform's content-bundle GET (no version, no checksum).</summary>
    protected override WebRequest GetRequest() => WebRequest.GetContentBundle(args.Url);
}
