namespace GameShell.TestBench;

/// <summary>The packaged picture "demoappshare" that the share and linkage buttons send, as PNG bytes.</summary>
internal static class DemoShareImage
{
    private static readonly Lazy<byte[]> Png = new(Load);

    public static byte[] PngBytes => Png.Value;

    public static string PngBase64 => Convert.ToBase64String(Png.Value);

    private static byte[] Load()
    {
        using var stream = typeof(DemoShareImage).Assembly.GetManifestResourceStream("demoappshare.png")
            ?? throw new InvalidOperationException("The picture \"demoappshare\" is missing from the test bench assembly.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
