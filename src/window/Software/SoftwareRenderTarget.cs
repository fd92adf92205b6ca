/*
 * Wraps an RGBA image as a render target whose size comes from that image.
 */
using Bramble.Rendering;

namespace Bramble.Window.Software;

/// <summary>A render target kept in memory as RGBA pixels.</summary>
internal sealed class SoftwareRenderTarget(int width, int height) : IRenderTarget
{
    public ReadableImage Image { get; } = new(width, height, PixelLayout.Rgba32);

    public int Width => Image.Width;

    public int Height => Image.Height;

    public bool HasDepth => false;

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Only sets the flag; the pixels stay in memory while referenced.
    /// </summary>
    public void Dispose() => IsDisposed = true;
}
