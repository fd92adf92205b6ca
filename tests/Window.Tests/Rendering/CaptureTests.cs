/*
 * Checks the ways of getting pixels back out of the renderer: reading a render target, encoding
 * and decoding images, capturing the whole screen to a file, and hooking into a camera's output.
 * The pixel reads follow one order: blit into a target, make it the ActiveTarget, call ReadPixels,
 * then set ActiveTarget back to null. The two private components at the end take part in the frame
 * themselves, one by requesting a capture from OnFrame and the other by receiving the camera image
 * in OnRenderImage. Their results are read by the tests after the frame has run.
 */
using Bramble.Rendering;
using Bramble.Scenes;
using Bramble.Ui;
using Bramble.Window.Imaging;
using GameShell.Window.Tests.Support;

namespace GameShell.Window.Tests.Rendering;

[Collection(WindowGroup.Name)]
public sealed class CaptureTests(WindowFixture window)
{
    [WindowFact]
    public void A_render_target_reads_back_what_was_drawn_the_right_way_up()
    {
        window.Run(host =>
        {
            var render = host.Engine.RequireRenderServices();
            // Red grows with x, green with y, and blue is set only in the top 16 rows, so a
            // flipped, mirrored or shifted copy can't equal the pattern. The largest values are 63
            // * 4 = 252 and 31 * 8 = 248, so the byte casts lose nothing.
            var pattern = new ReadableImage(64, 32);
            for (var y = 0; y < 32; y++)
            {
                for (var x = 0; x < 64; x++)
                {
                    pattern.SetPixel(x, y, (byte)(x * 4), (byte)(y * 8), y < 16 ? (byte)255 : (byte)0);
                }
            }

            using var target = render.CreateRenderTarget(64, 32);
            Assert.False(target.HasDepth);
            render.Blit(pattern, target);
            // Not a using declaration, because the test disposes this target itself to check that
            // a later Blit to it throws.
            var copy = render.CreateRenderTarget(64, 32);
            render.Blit(target, copy);

            render.ActiveTarget = copy;
            var back = new ReadableImage(64, 32);
            render.ReadPixels(0, 0, 64, 32, back);
            render.ActiveTarget = null;
            Assert.Equal(pattern.Pixels, back.Pixels);

            // A rectangle lands at its offset in the image; the rest stays untouched.
            render.ActiveTarget = copy;
            var part = new ReadableImage(10, 10);
            // The 8x8 rectangle starts at (60, 28) in a 64x32 target, so only 4x4 pixels exist.
            // They land at (2, 2) to (5, 5) of the image: source (63, 31) arrives at (5, 5), and
            // (6, 6) keeps its initial black.
            render.ReadPixels(60, 28, 8, 8, part, 2, 2);
            render.ActiveTarget = null;
            Assert.Equal(pattern.GetPixel(60, 28), part.GetPixel(2, 2));
            Assert.Equal(pattern.GetPixel(63, 31), part.GetPixel(5, 5));
            Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)255), part.GetPixel(6, 6));
            copy.Dispose();
            Assert.Throws<ArgumentException>(() => render.Blit(pattern, copy));
        });
    }

    [WindowFact]
    public void Jpeg_at_quality_75_and_png_round_trip()
    {
        window.Run(host =>
        {
            var render = host.Engine.RequireRenderServices();
            var image = new ReadableImage(1080, 1920);
            for (var i = 0; i < image.Pixels.Length; i++)
            {
                // 251 doesn't divide the row length of 1080 * 3 = 3240 bytes, so neighbouring rows
                // differ and a wrong row offset would show.
                image.Pixels[i] = (byte)(i % 251);
            }

            var jpeg = render.EncodeJpeg(image, 75);
            // FF D8 is the marker that every JPEG stream starts with.
            Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpeg[..2]);
            Assert.True(jpeg.Length < render.EncodeJpeg(image, 100).Length);

            var loaded = new ReadableImage(4, 4);
            // Loading replaces the 4x4 size with that of the file. PNG is lossless, so the pixel
            // below is compared exactly and not with a tolerance.
            Assert.True(render.LoadImage(loaded, render.EncodePng(image)));
            Assert.Equal((1080, 1920), (loaded.Width, loaded.Height));
            Assert.Equal(image.GetPixel(500, 700), loaded.GetPixel(500, 700));

            // A failed load returns false and leaves the earlier picture in place, hence the width
            // of 1080 checked next.
            Assert.False(render.LoadImage(loaded, "not an image"u8));
            Assert.Equal(1080, loaded.Width);
        });
    }

    [WindowFact]
    public void Full_screen_capture_exists_after_the_frame_and_shows_the_interface()
    {
        window.Run(host =>
        {
            var render = host.Engine.RequireRenderServices();
            var path = Path.Combine(render.PersistentDataPath, "ShareShot.png");
            // Removes the result of an earlier run, so that File.Exists below can only be true
            // because of this capture. File.Delete does nothing if the file is absent.
            File.Delete(path);
            var root = Screen.Root(host);
            try
            {
                // The marker covers the upper half of the 1280 high reference area, so the top of
                // the shot must be green and the bottom must show the clear colour (16, 18, 24).
                Screen.Child(host, root, "Marker", 0, 0, 720, 640).AddComponent<UiImage>().Color = new UiColor(0, 200, 0);
                var requester = root.AddComponent<CaptureRequester>();
                host.RunFrame();
                Assert.True(requester.Requested);
                Assert.True(File.Exists(path));
                var shot = ImageCodec.Decode(File.ReadAllBytes(path))!;
                Assert.Equal((render.ScreenWidth, render.ScreenHeight), (shot.Width, shot.Height));
                Assert.True(Screen.Near(shot.GetPixel(10, 10), new UiColor(0, 200, 0)));
                Assert.True(Screen.Near(shot.GetPixel(10, shot.Height - 10), new UiColor(16, 18, 24)));

                // A capture path must stay inside the data folder: both a parent step and an
                // absolute path are refused with an exception.
                Assert.Throws<ArgumentException>(() => render.CaptureScreenshot("../outside.png"));
                Assert.Throws<ArgumentException>(() => render.CaptureScreenshot("/tmp/outside.png"));
            }
            finally
            {
                root.Destroy();
            }
        });
    }

    [WindowFact]
    public void Camera_hook_gets_the_camera_image_without_the_interface_and_passes_it_on()
    {
        window.Run(host =>
        {
            var root = Screen.Root(host);
            var cameraObj = host.Engine.CreateObject("MainCamera");
            try
            {
                cameraObj.Rect = UiRect.Fill();
                var camera = cameraObj.AddComponent<Camera>();
                // The expected values further down rely on this window size. At scale 0.75 the
                // World panel covers 270x480 pixels and the overlay starts at y = 750.
                Assert.Equal((540, 960), (camera.PixelWidth, camera.PixelHeight));
                camera.BackgroundColor = new UiColor(0, 0, 160);
                // The panel is a child of the camera object, while the overlay hangs under the
                // separate root. That difference decides which of them appears in the camera
                // image.
                Screen.Child(host, cameraObj, "World", 0, 0, 360, 640).AddComponent<UiImage>().Color = new UiColor(220, 0, 0);
                Screen.Child(host, root, "Overlay", 0, 1000, 720, 280).AddComponent<UiImage>().Color = new UiColor(0, 220, 0);
                var hook = cameraObj.AddComponent<ReadBackHook>();
                var shot = Screen.Shot(host, window.Artifacts, "camera-hook");

                Assert.NotNull(hook.Image);
                var image = hook.Image!;
                Assert.Equal((camera.PixelWidth, camera.PixelHeight), (image.Width, image.Height));
                Assert.True(Screen.Near(image.GetPixel(10, 10), new UiColor(220, 0, 0)));
                Assert.True(Screen.Near(image.GetPixel(image.Width - 10, 10), new UiColor(0, 0, 160)));
                Assert.True(Screen.Near(image.GetPixel(10, image.Height - 10), new UiColor(0, 0, 160)), "the overlay must not be in the camera image");
                // Row 470 lies just inside the World panel, which ends at 480. With the blue
                // bottom row above, this shows that the image is upright.
                Assert.True(Screen.Near(image.GetPixel(10, (image.Height / 2) - 10), new UiColor(220, 0, 0)));

                // The player still sees the camera's frame, with the overlay on top.
                Assert.True(Screen.Near(shot.GetPixel(10, 10), new UiColor(220, 0, 0)));
                Assert.True(Screen.Near(shot.GetPixel(shot.Width - 10, 10), new UiColor(0, 0, 160)));
                Assert.True(Screen.Near(shot.GetPixel(10, shot.Height - 10), new UiColor(0, 220, 0)));
            }
            finally
            {
                cameraObj.Destroy();
                root.Destroy();
            }
        });
    }

    private sealed class CaptureRequester : Component
    {
        public bool Requested { get; private set; }

        protected override void OnFrame()
        {
            // OnFrame runs on each frame, so the flag limits the component to one request.
            if (!Requested)
            {
                Engine.RequireRenderServices().CaptureScreenshot("ShareShot.png");
                Requested = true;
            }
        }
    }

    /// <summary>
    /// Copies the camera image into a readable picture on each call and then hands it on. It must
    /// sit on the same object as a Camera, since it takes the size from there.
    /// </summary>
    private sealed class ReadBackHook : Component, IRenderedImageHook
    {
        private IRenderTarget? _temp;

        public ReadableImage? Image { get; private set; }

        public void OnRenderImage(IRenderTarget source, IRenderTarget destination)
        {
            var render = Engine.RequireRenderServices();
            var camera = GetComponent<Camera>()!;
            // Created on the first call and reused afterwards, so its size stays that of the
            // camera at that moment. OnDestroyed releases it.
            _temp ??= render.CreateRenderTarget(camera.PixelWidth, camera.PixelHeight);
            var image = new ReadableImage(camera.PixelWidth, camera.PixelHeight);
            render.Blit(source, _temp);
            render.ActiveTarget = _temp;
            render.ReadPixels(0, 0, render.ScreenWidth, render.ScreenHeight, image);
            render.ActiveTarget = null;
            // Published only once the pixels are read, so a non-null Image is a complete one, and
            // later frames replace it with a new object.
            Image = image;
            // The hook stands between the camera and the screen: without this blit the camera's
            // frame would not be passed to the destination.
            render.Blit(source, destination);
        }

        protected override void OnDestroyed() => _temp?.Dispose();
    }
}
