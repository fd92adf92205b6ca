using Bramble.Rendering;

namespace GameShell.Media.Tests;

/// <summary>Passes everything to the real render services, counting JPEG encodes and holding screen captures back on request.</summary>
internal sealed class RecordingRenderServices(IRenderServices inner) : IRenderServices
{
    private readonly List<string> _held = [];

    public int JpegEncodes { get; private set; }

    /// <summary>While set, capture requests are kept back (as if the platform were slow to write the file).</summary>
    public bool HoldCaptures { get; set; }

    /// <summary>While set, capture requests are refused as a platform refuses a bad name.</summary>
    public bool RefuseCaptures { get; set; }

    public int ScreenWidth => inner.ScreenWidth;

    public int ScreenHeight => inner.ScreenHeight;

    public string PersistentDataPath => inner.PersistentDataPath;

    public IRenderTarget? ActiveTarget
    {
        get => inner.ActiveTarget;
        set => inner.ActiveTarget = value;
    }

    public IRenderTarget CreateRenderTarget(int width, int height) => inner.CreateRenderTarget(width, height);

    public void Blit(IRenderSource source, IRenderTarget destination) => inner.Blit(source, destination);

    public void Clear(IRenderTarget target, byte r, byte g, byte b, byte a = 255) => inner.Clear(target, r, g, b, a);

    public void ReadPixels(int x, int y, int width, int height, ReadableImage destination, int destX = 0, int destY = 0) =>
        inner.ReadPixels(x, y, width, height, destination, destX, destY);

    public bool LoadImage(ReadableImage image, ReadOnlySpan<byte> data) => inner.LoadImage(image, data);

    public byte[] EncodeJpeg(ReadableImage image, int quality)
    {
        JpegEncodes++;
        return inner.EncodeJpeg(image, quality);
    }

    public byte[] EncodePng(ReadableImage image) => inner.EncodePng(image);

    public void CaptureScreenshot(string fileName)
    {
        if (RefuseCaptures)
        {
            throw new ArgumentException("no capture here");
        }

        if (HoldCaptures)
        {
            _held.Add(fileName);
            return;
        }

        inner.CaptureScreenshot(fileName);
    }

    /// <summary>Stops holding and passes the held requests on.</summary>
    public void ReleaseCaptures()
    {
        HoldCaptures = false;
        foreach (var name in _held)
        {
            inner.CaptureScreenshot(name);
        }

        _held.Clear();
    }
}
