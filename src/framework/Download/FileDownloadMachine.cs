using System.Collections;
using Bramble.Logging;
using Bramble.Net;

namespace Framework.Inner;

/// <summary>A job that fetches one URL's bytes into memory and hands the finished request to its caller.</summary>
public class FileDownloadMachine : DownloadMachine
{
    /// <summary>The job's arguments.</summary>
    protected readonly FileDownloadArgs args;

    /// <summary>Creates the job; the service starts it.</summary>
    public FileDownloadMachine(FileDownloadArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        this.args = args;
    }

    /// <inheritdoc />
    public override IEnumerator Load_IE()
    {
        Log.Info("[下载]: 开始下载：" + args.Url);
        requestTime++;
        var attempt = GetRequest();
        yield return SendAndTrack_IE(attempt);
        if (!attempt.IsHttpError && !attempt.IsNetworkError)
        {
            OnDownloadFinished();
            args.SuccessHandler?.Invoke(attempt);
            yield break;
        }

        yield return LoadFailed_IE(attempt);
    }

    /// <summary>After a failed attempt: another at once while the budget allows, else the failure handler.</summary>
    protected IEnumerator LoadFailed_IE(WebRequest failed)
    {
        ArgumentNullException.ThrowIfNull(failed);
        if (requestTime < args.MaxReqestTime)
        {
            failed.Dispose();
            yield return Load_IE();
            yield break;
        }

        OnDownloadFinished();
        args.FailHandler?.Invoke(failed);
    }

    /// <summary>A GET whose body is held in memory.</summary>
    protected virtual WebRequest GetRequest() => WebRequest.Get(args.Url);
}
