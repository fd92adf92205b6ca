namespace Bramble.Window.Text;

/// <summary>A text drawn in white into premultiplied RGBA pixels, rows top to bottom, ready to upload as a texture.</summary>
/// <param name="Width">Width in pixels.</param>
/// <param name="Height">Height in pixels.</param>
/// <param name="Pixels">Premultiplied RGBA bytes.</param>
/// <param name="LineCount">Number of lines after wrapping.</param>
public sealed record RasterizedText(int Width, int Height, byte[] Pixels, int LineCount);
