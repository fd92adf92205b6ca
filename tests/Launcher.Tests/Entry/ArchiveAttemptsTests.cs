/*
 * Follows a single archive through a failed download, the retry dialog and a successful second
 * attempt from the backup address. ArchiveAttempts gets its surroundings through
 * PatchPassServices, and here these lead into lists and a dictionary that the test reads
 * afterwards. Downloads run for real over file URLs, while RecordingScreen stands in for the
 * launcher's dialog and keeps the button actions so that the test can press them. The stage is not
 * built, because no launcher objects are needed.
 */
using System.Globalization;
using Framework.Inner;

namespace GameShell.Launcher.Tests.Entry;

/// <summary>One archive's attempts on their own: the real download service over local files, a recording screen.</summary>
public sealed class ArchiveAttemptsTests : IDisposable
{
    private readonly LauncherStage _stage = new();
    private readonly RecordingScreen _screen = new();
    private readonly List<(string Asset, string Url, string Error)> _reported = [];
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void A_failed_attempt_waits_for_retry_then_the_other_host_delivers_into_the_archive_folder()
    {
        // One level above the persistent folder, which is still inside the stage's temp root: the
        // file is deleted with the stage but does not lie among the folders under test.
        var served = Path.Combine(_stage.PersistentPath, "..", "served.zip");
        var bytes = new byte[4096];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(served, bytes);
        Directory.CreateDirectory(Path.Combine(_stage.PersistentPath, "Temp"));
        // Sits two levels down in the archive's own folder to show that the attempt clears that
        // folder, nested content included, before the download has succeeded.
        var stale = Path.Combine(_stage.PersistentPath, "TextAB", "old", "stale.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "stale");
        var data = new AssetHotUpdateData
        {
            AssetName = "TextAB.zip",
            AssetSize = bytes.Length,
            DownloadUrl = "file:///" + Path.GetFullPath(Path.Combine(_stage.PersistentPath, "..", "absent.zip")).TrimStart('/'),
            DownloadUrl_Backup = "file:///" + Path.GetFullPath(served).TrimStart('/'),
        };
        (DownloadedArchive Archive, string Folder)? delivered = null;
        var attempts = new ArchiveAttempts(Services(), data, (b, folder) => delivered = (b, folder));

        var task = _stage.Host.Engine.Tasks.Start(attempts.Run(isReTry: false));
        // The task now waits on the dialog and moves on only when one of the recorded actions is
        // called.
        _stage.Host.RunUntilOrThrow(() => _screen.Hints.Count == 1, TimeSpan.FromSeconds(10), "the failure dialog");

        // The first text appears before any byte has arrived. 4096 bytes are about 0.004 MB, which
        // two decimals show as 0.00.
        Assert.Equal(("TextAB.zip", "0", "0.00", "0"), _screen.Progress[0]);
        Assert.False(File.Exists(stale));
        var hint = _screen.Hints[0];
        Assert.Equal(("DOWNLOADZIPFAILEDHINT", "RETRY", "QUIT"), (hint.Key, hint.Confirm, hint.Cancel));
        Assert.Equal(data.DownloadUrl, Assert.Single(_reported).Url);
        Assert.Equal(1, _counts["TextAB.zip"]);
        Assert.Null(delivered);

        hint.ConfirmAction!();
        _stage.Host.RunUntilOrThrow(() => task.IsDone, TimeSpan.FromSeconds(10), "the second attempt to deliver");

        Assert.Equal(bytes, delivered!.Value.Archive.Bytes);
        Assert.Equal(Path.Combine(_stage.PersistentPath, "TextAB"), delivered.Value.Folder);
        // The count covers attempts, not failures: it reaches 2 with the successful one, while the
        // list of reported failures stays at one entry.
        Assert.Equal(2, _counts["TextAB.zip"]);
        Assert.Single(_reported);
        Assert.Contains("换CDN重试", _stage.Log);
        Assert.NotEmpty(_screen.Fills);
    }

    /// <summary>
    /// The delegates read the engine on each call, so the frame time is always the current one.
    /// RetryCounts is the test's own dictionary, which lets the test see what the attempts write.
    /// Quit throws so that an unexpected exit cannot pass unnoticed.
    /// </summary>
    private PatchPassServices Services() => new()
    {
        Log = _stage.Host.Engine.Log,
        PersistentPath = _stage.PersistentPath,
        Screen = _screen,
        FrameSeconds = () => _stage.Host.Engine.Time.DeltaTime,
        IsOversea = () => false,
        Quit = () => throw new InvalidOperationException("quit"),
        RetryCounts = _counts,
        StartArchiveJob = (url, path, size, success, failure) => Download.Instance.DownloadArchive(url, path, size, 1 << 20, success, failure),
        ReportDownloadFailure = (asset, url, error) => _reported.Add((asset, url, error)),
    };

    private sealed class RecordingScreen : IPatchScreen
    {
        public List<(string Key, string Confirm, string Cancel, Action? ConfirmAction, Action? CancelAction)> Hints { get; } = [];

        public List<(string, string, string, string)> Progress { get; } = [];

        public CultureInfo TextCulture => CultureInfo.InvariantCulture;

        public void ShowHint(string key, string confirmKey, string cancelKey, Action? confirmAction, Action? cancelAction)
            => Hints.Add((key, confirmKey, cancelKey, confirmAction, cancelAction));

        /// <summary>
        /// Shares the list with the download texts, leaving the other three parts empty. The check
        /// on Progress[0] therefore also shows that no plain text came before the download text.
        /// </summary>
        public void ShowProgressKey(string key) => Progress.Add((key, string.Empty, string.Empty, string.Empty));

        public void ShowDownloadProgress(string assetName, string received, string toReceive, string rate) => Progress.Add((assetName, received, toReceive, rate));

        public void SetFill(float rate) => Fills.Add(rate);

        public List<float> Fills { get; } = [];
    }
}
