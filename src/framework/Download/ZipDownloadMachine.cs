using System.Collections;
using System.Globalization;
using Bramble;
using Bramble.Logging;
using Bramble.Net;

namespace Framework.Inner;

/// <summary>
/// The resumable archive job: asks the size with HEAD, compares it with the partial file and fetches only the
/// missing tail with a range request; the partial file always holds a prefix of the archive. When complete,
/// hands the whole archive to the success handler. Main thread only.
/// </summary>
/// <remarks>
/// Received bytes reach the partial file while the request runs, written by workers (see the Writer part).
/// A pause saves the bytes received so far and closes the partial file, but lets the request run on: when the
/// app is back (or the request ends), the file is reopened and only the bytes not yet saved are appended, so
/// every byte reaches the file once and the job still ends with one handler call. Bytes that are not the
/// archive's tail at the file's length (an error status, a whole body sent for a range) are never written.
/// </remarks>
public partial class ZipDownloadMachine : DownloadMachine
{
    /// <summary>The error text for a transfer whose partial file does not end at the announced size.</summary>
    public const string SizeErrorText = "下载的资源大小不正确！";

    /// <summary>Starts the error text of a failure of the local partial file (not of the network).</summary>
    public const string LocalFileErrorPrefix = "local file: ";

    /// <summary>Starts the error text of a local file failure because the disk is full.</summary>
    public const string DiskFullErrorPrefix = LocalFileErrorPrefix + "disk full: ";

    /// <summary>The job's arguments.</summary>
#pragma warning disable CA1051 // The job's described field.
    protected readonly ZipDownloadArgs args;
#pragma warning restore CA1051

    private WebRequest? _headRequest;
    private long totalLength;

    // Where the current data request's bytes start in the partial file, and how many of them are already in it.
    private long _offset;
    private long _savedOfRequest;
    private string? _reopenError;

    // The validator the host names now (from the HEAD answer), and whether this job already started over once
    // because the archive changed behind its URL.
    private string _validator = string.Empty;
    private bool _startedOver;

    /// <summary>Creates the job; the service starts it.</summary>
    public ZipDownloadMachine(ZipDownloadArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        this.args = args;
    }

    /// <inheritdoc />
    public override IEnumerator Load_IE()
    {
        Log.Info("[下载]: 开始下载：" + args.Url);
        requestTime++;

        _headRequest?.Dispose();
        var head = WebRequest.Head(args.Url);
        _headRequest = head;
        yield return head.Send();
        if (head.IsHttpError || head.IsNetworkError)
        {
            Fail(head.Error ?? "size query failed", false);
            yield break;
        }

        if (TakeSizeAnswer(head) && _lengthError is not null)
        {
            Log.Error("[DownloadMachine]: " + _lengthError);
            Fail(_lengthError, false);
            yield break;
        }

        _validator = ValidatorOf(head);
        if (!TryOpenPartial(out var data, out var openError))
        {
            Fail(openError, false);
            yield break;
        }

        if (_lengthKnown && _offset >= totalLength)
        {
            yield return Finish_IE(null);
            yield break;
        }

        data.MaxBodyBytes = BodyBound();
        if (args.ToFile)
        {
            PrepareFileRequest(data);
        }

        BeginWrites(data);
        _reopenError = null;
        isDownloading = true;
        yield return SendAndTrack(data);
        yield return WaitForAheadWrite_IE();
        if (_aheadError is not null)
        {
            // The last write while the request ran failed: the attempt fails with the local error, not the network's.
            _reopenError ??= _aheadError;
            _aheadError = null;
        }

        if (data.BodyFileFailure is { } fileFailure)
        {
            // The request could not write the partial file (a full disk): a local failure, not the network's.
            _reopenError ??= LocalError(fileFailure, "writing the partial file failed: ");
        }

        LearnLengthFrom(data);
        if (_lengthError is not null)
        {
            // Without a length nothing received can be placed; with one past the record's size it is not this archive.
            Fail(_lengthError, false);
            yield break;
        }

        if (data.ResponseCode == 416 && _lengthKnown && _offset >= totalLength)
        {
            // Asked past the end: the partial file already holds the whole archive.
            yield return Finish_IE(null);
            yield break;
        }

        if (data.IsHttpError || data.IsNetworkError || _reopenError is not null)
        {
            yield return LoadFailed_IE(data);
            yield break;
        }

        if (ArchiveChanged(data) && !_startedOver)
        {
            // The host answered with another version of the archive: what the partial file holds is of no use.
            _startedOver = true;
            if (!TryDiscardPartial("the host answered with another version of the archive", out var discardError))
            {
                Fail(discardError, true);
                yield break;
            }

            data.Dispose();
            yield return Load_IE();
            yield break;
        }

        // A pause may have closed the file while the request ran on.
        if (!args.ToFile && fileStream is null && !ReopenPartial(out var reopenError))
        {
            Fail(reopenError, false);
            yield break;
        }

        yield return Finish_IE(data);
    }

    /// <summary>After a failed data request: saves what arrived, then retries at once while the budget allows, else fails.</summary>
#pragma warning disable CA1707 // The job's described frame-task name.
    protected IEnumerator LoadFailed_IE(WebRequest failed)
#pragma warning restore CA1707
    {
        ArgumentNullException.ThrowIfNull(failed);
        SaveLoadedDataArray();
        if (DeliveredPastLength(failed))
        {
            // More than the host said the archive holds (a body past the request's bound ends this way).
            Fail(SizeErrorText, true);
            yield break;
        }

        if (requestTime < args.MaxReqestTime)
        {
            failed.Dispose();
            yield return Load_IE();
            yield break;
        }

        Fail(_reopenError ?? failed.Error ?? "download failed", false);
    }

    /// <summary>A GET of the archive whose body is collected in memory.</summary>
    protected virtual WebRequest GetRequest() => WebRequest.Get(args.Url);

    /// <summary>Saves the received bytes and closes the partial file while the job transfers.</summary>
    public override void OnAppPause()
    {
        if (isDownloading)
        {
            isDownloading = false;
            SaveLoadedDataArray();
        }
    }

    /// <summary>
    /// Waits one frame. A paused job continues by itself once the app is back, so a second run of the same
    /// job (which would call a handler twice) is never started here.
    /// </summary>
    public override IEnumerator OnAppResume()
    {
        yield return null;
    }

    /// <summary>
    /// Appends the bytes the current data request received (and that are not in the file yet), flushes them to the
    /// disk, then closes the file. The log line counts the request's bytes that reached the file since the last one.
    /// </summary>
    public void SaveLoadedDataArray()
    {
        if (args.ToFile)
        {
            SaveFileRequest();
            return;
        }

        if (request is null || fileStream is null)
        {
            return;
        }

        if (AppendUnsaved(request, out var error))
        {
            var saved = SavedOfRequest();
            var written = saved - _loggedOfRequest;
            if (written > 0)
            {
                _loggedOfRequest = saved;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[DownloadMachine]: 记录断点续传的文件数据：{0}, 已下载总长度：{1}", written, _offset + saved));
            }

            FlushToDisk();
        }
        else
        {
            Log.Error("[DownloadMachine]: saving received bytes of " + args.Url + " failed: " + error);
        }

        ClosePartial();
    }

    /// <summary>Reads a whole stream from its start into one array.</summary>
    public static byte[] ReadAllBytes(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Position = 0;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <inheritdoc />
    protected override void OnProgressStep()
    {
        if (request is { } data)
        {
            LearnLengthFrom(data);
            WriteAheadStep(data);
        }

        // Back from a pause with the request still running: reopen the file so a later pause can save again (in
        // the file mode the request kept writing it, so a later pause only flushes again).
        if (args.ToFile && !isDownloading && !Engine.Current.IsPaused)
        {
            isDownloading = true;
        }

        if (!args.ToFile && !isDownloading && fileStream is null && _reopenError is null && !Engine.Current.IsPaused)
        {
            if (ReopenPartial(out var error))
            {
                isDownloading = true;
            }
            else
            {
                _reopenError = error;
                request?.Abort();
            }
        }
    }

    // The request lets go of its body: the caller holds the archive now, and nothing else keeps a copy alive.
    private void Complete(byte[] bytes)
    {
        ClosePartial();
        isDownloading = false;
        request?.ReleaseBody();
        request?.Dispose();
        _headRequest?.Dispose();
        OnDownloadFinished();
        if (args.ArchiveHandler is { } handler)
        {
            handler(DownloadedArchive.InMemory(bytes));
        }
        else
        {
            args.SuccessHandler?.Invoke(bytes);
        }
    }

    // ENOSPC on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private static string LocalError(Exception ex, string what)
        => (ex is IOException && (ex.HResult & 0xFFFF) is 28 or 39 or 112 ? DiskFullErrorPrefix : LocalFileErrorPrefix) + what + ex.Message;

    private void Fail(string error, bool delete)
    {
        ClosePartial();
        isDownloading = false;
        request?.Dispose();
        _headRequest?.Dispose();
        OnDownloadFinished();
        args.FailHandler?.Invoke(error, delete);
    }
}
