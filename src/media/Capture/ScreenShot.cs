using System.Collections;
using Bramble;
using Bramble.Rendering;
using Bramble.Scenes;
using Bramble.Tasks;

namespace GameShell.Media;

/// <summary>
/// Takes pictures of what the player sees, on the camera that carries it: without the interface (the camera's
/// next rendered image, to a callback and optionally "ScreenShot/ScreenShot.jpg") or with it (the platform's
/// full-screen capture "ShareShot.png", handed to the gallery saver). <see cref="Init"/> comes first. Main thread.
/// </summary>
public sealed class ScreenShot : Component, IRenderedImageHook
{
    /// <summary>Folder under the persistent data folder of the without-interface capture file.</summary>
    public const string ShotFolderName = "ScreenShot";

    /// <summary>File of the last saved without-interface capture.</summary>
    public const string ShotFileName = "ScreenShot.jpg";

    /// <summary>File of the last with-interface capture, directly in the persistent data folder.</summary>
    public const string ShareShotFileName = "ShareShot.png";

    private const int JpegQuality = 75;
    private const int FileChecks = 2000;

#pragma warning disable CA1051 // A public field the scene sets.
    /// <summary>The gallery saver used by the with-interface capture; set in the scene data.</summary>
    public SaveImageToGallry? saveImageToGallry;
#pragma warning restore CA1051

    private int screenWidth;
    private int screenHeight;
    private IRenderTarget? tempRenderTexture;
    private bool isNeedRender;
    private Action<ReadableImage>? processAction;
    private bool isNeedSaveToPersistantPath;
    private FrameTask? saveCo;

    /// <summary>Whether a with-interface capture is still running.</summary>
    public bool IsCapturing => saveCo is { IsDone: false };

    /// <summary>Takes the camera's pixel size and creates the off-screen target of that size; call before any capture.</summary>
    /// <exception cref="InvalidOperationException">No camera on this object, or no render services (headless host).</exception>
    public void Init()
    {
        var camera = GetComponent<Camera>()
            ?? throw new InvalidOperationException("ScreenShot on " + SceneObject.Name + " needs a Camera on the same object.");
        screenWidth = camera.PixelWidth;
        screenHeight = camera.PixelHeight;
        isNeedRender = false;
        tempRenderTexture?.Dispose();
        tempRenderTexture = Engine.RequireRenderServices().CreateRenderTarget(screenWidth, screenHeight);
    }

    /// <summary>Arms a without-interface capture of the next rendered image; arming again replaces the callback and the save flag.</summary>
    public void StartScreenShot(Action<ReadableImage>? processAction, bool isNeedSaveToPersistantPath)
    {
        this.processAction = processAction;
        this.isNeedSaveToPersistantPath = isNeedSaveToPersistantPath;
        isNeedRender = true;
    }

    /// <summary>Arms a without-interface capture with no callback, saved to "ScreenShot.jpg".</summary>
    public void TakeScreenShotWithoutUI() => StartScreenShot(null, true);

    /// <summary>
    /// Starts the with-interface capture, stopping one still running (whose callbacks are then never called).
    /// <paramref name="recoverCloseBtnAct"/> runs once the screen is captured; <paramref name="finishedAction"/>
    /// gets the full path of "ShareShot.png"; <paramref name="dirName"/> and <paramref name="hintText"/> go to the gallery saver.
    /// </summary>
    public void TakeScreenShotWithUI(Action? recoverCloseBtnAct, Action<string>? finishedAction, string dirName, string hintText)
    {
        if (saveCo is { IsDone: false })
        {
            StopTask(saveCo);
        }

        saveCo = StartTask(CaptureWithUi(recoverCloseBtnAct, finishedAction, dirName, hintText));
    }

    /// <summary>Starts the photo-folder save of <paramref name="texture2D"/> on <see cref="saveImageToGallry"/>.</summary>
    /// <exception cref="InvalidOperationException">No gallery saver is set.</exception>
    public void SaveToGallery(ReadableImage texture2D, string dirName, string hintText)
    {
        var gallery = saveImageToGallry
            ?? throw new InvalidOperationException("ScreenShot on " + SceneObject.Name + " has no gallery saver (saveImageToGallry) set.");
        gallery.StartTask(gallery.SaveToAndroid_IE(texture2D, dirName, hintText));
    }

    /// <summary>Writes <paramref name="picData"/> to "ScreenShot.jpg" in the folder "ScreenShot" of the persistent data folder, replacing it; a failure is logged.</summary>
    public void SavePicToPersistant(byte[] picData)
    {
        ArgumentNullException.ThrowIfNull(picData);
        var folder = Path.Combine(Engine.Paths.PersistentDataPath, ShotFolderName);
        var path = Path.Combine(folder, ShotFileName);
        try
        {
            Directory.CreateDirectory(folder);

            // Through a temporary name, so a reader never sees half a picture.
            var temp = path + ".part";
            File.WriteAllBytes(temp, picData);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error("[ScreenShot] writing " + path + " failed: " + ex.Message);
        }
    }

    /// <inheritdoc />
    public void OnRenderImage(IRenderTarget source, IRenderTarget destination)
    {
        var render = Engine.RequireRenderServices();
        try
        {
            if (isNeedRender)
            {
                isNeedRender = false;
                Capture(render, source);
            }
        }
        finally
        {
            // The player sees the frame as usual whatever became of the capture.
            render.Blit(source, destination);
        }
    }

    /// <summary>Releases the off-screen target.</summary>
    protected override void OnDestroyed()
    {
        tempRenderTexture?.Dispose();
        tempRenderTexture = null;
    }

    private void Capture(IRenderServices render, IRenderTarget source)
    {
        var target = tempRenderTexture is { IsDisposed: false } t
            ? t
            : throw new InvalidOperationException("ScreenShot.Init must be called before a capture.");
        var image = new ReadableImage(screenWidth, screenHeight, PixelLayout.Rgb24);
        render.Blit(source, target);
        render.ActiveTarget = target;
        try
        {
            render.ReadPixels(0, 0, render.ScreenWidth, render.ScreenHeight, image);
        }
        finally
        {
            render.ActiveTarget = null;
        }

        processAction?.Invoke(image);
        if (isNeedSaveToPersistantPath)
        {
            SavePicToPersistant(render.EncodeJpeg(image, JpegQuality));
        }
    }

    private IEnumerator CaptureWithUi(Action? recoverCloseBtnAct, Action<string>? finishedAction, string dirName, string hintText)
    {
        var log = Engine.Log;
        var path = Path.Combine(Engine.Paths.PersistentDataPath, ShareShotFileName);
        if (!DeleteOldShot(path))
        {
            yield break;
        }

        yield return null;

        try
        {
            Engine.RequireRenderServices().CaptureScreenshot(ShareShotFileName);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException)
        {
            log.Error(ex.Message);
        }

        log.Info("成功存到本地");
        yield return null;

        recoverCloseBtnAct?.Invoke();

        for (var check = 0; check < FileChecks && !File.Exists(path); check++)
        {
            log.Info("不存在文件" + path);
            yield return null;
        }

        log.Info("获得persisten文件");
        var image = LoadShot(path);
        if (image is null)
        {
            yield break;
        }

        try
        {
            SaveToGallery(image, dirName, hintText);
        }
        catch (InvalidOperationException ex)
        {
            log.Error("[ScreenShot] " + ex.Message);
        }

        finishedAction?.Invoke(path);
    }

    // An old picture left in place would be taken for the new one.
    private bool DeleteOldShot(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error("[ScreenShot] the old " + path + " could not be deleted, so no capture was taken: " + ex.Message);
            return false;
        }
    }

    // The captured file as an image, or null (logged unless it never appeared) when it is missing or unreadable.
    private ReadableImage? LoadShot(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error("[ScreenShot] reading " + path + " failed: " + ex.Message);
            return null;
        }

        var render = Engine.GetService<IRenderServices>();
        var image = new ReadableImage(render?.ScreenWidth ?? 1, render?.ScreenHeight ?? 1);
        if (render is null || !render.LoadImage(image, bytes))
        {
            Engine.Log.Error("[ScreenShot] " + path + " is not a readable picture.");
            return null;
        }

        return image;
    }
}
