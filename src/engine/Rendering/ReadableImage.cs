namespace Bramble.Rendering;

/// <summary>
/// An image in memory whose pixels code can read and write: 24-bit RGB or 32-bit RGBA, rows top to bottom,
/// no mipmaps. Captures and PNG loads produce it; the JPEG and PNG encoders take it. Not thread-bound.
/// </summary>
public sealed class ReadableImage : IRenderSource
{
    /// <summary>Creates a black (or transparent) image.</summary>
    /// <param name="width">Width in pixels, at least 1.</param>
    /// <param name="height">Height in pixels, at least 1.</param>
    /// <param name="format">Pixel layout.</param>
    /// <exception cref="ArgumentOutOfRangeException">A size below 1.</exception>
    public ReadableImage(int width, int height, PixelLayout format = PixelLayout.Rgb24)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Format = format;
        Pixels = new byte[width * height * BytesPerPixel];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Pixel layout.</summary>
    public PixelLayout Format { get; private set; }

    /// <summary>Bytes per pixel: 3 or 4.</summary>
    public int BytesPerPixel => Format == PixelLayout.Rgb24 ? 3 : 4;

    /// <summary>The pixel bytes, rows top to bottom, <see cref="BytesPerPixel"/> bytes each.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>The pixel at (x, y) from the top-left corner; alpha is 255 for RGB images.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        var i = Offset(x, y);
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Format == PixelLayout.Rgb24 ? (byte)255 : Pixels[i + 3]);
    }

    /// <summary>Sets the pixel at (x, y); alpha is ignored for RGB images.</summary>
    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        var i = Offset(x, y);
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        if (Format == PixelLayout.Rgba32)
        {
            Pixels[i + 3] = a;
        }
    }

    /// <summary>Replaces size, layout and pixels (a loaded file sets the final size).</summary>
    /// <exception cref="ArgumentException">The byte count does not match the size and layout.</exception>
    public void Replace(int width, int height, PixelLayout format, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var bpp = format == PixelLayout.Rgb24 ? 3 : 4;
        if (pixels.Length != width * height * bpp)
        {
            throw new ArgumentException("Expected " + (width * height * bpp) + " pixel bytes, got " + pixels.Length + ".", nameof(pixels));
        }

        Width = width;
        Height = height;
        Format = format;
        Pixels = pixels;
    }

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), "(" + x + ", " + y + ") lies outside the " + Width + "x" + Height + " image.");
        }

        return ((y * Width) + x) * BytesPerPixel;
    }
}
