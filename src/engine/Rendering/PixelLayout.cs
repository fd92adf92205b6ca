namespace Bramble.Rendering;

/// <summary>Byte layout of a <see cref="ReadableImage"/> pixel.</summary>
public enum PixelLayout
{
    /// <summary>Red, green, blue: 3 bytes.</summary>
    Rgb24,

    /// <summary>Red, green, blue, alpha (straight, not premultiplied): 4 bytes.</summary>
    Rgba32,
}
