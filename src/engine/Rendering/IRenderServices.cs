namespace Bramble.Rendering;

/// <summary>
/// Drawing services of the window host: off-screen render targets, pixel read-back, image codecs and the
/// full-screen capture. Reached with <c>engine.GetService&lt;IRenderServices&gt;()</c> (null on the headless host;
/// <see cref="RenderingEngineExtensions.RequireRenderServices"/> throws a clear error instead). Main thread only.
/// </summary>
public interface IRenderServices
{
    /// <summary>Width of the screen (the window's drawing area) in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>Height of the screen in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>The render target that draws and <see cref="ReadPixels"/> act on; null is the screen.</summary>
    IRenderTarget? ActiveTarget { get; set; }

    /// <summary>Creates an off-screen render target without a depth buffer, cleared to transparent black.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size below 1.</exception>
    IRenderTarget CreateRenderTarget(int width, int height);

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/>, stretched to its size.</summary>
    void Blit(IRenderSource source, IRenderTarget destination);

    /// <summary>Fills the whole of <paramref name="target"/> with one colour.</summary>
    void Clear(IRenderTarget target, byte r, byte g, byte b, byte a = 255);

    /// <summary>
    /// Reads the rectangle (<paramref name="x"/>, <paramref name="y"/>, <paramref name="width"/>, <paramref name="height"/>)
    /// of the active target (top-left origin) into <paramref name="destination"/> at (<paramref name="destX"/>, <paramref name="destY"/>).
    /// Parts of the rectangle outside the target or the image are skipped.
    /// </summary>
    void ReadPixels(int x, int y, int width, int height, ReadableImage destination, int destX = 0, int destY = 0);

    /// <summary>Loads PNG (or JPEG) bytes into <paramref name="image"/>, which takes the file's size; RGBA for PNG with alpha.</summary>
    /// <returns>False when the bytes are not a readable image; the image is then unchanged.</returns>
    bool LoadImage(ReadableImage image, ReadOnlySpan<byte> data);

    /// <summary>Encodes the image as JPEG at a quality 1 to 100.</summary>
    byte[] EncodeJpeg(ReadableImage image, int quality);

    /// <summary>Encodes the image as PNG.</summary>
    byte[] EncodePng(ReadableImage image);

    /// <summary>
    /// Asks for a PNG of the whole screen, interface included, written at the end of this frame's drawing to
    /// <paramref name="fileName"/> relative to <see cref="PersistentDataPath"/> (a request after the drawing lands
    /// with the next frame).
    /// </summary>
    /// <exception cref="ArgumentException">The name is empty, rooted or leaves the persistent data folder.</exception>
    void CaptureScreenshot(string fileName);

    /// <summary>The folder that <see cref="CaptureScreenshot"/> names are relative to.</summary>
    string PersistentDataPath { get; }
}
