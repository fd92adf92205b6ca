using Framework.Inner;

namespace GameShell.Launcher;

/// <summary>
/// The progress of one archive job on the screen: the bar every frame; the received, total and rate figures every
/// half second. Main thread.
/// </summary>
internal sealed class DownloadProgressView(PatchPassServices services, string assetName, DownloadMachine job)
{
    private const float MegaByte = 1_048_576f;
    private float _counter;
    private ulong _shown;

    /// <summary>The first text of an attempt: nothing received yet of <paramref name="bytes"/>.</summary>
    public static void ShowStart(PatchPassServices services, string assetName, long bytes)
        => services.Screen.ShowDownloadProgress(assetName, "0", (bytes / MegaByte).ToString("0.00", services.Screen.TextCulture), "0");

    /// <summary>One frame's refresh.</summary>
    public void Frame()
    {
        var screen = services.Screen;
        _counter += services.FrameSeconds();
        if (_counter >= 0.5f)
        {
            _counter -= 0.5f;
            var already = job.EverDownloadDataLength();
            screen.ShowDownloadProgress(
                assetName,
                (already / MegaByte).ToString("0.00", screen.TextCulture),
                (job.GetNeedDownloadDataLength() / MegaByte).ToString("0.00", screen.TextCulture),
                ((already - (float)_shown) / MegaByte * 2).ToString("0.00", screen.TextCulture));
            _shown = already;
        }

        screen.SetFill(job.GetDownloadProgress());
    }
}
