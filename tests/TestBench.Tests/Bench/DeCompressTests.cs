/*
 * Checks that ListDemoManager.DeCompress copies a picture through the engine's render services
 * into an image whose pixels can be read, and that it throws when the engine has none. The
 * services must be attached to the engine before the call, which the second test leaves out.
 */
using Bramble.Hosting;
using Bramble.Rendering;
using Bramble.Window.Software;

namespace GameShell.TestBench.Tests.Bench;

public sealed class DeCompressTests
{
    [Fact]
    public void A_picture_is_copied_through_a_render_target_into_readable_pixels()
    {
        using var host = new HeadlessHost();
        var render = new SoftwareRenderServices(host.Engine.Log, host.Engine.Paths.PersistentDataPath, 64, 64);
        render.Attach(host.Engine);
        var screen = host.Engine.CreateObject("Bench").AddComponent<ListDemoManager>();
        var picture = new ReadableImage(3, 2, PixelLayout.Rgba32);
        // Two opposite corners are marked, so a flipped or mirrored copy would fail. The alpha of
        // 128 shows that transparency is copied, not blended away.
        picture.SetPixel(0, 0, 255, 0, 0);
        picture.SetPixel(2, 1, 0, 0, 255, 128);

        var copy = screen.DeCompress(picture);

        Assert.Equal((3, 2), (copy.Width, copy.Height));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), copy.GetPixel(0, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)128), copy.GetPixel(2, 1));
        // The copy must not leave its render target active, or later drawing would go there.
        Assert.Null(render.ActiveTarget);
    }

    [Fact]
    public void Without_render_services_the_copy_fails_with_a_clear_error()
    {
        using var host = new HeadlessHost();
        var screen = host.Engine.CreateObject("Bench").AddComponent<ListDemoManager>();

        var error = Assert.Throws<InvalidOperationException>(() => screen.DeCompress(new ReadableImage(1, 1)));
        Assert.Contains("headless", error.Message, StringComparison.Ordinal);
    }
}
