using System.Globalization;
using Bramble.Gui;
using Bramble.Logging;
using Bramble.Rendering;
using Bramble.Scenes;
using Bramble.Ui;
using GameShell.Media;
using VeltoOSS;

namespace GameShell.TestBench;

/// <summary>
/// The desktop media panel beside the bench's button column: captures without and with the interface (the
/// second also saved to the photo folder), a clipboard copy of a typed text and an upload of the last capture
/// to the configured bucket. Results go to the bench's on-screen log and the engine log. Main thread; the upload
/// itself runs on a worker thread and reports back through the main-thread queue.
/// </summary>
#pragma warning disable CA1051 // Scene data, as the bench's own fields.
public sealed class BenchMediaPanel : Component
{
    /// <summary>The text "copy to clipboard" copies.</summary>
    public string clipboardText = "GameShell 剪贴板 ✓";

    private GuiStyle buttonStyle = GuiStyle.Button;
    private GuiStyle labelStyle = GuiStyle.Label;
    private bool uploading;
    private int capturesPending;

    /// <summary>The screenshot component of the scene's camera, initialised on the first frame where there is rendering.</summary>
    public ScreenShot? screenShot;

    /// <summary>Whether a capture or an upload started here has not answered yet (scripts wait for it).</summary>
    public bool Busy => uploading || capturesPending > 0;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        screenShot ??= Engine.FindFirst<ScreenShot>();
        if (screenShot is not null && Engine.GetService<IRenderServices>() is not null)
        {
            screenShot.Init();
        }
    }

    /// <inheritdoc />
    protected override void OnGui()
    {
        var gui = Engine.GetService<IImmediateGui>();
        if (gui is null || !ListDemoManager.onFront)
        {
            return;
        }

        buttonStyle = new GuiStyle(GuiStyle.Button) { Alignment = TextAlignment.MiddleCenter, FontSize = 26, TextColor = UiColor.White, WordWrap = true };
        labelStyle = new GuiStyle(GuiStyle.Label) { FontSize = 24, TextColor = UiColor.White, WordWrap = true };
        var x = (gui.ScreenWidth / 2f) + 10;
        var width = gui.ScreenWidth - x - 10;
        var height = gui.ScreenHeight / 16f;
        var y = (gui.ScreenHeight / 4f) + 180;
        void Next() => y += height + 10;

        gui.Label(new RectF(x, y, width, height / 2), "desktop media", labelStyle);
        y += (height / 2) + 5;
        if (gui.Button(new RectF(x, y, width, height), "capture screen", buttonStyle))
        {
            Run("capture screen", CaptureScreen);
        }

        Next();
        if (gui.Button(new RectF(x, y, width, height), "capture with UI", buttonStyle))
        {
            Run("capture with UI", CaptureWithUi);
        }

        Next();
        clipboardText = gui.TextField(new RectF(x, y, width, height), clipboardText, labelStyle);
        Next();
        if (gui.Button(new RectF(x, y, width, height), "copy to clipboard", buttonStyle))
        {
            Run("copy to clipboard", () =>
            {
                ClipboardHelper.Copy(clipboardText);
                Show("copy to clipboard: " + clipboardText);
            });
        }

        Next();
        if (gui.Button(new RectF(x, y, width, height), "upload capture", buttonStyle))
        {
            Run("upload capture", UploadCapture);
        }
    }

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void CaptureScreen()
    {
        var shot = Shooter();
        Show("call StartScreenShot");
        var path = Path.Combine(Engine.Paths.PersistentDataPath, ScreenShot.ShotFolderName, ScreenShot.ShotFileName);
        capturesPending = 1;
        shot.StartScreenShot(image => StartTask(ReportSaved(image, path)), true);
    }

    // The picture is handed over before it is written; the file is looked at a frame later.
    private System.Collections.IEnumerator ReportSaved(ReadableImage image, string path)
    {
        yield return null;
        capturesPending = 0;
        Show(File.Exists(path)
            ? "capture screen success " + Invariant(image.Width) + "x" + Invariant(image.Height) + " " + path
            : "capture screen failed: " + path + " was not written (see the log)");
    }

    private void CaptureWithUi()
    {
        var shot = Shooter();
        Show("call TakeScreenShotWithUI");
        capturesPending = 1;
        shot.TakeScreenShotWithUI(
            null,
            path =>
            {
                capturesPending = 0;
                Show("capture with UI success " + path);
            },
            "GameShell",
            "saved to the photo folder");
        StartTask(WatchCapture(shot));
    }

    // The with-interface capture may end without its callback (a picture that cannot be read); it is then over too.
    private System.Collections.IEnumerator WatchCapture(ScreenShot shot)
    {
        while (capturesPending > 0 && shot.IsCapturing)
        {
            yield return null;
        }

        if (capturesPending > 0)
        {
            capturesPending = 0;
            Show("capture with UI failed (see the log)");
        }
    }

    private ScreenShot Shooter()
    {
        if (Engine.GetService<IRenderServices>() is null)
        {
            throw new InvalidOperationException("captures need the window (this run draws nothing).");
        }

        return screenShot ?? throw new InvalidOperationException("the scene has no camera with a ScreenShot component.");
    }

    private void UploadCapture()
    {
        if (uploading)
        {
            Show("upload capture: an upload is still running");
            return;
        }

        var shareShot = Path.Combine(Engine.Paths.PersistentDataPath, ScreenShot.ShareShotFileName);
        var plainShot = Path.Combine(Engine.Paths.PersistentDataPath, ScreenShot.ShotFolderName, ScreenShot.ShotFileName);
        var file = File.Exists(shareShot) ? shareShot : File.Exists(plainShot) ? plainShot : null;
        if (file is null)
        {
            Show("upload capture failed: no capture yet (press a capture button first)");
            return;
        }

        var name = "bench-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + Path.GetExtension(file);
        Show("call UploadImage " + name);
        uploading = true;
        var engine = Engine;
        var logger = engine.Log;
        _ = Task.Run(() =>
        {
            // The upload blocks its thread until the service answers; its log lines go to this engine's log.
            using var scope = Log.Scope(logger);
            var address = AliyunOSSManager.GetInstance().UploadImage(file, name);
            engine.MainThread.Post(() =>
            {
                uploading = false;
                Show(address.Length > 0
                    ? "upload capture success " + address
                    : "upload capture failed: no address returned (see the \"catch:\" line in the log; the upload needs the settings oss.endpoint, oss.accessKeyId, oss.accessKeySecret and oss.publicBaseUrl)");
            });
        });
    }

    private void Run(string label, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Show(label + " threw: " + ex.Message);
            Engine.Log.Error("[BenchMediaPanel] button \"" + label + "\" failed: " + ex);
        }
    }

    // On the bench's screen log and in the engine log, as every bench answer.
    private void Show(string line)
    {
        Engine.FindFirst<ListDemoManager>()?.logs.Add(line);
        Engine.Log.Info("[TestBench] " + line);
    }
}
#pragma warning restore CA1051
