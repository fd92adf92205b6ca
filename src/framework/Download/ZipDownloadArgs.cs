namespace Framework.Inner;

/// <summary>Arguments of a resumable archive job; the handlers are stored after construction.</summary>
public class ZipDownloadArgs : DownloadArgs
{
    /// <summary>Creates the arguments of one archive job.</summary>
    public ZipDownloadArgs(string url, int maxReqestTime, string continueCheckFilePath)
        : base(url, maxReqestTime)
    {
        ContinueCheckFilePath = continueCheckFilePath;
    }

    /// <summary>Path of the partial file, which always holds a prefix of the archive.</summary>
    public string ContinueCheckFilePath { get; set; }

    /// <summary>
    /// The archive's size in the version record, in bytes; 0 when unknown. It bounds what a download reads:
    /// a host announcing or sending more fails the attempt.
    /// </summary>
    public long AssetSize { get; set; }

    /// <summary>Receives the whole archive as bytes.</summary>
    public Action<byte[]>? SuccessHandler { get; set; }

    /// <summary>
    /// Whether the data requests write the body straight into the partial file (never holding it in memory) and
    /// the archive is handed over as that file (<see cref="ArchiveHandler"/>), for archives too large to hold.
    /// </summary>
    public bool ToFile { get; set; }

    /// <summary>Receives the whole archive, in memory or as the complete partial file; when set, it is called instead of <see cref="SuccessHandler"/>.</summary>
    public Action<DownloadedArchive>? ArchiveHandler { get; set; }

    /// <summary>Receives an error text and <c>delete</c>: true when the partial file is unusable.</summary>
    public Action<string, bool>? FailHandler { get; set; }
}
