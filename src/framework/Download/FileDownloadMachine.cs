using Bramble.Net;

namespace Framework.Inner;

/// <summary>A job that fetches one URL's bytes into memory and hands the finished request to its caller.</summary>
public class FileDownloadMachine : SingleRequestDownloadMachine
{
    /// <summary>The job's arguments.</summary>
#pragma warning disable CA1051 // The job's described field.
    protected readonly FileDownloadArgs args;
#pragma warning restore CA1051

    /// <summary>Creates the job; the service starts it.</summary>
    public FileDownloadMachine(FileDownloadArgs args)
        : base(args)
    {
        this.args = args;
    }

    /// <inheritdoc />
    protected override Action<WebRequest>? SuccessHandler => args.SuccessHandler;

    /// <inheritdoc />
    protected override Action<WebRequest>? FailHandler => args.FailHandler;

    /// <summary>A GET whose body is held in memory.</summary>
    protected override WebRequest GetRequest() => WebRequest.Get(args.Url);
}
