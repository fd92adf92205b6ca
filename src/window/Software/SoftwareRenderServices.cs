/*
 * Implements the render services on RGBA pixel arrays, so copies, clears and reads are plain loops
 * on the CPU. Attach registers the object with an engine and subscribes to its frame end, which
 * drives the per-frame work: camera hooks first, then the queued captures. CaptureScreenshot only
 * queues a path, so no file appears until a frame ends after Attach. Reads go to the active
 * target, or to the screen buffer when none is set. Writing operations accept only unreleased
 * targets of this implementation, which Own checks.
 */
using Bramble.Logging;
using Bramble.Rendering;
using Bramble.Window.Imaging;
using Bramble.Window.Rendering;

namespace Bramble.Window.Software;

/// <summary>
/// Render services without a window or GL (for the headless host and tests): render targets and the "screen"
/// are pixel buffers in memory, images go through the same PNG and JPEG codecs as the window's. Once attached,
/// at the end of every frame each camera's image (its background colour; widgets are not drawn here) goes
/// through the camera's rendered-image hooks, and then requested screen captures are written. Main thread only.
/// </summary>
public sealed class SoftwareRenderServices : IRenderServices, IDisposable
{
    private readonly Logger _log;
    private readonly SoftwareRenderTarget _screen;
    private readonly List<string> _pendingCaptures = [];
    /// <summary>
    /// One pair of targets per camera, reused between frames; EndFrame rebuilds a pair when the
    /// camera's pixel size changes and drops it once the camera is dead.
    /// </summary>
    private readonly Dictionary<Camera, (SoftwareRenderTarget Source, SoftwareRenderTarget Destination)> _cameras = [];
    private IRenderTarget? _active;

    /// <summary>Creates the services for a screen of the given size, writing captures under <paramref name="persistentDataPath"/>.</summary>
    public SoftwareRenderServices(Logger log, string persistentDataPath, int screenWidth = 1080, int screenHeight = 1920)
    {
        _log = log;
        PersistentDataPath = persistentDataPath;
        _screen = new SoftwareRenderTarget(screenWidth, screenHeight);
    }

    /// <inheritdoc />
    public int ScreenWidth => _screen.Width;

    /// <inheritdoc />
    public int ScreenHeight => _screen.Height;

    /// <inheritdoc />
    public string PersistentDataPath { get; }

    /// <summary>The screen's pixels (what a full-screen capture writes); tests may paint into it.</summary>
    public ReadableImage Screen => _screen.Image;

    /// <inheritdoc />
    public IRenderTarget? ActiveTarget
    {
        // A target released while active reads as null, so ReadPixels falls back to the screen
        // instead of using a released buffer.
        get => _active is { IsDisposed: true } ? null : _active;
        // Null selects the screen. Rejecting other types here is what lets ReadPixels cast the
        // active target without a check.
        set => _active = value is null or SoftwareRenderTarget ? value : throw new ArgumentException("Only targets made by these render services can be made active.", nameof(value));
    }

    /// <summary>Marks the screen released; the engine calls it as it ends.</summary>
    public void Dispose() => _screen.Dispose();

    /// <summary>Attaches the services to <paramref name="engine"/> and runs camera hooks and captures at the end of each frame.</summary>
    public void Attach(Engine engine)
    {
        // Call once per engine: each call adds another frame-end handler, and hooks would then run
        // more than once per frame.
        ArgumentNullException.ThrowIfNull(engine);
        engine.SetService<IRenderServices>(this);
        engine.FrameEnded += () => EndFrame(engine);
    }

    /// <inheritdoc />
    public IRenderTarget CreateRenderTarget(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        return new SoftwareRenderTarget(width, height);
    }

    /// <inheritdoc />
    public void Blit(IRenderSource source, IRenderTarget destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        var dst = Own(destination).Image;
        var src = source switch
        {
            SoftwareRenderTarget rt when !rt.IsDisposed => rt.Image,
            ReadableImage image => image,
            _ => throw new ArgumentException("Cannot copy from " + source.GetType().Name + ".", nameof(source)),
        };
        // Nearest-neighbour scaling to the destination's size. Integer division rounds down, so
        // the source index stays below the source size: from width 4 to width 8, x = 5 reads
        // column 5 * 4 / 8 = 2.
        for (var y = 0; y < dst.Height; y++)
        {
            var sy = y * src.Height / dst.Height;
            for (var x = 0; x < dst.Width; x++)
            {
                var p = src.GetPixel(x * src.Width / dst.Width, sy);
                dst.SetPixel(x, y, p.R, p.G, p.B, p.A);
            }
        }
    }

    /// <inheritdoc />
    public void Clear(IRenderTarget target, byte r, byte g, byte b, byte a = 255)
    {
        // Pixels are four bytes each in R, G, B, A order, the layout every SoftwareRenderTarget is
        // created with.
        var px = Own(target).Image.Pixels;
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }
    }

    /// <inheritdoc />
    public void ReadPixels(int x, int y, int width, int height, ReadableImage destination, int destX = 0, int destY = 0)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var src = ((SoftwareRenderTarget?)ActiveTarget ?? _screen).Image;
        for (var row = 0; row < height; row++)
        {
            for (var col = 0; col < width; col++)
            {
                int sx = x + col, sy = y + row, dx = destX + col, dy = destY + row;
                // Pixels outside either image are skipped, not cleared, and the rest keep their
                // place: x = -2 with width 5 leaves the first two destination columns untouched
                // and fills the next three.
                if (sx >= 0 && sy >= 0 && sx < src.Width && sy < src.Height && dx >= 0 && dy >= 0 && dx < destination.Width && dy < destination.Height)
                {
                    var p = src.GetPixel(sx, sy);
                    destination.SetPixel(dx, dy, p.R, p.G, p.B, p.A);
                }
            }
        }
    }

    /// <inheritdoc />
    public bool LoadImage(ReadableImage image, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(image);
        var decoded = ImageCodec.Decode(data);
        if (decoded is null)
        {
            // Data that cannot be decoded leaves the image as it was.
            return false;
        }

        image.Replace(decoded.Width, decoded.Height, decoded.Format, decoded.Pixels);
        return true;
    }

    /// <inheritdoc />
    public byte[] EncodeJpeg(ReadableImage image, int quality) => ImageCodec.EncodeJpeg(image, quality);

    /// <inheritdoc />
    public byte[] EncodePng(ReadableImage image) => ImageCodec.EncodePng(image);

    /// <inheritdoc />
    public void CaptureScreenshot(string fileName) => _pendingCaptures.Add(CapturePath.Resolve(PersistentDataPath, fileName));

    private void EndFrame(Engine engine)
    {
        foreach (var camera in engine.FindAll<Camera>())
        {
            if (!camera.Enabled)
            {
                continue;
            }

            // The size is compared only when the lookup succeeded; after a miss t holds null
            // targets, so the order of these conditions matters.
            if (!_cameras.TryGetValue(camera, out var t) || t.Source.Width != camera.PixelWidth || t.Source.Height != camera.PixelHeight)
            {
                t = (new SoftwareRenderTarget(camera.PixelWidth, camera.PixelHeight), new SoftwareRenderTarget(camera.PixelWidth, camera.PixelHeight));
                _cameras[camera] = t;
            }

            var bg = camera.BackgroundColor;
            // The source is cleared once per camera, not once per hook: all hooks of a camera
            // share both targets, so a later hook sees what an earlier one wrote. The destination
            // is never cleared here and keeps its pixels from the previous frame.
            Clear(t.Source, bg.R, bg.G, bg.B, bg.A);
            foreach (var hook in camera.SceneObject.Components.Where(c => c.Enabled).OfType<IRenderedImageHook>())
            {
                try
                {
                    hook.OnRenderImage(t.Source, t.Destination);
                }
                catch (Exception ex)
                {
                    // A failing hook is logged and the loop goes on, so the remaining hooks,
                    // cameras and captures still run.
                    _log.Error("[Render] rendered-image hook of " + hook + " failed: " + ex);
                }
            }
        }

        // The dead cameras are copied to an array first, because the loop removes entries from the
        // dictionary being filtered.
        foreach (var gone in _cameras.Keys.Where(c => !c.IsAlive).ToArray())
        {
            _cameras.Remove(gone);
        }

        if (_pendingCaptures.Count == 0)
        {
            return;
        }

        // Encoded once and shared by all queued paths. This runs after the hooks, so whatever they
        // painted into Screen is in the capture.
        var png = ImageCodec.EncodePng(_screen.Image);
        foreach (var path in _pendingCaptures)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Written under a temporary name and then moved, so a program waiting for the
                // final path does not find a half-written image.
                File.WriteAllBytes(path + ".part", png);
                File.Move(path + ".part", path, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A capture that fails this way does not stop the others and is not retried, since
                // the queue is emptied below.
                _log.Error("[Render] writing the screen capture " + path + " failed: " + ex.Message);
            }
        }

        _pendingCaptures.Clear();
    }

    /// <summary>
    /// Guards the writing operations: null, a target of another implementation or a released one
    /// throws before any pixel changes.
    /// </summary>
    private static SoftwareRenderTarget Own(IRenderTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target is SoftwareRenderTarget { IsDisposed: false } rt
            ? rt
            : throw new ArgumentException("The render target was not made by these render services or was released.", nameof(target));
    }
}
