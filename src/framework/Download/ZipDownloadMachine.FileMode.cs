using System.Collections;
using System.Globalization;
using Bramble.Logging;
using Bramble.Net;

namespace Framework.Inner;

// The file mode, for archives too large to hold: the data request itself writes the body into the partial file
// as it arrives (only the asked tail, never past the archive's length), and the complete file is handed over
// instead of an array. The partial file is a prefix of the archive on every path here too.
public partial class ZipDownloadMachine
{
    // The request of the current attempt: a body into the partial file from its length, or one kept in memory.
    private WebRequest DataRequest() => args.ToFile ? WebRequest.GetToFile(args.Url, args.ContinueCheckFilePath, _offset) : GetRequest();

    // The request owns the file while it runs; it writes only an answer that is the archive's tail at the file's
    // length, and no more than the archive's length.
    private void PrepareFileRequest(WebRequest data)
    {
        ClosePartial();
        var length = _lengthKnown ? totalLength : args.AssetSize;
        data.MaxFileBytes = Math.Max(0, length - _offset);
        data.AcceptBodyFile = length > _offset ? IsArchiveTail : _ => false;
    }

    // At a pause or quit, or after a failed attempt: the bytes the request wrote are forced to the disk.
    private void SaveFileRequest()
    {
        if (request is not { WritesToFile: true } data)
        {
            return;
        }

        var saved = data.BodyFileBytes;
        var written = saved - _loggedOfRequest;
        if (written > 0)
        {
            _loggedOfRequest = saved;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[DownloadMachine]: 记录断点续传的文件数据：{0}, 已下载总长度：{1}", written, _offset + saved));
        }

        try
        {
            data.FlushBodyFile();
        }
        catch (IOException ex)
        {
            Log.Error("[DownloadMachine]: flushing the partial file of " + args.Url + " failed: " + ex.Message);
        }
    }

    // The end of an attempt in the file mode: the file must hold exactly the archive's length; then one handler call.
    private IEnumerator FinishFile_IE(WebRequest? data)
    {
        ClosePartial();
        var pastLength = data is not null && DeliveredPastLength(data);
        var length = PartialLength(out var readError);
        if (readError is not null)
        {
            Fail(readError, false);
            yield break;
        }

        if (data is not null && (length != totalLength || pastLength))
        {
            Fail(SizeErrorText, true);
            yield break;
        }

        isDownloading = false;
        request?.Dispose();
        _headRequest?.Dispose();
        OnDownloadFinished();
        args.ArchiveHandler?.Invoke(DownloadedArchive.InFile(args.ContinueCheckFilePath, length));
    }

    private long PartialLength(out string? error)
    {
        error = null;
        try
        {
            return new FileInfo(args.ContinueCheckFilePath).Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = LocalError(ex, "reading the downloaded archive failed: ");
            return -1;
        }
    }
}
