/*
 * Checks the software render services on a host without a window: first the error when none are
 * attached, then one camera whose frame is both read back by a hook and saved as a screenshot. The
 * ReadBack hook keeps its last image and a call count for the test to inspect after Step.
 */
using Bramble.Hosting;
using Bramble.Rendering;
using Bramble.Scenes;
using Bramble.Ui;
using Bramble.Window.Imaging;
using Bramble.Window.Software;

namespace GameShell.Window.Tests.Headless;

public sealed class SoftwareRenderServicesTests : IDisposable
{
    /// <summary>
    /// Only a name at this point. The test without render services never creates the folder, which
    /// is why Dispose looks for it before deleting.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gameshell-soft-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Without_render_services_the_lookup_says_why()
    {
        using var host = new HeadlessHost();
        var ex = Assert.Throws<InvalidOperationException>(() => host.Engine.RequireRenderServices());
        Assert.Contains("without a window", ex.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => host.Engine.RequireClipboard());
    }

    [Fact]
    public void Camera_hook_runs_each_frame_and_a_capture_is_written_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var render = new SoftwareRenderServices(host.Engine.Log, _dir);
        render.Attach(host.Engine);
        var cam = host.Engine.CreateObject("Camera");
        var camera = cam.AddComponent<Camera>();
        camera.PixelWidth = 1080;
        camera.PixelHeight = 1920;
        camera.BackgroundColor = new UiColor(10, 200, 30);
        var hook = cam.AddComponent<ReadBack>();

        // Requested before the frame runs; the file is read after Step, when the capture has been
        // written.
        render.CaptureScreenshot("ShareShot.png");
        host.Step();
        Assert.Equal(1, hook.Calls);
        Assert.Equal((1080, 1920, PixelLayout.Rgb24), (hook.Image!.Width, hook.Image.Height, hook.Image.Format));
        // The last column and row of a 1080 by 1920 image, so the background must reach the far
        // corner. Rgb24 stores no alpha, and the pixel reads back as opaque.
        Assert.Equal(((byte)10, (byte)200, (byte)30, (byte)255), hook.Image.GetPixel(1079, 1919));
        var shot = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(_dir, "ShareShot.png")));
        Assert.Equal((1080, 1920), (shot!.Width, shot.Height));
        // The temporary name must be gone once the finished picture is in place.
        Assert.False(File.Exists(Path.Combine(_dir, "ShareShot.png.part")));
        host.Step();
        Assert.Equal(2, hook.Calls);
    }

    private sealed class ReadBack : Component, IRenderedImageHook
    {
        public int Calls { get; private set; }

        public ReadableImage? Image { get; private set; }

        public void OnRenderImage(IRenderTarget source, IRenderTarget destination)
        {
            Calls++;
            var render = Engine.RequireRenderServices();
            var image = new ReadableImage(source.Width, source.Height);
            // ReadPixels takes no source argument, so the target to read is selected through
            // ActiveTarget first and released afterwards.
            render.ActiveTarget = source;
            render.ReadPixels(0, 0, source.Width, source.Height, image);
            render.ActiveTarget = null;
            Image = image;
            // The hook receives both targets, so it passes the picture on itself.
            render.Blit(source, destination);
        }
    }
}
