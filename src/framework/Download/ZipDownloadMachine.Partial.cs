using System.Globalization;
using Bramble.Logging;
using Bramble.Net;

namespace Framework.Inner;

// The partial file: opening, appending only archive bytes, reopening after a pause.
public partial class ZipDownloadMachine
{
    private bool TryOpenPartial(out WebRequest data, out string error)
    {
        data = null!;
        error = string.Empty;
        var path = args.ContinueCheckFilePath;
        try
        {
            if (File.Exists(path) && StoredValidator() is var stored && !string.Equals(stored, _validator, StringComparison.Ordinal))
            {
                DiscardPartial(MismatchText(stored));
            }

            if (File.Exists(path))
            {
                fileStream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                _offset = fileStream.Length;
                needDownloadDataLength = totalLength - _offset;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[DownloadMachine]:开启断点续传，已下载的数据长度：{0}, 任需下载的数据长度：{1}", _offset, needDownloadDataLength));
                data = DataRequest();
                data.SetRequestHeader("Range", "bytes=" + _offset.ToString(CultureInfo.InvariantCulture) + "-");
                if (_validator.Length > 0)
                {
                    // The host sends the tail only while the archive is the version these bytes came from.
                    data.SetRequestHeader("If-Range", IfRangeValue(_validator));
                }

                fileStream.Position = _offset;
            }
            else
            {
                needDownloadDataLength = totalLength;
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }

                WriteValidator(_validator);
                fileStream = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
                _offset = 0;
                data = DataRequest();
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[DownloadMachine]:未检测到断点续传的数据！需要下载的数据长度：{0}", needDownloadDataLength));
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("[DownloadMachine]: cannot open the partial file " + path + ": " + ex.Message);
            error = LocalError(ex, "cannot open the partial file: ");
            ClosePartial();
            return false;
        }
    }

    /// <summary>
    /// Appends the data request's bytes that are not in the partial file yet. Bytes that are not the archive's
    /// tail from the file's length are left out, so the file stays a prefix of the archive.
    /// </summary>
    /// <returns>False when writing failed (<paramref name="error"/> says why); true otherwise, also when nothing was written.</returns>
    private bool AppendUnsaved(WebRequest data, out string error)
    {
        error = string.Empty;
        if (!IsArchiveTail(data))
        {
            return true;
        }

        if (fileStream is null && !ReopenPartial(out error))
        {
            return false;
        }

        var received = data.IsDone ? data.Data?.LongLength ?? 0 : (long)data.DownloadedBytes;
        return WriteUnsaved(data, WritableOf(received), out error);
    }
    // The body starts at the file's length only for a 206 whose range starts there, or a whole body (200) from 0.
    private bool IsArchiveTail(WebRequest data)
    {
        var code = data.ResponseCode;
        if (code is < 200 or >= 300)
        {
            return false;
        }

        // Bytes of another version of the archive never join the partial file.
        if (_validator.Length > 0 && ValidatorOf(data) is { Length: > 0 } answered && !string.Equals(answered, _validator, StringComparison.Ordinal))
        {
            return false;
        }

        if (code == 206)
        {
            var range = data.GetResponseHeader("Content-Range");
            return range is not null && range.StartsWith("bytes " + _offset.ToString(CultureInfo.InvariantCulture) + "-", StringComparison.Ordinal);
        }

        return _offset == 0;
    }

    // A successful answer that is not the asked tail and names another validator than the partial file's: the
    // archive changed (a failed "If-Range" answers the whole new archive). A whole body under the same validator, or
    // under none, is a host that ignores ranges: that ends in the size error as before.
    private bool ArchiveChanged(WebRequest data)
    {
        var code = data.ResponseCode;
        if (code is < 200 or >= 300 || IsArchiveTail(data))
        {
            return false;
        }

        return _validator.Length > 0 && ValidatorOf(data) is { Length: > 0 } answered && !string.Equals(answered, _validator, StringComparison.Ordinal);
    }

    private bool TryDiscardPartial(string why, out string error)
    {
        error = string.Empty;
        try
        {
            DiscardPartial(why);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = LocalError(ex, "cannot discard the partial file: ");
            Log.Error("[DownloadMachine]: " + error);
            return false;
        }
    }

    private bool ReopenPartial(out string error)
    {
        error = string.Empty;
        var path = args.ContinueCheckFilePath;
        try
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            if (stream.Length != _offset + _savedOfRequest)
            {
                stream.Dispose();
                error = "the partial file " + path + " changed while the download was paused";
                Log.Error("[DownloadMachine]: " + error);
                return false;
            }

            stream.Position = stream.Length;
            lock (_fileGate)
            {
                fileStream = stream;
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = LocalError(ex, "cannot reopen the partial file " + path + ": ");
            Log.Error("[DownloadMachine]: " + error);
            return false;
        }
    }

    // Under the gate: a write on a worker finishes its chunk before the file goes.
    private void ClosePartial()
    {
        lock (_fileGate)
        {
            fileStream?.Dispose();
            fileStream = null;
        }
    }
}
