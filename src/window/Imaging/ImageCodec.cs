/*
 * Converts between encoded PNG or JPEG bytes and ReadableImage pixels. Decoding has Skia write
 * every image as 8-bit RGBA with straight alpha, then drops the alpha byte if the source was a
 * JPEG. Encoding goes the other way: both public encoders meet in one private method, which widens
 * the pixels to RGBA through ToRgba and hands Skia a pinned buffer. No mutable state is kept
 * between calls.
 */
using System.Runtime.InteropServices;
using Bramble.Rendering;
using SkiaSharp;

namespace Bramble.Window.Imaging;

/// <summary>PNG and JPEG encoding and decoding of <see cref="ReadableImage"/> with SkiaSharp (no window needed). Thread-safe.</summary>
public static class ImageCodec
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Whether the bytes start with the PNG signature.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(PngSignature);

    /// <summary>Encodes as JPEG at <paramref name="quality"/> (clamped to 1..100).</summary>
    public static byte[] EncodeJpeg(ReadableImage image, int quality) => Encode(image, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    /// <summary>Encodes as PNG.</summary>
    public static byte[] EncodePng(ReadableImage image) => Encode(image, SKEncodedImageFormat.Png, 100);

    /// <summary>Decodes PNG or JPEG bytes into RGBA (PNG) or RGB (JPEG) pixels; null when the bytes are no such image.</summary>
    public static ReadableImage? Decode(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            return null;
        }

        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec is null)
        {
            return null;
        }

        // Asking for RGBA with unpremultiplied alpha makes the codec convert whatever the file
        // holds, so the copy below can count on 4 bytes a pixel.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        // A file that is cut short still gives an image; other failures give null.
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            return null;
        }

        var rgba = new byte[info.Width * info.Height * 4];
        Marshal.Copy(bitmap.GetPixels(), rgba, 0, rgba.Length);
        // The 1x1 size is only a start: Replace sets the real size, layout and pixels in either
        // branch.
        var image = new ReadableImage(1, 1);
        if (codec.EncodedFormat == SKEncodedImageFormat.Jpeg)
        {
            var rgb = new byte[info.Width * info.Height * 3];
            // The source index steps by 4 and the target by 3, so the third pixel goes from bytes
            // 8..10 to bytes 6..8 and its alpha at byte 11 is skipped.
            for (int s = 0, d = 0; s < rgba.Length; s += 4, d += 3)
            {
                rgb[d] = rgba[s];
                rgb[d + 1] = rgba[s + 1];
                rgb[d + 2] = rgba[s + 2];
            }

            image.Replace(info.Width, info.Height, PixelLayout.Rgb24, rgb);
        }
        else
        {
            image.Replace(info.Width, info.Height, PixelLayout.Rgba32, rgba);
        }

        return image;
    }

    /// <summary>The image's pixels as RGBA bytes (alpha 255 for RGB).</summary>
    public static byte[] ToRgba(ReadableImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Format == PixelLayout.Rgba32)
        {
            // No copy is made here, so callers should treat the result as read-only.
            return image.Pixels;
        }

        var src = image.Pixels;
        var rgba = new byte[image.Width * image.Height * 4];
        for (int s = 0, d = 0; s < src.Length; s += 3, d += 4)
        {
            rgba[d] = src[s];
            rgba[d + 1] = src[s + 1];
            rgba[d + 2] = src[s + 2];
            rgba[d + 3] = 255;
        }

        return rgba;
    }

    private static byte[] Encode(ReadableImage image, SKEncodedImageFormat format, int quality)
    {
        ArgumentNullException.ThrowIfNull(image);
        var rgba = ToRgba(image);
        // RGB input has alpha 255 throughout after ToRgba, so it can be declared opaque.
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, image.Format == PixelLayout.Rgb24 ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
        // The pixmap holds a bare address, so the array must not be moved by the garbage collector
        // until encoding is done.
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var skImage = SKImage.FromPixels(pixmap);
            using var data = skImage.Encode(format, quality) ?? throw new InvalidOperationException("Encoding a " + image.Width + "x" + image.Height + " image as " + format + " failed.");
            return data.ToArray();
        }
        finally
        {
            // The Skia objects are scoped to the try block and are disposed before the pin is
            // released.
            handle.Free();
        }
    }
}
