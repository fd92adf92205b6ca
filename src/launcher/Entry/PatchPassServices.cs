using Bramble.Logging;
using Framework.Inner;

namespace GameShell.Launcher;

/// <summary>Starts one resumable archive job: URL, partial file, expected size, success and failure handlers (the download service's contract).</summary>
internal delegate DownloadMachine ArchiveJobStarter(string url, string continueFilePath, long assetSize, Action<DownloadedArchive> successHandler, Action<string, bool> failRequest);

/// <summary>
/// What the download pass's parts share with the launcher: the log, the persistent data folder, the screen, the frame
/// clock, the channel, the attempt counts of the run, the archive job and how a failed download is reported. Main thread.
/// </summary>
internal sealed class PatchPassServices
{
    /// <summary>The engine's log.</summary>
    public required Logger Log { get; init; }

    /// <summary>The persistent data folder.</summary>
    public required string PersistentPath { get; init; }

    /// <summary>The progress display and the hint dialog.</summary>
    public required IPatchScreen Screen { get; init; }

    /// <summary>Seconds of the last frame (the progress refresh counts them).</summary>
    public required Func<float> FrameSeconds { get; init; }

    /// <summary>Whether the channel code is an overseas edition's; read at every attempt.</summary>
    public required Func<bool> IsOversea { get; init; }

    /// <summary>Quits the app ("QUIT" in the dialogs).</summary>
    public required Action Quit { get; init; }

    /// <summary>Download attempts started per archive during this run (the launcher's <c>fileDownloadRetryTime</c>).</summary>
    public required Dictionary<string, int> RetryCounts { get; init; }

    /// <summary>
    /// Starts an archive's job, a full archive's or a delta's (the download service's <c>DownloadArchive</c>, in
    /// memory or in its partial file by the memory budget).
    /// </summary>
    public required ArchiveJobStarter StartArchiveJob { get; init; }

    /// <summary>Reports a failed download attempt (archive, URL, error) after its dialog opened: the analytics events.</summary>
    public required Action<string, string, string> ReportDownloadFailure { get; init; }

    /// <summary>The folder an archive unpacks into: the persistent data folder / the name's text before its first ".".</summary>
    public string ArchiveFolder(string assetName)
    {
        var dot = assetName.IndexOf('.', StringComparison.Ordinal);
        return Path.Combine(PersistentPath, dot < 0 ? assetName : assetName[..dot]);
    }
}
