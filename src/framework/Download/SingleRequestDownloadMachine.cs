using System.Collections;
using Bramble.Logging;
using Bramble.Net;

namespace Framework.Inner;

/// <summary>
/// The attempt logic the file and content-bundle jobs share: one request per attempt, repeated at once while the
/// budget allows, the finished request handed to the caller. The kinds differ only in the request they build.
/// </summary>
public abstract class SingleRequestDownloadMachine : DownloadMachine
{
    private readonly DownloadArgs _args;

    /// <summary>Creates the job over its arguments.</summary>
    protected SingleRequestDownloadMachine(DownloadArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        _args = args;
    }

    /// <summary>The caller's success handler, read when the job ends (handlers are stored after construction).</summary>
    protected abstract Action<WebRequest>? SuccessHandler { get; }

    /// <summary>The caller's failure handler, read when the job ends.</summary>
    protected abstract Action<WebRequest>? FailHandler { get; }

    /// <inheritdoc />
    public override IEnumerator Load_IE()
    {
        Log.Info("[下载]: 开始下载：" + _args.Url);
        requestTime++;
        var attempt = GetRequest();
        yield return SendAndTrack(attempt);
        if (!attempt.IsHttpError && !attempt.IsNetworkError)
        {
            OnDownloadFinished();
            SuccessHandler?.Invoke(attempt);
            yield break;
        }

        yield return LoadFailed_IE(attempt);
    }

    /// <summary>After a failed attempt: another at once while the budget allows, else the failure handler.</summary>
#pragma warning disable CA1707 // The job's described frame-task name.
    protected IEnumerator LoadFailed_IE(WebRequest failed)
#pragma warning restore CA1707
    {
        ArgumentNullException.ThrowIfNull(failed);
        if (requestTime < _args.MaxReqestTime)
        {
            failed.Dispose();
            yield return Load_IE();
            yield break;
        }

        OnDownloadFinished();
        FailHandler?.Invoke(failed);
    }

    /// <summary>Builds, without sending, this kind's request for the job's URL.</summary>
    protected abstract WebRequest GetRequest();
}
