using System.Collections;
using System.Globalization;
using Bramble;
using Bramble.Android;
using Bramble.Rendering;
using Bramble.Scenes;
using Bramble.Tasks;

namespace GameShell.Media;

/// <summary>
/// Writes an image into the phone's photo folder and has the app's gallery library register it with the media
/// index, or writes it into the app's own data folder (desktop builds). Main thread; nothing is reported back:
/// a failure is logged and ends the save.
/// </summary>
public sealed class SaveImageToGallry : Component
{
    /// <summary>The app's gallery library class.</summary>
    public const string GalleryClassName = "com.brelk.saveimglib.SaveImageActivity";

    /// <summary>The phone's photo folder; the sub-folder name follows it directly.</summary>
    public const string AndroidPhotoFolder = "/storage/emulated/0/DCIM/";

    private const string ScanFileSignature = "(Ljava/lang/String;Ljava/lang/String;)V";
    private const int JpegQuality = 75;

    /// <summary>Starts the photo-folder save of <paramref name="texture2D"/> into the sub-folder <paramref name="direName"/> on this component.</summary>
    public void SaveToAndroid(ReadableImage texture2D, string direName, string hintText) => StartTask(SaveToAndroid_IE(texture2D, direName, hintText));

#pragma warning disable CA1707 // The component's required names.
    /// <summary>The photo-folder save as a frame task, not started.</summary>
    public IEnumerator SaveToAndroid_IE(ReadableImage texture2D, string direName, string hintText)
    {
        var root = (Engine.GetService<GallerySettings>() ?? new GallerySettings()).ResolvePhotoFolder(Engine.Paths.PersistentDataPath);
        if (Write(texture2D, root, direName, ".png", out var path))
        {
            try
            {
                savePngAndUpdate(path, hintText);
            }
            catch (Exception ex) when (ex is JavaException or InvalidOperationException)
            {
                Engine.Log.Error("[SaveImageToGallry] registering " + path + " with the gallery failed: " + ex.Message);
            }
        }

        yield return WaitForEndOfFrame.Instance;
    }
#pragma warning restore CA1707

    /// <summary>Starts the data-folder save of <paramref name="texture2D"/> into the sub-folder <paramref name="dirName"/> on this component.</summary>
    public void SaveToPc(ReadableImage texture2D, string dirName) => StartTask(SaveToPc_IE(texture2D, dirName));

#pragma warning disable CA1707 // The component's required names.
    /// <summary>The data-folder save as a frame task, not started.</summary>
    public IEnumerator SaveToPc_IE(ReadableImage texture2D, string direName)
    {
        var root = Path.TrimEndingDirectorySeparator(Engine.Paths.PersistentDataPath) + Path.DirectorySeparatorChar;
        Write(texture2D, root, direName, ".jpg", out _);
        yield return WaitForEndOfFrame.Instance;
    }
#pragma warning restore CA1707

    /// <summary>Calls "scanFile" with (<paramref name="fileName"/>, <paramref name="hintText"/>) on a new instance of the gallery library.</summary>
    /// <exception cref="JavaException">The library is missing or threw.</exception>
    /// <exception cref="InvalidOperationException">No Java bridge is attached.</exception>
    public void savePngAndUpdate(string fileName, string hintText)
    {
        var bridge = JavaBridge.Current;
        var gallery = GetAndroidJavaObject();
        try
        {
            var scanFile = bridge.GetMethodId(gallery, "scanFile", ScanFileSignature);
            bridge.CallVoidMethod(gallery, scanFile, JavaValue.Of(fileName), JavaValue.Of(hintText));
        }
        finally
        {
            bridge.ReleaseObject(gallery);
        }
    }

#pragma warning disable CA1822 // The game calls this on the component.
    /// <summary>A new instance of the gallery library (constructor without arguments); the caller releases it.</summary>
    /// <exception cref="JavaException">The library is missing or its constructor threw.</exception>
    /// <exception cref="InvalidOperationException">No Java bridge is attached.</exception>
    public JavaObjectHandle GetAndroidJavaObject() => JavaBridge.Current.NewObject(GalleryClassName);
#pragma warning restore CA1822

    // Encodes and writes the image into root + folderName under a time-stamped name; false (logged) on any failure.
    private bool Write(ReadableImage image, string root, string folderName, string extension, out string path)
    {
        path = string.Empty;
        try
        {
            ArgumentNullException.ThrowIfNull(image);
            var bytes = Engine.RequireRenderServices().EncodeJpeg(image, JpegQuality);
            var name = DateTime.Now.ToString("yyyyMMddHHmmssffff", CultureInfo.InvariantCulture) + extension;

            // The sub-folder name is appended as given, so it must not lead out of the photo or data folder.
            var folder = Path.GetFullPath(root + (folderName ?? string.Empty));
            if (!(folder + Path.DirectorySeparatorChar).StartsWith(root, StringComparison.Ordinal))
            {
                Engine.Log.Error("[SaveImageToGallry] the folder name \"" + folderName + "\" leads outside " + root + "; nothing was saved.");
                return false;
            }

            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, name);
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Engine.Log.Error("[SaveImageToGallry] saving the image into \"" + folderName + "\" failed: " + ex.Message);
            return false;
        }
    }
}
