using Bramble.Net;

namespace Framework.Inner;

/// <summary>
/// The download service: wraps a URL and two handlers in an argument record, creates a job of the matching
/// kind, keeps it in <see cref="allLoadingMachines"/> while it runs and runs it as a frame task on the
/// service's object. Tells every running job when the app pauses or quits. Main thread only.
/// </summary>
public sealed class Download : Singleton<Download>
{
    /// <summary>Whether the service has been set up.</summary>
    public bool IsInitOver { get; private set; }

    /// <summary>The attempt budget given to every new job; 1 after set-up.</summary>
    public int DefaultMaxRequestTime { get; set; }

    /// <summary>The jobs that have started and not yet finished, in start order.</summary>
    public List<DownloadMachine> allLoadingMachines { get; } = [];

    /// <summary>Sets the budget to 1 and marks the service set up, when <paramref name="isOverWrite"/> or not yet set up.</summary>
    public void Init(bool isOverWrite)
    {
        if (isOverWrite || !IsInitOver)
        {
            DefaultMaxRequestTime = 1;
            IsInitOver = true;
        }
    }

    /// <summary>Fetches <paramref name="url"/>'s bytes; one of the handlers gets the finished request.</summary>
    public void DownloadFile(string url, Action<WebRequest>? successHandler, Action<WebRequest>? failRequest)
    {
        EnsureInit();
        var args = new FileDownloadArgs(url, DefaultMaxRequestTime) { SuccessHandler = successHandler, FailHandler = failRequest };
        Run(new FileDownloadMachine(args));
    }

    /// <summary>Loads the content bundle at <paramref name="url"/>; one of the handlers gets the finished request.</summary>
    public void DownloadAssetBundle(string url, Action<WebRequest>? successHandler, Action<WebRequest>? failRequest)
    {
        EnsureInit();
        var args = new AssetBundleDownloadArgs(url, DefaultMaxRequestTime) { SuccessHandler = successHandler, FailHandler = failRequest };
        Run(new AssetBundleDownloadMachine(args));
    }

    /// <summary>
    /// Downloads an archive into the partial file at <paramref name="continueFilePath"/>, continuing from its
    /// length; the success handler gets the whole archive, the failure handler an error text and whether the
    /// partial file is unusable.
    /// </summary>
    /// <returns>The job, for reading its progress.</returns>
    public DownloadMachine DownloadZipFile(string url, string continueFilePath, Action<byte[]>? successHandler, Action<string, bool>? failRequest)
        => DownloadZipFile(url, continueFilePath, 0, successHandler, failRequest);

    /// <summary>
    /// As <see cref="DownloadZipFile(string, string, Action{byte[]}?, Action{string, bool}?)"/>, with the archive's
    /// size from the version record: no request of the job reads more than that plus a small margin.
    /// </summary>
    /// <returns>The job, for reading its progress.</returns>
    public DownloadMachine DownloadZipFile(string url, string continueFilePath, long assetSize, Action<byte[]>? successHandler, Action<string, bool>? failRequest)
    {
        EnsureInit();
        var args = new ZipDownloadArgs(url, DefaultMaxRequestTime, continueFilePath) { AssetSize = Math.Max(0, assetSize), SuccessHandler = successHandler, FailHandler = failRequest };
        var machine = new ZipDownloadMachine(args);
        Run(machine);
        return machine;
    }

    /// <summary>
    /// As <see cref="DownloadZipFile(string, string, long, Action{byte[]}?, Action{string, bool}?)"/>, choosing by the
    /// record's size how the archive is handed over: within <paramref name="memoryBudget"/> bytes (and within the
    /// largest array) as one byte array, exactly as there; above it the data requests write straight into the
    /// partial file and the handler gets that file, so no request or hand-over holds the archive in memory.
    /// </summary>
    /// <returns>The job, for reading its progress.</returns>
    public DownloadMachine DownloadArchive(string url, string continueFilePath, long assetSize, long memoryBudget, Action<DownloadedArchive>? successHandler, Action<string, bool>? failRequest)
    {
        EnsureInit();
        var args = new ZipDownloadArgs(url, DefaultMaxRequestTime, continueFilePath)
        {
            AssetSize = Math.Max(0, assetSize),
            ToFile = HeldInFile(assetSize, memoryBudget),
            ArchiveHandler = successHandler,
            FailHandler = failRequest,
        };
        var machine = new ZipDownloadMachine(args);
        Run(machine);
        return machine;
    }

    /// <summary>Whether an archive of <paramref name="assetSize"/> bytes is downloaded into and handed over as its file under <paramref name="memoryBudget"/>.</summary>
    public static bool HeldInFile(long assetSize, long memoryBudget)
        => assetSize > Math.Min(Math.Max(0, memoryBudget), Array.MaxLength - ZipDownloadMachine.SizeMargin);

    /// <summary>Removes a finished job from <see cref="allLoadingMachines"/> (nothing if it is not there).</summary>
    public void OnSingleMachineLoadOver(DownloadMachine machine) => allLoadingMachines.Remove(machine);

    /// <inheritdoc />
    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            TellJobsPause();
        }
    }

    /// <inheritdoc />
    protected override void OnAppQuit() => TellJobsPause();

    private void TellJobsPause()
    {
        foreach (var machine in allLoadingMachines.ToArray())
        {
            machine.OnAppPause();
        }
    }

    private void EnsureInit()
    {
        if (!IsInitOver)
        {
            Init(false);
        }
    }

    private void Run(DownloadMachine machine)
    {
        allLoadingMachines.Add(machine);
        StartTask(machine.StartLoad());
    }
}
