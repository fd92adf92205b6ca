using System.Collections;
using Bramble.Net;
using Bramble.Tasks;

namespace Framework.Inner;

/// <summary>
/// One download job of the <see cref="Download"/> service, run as a frame task on the service's object.
/// Ends with exactly one call of its success or failure handler, on the main thread, after leaving the
/// service's list of running jobs. Main thread only.
/// </summary>
public abstract class DownloadMachine
{
    private ulong _rememberedReceived;

#pragma warning disable CA1051 // The job's described fields, which the derived jobs share.
    /// <summary>Attempts made in the current run of the job.</summary>
    protected int requestTime;

    /// <summary>Bytes received by the current request since the previous frame.</summary>
    protected ulong preFrameDownloadDataLength;

    /// <summary>The current data request; null until the job sends its first one.</summary>
    protected WebRequest? request;

    /// <summary>Bytes received so far by the current request (earlier attempts not counted).</summary>
    protected ulong alreadyDownloadLength;

    /// <summary>Bytes the current request is expected to deliver (archive jobs only; 0 otherwise).</summary>
    protected long needDownloadDataLength;

    /// <summary>The open partial file of an archive job while it transfers; null otherwise.</summary>
    protected FileStream? fileStream;

    /// <summary>Set when the job's start routine runs; an archive job clears it when the app pauses.</summary>
    protected bool isDownloading;
#pragma warning restore CA1051

    /// <summary>The frame task of one attempt.</summary>
#pragma warning disable CA1707 // The job's described frame-task name.
    public abstract IEnumerator Load_IE();
#pragma warning restore CA1707

    /// <summary>Called by the service when the app pauses or quits. Does nothing here.</summary>
    public virtual void OnAppPause()
    {
    }

    /// <summary>A frame task that waits one frame. The service never calls it.</summary>
    public virtual IEnumerator OnAppResume()
    {
        yield return null;
    }

    /// <summary>Bytes received by the current request since the previous frame.</summary>
    public ulong GetPreFrameDownloadDataLength() => preFrameDownloadDataLength;

    /// <summary>Bytes received so far by the current request.</summary>
    public ulong EverDownloadDataLength() => alreadyDownloadLength;

    /// <summary>Bytes the current request is expected to deliver.</summary>
    public long GetNeedDownloadDataLength() => needDownloadDataLength;

    /// <summary>The current request's progress from 0 to 1; 0 while the job has no request.</summary>
    public float GetDownloadProgress() => request?.DownloadProgress ?? 0f;

    /// <summary>The start routine: resets the attempt count, then runs one attempt and waits for it.</summary>
    protected internal IEnumerator StartLoad()
    {
        requestTime = 0;
        isDownloading = true;
        yield return Load_IE();
    }

    /// <summary>Takes the job out of the service's list; called right before the one handler call.</summary>
    protected void OnDownloadFinished() => Download.Instance.OnSingleMachineLoadOver(this);

    /// <summary>Stores and sends <paramref name="dataRequest"/>, then steps the progress counters once per frame until it is done.</summary>
    protected IEnumerator SendAndTrack(WebRequest dataRequest)
    {
        ArgumentNullException.ThrowIfNull(dataRequest);
        request = dataRequest;
        dataRequest.Send();
        preFrameDownloadDataLength = 0;
        alreadyDownloadLength = 0;
        _rememberedReceived = 0;

        // A poll, not a plain frame: a host that sleeps between frames need not spin while bytes arrive.
        var poll = new WaitForPoll(dataRequest);
        while (true)
        {
            var done = dataRequest.IsDone;
            var received = dataRequest.DownloadedBytes;
            preFrameDownloadDataLength = received - _rememberedReceived;
            _rememberedReceived = received;
            alreadyDownloadLength = received;
            if (done)
            {
                yield break;
            }

            OnProgressStep();
            yield return poll;
        }
    }

    /// <summary>Called once per frame while a data request is in flight, after the counters were stepped.</summary>
    protected virtual void OnProgressStep()
    {
    }
}
