/*
 * Implements the engine's render services on Raylib: it makes and tracks off-screen targets,
 * copies and clears them, reads pixels back and writes screen captures. Targets passed in go
 * through Own, which accepts only those in the live list; disposing a target calls back into
 * Release, which removes it. ReadPixels reads the active target, or the screen when none is set.
 * Captures are queued by CaptureScreenshot and written later by WritePendingCaptures, which
 * borrows that same read path with the active target switched off for the moment.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Bramble.Logging;
using Bramble.Rendering;
using Bramble.Window.Imaging;
using Raylib_cs;

namespace Bramble.Window.Rendering;

/// <summary>The render services of the window: GL render targets, read-back, Skia codecs and end-of-drawing screen captures.</summary>
internal sealed unsafe class RaylibRenderServices : IRenderServices
{
    private readonly Logger _log;
    /// <summary>
    /// Targets created and not yet released; membership decides whether a target may be used and
    /// whether its GL objects still need freeing.
    /// </summary>
    private readonly List<RaylibRenderTarget> _live = [];
    private readonly List<string> _pendingCaptures = [];
    private IRenderTarget? _active;

    public RaylibRenderServices(Logger log, string persistentDataPath)
    {
        _log = log;
        PersistentDataPath = persistentDataPath;
    }

    public int ScreenWidth => Raylib.GetRenderWidth();

    public int ScreenHeight => Raylib.GetRenderHeight();

    public string PersistentDataPath { get; }

    /// <summary>
    /// Once this is false, Release still drops targets from the live list but makes no GL calls.
    /// </summary>
    public bool WindowOpen { get; set; } = true;

    public IRenderTarget? ActiveTarget
    {
        // A target disposed while active reads as null, so reading falls back to the screen
        // instead of using a freed texture.
        get => _active is { IsDisposed: true } ? null : _active;
        set
        {
            if (value is not null and not RaylibRenderTarget)
            {
                throw new ArgumentException("Only targets made by these render services can be made active.", nameof(value));
            }

            _active = value;
        }
    }

    public IRenderTarget CreateRenderTarget(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var rt = new RaylibRenderTarget(this, width, height);
        // The target must be listed before Clear, because Clear checks it through Own. Clearing is
        // needed since the texture was allocated without any pixel data.
        _live.Add(rt);
        Clear(rt, 0, 0, 0, 0);
        return rt;
    }

    public void Blit(IRenderSource source, IRenderTarget destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        var dst = Own(destination);
        Raylib.BeginTextureMode(dst.Target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        var dstRect = new Rectangle(0, 0, dst.Width, dst.Height);
        switch (source)
        {
            case RaylibRenderTarget rt:
                // GL keeps render targets bottom-up; a negative source height draws them the right way up.
                Raylib.DrawTexturePro(rt.Target.Texture, new Rectangle(0, 0, rt.Width, -rt.Height), dstRect, Vector2.Zero, 0, Color.White);
                // Each branch leaves texture mode itself, the failing one included, so an
                // exception never leaves the target bound.
                Raylib.EndTextureMode();
                break;
            case ReadableImage image:
                var tex = Upload(image);
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, image.Width, image.Height), dstRect, Vector2.Zero, 0, Color.White);
                // Ending texture mode flushes the batched draw, so it has to come before the
                // temporary texture is unloaded.
                Raylib.EndTextureMode();
                Raylib.UnloadTexture(tex);
                break;
            default:
                Raylib.EndTextureMode();
                throw new ArgumentException("Cannot copy from " + source.GetType().Name + ".", nameof(source));
        }
    }

    public void Clear(IRenderTarget target, byte r, byte g, byte b, byte a = 255)
    {
        var rt = Own(target);
        Raylib.BeginTextureMode(rt.Target);
        Raylib.ClearBackground(new Color(r, g, b, a));
        Raylib.EndTextureMode();
    }

    public void ReadPixels(int x, int y, int width, int height, ReadableImage destination, int destX = 0, int destY = 0)
    {
        ArgumentNullException.ThrowIfNull(destination);
        // Raylib batches draw calls; flushing first makes everything drawn so far show up in the
        // read-back.
        Rlgl.DrawRenderBatchActive();
        var (rgba, w, h) = ReadActive();
        var bpp = destination.BytesPerPixel;
        var dst = destination.Pixels;
        for (var row = 0; row < height; row++)
        {
            int sy = y + row, dy = destY + row;
            // Rows and columns outside the source or the destination are skipped one by one, so a
            // rectangle that partly overhangs copies only its overlap and leaves the other
            // destination pixels as they were.
            if (sy < 0 || sy >= h || dy < 0 || dy >= destination.Height)
            {
                continue;
            }

            for (var col = 0; col < width; col++)
            {
                int sx = x + col, dx = destX + col;
                if (sx < 0 || sx >= w || dx < 0 || dx >= destination.Width)
                {
                    continue;
                }

                // Byte offset of the pixel in a tightly packed RGBA buffer: with w = 4, sx = 1 and
                // sy = 2 it is (2 * 4 + 1) * 4 = 36.
                var s = ((sy * w) + sx) * 4;
                var d = ((dy * destination.Width) + dx) * bpp;
                dst[d] = rgba[s];
                dst[d + 1] = rgba[s + 1];
                dst[d + 2] = rgba[s + 2];
                // A 3-byte destination has no room for alpha, so it is dropped.
                if (bpp == 4)
                {
                    dst[d + 3] = rgba[s + 3];
                }
            }
        }
    }

    public bool LoadImage(ReadableImage image, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(image);
        var decoded = ImageCodec.Decode(data);
        if (decoded is null)
        {
            // On undecodable data the caller's image is left unchanged.
            return false;
        }

        image.Replace(decoded.Width, decoded.Height, decoded.Format, decoded.Pixels);
        return true;
    }

    public byte[] EncodeJpeg(ReadableImage image, int quality) => ImageCodec.EncodeJpeg(image, quality);

    public byte[] EncodePng(ReadableImage image) => ImageCodec.EncodePng(image);

    public void CaptureScreenshot(string fileName)
    {
        // The name is resolved right away, so a bad one throws at the caller and not later when
        // the frame is written.
        _pendingCaptures.Add(CapturePath.Resolve(PersistentDataPath, fileName));
    }

    /// <summary>Whether a capture waits for the next drawn frame.</summary>
    public bool HasPendingCaptures => _pendingCaptures.Count > 0;

    /// <summary>Writes the requested screen captures; called when the frame is drawn, before the buffers swap.</summary>
    public void WritePendingCaptures()
    {
        if (_pendingCaptures.Count == 0)
        {
            return;
        }

        var paths = _pendingCaptures.ToArray();
        // The queue is emptied before any work, so a capture that fails is not tried again on the
        // next frame.
        _pendingCaptures.Clear();
        var previous = _active;
        // With no active target ReadActive takes the screen; the finally block puts the old target
        // back even if reading throws.
        _active = null;
        ReadableImage shot;
        try
        {
            // A render size of zero is raised to 1, so the image always has at least one pixel.
            shot = new ReadableImage(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
            ReadPixels(0, 0, shot.Width, shot.Height, shot);
        }
        finally
        {
            _active = previous;
        }

        var png = ImageCodec.EncodePng(shot);
        foreach (var path in paths)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // The bytes go to a neighbouring temporary file that is then moved into place, so
                // a failed write does not leave a half-written picture under the requested name.
                var temp = path + ".part";
                File.WriteAllBytes(temp, png);
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A failure is logged per path, and the remaining captures are still written.
                _log.Error("[Window] writing the screen capture " + path + " failed: " + ex.Message);
            }
        }
    }

    public void Release(RaylibRenderTarget rt)
    {
        // Remove is true only the first time, so the GL objects cannot be freed twice.
        if (_live.Remove(rt) && WindowOpen)
        {
            Rlgl.UnloadFramebuffer(rt.Target.Id);
            Rlgl.UnloadTexture(rt.Target.Texture.Id);
        }
    }

    /// <summary>Frees every target still alive (the window is closing).</summary>
    public void ReleaseAll()
    {
        // Dispose calls Release, which changes the live list, so the loop runs over a copy.
        foreach (var rt in _live.ToArray())
        {
            rt.Dispose();
        }
    }

    /// <summary>
    /// Makes a new bilinear-filtered texture from the image, widened to RGBA. The caller owns it
    /// and must unload it. The pixel array needs pinning only during the call, as the data has been
    /// handed to GL when it returns.
    /// </summary>
    internal static Texture2D Upload(ReadableImage image)
    {
        var rgba = ImageCodec.ToRgba(image);
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    private (byte[] Rgba, int Width, int Height) ReadActive()
    {
        Image img;
        if (ActiveTarget is RaylibRenderTarget rt)
        {
            img = Raylib.LoadImageFromTexture(rt.Target.Texture);
            // Target textures are stored bottom-up, so the rows are flipped to put row 0 at the
            // top, as ReadPixels expects.
            Raylib.ImageFlipVertical(ref img);
        }
        else
        {
            img = Raylib.LoadImageFromScreen();
        }

        try
        {
            // The copy below assumes 4 bytes a pixel, so other formats are converted first.
            if (img.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            }

            var bytes = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
            return (bytes, img.Width, img.Height);
        }
        finally
        {
            // The image lives in native memory; its pixels are already copied to the managed
            // array, and it is freed even when the copy throws.
            Raylib.UnloadImage(img);
        }
    }

    private RaylibRenderTarget Own(IRenderTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A released target has left the live list, so it is refused just like one from another
        // maker.
        if (target is not RaylibRenderTarget rt || !_live.Contains(rt))
        {
            throw new ArgumentException("The render target was not made by these render services or was released.", nameof(target));
        }

        return rt;
    }
}
