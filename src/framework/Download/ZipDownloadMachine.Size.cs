using System.Globalization;
using Bramble.Logging;
using Bramble.Net;

namespace Framework.Inner;

// The archive's length: from the size answer, else from the data answer; and the bound on what is read.
public partial class ZipDownloadMachine
{
    /// <summary>How many bytes beyond the record's size a data answer may carry before the attempt fails.</summary>
    public const long SizeMargin = 64 * 1024;

    // Whether totalLength is the archive's length as a host gave it (not a stand-in for the progress display).
    private bool _lengthKnown;
    private string? _lengthError;

    // Reads the archive length of a size answer into totalLength; false when it has none.
    private bool TakeSizeAnswer(WebRequest head)
    {
        _lengthError = null;
        _lengthKnown = long.TryParse(head.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var length);
        if (!_lengthKnown)
        {
            // Body filters and some origins drop the length of HEAD answers; the data answer carries it.
            Log.Warning("[DownloadMachine]: no readable Content-Length in the size answer of " + args.Url + "; the length is taken from the data answer");
            totalLength = args.AssetSize;
            return false;
        }

        totalLength = length;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[DownloadMachine]：需要下载的文件数据长度：{0}}}", totalLength));
        _lengthError = TooLong(totalLength);
        return true;
    }

    // The most a data request may read: the record's size (else the announced length) plus the margin.
    private long BodyBound()
    {
        if (args.AssetSize > 0)
        {
            return args.AssetSize + SizeMargin;
        }

        return _lengthKnown ? totalLength + SizeMargin : 0;
    }

    private string? TooLong(long length) => args.AssetSize > 0 && length > args.AssetSize + SizeMargin
        ? "The host of " + args.Url + " announces " + length.ToString(CultureInfo.InvariantCulture) + " bytes, more than the record's "
            + args.AssetSize.ToString(CultureInfo.InvariantCulture) + " for this archive"
        : null;

    // Once the data answer's headers are in and the size answer had no length: the length from the data
    // answer's "Content-Range" total, or its "Content-Length" (added to the range's start). Without either, or
    // with one past the record's size, the request is stopped and the attempt fails.
    private void LearnLengthFrom(WebRequest data)
    {
        if (_lengthKnown || _lengthError is not null || data.ResponseCode == 0)
        {
            return;
        }

        var code = data.ResponseCode;
        long? found = null;
        var range = data.GetResponseHeader("Content-Range");
        var slash = range?.LastIndexOf('/') ?? -1;
        if (code is 206 or 416 && slash >= 0 && long.TryParse(range.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var whole))
        {
            found = whole;
        }
        else if (long.TryParse(data.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var body))
        {
            if (code == 200)
            {
                found = body;
            }
            else if (code == 206 && IsArchiveTail(data))
            {
                found = _offset + body;
            }
        }

        if (found is { } length)
        {
            _lengthKnown = true;
            totalLength = length;
            needDownloadDataLength = length - _offset;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[DownloadMachine]：需要下载的文件数据长度：{0}}}", totalLength));
            _lengthError = TooLong(length);
        }
        else if (code is >= 200 and < 300)
        {
            var host = Uri.TryCreate(args.Url, UriKind.Absolute, out var uri) ? uri.Authority : args.Url;
            _lengthError = "The host " + host + " gives no length for " + args.Url + " (neither the size answer nor the data answer has one)";
        }

        if (_lengthError is not null)
        {
            Log.Error("[DownloadMachine]: " + _lengthError);
            data.Abort();
        }
    }

    // Bytes of the archive's tail beyond the length the host gave: the answer is not the archive it described.
    private bool DeliveredPastLength(WebRequest data)
    {
        var received = data.IsDone && !data.WritesToFile ? data.Data?.LongLength ?? 0 : (long)data.DownloadedBytes;
        return _lengthKnown && IsArchiveTail(data) && _offset + received > totalLength;
    }

    // How many of the data request's bytes may go into the partial file, so it never grows past the length.
    private long WritableOf(long received) => _lengthKnown ? Math.Min(received, Math.Max(0, totalLength - _offset)) : 0;
}
